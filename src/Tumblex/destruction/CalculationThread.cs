using System.Diagnostics;
using System.Globalization;

namespace Pellix.Tumblex;

/// <summary>
/// Works out which bricks a strike blows apart and which it leaves to drop. The frame loop pays only
/// for a snapshot of the brick positions; the rest runs on a worker that hands over the explode set
/// as soon as it is known and the fall set after the support analysis.
/// </summary>
public sealed partial class CalculationThread
{
    private static CalculationThread? _instance;

    private Worker? _thread;

    // The snapshot's list and records, reused strike after strike while the worker that last read
    // them has ended; a worker still running keeps its own and the next snapshot starts afresh.
    private List<TsfmPosition> _snapshot = [];
    private List<TsfmPosition> _records = [];
    private Worker? _snapshotReader;

    private CalculationThread()
    {
    }

    public static CalculationThread Instance => _instance ??= new CalculationThread();

    /// <summary>
    /// For tests: how long after a strike's start its worker holds back the explode list, and the fall list, as a
    /// slow or busy machine would. Zero in the game.
    /// </summary>
    internal TimeSpan ExplodeDelay { get; set; }
    internal TimeSpan FallDelay { get; set; }

    /// <summary>The latest worker, while its handle is kept: tests join it, or put a worker of their own in its place.</summary>
    internal Worker? RunningWorker
    {
        get => _thread;
        set => _thread = value;
    }

    /// <summary>Snapshots <paramref name="leftCubes"/> and starts the worker; returns at once. Main thread only.</summary>
    public void GetCubes(Vec3 centerPos, Vec3 collideBoxRange, List<SceneNode>? leftCubes,
        Action<List<TsfmPosition>>? OnExplodeTPCubes, Action<List<TsfmPosition>>? OnFallTPCubes)
    {
        // An older strike still being worked out must never report after this one.
        StopThread();
        var snapshot = GetTsfmPositions(leftCubes);
        var (explodeDelay, fallDelay) = (ExplodeDelay, FallDelay);
        _snapshotReader = _thread = Worker.Start(nameof(CalculationThread), context =>
        {
            var start = Stopwatch.GetTimestamp();
            var explode = ExplodeCubes(centerPos, collideBoxRange, snapshot, context);
            if (context.StopRequested)
                return;
            var upFall = ThreadGetHighFallCubes(centerPos, collideBoxRange, explode);
            HoldBack(context, start, explodeDelay);
            if (!context.TryDeliver(() => OnExplodeTPCubes?.Invoke(explode)))
                return;
            var fall = ThreadGetFallCubes(snapshot, explode, upFall, context);
            HoldBack(context, start, fallDelay);
            if (!context.TryDeliver(() => OnFallTPCubes?.Invoke(fall)))
                return;
            context.TryDeliver(() => Log.Info("Thread End"));
        });
    }

    /// <summary>Waits until <paramref name="delay"/> has passed since the job's start, or the worker is stopped.</summary>
    private static void HoldBack(WorkerContext context, long start, TimeSpan delay)
    {
        while (!context.StopRequested && Stopwatch.GetElapsedTime(start) < delay)
            Thread.Sleep(5);
    }

    /// <summary>Once this has returned, the worker starts no further step and makes no further callback.</summary>
    public void StopThread()
    {
        _thread?.Stop();
        _thread = null;
    }

    /// <summary>The records inside the strike box, open upwards and towards the camera (negative z), in list order.</summary>
    public List<TsfmPosition> ThreadGetExplodeCubes(Vec3 centerPos, Vec3 collideBoxRange, List<TsfmPosition> modelCubes) =>
        ExplodeCubes(centerPos, collideBoxRange, modelCubes, null);

    internal static List<TsfmPosition> ExplodeCubes(Vec3 centerPos, Vec3 collideBoxRange, List<TsfmPosition> modelCubes, WorkerContext? context)
    {
        var (min, max) = StrikeBox(centerPos, collideBoxRange);
        Say(context, "minPos:" + Format(min) + "maxPos:" + Format(max));
        var explode = new List<TsfmPosition>();
        foreach (var cube in modelCubes)
            if (InExplodeRegion(cube.Position, min, max))
                explode.Add(cube);
        return explode;
    }

    /// <summary>Takes the records above the box's top out of <paramref name="explodeCubes"/> and returns them, in list order.</summary>
    public List<TsfmPosition> ThreadGetHighFallCubes(Vec3 centerPos, Vec3 collideBoxRange, List<TsfmPosition> explodeCubes)
    {
        var top = StrikeBox(centerPos, collideBoxRange).Max.Y;
        var high = new List<TsfmPosition>();
        foreach (var cube in explodeCubes)
            if (cube.Position.Y > top)
                high.Add(cube);
        if (high.Count > 0)
            explodeCubes.RemoveAll(cube => cube.Position.Y > top);
        return high;
    }

    /// <summary>
    /// The fall set: what the storey analysis finds unsupported, then what lies above an empty layer,
    /// then the high-fall records. <paramref name="cubes"/> loses the explode and high-fall records and
    /// those of the storey analysis, and is left sorted by height.
    /// </summary>
    public List<TsfmPosition> ThreadGetFallCubes(List<TsfmPosition> cubes, List<TsfmPosition> explodeCubes,
        List<TsfmPosition> upFallCubes) => ThreadGetFallCubes(cubes, explodeCubes, upFallCubes, null);

    private static List<TsfmPosition> ThreadGetFallCubes(List<TsfmPosition> cubes, List<TsfmPosition> explodeCubes,
        List<TsfmPosition> upFallCubes, WorkerContext? context)
    {
        RemoveRecords(cubes, [.. explodeCubes, .. upFallCubes]);
        if (context?.StopRequested == true)
            return [];
        var unstickys = FindUnstickys2(cubes, context, removeReported: true);
        if (context?.StopRequested == true)
            return unstickys;
        var floating = ScanY(cubes, context);
        if (context?.StopRequested == true)
            return unstickys;
        Say(context, Invariant($"fall2 count:{floating.Count}"));
        unstickys.AddRange(floating);
        unstickys.AddRange(upFallCubes);
        return unstickys;
    }

    // Removes the records (by identity), keeping the order of the rest. Snapshot records carry distinct
    // indexes, so a table by index finds them without hashing every record of the model; records that
    // share an index, or have a negative one, go to a set.
    private static void RemoveRecords(List<TsfmPosition> cubes, List<TsfmPosition> gone)
    {
        if (gone.Count == 0)
            return;
        var byIndex = new TsfmPosition?[Math.Max(0, gone.Max(r => r.TsfmIndex)) + 1];
        HashSet<TsfmPosition>? others = null;
        foreach (var record in gone)
        {
            if (record.TsfmIndex >= 0 && byIndex[record.TsfmIndex] is null)
                byIndex[record.TsfmIndex] = record;
            else
                (others ??= new HashSet<TsfmPosition>(ReferenceEqualityComparer.Instance)).Add(record);
        }
        cubes.RemoveAll(c => ((uint)c.TsfmIndex < (uint)byIndex.Length && byIndex[c.TsfmIndex] == c)
            || others?.Contains(c) == true);
    }

    /// <summary>
    /// One record per brick: its index in <paramref name="tsfms"/> and its world position. The list and
    /// its records are those of the last snapshot, refilled: they hold until the next one. Main thread only.
    /// </summary>
    public List<TsfmPosition> GetTsfmPositions(List<SceneNode>? tsfms)
    {
        if (!PellixTools.Instance.IsListNullOrEmpty(tsfms))
            return [];
        TakeSnapshotLists();
        var snapshot = _snapshot;
        snapshot.Clear();
        for (var i = 0; i < tsfms!.Count; i++)
        {
            if (i == _records.Count)
                _records.Add(new TsfmPosition());
            var record = _records[i];
            record.TsfmIndex = i;
            record.Position = tsfms[i].Position;
            snapshot.Add(record);
        }
        return snapshot;
    }

    /// <summary>
    /// Makes the snapshots of up to <paramref name="count"/> bricks allocate nothing, for a level that is loading:
    /// its first strike's frame then only refills records. Main thread only.
    /// </summary>
    public void ReserveSnapshot(int count)
    {
        TakeSnapshotLists();
        _snapshot.EnsureCapacity(count);
        _records.EnsureCapacity(count);
        while (_records.Count < count)
            _records.Add(new TsfmPosition());
    }

    /// <summary>The snapshot's list and records, unless a worker still reads them: then new ones.</summary>
    private void TakeSnapshotLists()
    {
        if (_snapshotReader is { IsRunning: true })
        {
            _snapshot = [];
            _records = [];
        }
        _snapshotReader = null;
    }

    /// <summary>The bricks the records were taken from; <paramref name="tsfms"/> must be the list the snapshot came from, unchanged.</summary>
    public List<SceneNode> GetTransforms(List<TsfmPosition>? tsfmPositions, List<SceneNode> tsfms)
    {
        if (!PellixTools.Instance.IsListNullOrEmpty(tsfmPositions))
            return [];
        var bricks = new List<SceneNode>(tsfmPositions!.Count);
        foreach (var record in tsfmPositions)
            bricks.Add(tsfms[record.TsfmIndex]);
        return bricks;
    }

    public DroppedCubes GetDroppedCubes(DroppedTsfmPositions droppedTsfmPositions, List<SceneNode> leftCubes) => new()
    {
        ExplodeCubes = GetTransforms(droppedTsfmPositions.ExplodeCubes, leftCubes),
        FallCubes = GetTransforms(droppedTsfmPositions.FallCubes, leftCubes),
    };

    /// <summary>A log line of a job; once its worker is stopped, the job says nothing more.</summary>
    internal static void Say(WorkerContext? context, string text)
    {
        if (context is null)
            Log.Info(text);
        else
            context.TryDeliver(() => Log.Info(text));
    }

    internal static (Vec3 Min, Vec3 Max) StrikeBox(Vec3 centerPos, Vec3 collideBoxRange)
    {
        var half = collideBoxRange / 2f;
        return (centerPos - half, centerPos + half);
    }

    internal static bool InExplodeRegion(Vec3 p, Vec3 min, Vec3 max) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Z <= max.Z;

    internal static string Format(Vec3 v) => Invariant($"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
