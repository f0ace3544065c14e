/*
 * Runs a strike as one chain: a contact that passes the gate in OnBrickContact starts IEStrike,
 * which explodes the box and then runs five scans, each a frame after the last step. They edit
 * LoadJsons' brick list in place, and CheckFinish reads that list to show progress and decide the
 * win. CalcSlices is the shared core: it turns positions into runs of occupied cells, and the
 * scans judge support by whether a run starts at height 0. Bricks let loose leave the list by the
 * end of their step, so later steps see only standing ones. The gate then stays shut until Reset
 * or SetCVollideAvailable opens it.
 */
using System.Collections;
using System.Globalization;
using Pellix.Tools;

namespace Pellix.Tumblex.Test;

/// <summary>
/// On the bench's ball: the first brick it touches explodes the bricks in a box around it, and over the
/// next frames column scans blow away or drop the bricks left without support.
/// </summary>
public class BallStriker : Singleton<BallStriker>
{
    internal SceneNode _collideRangeQuadTsfm = null!;
    internal SceneNode _collideRangeBox = null!;
    internal Vec2 _collideRange = new(8, 16);
    /// <summary>
    /// Full extents, not half: a width of 8 reaches 4 to each side of the struck brick. The drawn
    /// box takes the same value as its scale.
    /// </summary>
    internal Vec3 _collideBoxRange = new(8, 16, 10);
    private bool _isCollideAvailable = true;
    private Collider? _collider;
    private MeshRenderer? _renderer;
    private RigidBody? _body;
    private Vec3 _strikerPos;
    private FrameTask? _ctStrike;
    private FrameTask? _ctFinish;

    /// <summary>
    /// A run of occupied cells with both ends included, so a single cell has StartIndex equal to
    /// EndIndex.
    /// </summary>
    public class IndexRecorder
    {
        public int StartIndex;
        public int EndIndex;
    }

    public class IndexExistence
    {
        public int Index;
        public bool IsExistent;
    }

    public class TsfmXComparer : IComparer<SceneNode>
    {
        public int Compare(SceneNode? a, SceneNode? b) => Order(a!.Position.X, b!.Position.X);
    }

    public class TsfmYComparer : IComparer<SceneNode>
    {
        public int Compare(SceneNode? a, SceneNode? b) => Order(a!.Position.Y, b!.Position.Y);
    }

    public class TsfmZComparer : IComparer<SceneNode>
    {
        public int Compare(SceneNode? a, SceneNode? b) => Order(a!.Position.Z, b!.Position.Z);
    }

    public Vec3 CollideBoxRange
    {
        get => _collideBoxRange;
        set => _collideBoxRange = value;
    }

    /// <summary>Whether the next brick contact starts a strike.</summary>
    public bool IsCollideAvailable => _isCollideAvailable;

    protected override void Start()
    {
        _collider = Node.GetComponent<Collider>();
        _renderer = Node.GetComponent<MeshRenderer>();
        _body = Node.GetComponent<RigidBody>();
        // Reset returns the ball to this spot.
        _strikerPos = Node.Position;
        HideCollideRangeBox();
        _isCollideAvailable = true;
    }

    public void Reset()
    {
        _isCollideAvailable = true;
        // A win still pending belongs to the model that was just replaced.
        StopTask(_ctFinish);
        // IEStrike keeps hold of the loader's list, which is cleared and refilled for a new model,
        // so a strike left running would scan the new bricks.
        StopTask(_ctStrike);
        if (_collider is not null)
            _collider.Enabled = true;
        Node.Position = _strikerPos;
        if (_body is not null)
        {
            _body.IsKinematic = true;
            _body.IsKinematic = false;
        }
        if (_collideRangeBox.GetComponent<MeshRenderer>() is { } box)
            box.Enabled = false;
    }

    public void SetCVollideAvailable(bool isAvailable) => _isCollideAvailable = isAvailable;

    public void ShowCollideRangeBox(Vec3 v3)
    {
        _collideRangeBox.LocalScale = _collideBoxRange;
        _collideRangeBox.Position = v3;
        // Reset hides the box's drawing; showing it again brings it back.
        if (_collideRangeBox.GetComponent<MeshRenderer>() is { } box)
            box.Enabled = true;
    }

    /// <summary>
    /// Parks the box far off at z -100; its renderer stays as it was.
    /// </summary>
    public void HideCollideRangeBox() => _collideRangeBox.Position = new Vec3(0, 0, -100);

    public void ShowCollideRangeQuad(Vec3 v3)
    {
        // 0.6 is a little over half a unit brick, so the quad lies just in front of the face of a
        // brick centred on v3.
        _collideRangeQuadTsfm.Position = v3 - new Vec3(0, 0, 0.6f);
        _collideRangeQuadTsfm.LocalScale = new Vec3(_collideRange.X, _collideRange.Y, 1);
    }

    public void HideCollideRangeQuad() => _collideRangeQuadTsfm.Position = new Vec3(0, 0, -100);

    protected override void OnCollisionEnter(Collision collision) => OnBrickContact(collision.Node, "collision:");

    protected override void OnTriggerEnter(Collider other) => OnBrickContact(other.Node, "collider:");

    /// <summary>
    /// Both contact events end up here, since the ball is solid before its strike and a trigger
    /// after it.
    /// </summary>
    private void OnBrickContact(SceneNode brick, string logPrefix)
    {
        if (!_isCollideAvailable || brick.Tag != "Brick")
            return;
        // Shut before the strike starts, so touching several bricks at once still gives one
        // strike.
        _isCollideAvailable = false;
        // From now on the ball passes through the model.
        if (_collider is not null)
            _collider.IsTrigger = true;
        if (_renderer is not null)
            _renderer.InstanceMaterial.Color = new Rgba(0, 0, 0, 0);
        if (brick.GetComponent<MeshRenderer>() is { } brickRenderer)
            brickRenderer.InstanceMaterial.Color = new Rgba(0, 1, 0, 1);
        ShowCollideRangeBox(brick.Position);
        _ctStrike = StartTask(IEStrike(brick.Position));
        Log.Info(logPrefix + brick.Name);
    }

    private IEnumerator IEStrike(Vec3 c)
    {
        var cubes = LoadJsons.Instance?.Cubes;
        if (cubes is null)
            yield break;
        // With the default range, a hit at (10, 12, 5) gives min (6, 4, 0) and max (14, 20, 10).
        // The test below uses x 6 to 14, y from 4 up and z up to 10, ends included; max.Y and
        // min.Z are only logged.
        var min = c - _collideBoxRange / 2;
        var max = c + _collideBoxRange / 2;
        Log.Info($"minPos:{V(min)}maxPos:{V(max)}");
        // Open upwards and towards the camera: up to the model's top and to its front.
        for (var i = cubes.Count - 1; i >= 0; i--)
        {
            var p = cubes[i].Position;
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Z <= max.Z)
            {
                Explode(cubes[i]);
                // The loop walks from the end, so RemoveAt shifts only bricks already checked and
                // none is skipped.
                cubes.RemoveAt(i);
            }
        }
        yield return Wait.NextFrame;
        ScanXY(cubes);
        yield return Wait.NextFrame;
        ScanZY(cubes);
        yield return Wait.NextFrame;
        // The z scan can take away what held up a stretch along x, so both directions run a second
        // time on what is left.
        ScanXY(cubes);
        yield return Wait.NextFrame;
        ScanZY(cubes);
        yield return Wait.NextFrame;
        ScanY(cubes);
    }

    /// <summary>
    /// The runs of consecutive occupied whole-number positions along an axis (0 x, 1 y, 2 z), ascending;
    /// null for an empty list. Sorts <paramref name="cubes"/> along the axis.
    /// </summary>
    public List<IndexRecorder>? CalcSlices(int xyz, List<SceneNode> cubes)
    {
        if (cubes.Count == 0)
            return null;
        IComparer<SceneNode>? order = xyz switch
        {
            0 => new TsfmXComparer(),
            1 => new TsfmYComparer(),
            2 => new TsfmZComparer(),
            _ => null,
        };
        if (order is null)
            return [];
        cubes.Sort(order);
        // The list is sorted, so its first and last bricks give the range of cells, and every
        // brick's index below falls inside it.
        var lo = Cell(cubes[0], xyz);
        var hi = Cell(cubes[^1], xyz);
        var existences = new List<IndexExistence>(hi - lo + 1);
        for (var cell = lo; cell <= hi; cell++)
            existences.Add(new IndexExistence { Index = cell });
        foreach (var cube in cubes)
            existences[Cell(cube, xyz) - lo].IsExistent = true;
        // Bricks in cells 0, 1, 2, 5 and 6 give the runs 0 to 2 and 5 to 6. Several bricks in one
        // cell just set the same flag.
        var runs = new List<IndexRecorder>();
        for (var i = 0; i < existences.Count; i++)
        {
            if (!existences[i].IsExistent)
                continue;
            // The lowest cell is always occupied, so the first pass opens a run and runs[^1] below
            // never meets an empty list.
            if (i == 0 || !existences[i - 1].IsExistent)
                runs.Add(new IndexRecorder { StartIndex = existences[i].Index });
            runs[^1].EndIndex = existences[i].Index;
        }
        return runs;
    }

    /// <summary>Column by column along x: a column that floats loses its lowest run, one that stands loses all but it.</summary>
    public void ScanXY(List<SceneNode> cubes) => ScanColumns(cubes, 0, "x->start:", "xy->start:");

    /// <summary>
    /// The same scan along z: bricks are grouped by their z cells, whatever their x.
    /// </summary>
    public void ScanZY(List<SceneNode> cubes) => ScanColumns(cubes, 2, "z->start:", "zy->start:");

    private void ScanColumns(List<SceneNode> cubes, int axis, string columnPrefix, string runPrefix)
    {
        // CalcSlices sorts the list it is given, so the copy spares the caller's order.
        var work = new List<SceneNode>(cubes);
        var columns = CalcSlices(axis, work);
        // An empty list skips CheckFinish here; the strike still reaches it through ScanY, which
        // calls it in every case.
        if (columns is null)
            return;
        var removed = new HashSet<SceneNode>();
        var at = 0;
        foreach (var column in columns)
        {
            Log.Info($"{columnPrefix}{column.StartIndex}  end:{column.EndIndex}");
            // work is sorted along the axis, so the column's bricks are the next stretch of it.
            var group = new List<SceneNode>();
            while (at < work.Count && Cell(work[at], axis) <= column.EndIndex)
                group.Add(work[at++]);
            // Not null, because a run starts at an occupied cell and so the group holds at least
            // one brick. A column here is a whole run of neighbouring cells, and its heights are
            // those of all its bricks together.
            var ys = CalcSlices(1, group)!;
            if (ys[0].StartIndex != 0)
            {
                Log.Info($"{runPrefix}{ys[0].StartIndex}  end:{ys[0].EndIndex}");
                foreach (var brick in group)
                    if (Cell(brick, 1) <= ys[0].EndIndex)
                        ExplodeOut(brick, removed);
                // Only the lowest run goes in this pass: with heights 4 to 5 and 8 to 9, the
                // bricks at 8 to 9 are left for a later scan.
                continue;
            }
            // Run 0 stands on the ground and stays. With heights 0 to 3 and 6 to 8, the bricks at
            // 6 to 8 explode.
            for (var s = 1; s < ys.Count; s++)
            {
                Log.Info($"{runPrefix}{ys[s].StartIndex}  end:{ys[s].EndIndex}");
                foreach (var brick in group)
                    if (Cell(brick, 1) >= ys[s].StartIndex && Cell(brick, 1) <= ys[s].EndIndex)
                        ExplodeOut(brick, removed);
            }
        }
        cubes.RemoveAll(removed.Contains);
        CheckFinish();
    }

    /// <summary>Keeps the run of occupied layers that starts at height 0; every layer above a gap falls.</summary>
    public void ScanY(List<SceneNode> cubes)
    {
        var work = new List<SceneNode>(cubes);
        var layers = CalcSlices(1, work);
        if (layers is not null)
        {
            var removed = new HashSet<SceneNode>();
            var at = 0;
            foreach (var layer in layers)
            {
                Log.Info($"y->start:{layer.StartIndex}  end:{layer.EndIndex}");
                var from = at;
                while (at < work.Count && Cell(work[at], 1) <= layer.EndIndex)
                    at++;
                // The run's first brick is its lowest. Layers 0 to 4 and 7 to 9 lose 7 to 9; if no
                // brick sits at height 0, the whole model falls.
                if (at > from && Cell(work[from], 1) != 0)
                    for (var i = from; i < at; i++)
                    {
                        Fall(work[i]);
                        removed.Add(work[i]);
                    }
            }
            cubes.RemoveAll(removed.Contains);
        }
        CheckFinish();
    }

    /// <summary>Below 5 % of the model left, the rest drops and the win follows; the progress shows either way.</summary>
    public void CheckFinish()
    {
        if (LoadJsons.Instance is not { } loader)
            return;
        var cubes = loader.Cubes;
        var left = cubes.Count;
        var total = loader.CurrentTotalCubes;
        // Of 100 bricks, 4 left wins and 5 does not. With a total of 0 the division gives NaN, the
        // test is false and no win follows.
        if (left / (float)total < 0.05f)
        {
            foreach (var brick in cubes)
                Fall(brick);
            cubes.Clear();
            // Every later scan of the same strike finds the model empty; the win is shown once.
            if (_ctFinish is not { IsRunning: true })
                _ctFinish = StartTask(IEFinish());
            left = 0;
        }
        TestUIPresenter.Instance?.SetProgress(total, left);
    }

    /// <summary>
    /// Reset can cancel the win during the two-second wait, and it enables the collider again.
    /// </summary>
    private IEnumerator IEFinish()
    {
        if (_collider is not null)
            _collider.Enabled = false;
        yield return Wait.Seconds(2);
        Log.Info("success");
        TestUIPresenter.Instance?.ShowWin();
    }

    /// <summary>
    /// The set lets each brick explode once per scan and collects what ScanColumns takes out of the
    /// list at its end.
    /// </summary>
    private void ExplodeOut(SceneNode brick, HashSet<SceneNode> removed)
    {
        if (removed.Add(brick))
            Explode(brick);
    }

    private static void Explode(SceneNode brick)
    {
        // Between accepts its ends in either order, so y runs from -500 to 100 and mostly pushes
        // down.
        var force = new Vec3(BenchRandom.Between(-200, 200), BenchRandom.Between(100, -500), BenchRandom.Between(-300, 300));
        Release(brick, force);
        // The spin follows the push: a force of (200, -500, 300) gives (6, -15, 9).
        if (brick.GetComponent<RigidBody>() is { } body)
            body.AngularVelocity = 0.03f * force;
    }

    private static void Fall(SceneNode brick) =>
        Release(brick, new Vec3(BenchRandom.Between(-10, 10), BenchRandom.Between(-10, -50), BenchRandom.Between(-10, 10)));

    /// <summary>
    /// Bricks are built kinematic on layer "Building"; this frees the body and moves the brick to
    /// "Building2", even when it has no body. The tag stays "Brick".
    /// </summary>
    private static void Release(SceneNode brick, Vec3 force)
    {
        if (brick.GetComponent<RigidBody>() is { } body)
        {
            // Dynamic first: a kinematic body ignores the force.
            body.IsKinematic = false;
            body.AddForce(force);
        }
        brick.Layer = "Building2";
    }

    private static int Cell(SceneNode brick, int axis) => BrickGrid.Cell(brick.Position[axis]);

    private static int Order(float a, float b) => a > b ? 1 : a == b ? 0 : -1;

    /// <summary>
    /// The invariant culture keeps a decimal point, so the commas only separate the coordinates.
    /// </summary>
    private static string V(Vec3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");
}
