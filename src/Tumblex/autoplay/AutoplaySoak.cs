using System.Globalization;

namespace Pellix.Tumblex;

/// <summary>What a long bot run left behind: the heap and the scene between levels, and any worker still running.</summary>
/// <param name="HeapAfterFirstBigLevel">Bytes of managed heap after a full collection, as the level after the first big level is set up.</param>
/// <param name="HeapAfterFirstRound">The same after every level was played once: what the largest level left in the
/// engine's pools and caches, which later rounds reuse.</param>
/// <param name="HeapAtEnd">The same, as the level after the last one played is set up.</param>
public sealed record SoakReport(int Levels, int Won, int Strikes, int Frames, long HeapAfterFirstBigLevel, long HeapAfterFirstRound,
    long HeapAtEnd, int NodesAfterFirstBigLevel, int NodesAtEnd, int WorkersLeft, IReadOnlyList<string> Errors)
{
    public double HeapRatio => (double)HeapAtEnd / HeapAfterFirstBigLevel;

    /// <summary>Growth from one round to the next: a leak shows here, pools sized by the largest level do not.</summary>
    public double RoundHeapRatio => (double)HeapAtEnd / HeapAfterFirstRound;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"soak: {Levels} levels ({Won} won), {Strikes} strikes, {Frames} frames; heap after the first big level {HeapAfterFirstBigLevel / 1048576.0:F1} MB, "
        + $"after the first round {HeapAfterFirstRound / 1048576.0:F1} MB, at the end {HeapAtEnd / 1048576.0:F1} MB "
        + $"(end / first big level {HeapRatio:F3}, end / first round {RoundHeapRatio:F3}); live nodes {NodesAfterFirstBigLevel} -> {NodesAtEnd}; "
        + $"workers left {WorkersLeft}; error lines {Errors.Count}");
}

/// <summary>The best bot plays every level of a game <paramref name="rounds"/> times through, headless, and the run is measured.</summary>
public static class AutoplaySoak
{
    /// <param name="onLevelSetUp">Given, it is called as each level is set up with the build count, the level's name and
    /// a measure taken then (a full collection each time, so the run is slower).</param>
    public static SoakReport Run(Settings settings, Resources? resources, int rounds, Action<int, string, long, int>? onLevelSetUp = null)
    {
        // The run's error lines, gathered level by level: a capture of every line would itself fill the heap.
        var errors = new List<string>();
        var log = Log.StartCapture();
        void Gather()
        {
            errors.AddRange(log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text));
            log.Dispose();
            log = Log.StartCapture();
        }
        using var host = new HeadlessHost(settings, resources);
        GameScene.Build(host.Scene);
        StrikeWorkerWait.Add(host.Scene);
        var bot = AutoPlayer.Add(host.Scene, AutoplaySkill.Best, 1, host.PressNext);
        var levels = 0;
        var won = 0;
        var strikes = 0;
        bot.OnLevelEnd = level =>
        {
            Gather();
            levels++;
            won += level.Won ? 1 : 0;
        };
        host.RunFrame();
        BallView.Instance!.OnCollideBrick += _ => strikes++;

        // Measured as a level is set up: the last level's bricks are gone and the new one's not yet built.
        var builds = 0;
        int? total = null;
        long heapFirst = 0, heapRound = 0, heapEnd = 0;
        int nodesFirst = 0, nodesEnd = 0;
        var done = false;
        var loader = ModelLoader.Instance!;
        var sized = loader.OnModelSizeCenter!;
        loader.OnModelSizeCenter = (size, center, perfect) =>
        {
            total ??= loader.ShapeNames!.Length * rounds;
            if (onLevelSetUp is not null)
            {
                var (heap, nodes) = Measure(host.Scene);
                onLevelSetUp(builds, loader.ShapeNames![loader.ModelIndex], heap, nodes);
            }
            if (builds == 3)
                (heapFirst, nodesFirst) = Measure(host.Scene);
            if (builds == loader.ShapeNames!.Length)
                heapRound = Measure(host.Scene).Heap;
            if (builds == total)
            {
                (heapEnd, nodesEnd) = Measure(host.Scene);
                done = true;
            }
            builds++;
            sized(size, center, perfect);
        };
        var limit = AutoplayRun.LevelFrameLimit;
        while (!done && host.Scene.Time.FrameCount < limit * Math.Max(1, total ?? 1))
            host.RunFrame();
        var workersLeft = Worker.RunningCount;
        for (var wait = 0; wait < 100 && workersLeft > 0; wait++)
        {
            Thread.Sleep(10);
            workersLeft = Worker.RunningCount;
        }
        Gather();
        log.Dispose();
        return new SoakReport(levels, won, strikes, host.Scene.Time.FrameCount, heapFirst, heapRound, heapEnd, nodesFirst, nodesEnd,
            workersLeft, errors);
    }

    private static (long Heap, int Nodes) Measure(Scene scene)
    {
        // A cleared giant and its spare chunks go over the next frames: what they leave is measured, not what is left of them.
        ModelLoader.Instance!.FinishClearing();
        BlastChunks.Instance?.Retire(int.MaxValue);
        scene.ForgetDestroyed();
        // The cleared level's standing bricks leave the physics over the next steps; they are not held.
        scene.Physics.RemoveLeavingNow();
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        var nodes = 0;
        foreach (var root in scene.Roots)
            nodes += Count(root);
        return (heap, nodes);
    }

    private static int Count(SceneNode node)
    {
        var n = 1;
        foreach (var child in node.Children)
            n += Count(child);
        return n;
    }
}
