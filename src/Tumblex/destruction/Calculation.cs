using System.Collections;
using System.Globalization;

namespace Pellix.Tumblex;

/// <summary>
/// The strike calculation on scene nodes, both sets at once and without the high-fall split. The
/// bricks' positions are read on the calling thread, so the worker never touches the scene; a
/// destroyed brick is left out, as it is gone from the model (its position no longer means anything).
/// </summary>
public sealed class Calculation
{
    private static Calculation? _instance;

    /// <summary>The result of the latest calculation, written by its worker.</summary>
    public DroppedCubes? DrppedCubes;

    private Worker? _thread;

    private Calculation()
    {
    }

    public static Calculation Instance => _instance ??= new Calculation();

    /// <summary>The latest worker, while its handle is kept (tests join it).</summary>
    internal Worker? RunningWorker => _thread;

    /// <summary>Stops a worker still running, snapshots the bricks and starts a new worker; returns at once. Main thread.</summary>
    public void GetCubes(Vec3 centerPos, Vec3 collideBoxRange, List<SceneNode> modelCubes, Action<DroppedCubes>? OnDroppedCubes)
    {
        StopThread();
        var bricks = new Snapshot(modelCubes);
        _thread = Worker.Start(nameof(Calculation), context =>
        {
            var dropped = Calculate(centerPos, collideBoxRange, bricks, context);
            if (context.StopRequested)
                return;
            DrppedCubes = dropped;
            if (context.TryDeliver(() => Log.Info("Thread End")))
                context.TryDeliver(() => OnDroppedCubes?.Invoke(dropped));
        });
    }

    public void StopThread()
    {
        _thread?.Stop();
        _thread = null;
    }

    /// <summary>Both sets for a strike at <paramref name="centerPos"/>, on the calling thread.</summary>
    public DroppedCubes ThreadGetCubes(Vec3 centerPos, Vec3 collideBoxRange, List<SceneNode> modelCubes) =>
        Calculate(centerPos, collideBoxRange, new Snapshot(modelCubes), null);

    private static DroppedCubes Calculate(Vec3 centerPos, Vec3 collideBoxRange, Snapshot bricks, WorkerContext? context)
    {
        var explode = CalculationThread.ExplodeCubes(centerPos, collideBoxRange, bricks.Records, context);
        var (min, max) = CalculationThread.StrikeBox(centerPos, collideBoxRange);
        var rest = bricks.Records.FindAll(r => !CalculationThread.InExplodeRegion(r.Position, min, max));
        var fall = CalculationThread.FindUnstickys2(rest, context, removeReported: true);
        CalculationThread.Say(context, EndTime());
        if (context?.StopRequested != true)
        {
            var floating = CalculationThread.ScanY(rest, context);
            CalculationThread.Say(context, CalculationThread.Invariant($"fall2 count:{floating.Count}"));
            fall.AddRange(floating);
        }
        return new DroppedCubes { ExplodeCubes = bricks.Nodes(explode), FallCubes = bricks.Nodes(fall) };
    }

    /// <summary>The unsupported bricks of the storey analysis. Sorts <paramref name="modelCubes"/> by height. Main thread.</summary>
    internal List<SceneNode> FindUnstickys2(List<SceneNode>? modelCubes)
    {
        var bricks = new Snapshot(modelCubes ?? []);
        var unstickys = CalculationThread.FindUnstickys2(bricks.Records);
        if (modelCubes is not null)
            bricks.Reorder(modelCubes);
        LogEndTime();
        return bricks.Nodes(unstickys);
    }

    /// <summary>The frame-stepped storey analysis; sorts <paramref name="modelCubes"/> (at least one brick) by height at once.</summary>
    internal IEnumerator FindUnstickys(List<SceneNode> modelCubes, Action<List<SceneNode>>? OnResult)
    {
        var bricks = new Snapshot(modelCubes);
        var routine = CalculationThread.FindUnstickys(bricks.Records, unstickys =>
        {
            LogEndTime();
            OnResult?.Invoke(bricks.Nodes(unstickys));
        });
        bricks.Reorder(modelCubes);
        return routine;
    }

    /// <summary>The bricks above an empty layer. Leaves <paramref name="cubes"/> as it is.</summary>
    internal List<SceneNode> ScanY(List<SceneNode> cubes)
    {
        var bricks = new Snapshot(cubes);
        return bricks.Nodes(CalculationThread.ScanY(bricks.Records));
    }

    /// <summary>The runs of occupied levels along an axis; sorts <paramref name="cubes"/> along it.</summary>
    internal List<IndexRecorder>? CalcSlices(int xyz, List<SceneNode> cubes)
    {
        var bricks = new Snapshot(cubes);
        var runs = CalculationThread.CalcSlices(xyz, bricks.Records);
        bricks.Reorder(cubes);
        return runs;
    }

    private static void LogEndTime() => Log.Info(EndTime());

    private static string EndTime() => "endTime:" + (Scene.Current?.Time.GameTime ?? 0f).ToString(CultureInfo.InvariantCulture);

    /// <summary>The live bricks' positions, taken at once, as records indexing a copy of the list.</summary>
    private sealed class Snapshot
    {
        private readonly List<SceneNode> _nodes;

        public Snapshot(List<SceneNode> bricks)
        {
            _nodes = [.. bricks];
            for (var i = 0; i < _nodes.Count; i++)
                if (_nodes[i].IsAlive())
                    Records.Add(new TsfmPosition { TsfmIndex = i, Position = _nodes[i].Position });
        }

        public List<TsfmPosition> Records { get; } = [];

        public List<SceneNode> Nodes(List<TsfmPosition> records) => CalculationThread.Instance.GetTransforms(records, _nodes);

        /// <summary>Puts <paramref name="bricks"/> in the order the records were sorted into; destroyed bricks go last.</summary>
        public void Reorder(List<SceneNode> bricks)
        {
            bricks.Clear();
            foreach (var record in Records)
                bricks.Add(_nodes[record.TsfmIndex]);
            foreach (var node in _nodes)
                if (!node.IsAlive())
                    bricks.Add(node);
        }
    }
}
