using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The ball: notices the contact with its brick and carries out the strike.</summary>
public class BallView : Singleton<BallView>
{
    private const string BrickTag = "Brick";
    /// <summary>How long the ball waits past the contact for a result the worker has not delivered yet.</summary>
    private const float ResultWaitSeconds = 1.5f;
    /// <summary>How much longer, in real seconds, the ball waits for a result the strike's worker is still working out.</summary>
    private const double BusyWorkerSeconds = 5;
    private const float BoomToFallSeconds = 0.5f;
    /// <summary>A falling mass leaves the standing bricks this many bricks high a frame, from the bottom up.</summary>
    private const int FallBandHeight = 10;
    /// <summary>A giant's, in chunks, in thinner bands: ten high, the clocktower's ordinary strike dropped its 2,000 in three frames of 9-11 ms.</summary>
    private const int GiantFallBandHeight = 4;
    /// <summary>
    /// The ball's path between two frames is swept in pieces at most this long, each a straight sweep along the arc
    /// the chain swings through: on a chain of 167 links a frame of a quarter second carries the ball some 23 units,
    /// where it and a brick overlap over only 3.4.
    /// </summary>
    private const float SweepPiece = 1;
    private const int MaxSweepPieces = 64;
    private static readonly LayerMask StandingMask = LayerMask.Of("Building");
    /// <summary>
    /// Steps in which bricks blown apart together pass through each other, spreading before their contacts are
    /// made: at least the first, plus up to the spread more, so the contacts come back over several steps.
    /// </summary>
    private const int BlastFreshSteps = 3;
    private const int BlastFreshSpread = 12;
    /// <summary>Steps a brick waiting for its frame of a blast passes through the bricks already blown: a second, far past the last frame.</summary>
    private const int BlastHoldSteps = 60;
    /// <summary>How fast a giant's pieces fly out per metre from its middle in its perfect strike, in metres a second.</summary>
    private const float GiantSpreadPerSecond = 1;
    /// <summary>
    /// Shares of speed and spin a blown-apart brick loses each step while it touches something: heavy bricks that come
    /// to rest where they land. A castle's 5,000 bricks otherwise jostle in their pile for seconds, every one of them
    /// costing the physics its contacts each step.
    /// </summary>
    private static readonly (float Linear, float Angular) BlastContactDamping = (0.05f, 0.1f);

    public Vec3 CollideBoxRange = new(8, 16, 10);

    /// <summary>
    /// Bricks blown apart in one frame; a longer list goes over the next frames, a few hundredths of a second in all.
    /// Sent into motion in one step, a castle's 5,000 cost the physics 12-14 ms in that step (every brick refiled in its
    /// tree and woken), a frame dropped just as the blast should look its best (bench: strike-frames castle, the perfect strike).
    /// </summary>
    internal int BlastPerFrame = 1700;
    private readonly Vec3 _collideBoxRange = new(8, 16, 10);
    private bool _isCollideAvailable = true;
    private Collider? _collider;

    /// <summary>Raised at an accepted contact with the brick touched; every subscriber is kept, in order.</summary>
    public Action<SceneNode>? OnCollideBrick;

    // Where the rig stood when the ball's path was last swept; the sweep goes on from there.
    private Vec3 _sweptPivotPosition;
    private Quaternion _sweptPivotRotation = Quaternion.Identity;
    private Predicate<Collider>? _takesContact;

    private FrameTask? _ctLateBoomAndFall;
    private FrameTask? _ctExecCubesFall;
    private bool _explodeTaken = true;
    private bool _fallTaken = true;
    private readonly Comparers.TsfmYComparer _heightOrder = new();

    /// <summary>Whether the ball takes the next contact; tests read it.</summary>
    internal bool IsCollideAvailable => _isCollideAvailable;

    /// <summary>Whether the strike under way has had its outcome set, after its wait for the worker's lists.</summary>
    internal bool IsJudged { get; private set; } = true;

    /// <summary>
    /// Whether the level should hold its judgement: the strike has not been judged yet, or a list it has not had is still
    /// being worked out.
    /// </summary>
    internal bool AwaitsResults =>
        !IsJudged || ((!_explodeTaken || !_fallTaken) && CalculationThread.Instance.RunningWorker is { IsRunning: true });

    public void SetCollideBoxRange(float rate) => CollideBoxRange = _collideBoxRange * rate;

    /// <summary>A strike arms the ball once the rig stands over its target: the ball's path is swept from there on.</summary>
    public void SetCVollideAvailable(bool isAvailable)
    {
        _isCollideAvailable = isAvailable;
        if (!isAvailable)
            return;
        // The last strike's watch for late lists ends: the lists are this strike's from now on.
        if (_ctLateBoomAndFall is not null)
            StopTask(_ctLateBoomAndFall);
        _explodeTaken = _fallTaken = true;
        IsJudged = false;
        MarkSwept();
    }

    /// <summary>The swing ended and the ball met nothing: the strike is a miss, its ball spent.</summary>
    internal void Miss()
    {
        _isCollideAvailable = false;
        Log.Info("BallView: the swing ended without touching its brick; a miss");
        CheckFinish();
        IsJudged = true;
    }

    public void Reset()
    {
        BlastChunks.Instance?.Forget();
        if (_ctLateBoomAndFall is not null)
            StopTask(_ctLateBoomAndFall);
        if (_ctExecCubesFall is not null)
            StopTask(_ctExecCubesFall);
        _explodeTaken = _fallTaken = true;
        IsJudged = true;
    }

    protected override void Start()
    {
        _collider = Node.GetComponent<Collider>();
        _isCollideAvailable = true;
        _takesContact = TakesContact;
        MarkSwept();
    }

    /// <summary>
    /// The ball meets its brick anywhere along the path it swung through since the last frame, not only where it
    /// stands now: on a slow frame it would pass clean through.
    /// </summary>
    protected override void Update() => SweepPath();

    internal void SweepPath()
    {
        if (!_isCollideAvailable || Node.Parent is not { } pivot)
            return;
        var local = Node.LocalPosition;
        var from = BallAt(_sweptPivotPosition, _sweptPivotRotation, local);
        var to = Node.Position;
        var pieces = Math.Clamp((int)MathF.Ceiling(Vec3.Distance(from, to) / SweepPiece), 1, MaxSweepPieces);
        for (var i = 1; i <= pieces; i++)
        {
            var t = (float)i / pieces;
            var next = i == pieces ? to
                : BallAt(Vec3.Lerp(_sweptPivotPosition, pivot.Position, t), Quaternion.Slerp(_sweptPivotRotation, pivot.Rotation, t), local);
            var path = next - from;
            var length = path.Length();
            // A ball that has not moved still meets a brick it stands in.
            var ray = length > 1e-5f ? new Ray(from, path) : new Ray(from, Vec3.UnitZ);
            if (Scene.Physics.SphereCast(ray, Radius(), out var hit, length, StandingMask, _takesContact))
            {
                Contact(hit.Node);
                break;
            }
            from = next;
        }
        MarkSwept();
    }

    private void MarkSwept()
    {
        if (Node.Parent is not { } pivot)
            return;
        _sweptPivotPosition = pivot.Position;
        _sweptPivotRotation = pivot.Rotation;
    }

    /// <summary>Where the ball is when its pivot stands at a place and turn (the pivot is not scaled).</summary>
    private static Vec3 BallAt(Vec3 pivotPosition, Quaternion pivotRotation, Vec3 local) => pivotPosition + Vec3.Transform(local, pivotRotation);

    /// <summary>The ball's own sphere: a sphere stays round and takes the largest of its node's scales.</summary>
    private float Radius()
    {
        var scale = Node.LocalScale;
        return (_collider as SphereCollider)?.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) ?? 0.5f;
    }

    /// <summary>An ordinary strike reacts only to its target, a perfect strike to the first brick it touches.</summary>
    private bool TakesContact(Collider other)
    {
        var presenter = ModelPresenter.Instance!;
        return other.Node.Tag == BrickTag && (presenter.IsPerfect || other.Node == presenter.AimedCube);
    }

    private void Contact(SceneNode brick)
    {
        SoundPresenter.Instance!.PlayCrash();
        _isCollideAvailable = false;
        _ctLateBoomAndFall = StartTask(IELateBoomAndFall(brick));
        Log.Info("collider:" + brick.Name);
    }

#pragma warning disable IDE1006 // the two release names are the game's own, lower case and all
    /// <summary>Blows a brick apart: free, pushed up and away with a spin, out of the aim's reach; it stands again once it has settled.</summary>
    public void execBoom(SceneNode tsfm)
    {
        if (!tsfm.IsAlive() || tsfm.GetComponent<RigidBody>() is not { } body)
            return;
        var random = Random.Shared;
        SetBlastRules(body, random);
        body.IsKinematic = false;
        var force = new Vec3(Between(random, -400, 400), Between(random, 200, 500), Between(random, -100, 300));
        // A chunk's mass of bricks flies as fast as one brick would.
        body.AddForce(force * body.Mass);
        body.AngularVelocity = force * 0.03f;
        if (ModelPresenter.Instance is { IsPerfect: true } presenter && BlastChunks.Instance?.IsGiant(presenter.CurrentTotalCubeCount) == true)
            body.AddForce(GiantSpread(tsfm.Position, presenter.ModelCenter) * body.Mass, ForceMode.Impulse);
        tsfm.Layer = GameScene.ReleasedLayer;
    }

    /// <summary>
    /// A giant blown apart whole also flies out from its middle, the faster the farther out: the push alone scatters a
    /// small model across its platform, but a giant's pieces, moving no faster, land on each other and stack up again
    /// into a heap as tall as the giant, thousands of them awake for seconds (a clocktower's perfect strike: 15 ms
    /// frames). Flying apart, no piece meets its neighbour.
    /// </summary>
    internal static Vec3 GiantSpread(Vec3 position, Vec3 modelCenter) =>
        new Vec3(position.X - modelCenter.X, 0, position.Z - modelCenter.Z) * GiantSpreadPerSecond;

    /// <summary>Drops a brick: free, with a small push down; gravity does the rest, and it stands again once settled.</summary>
    public void execFall(SceneNode tsfm)
    {
        if (!tsfm.IsAlive() || tsfm.GetComponent<RigidBody>() is not { } body)
            return;
        body.StandsWhenSettled = true;
        body.IsKinematic = false;
        body.AddForce(new Vec3(0, Between(Random.Shared, -50, -10), 0) * body.Mass);
        tsfm.Layer = GameScene.ReleasedLayer;
    }

#pragma warning restore IDE1006

    private IEnumerator IELateBoomAndFall(SceneNode brick)
    {
        var presenter = ModelPresenter.Instance!;
        var contactTime = Time.GameTime;
        // A dispatch clears the lists, so whatever arrives now is this strike's.
        _explodeTaken = _fallTaken = false;
        var t0 = Time.GameTime;
        var real0 = Stopwatch.GetTimestamp();
        while (presenter.ExplodeCubes is null && StillWaiting(t0, real0))
            yield return Wait.NextFrame;
        if (presenter.ExplodeCubes is { } explode)
        {
            _explodeTaken = true;
            var boom = IEBoom(explode);
            while (boom.MoveNext())
                yield return boom.Current;
        }
        // The chain and the aim marker read the standing bricks, so they hear of the contact only now.
        OnCollideBrick?.Invoke(brick);
        yield return Wait.Seconds(BoomToFallSeconds);

        t0 = Time.GameTime;
        real0 = Stopwatch.GetTimestamp();
        while (presenter.FallCubes is null && StillWaiting(t0, real0))
        {
            var late = IETakeLateLists(contactTime, fallToo: false);
            while (late.MoveNext())
                yield return late.Current;
            yield return Wait.NextFrame;
        }
        if (presenter.FallCubes is { } fall)
        {
            _fallTaken = true;
            _ctExecCubesFall = StartTask(IEExecCubesFall(fall));
            yield return _ctExecCubesFall;
        }
        CheckFinish();
        IsJudged = true;

        // A result later still is the strike's all the same: it is carried out when it comes and the strike judged
        // again, until the next strike or the level's end. The level waits for it while the worker is at it.
        while (!_explodeTaken || !_fallTaken)
        {
            yield return Wait.NextFrame;
            if (presenter.CurrentGameState == GameState.Success)
                yield break;
            var before = (_explodeTaken, _fallTaken);
            var late = IETakeLateLists(contactTime, fallToo: true);
            while (late.MoveNext())
                yield return late.Current;
            if (before == (_explodeTaken, _fallTaken))
                continue;
            CheckFinish();
            presenter.JudgeLateResult();
        }
    }

    /// <summary>Carries out the lists that have come since the ball stopped waiting for them, each with one line.</summary>
    private IEnumerator IETakeLateLists(float contactTime, bool fallToo)
    {
        var presenter = ModelPresenter.Instance!;
        if (!_explodeTaken && presenter.ExplodeCubes is { } explode)
        {
            _explodeTaken = true;
            LogLate("explode", explode.Count, contactTime);
            var boom = IEBoom(explode);
            while (boom.MoveNext())
                yield return boom.Current;
        }
        if (fallToo && !_fallTaken && presenter.FallCubes is { } fall)
        {
            _fallTaken = true;
            LogLate("fall", fall.Count, contactTime);
            _ctExecCubesFall = StartTask(IEExecCubesFall(fall));
            yield return _ctExecCubesFall;
        }
    }

    /// <summary>The strike's explode list: out of the standing bricks at once, blown apart over as many frames as it needs.</summary>
    private IEnumerator IEBoom(List<SceneNode> explode)
    {
        var presenter = ModelPresenter.Instance!;
        TakeOutOfStanding(presenter.ModelCubes, explode);
        // A list blown apart over several frames passes, brick by brick, through the bricks blown before it,
        // as those pass through each other.
        if (explode.Count > BlastPerFrame)
            foreach (var cube in explode)
                cube.GetComponent<RigidBody>()?.KeepFreshFor(BlastHoldSteps);
        // A giant's bricks fly as chunks, the blocks first.
        var chunks = BlastChunks.Instance;
        var starts = new List<int>();
        var inChunks = chunks?.Group(explode, starts, presenter.CurrentTotalCubeCount) ?? 0;
        var units = new List<(int, int)>();
        var made = new List<SceneNode>();
        var unit = 0;
        for (var first = 0; first < explode.Count;)
        {
            if (first > 0)
                yield return Wait.NextFrame;
            var end = Math.Min(first + BlastPerFrame, explode.Count);
            if (first < inChunks)
            {
                // This frame's chunks, made together.
                units.Clear();
                for (; unit + 1 < starts.Count && starts[unit] < end; unit++)
                    units.Add((starts[unit], starts[unit + 1]));
                chunks!.Make(explode, units, made);
                foreach (var chunk in made)
                    execBoom(chunk);
                first = starts[unit];
            }
            for (; first < end && first >= inChunks; first++)
                execBoom(explode[first]);
        }
    }

    private void LogLate(string list, int count, float contactTime) => Log.Error(string.Create(CultureInfo.InvariantCulture,
        $"BallView: the strike's {list} list came {Time.GameTime - contactTime:F1} s after the contact, past the ball's wait; its {count} bricks go now"));

    /// <summary>Takes the list out of the standing bricks in one pass (a strike can hold thousands).</summary>
    private static void TakeOutOfStanding(List<SceneNode> standing, List<SceneNode> explode)
    {
        var blown = new HashSet<SceneNode>(explode);
        standing.RemoveAll(blown.Contains);
    }

    /// <summary>
    /// Waiting for a result goes on for its time, and a little longer while the worker is still at it: a slow machine,
    /// or a headless run far faster than real time, would otherwise leave unsupported bricks hanging in the air.
    /// </summary>
    private bool StillWaiting(float t0, long real0) =>
        Time.GameTime - t0 <= ResultWaitSeconds
        || (CalculationThread.Instance.RunningWorker is { IsRunning: true } && Stopwatch.GetElapsedTime(real0).TotalSeconds <= BusyWorkerSeconds);

    private IEnumerator IEExecCubesFall(List<SceneNode> fallCubes)
    {
        var cubes = ModelPresenter.Instance!.ModelCubes;
        if (fallCubes.Count < 2)
        {
            if (fallCubes.Count == 1)
            {
                cubes.Remove(fallCubes[0]);
                execFall(fallCubes[0]);
            }
            yield break;
        }
        // Bricks destroyed since the snapshot have no place to sort by, and nothing to drop.
        fallCubes.RemoveAll(static c => !c.IsAlive());
        if (fallCubes.Count == 0)
            yield break;
        fallCubes.Sort(_heightOrder);
        // A giant's bricks drop as chunks, each block where its lowest brick would.
        var chunks = BlastChunks.Instance;
        var starts = new List<int>();
        var inChunks = chunks?.Group(fallCubes, starts, ModelPresenter.Instance!.CurrentTotalCubeCount) ?? 0;
        // Each unit, a chunk's bricks or one brick, as the range of the list it takes.
        var units = new List<(int First, int End)>(fallCubes.Count);
        for (var i = 0; i + 1 < starts.Count; i++)
            units.Add((starts[i], starts[i + 1]));
        for (var i = inChunks; i < fallCubes.Count; i++)
            units.Add((i, i + 1));
        // Grouping a giant's bricks into blocks took them out of their height order, chunks or none.
        var giant = chunks?.IsGiant(ModelPresenter.Instance!.CurrentTotalCubeCount) == true;
        if (giant)
            units.Sort((a, b) => Lowest(fallCubes, a).CompareTo(Lowest(fallCubes, b)));
        // Out of the standing bricks band by band, in one pass each: one search per brick is quadratic in a giant's fall.
        var dropped = new HashSet<SceneNode>();
        var bandHeight = giant ? GiantFallBandHeight : FallBandHeight;
        var band = (int)MathF.Ceiling(Lowest(fallCubes, units[0])) / bandHeight * bandHeight;
        var bandChunks = new List<(int, int)>();
        var made = new List<SceneNode>();
        foreach (var (first, end) in units)
        {
            if (Lowest(fallCubes, (first, end)) > band)
            {
                band += bandHeight;
                DropChunks(chunks, fallCubes, bandChunks, made);
                cubes.RemoveAll(dropped.Contains);
                dropped.Clear();
                yield return Wait.NextFrame;
            }
            for (var i = first; i < end; i++)
                dropped.Add(fallCubes[i]);
            if (first < inChunks)
                bandChunks.Add((first, end));
            else
                Drop(fallCubes[first], loose: inChunks > 0);
        }
        DropChunks(chunks, fallCubes, bandChunks, made);
        cubes.RemoveAll(dropped.Contains);
    }

    /// <summary>A band's chunks, made together and dropped.</summary>
    private void DropChunks(BlastChunks? chunks, List<SceneNode> bricks, List<(int, int)> units, List<SceneNode> made)
    {
        if (units.Count == 0)
            return;
        chunks!.Make(bricks, units, made);
        foreach (var chunk in made)
            Drop(chunk, loose: true);
        units.Clear();
    }

    /// <summary>The height of a unit's lowest brick, where it drops among the others.</summary>
    private static float Lowest(List<SceneNode> bricks, (int First, int End) unit)
    {
        var lowest = float.MaxValue;
        for (var i = unit.First; i < unit.End; i++)
            lowest = MathF.Min(lowest, bricks[i].Position.Y);
        return lowest;
    }

    /// <summary>
    /// Drops a brick or chunk; a giant's falling mass drops loose, under the blast's rules: passing through itself
    /// until it lands, settling and standing again, or its thousands would stay one mass of contacts all the way down.
    /// </summary>
    private void Drop(SceneNode unit, bool loose)
    {
        if (loose && unit.GetComponent<RigidBody>() is { } body)
            SetBlastRules(body, Random.Shared);
        execFall(unit);
    }

    private void CheckFinish()
    {
        var presenter = ModelPresenter.Instance!;
        var balls = BallPresenter.Instance!;
        if ((float)presenter.ModelCubes.Count / presenter.CurrentTotalCubeCount < 0.05f)
        {
            ClearCubesAndFall();
            presenter.CurrentGameState = GameState.Success;
        }
        else if (balls.BallTotalCount - balls.BallUsedCount <= 0)
        {
            balls.BallUsedCount = balls.BallTotalCount;
            presenter.CurrentGameState = GameState.Failure;
        }
    }

    private void ClearCubesAndFall()
    {
        var cubes = ModelPresenter.Instance!.ModelCubes;
        var n = cubes.Count;
        for (var i = 0; i < n; i++)
        {
            execFall(cubes[0]);
            cubes.RemoveAt(0);
        }
    }

    /// <summary>
    /// How a blown-apart brick moves once free: it passes through the bricks blown with it until its fresh steps are
    /// over and it has touched something, loses speed while it touches, and stands again once settled.
    /// </summary>
    internal static void SetBlastRules(RigidBody body, Random random)
    {
        body.FreshSteps = BlastFreshSteps + random.Next(BlastFreshSpread + 1);
        body.FreshUntilTouching = true;
        body.StandsWhenSettled = true;
        body.ContactDamping = BlastContactDamping;
    }

    private static float Between(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
