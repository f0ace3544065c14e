using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>
/// On a level of many thousand bricks a strike's bricks fly and drop as chunks: each 2 × 2 × 2 block of them (six of
/// its eight at least, or a slab or pair that fills its own box, as a thin wall's are) is one body, and breaks into
/// its bricks where it lands on the platform or comes near the camera. Forty thousand bricks blown apart one body each
/// cost the physics 30-45 ms a step, in flight and in their pile.
/// </summary>
public class BlastChunks : Singleton<BlastChunks>
{
    /// <summary>A level of fewer bricks flies brick by brick, as a castle's 5,000 do within the frame budget.</summary>
    internal int FromBricks = 8000;
    /// <summary>Chunks come within this distance of the camera only in pieces.</summary>
    internal float NearCamera = 30;
    /// <summary>Chunks broken in one frame: each brick's body is made anew, so a rush of landings spreads over frames.</summary>
    private const int BreaksPerFrame = 60;
    /// <summary>Spare chunks made in one frame of the aim.</summary>
    private const int SparesPerFrame = 200;
    /// <summary>Spares made ahead per brick of the level: a thin wall's slabs and pairs are chunks too.</summary>
    private const int BricksPerSpare = 6;
    private const int Edge = 2;
    private const int BricksPerChunk = Edge * Edge * Edge;
    /// <summary>A block with a corner or two missing still flies as one: its box stands a brick proud of it at most.</summary>
    private const int MinBricksInChunk = 6;

    private readonly List<SceneNode> _chunks = [];
    private readonly Queue<SceneNode> _breaking = new();
    private readonly List<SceneNode> _bricks = [];
    private readonly List<(SceneNode, SceneNode?)> _moves = [];
    private readonly List<Vec3> _sizes = [];
    private SceneNode? _holder;
    private readonly Stack<SceneNode> _spares = new();
    private SceneNode? _spareHolder;
    private bool _sparesYoung;
    /// <summary>A cleared level's spares and their holder, going a batch a frame: at once, 6,000 were 3 ms of the level change.</summary>
    private readonly Queue<SceneNode> _retiring = new();
    private const int RetiresPerFrame = 1000;

    /// <summary>Chunks in flight or in the pile, unbroken; tests read it.</summary>
    internal int ChunkCount => _chunks.Count;
    /// <summary>Chunks made ahead for the next strike; tests read it.</summary>
    internal int SpareCount => _spares.Count;

    /// <summary>A level this large is a giant: its strikes fly in chunks.</summary>
    internal bool IsGiant(int levelBricks) => levelBricks >= FromBricks;

    /// <summary>
    /// Orders a blast's bricks into units: the blocks that fly as chunks first, each block's bricks in a row, then
    /// the bricks left. Fills <paramref name="starts"/> with where each chunk's bricks begin, and the end of the last;
    /// returns how many bricks the chunks take. <see cref="Make"/> turns each such run into one chunk. Only on a level
    /// of <see cref="FromBricks"/> bricks or more: there an ordinary strike's share of the model is thousands too.
    /// </summary>
    internal int Group(List<SceneNode> bricks, List<int> starts, int levelBricks)
    {
        starts.Clear();
        if (!IsGiant(levelBricks))
            return 0;
        var blocks = new Dictionary<(int, int, int), List<SceneNode>>();
        var order = new List<List<SceneNode>>();
        foreach (var brick in bricks)
        {
            // Destroyed since the snapshot: nothing to blow apart.
            if (!brick.IsAlive())
                continue;
            var key = BlockOf(brick);
            if (!blocks.TryGetValue(key, out var block))
            {
                blocks[key] = block = new List<SceneNode>(BricksPerChunk);
                order.Add(block);
            }
            block.Add(brick);
        }
        // The model's bricks come in the order they were built, and a brick leaves its parent's list by a search
        // from the end: blocks taken last-built first keep each search short.
        order.Reverse();
        bricks.Clear();
        foreach (var block in order)
            if (FliesAsOne(block))
            {
                starts.Add(bricks.Count);
                bricks.AddRange(block);
            }
        var inChunks = bricks.Count;
        starts.Add(inChunks);
        foreach (var block in order)
            if (!FliesAsOne(block))
                bricks.AddRange(block);
        return inChunks;
    }

    /// <summary>
    /// Nearly full, or filling the box its bricks span: a thin wall's blocks are slabs of four and pairs, and flown
    /// brick by brick they were half a tall giant's bodies.
    /// </summary>
    private static bool FliesAsOne(List<SceneNode> block)
    {
        if (block.Count >= MinBricksInChunk)
            return true;
        var (low, high) = Bounds(block, 0, block.Count);
        var size = high - low + Vec3.One;
        return block.Count > 1 && block.Count == (int)(size.X * size.Y * size.Z);
    }

    /// <summary>The lowest and highest brick places of a run of bricks, on the model's grid.</summary>
    private static (Vec3 Low, Vec3 High) Bounds(List<SceneNode> bricks, int first, int end)
    {
        var low = new Vec3(float.MaxValue);
        var high = new Vec3(float.MinValue);
        for (var i = first; i < end; i++)
        {
            var p = Vec3.Round(bricks[i].LocalPosition);
            low = Vec3.Min(low, p);
            high = Vec3.Max(high, p);
        }
        return (low, high);
    }

    private static (int, int, int) BlockOf(SceneNode brick)
    {
        var p = brick.LocalPosition;
        return ((int)MathF.Floor(MathF.Round(p.X) / Edge), (int)MathF.Floor(MathF.Round(p.Y) / Edge), (int)MathF.Floor(MathF.Round(p.Z) / Edge));
    }

    /// <summary>One chunk of the bricks from <paramref name="first"/> up to <paramref name="end"/>, one block's.</summary>
    internal SceneNode Make(List<SceneNode> bricks, int first, int end)
    {
        var made = new List<SceneNode>(1);
        Make(bricks, [(first, end)], made);
        return made[0];
    }

    /// <summary>
    /// A chunk for each run of bricks, one block's each, into <paramref name="made"/>: the bricks leave the physics and
    /// ride on its body. They leave the model's list of thousands together, in one pass.
    /// </summary>
    internal void Make(List<SceneNode> bricks, List<(int First, int End)> units, List<SceneNode> made)
    {
        made.Clear();
        _moves.Clear();
        _sizes.Clear();
        foreach (var (first, end) in units)
        {
            var parent = bricks[first].Parent;
            // Chunks gather under a node of their own: among the bricks, each would lengthen the model's list.
            if (!_holder.IsAlive() || _holder!.Parent != parent)
                _holder = parent is null ? Scene.CreateNode("Chunks") : parent.CreateChild("Chunks");
            var chunk = TakeSpare(_holder);
            // A nearly full block's box is the whole block's; a slab's or a pair's its own.
            var (low, high) = end - first >= MinBricksInChunk ? Whole(bricks[first]) : Bounds(bricks, first, end);
            chunk.LocalPosition = (low + high) * 0.5f;
            _sizes.Add(high - low + new Vec3(BrickTemplate.ColliderSize));
            for (var i = first; i < end; i++)
            {
                var brick = bricks[i];
                brick.GetComponent<RigidBody>()!.Enabled = false;
                brick.GetComponent<Collider>()!.Enabled = false;
                _moves.Add((brick, chunk));
            }
            made.Add(chunk);
        }
        SceneNode.SetParents(_moves);
        _moves.Clear();
        for (var i = 0; i < made.Count; i++)
        {
            var chunk = made[i];
            var box = chunk.GetComponent<BoxCollider>()!;
            box.Size = _sizes[i];
            box.Enabled = true;
            chunk.GetComponent<RigidBody>()!.Mass = chunk.Children.Count;
            chunk.GetComponent<BrickChunk>()!.Enabled = true;
            _chunks.Add(chunk);
        }
        _sizes.Clear();
    }

    /// <summary>A spare chunk under <paramref name="holder"/>, or a new one when the spares have run out.</summary>
    private SceneNode TakeSpare(SceneNode holder)
    {
        if (_spares.TryPop(out var spare) && spare.IsAlive())
        {
            spare.SetParent(holder, keepWorld: false);
            return spare;
        }
        return NewChunk(holder);
    }

    /// <summary>
    /// A chunk as it waits to be used: its engine body made and standing, with no shape to meet anything, and its ear
    /// for contacts off. <see cref="Make"/> gives it a box, a mass and its ear.
    /// </summary>
    private static SceneNode NewChunk(SceneNode holder)
    {
        var chunk = holder.CreateChild("Chunk");
        chunk.SetActive(false);
        chunk.Layer = GameScene.ReleasedLayer;
        chunk.AddComponent<BoxCollider>().Enabled = false;
        chunk.AddComponent<RigidBody>();
        chunk.AddComponent<BrickChunk>().Enabled = false;
        chunk.SetActive(true);
        return chunk;
    }

    /// <summary>
    /// While the player aims at a giant level, chunks for its strike are made ahead, a batch a frame, each batch
    /// taken out of the young heap at once (about 1 ms a frame): made in the strike, castlex8's thousands of long-lived
    /// chunks and their engine bodies made its one young collection a 20 ms pause. One spare per six bricks: a thin
    /// wall's slabs and pairs are chunks too (a clocktower of 25,888 bricks took 3,875 of them in its perfect strike).
    /// </summary>
    private void MakeSpares()
    {
        if (TargetView.Instance is not { IsAvailable: true } || ModelPresenter.Instance is not { } presenter
            || !IsGiant(presenter.CurrentTotalCubeCount))
            return;
        var wanted = presenter.CurrentTotalCubeCount / BricksPerSpare;
        // The last batch's engine bodies are made in the step after it.
        if (_spares.Count >= wanted && !_sparesYoung)
            return;
        if (!_spareHolder.IsAlive())
        {
            _spareHolder = Scene.CreateNode("Spare chunks");
            _spares.Clear();
        }
        _sparesYoung = _spares.Count < wanted;
        for (var n = 0; n < SparesPerFrame && _spares.Count < wanted; n++)
            _spares.Push(NewChunk(_spareHolder!));
        // Into the old heap at once, while little else is young: this batch and the last one's bodies.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>The lowest and highest brick places of the block the brick lies in.</summary>
    private static (Vec3 Low, Vec3 High) Whole(SceneNode brick)
    {
        var (x, y, z) = BlockOf(brick);
        var low = new Vec3(x, y, z) * Edge;
        return (low, low + new Vec3(Edge - 1));
    }

    /// <summary>Asks for the chunk to break into its bricks, within a few frames.</summary>
    internal void Break(SceneNode chunk)
    {
        if (chunk.GetComponent<BrickChunk>() is { Breaking: false } c)
        {
            c.Breaking = true;
            _breaking.Enqueue(chunk);
        }
    }

    /// <summary>Destroys up to <paramref name="count"/> of the spares a cleared level left.</summary>
    internal void Retire(int count)
    {
        for (var n = 0; n < count && _retiring.TryDequeue(out var retired); n++)
            if (retired.IsAlive())
                retired.DestroyImmediate();
    }

    /// <summary>A level cleared: its chunks went with the model.</summary>
    internal void Forget()
    {
        _chunks.Clear();
        _breaking.Clear();
        _holder = null;
        // Last made first: each leaves the end of its holder's list.
        while (_spares.TryPop(out var spare))
            _retiring.Enqueue(spare);
        if (_spareHolder is not null)
            _retiring.Enqueue(_spareHolder);
        _spareHolder = null;
    }

    protected override void Update()
    {
        Retire(RetiresPerFrame);
        MakeSpares();
        if (_chunks.Count == 0)
            return;
        var camera = CameraPresenter.Instance!.MainCamera.Node.Position;
        for (var i = _chunks.Count - 1; i >= 0; i--)
        {
            var chunk = _chunks[i];
            if (!chunk.IsAlive())
            {
                _chunks[i] = _chunks[^1];
                _chunks.RemoveAt(_chunks.Count - 1);
            }
            else if (Vec3.DistanceSquared(chunk.Position, camera) < NearCamera * NearCamera)
                Break(chunk);
        }
        for (var n = 0; n < BreaksPerFrame && _breaking.TryDequeue(out var chunk); n++)
            if (chunk.IsAlive())
                BreakNow(chunk);
    }

    /// <summary>The bricks go on as the chunk moved, each with its own body, under the blast's rules.</summary>
    private void BreakNow(SceneNode chunk)
    {
        var body = chunk.GetComponent<RigidBody>()!;
        var (velocity, spin, center) = (body.Velocity, body.AngularVelocity, chunk.Position);
        var parent = chunk.Parent!.Parent;
        _bricks.Clear();
        foreach (var child in chunk.Children)
            _bricks.Add(child);
        foreach (var brick in _bricks)
        {
            brick.SetParent(parent, keepWorld: true);
            brick.Layer = GameScene.ReleasedLayer;
            var rigid = brick.GetComponent<RigidBody>()!;
            rigid.IsKinematic = false;
            rigid.Velocity = velocity + Vec3.Cross(spin, brick.Position - center);
            rigid.AngularVelocity = spin;
            BallView.SetBlastRules(rigid, Random.Shared);
            brick.GetComponent<Collider>()!.Enabled = true;
            rigid.Enabled = true;
        }
        chunk.DestroyImmediate();
    }
}
