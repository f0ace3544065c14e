/*
 * Checks Calculation, which works on scene nodes, through its background strike, its direct calls
 * and the TestAlgrithm component. Expected values are either traced by hand or taken from
 * CalculationThread on a Snapshot of the same model, where TsfmIndex leads back to the node. The
 * tests go through one shared Calculation, whose worker and last result outlive a single call, so
 * a test that starts a strike joins the worker before it checks the outcome and before its host is
 * disposed.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Destruction;

public sealed class SceneCalculationTests
{
    /// <summary>
    /// With the box below, a strike spans X from -4 to 4 and Y from 2 to 18.
    /// </summary>
    private static readonly Vec3 Center = new(0, 10, 10);
    private static readonly Vec3 Box = new(8, 16, 10);
    // Read on every use: a strike must reach the worker that an earlier one started.
    private static Calculation Calc => Calculation.Instance;

    [Fact]
    public void Bricks_above_the_box_explode_with_the_rest_and_the_log_comes_in_the_jobs_order()
    {
        using var host = new HeadlessHost();
        // Bricks 0 and 1, at heights 19 and 10, are in the strike's reach. Brick 2 is on the
        // ground, 3 and 4 float beside the box at heights 3 and 7.5, and 5 lies under it at height
        // 1.
        var bricks = Bricks.Nodes(host, 0, 19, 10, 0, 10, 10, 10, 0, 0, 10, 3, 0, 12, 7.5f, 0, 0, 1, 10);
        DroppedCubes? delivered = null;
        var endedBeforeCallback = false;
        using var capture = Log.StartCapture();

        Calc.GetCubes(Center, Box, bricks, d =>
        {
            // Read inside the callback, because afterwards the log could no longer show which of
            // the two came first.
            endedBeforeCallback = capture.Texts[^1] == "Thread End";
            delivered = d;
        });
        // No frame is run: the callback must have come by the time the worker ends.
        Bricks.Join(Calc.RunningWorker);

        Assert.Same(Calc.DrppedCubes, delivered);
        Assert.Equal([bricks[0], bricks[1]], delivered!.ExplodeCubes);
        // The storey analysis finds brick 5 at height 1, then brick 3 at height 3. Brick 4 is on
        // no whole height; it rounds to level 8, cut off from level 0, and so comes last, from the
        // height scan. That is the one counted in the "fall2" text below.
        Assert.Equal([bricks[5], bricks[3], bricks[4]], delivered.FallCubes);
        Assert.True(endedBeforeCallback);
        var log = capture.Texts;
        Assert.Equal("minPos:(-4.0, 2.0, 5.0)maxPos:(4.0, 18.0, 15.0)", log[0]);
        Assert.StartsWith("endTime:", log[1]);
        Assert.Equal(["y->start:0  end:0", "y->start:8  end:8", "fall2 count:1", "Thread End"], log.Skip(2));
    }

    [Fact]
    public void It_gives_the_same_sets_as_the_snapshot_calculation_without_the_high_fall_split()
    {
        using var host = new HeadlessHost();
        for (var seed = 0; seed < 20; seed++)
        {
            var rng = new Random(seed);
            var model = RandomModels.Make((RandomModels.Shape)(seed % 5), rng, 6);
            var bricks = Bricks.Nodes(host, [.. model.SelectMany(p => new[] { p.X, p.Y, p.Z })]);
            var center = model[rng.Next(model.Count)];
            var box = new Vec3(rng.Next(1, 6), rng.Next(1, 6), rng.Next(1, 6));

            var dropped = Calc.ThreadGetCubes(center, box, bricks);

            var records = RandomModels.Snapshot(model);
            var explode = CalculationThread.Instance.ThreadGetExplodeCubes(center, box, records);
            // The empty list stands for no high-fall bricks. Those above the box therefore stay
            // among the exploding ones, which is how the scene calculation reports them.
            var fall = CalculationThread.Instance.ThreadGetFallCubes(records, explode, []);
            Assert.Equal(explode.Select(r => bricks[r.TsfmIndex]), dropped.ExplodeCubes!);
            Assert.Equal(fall.Select(r => bricks[r.TsfmIndex]), dropped.FallCubes!);
        }
    }

    [Fact]
    public void A_second_strike_stops_the_first_whose_callback_never_comes()
    {
        using var host = new HeadlessHost();
        // The block is 41 bricks along each side, and the strike at (20, 20, 0) hits the middle of
        // one face. Its size gives the second strike time to arrive while the first is at work.
        var big = Bricks.Nodes(host, [.. RandomModels.Block(60_000, 5).SelectMany(p => new[] { p.X, p.Y, p.Z })]);
        var small = Bricks.Nodes(host, 0, 0, 0, 0, 2, 0);
        using var capture = Log.StartCapture();

        Calc.GetCubes(new Vec3(20, 20, 0), Box, big, _ => Log.Info("first"));
        // Taken before the next strike, after which RunningWorker refers to the new worker.
        var first = Calc.RunningWorker;
        Calc.GetCubes(Center, Box, small, _ => Log.Info("second"));
        Log.Info("second started");
        Bricks.Join(first);
        Bricks.Join(Calc.RunningWorker);

        // The first job may finish before the second strike begins, and its callback is then
        // allowed. Only texts after the marker count.
        Assert.DoesNotContain("first", capture.Texts.SkipWhile(t => t != "second started"));
        Assert.Contains("second", capture.Texts);
    }

    [Fact]
    public void A_stopped_calculation_neither_calls_back_nor_replaces_the_last_result()
    {
        using var host = new HeadlessHost();
        var small = Bricks.Nodes(host, 0, 0, 0, 0, 2, 0);
        var big = Bricks.Nodes(host, [.. RandomModels.Block(60_000, 5).SelectMany(p => new[] { p.X, p.Y, p.Z })]);
        DroppedCubes? last = null;
        // A finished strike comes first, so that there is an earlier result the stopped one could
        // wrongly replace.
        Calc.GetCubes(Center, Box, small, d => last = d);
        Bricks.Join(Calc.RunningWorker);
        Assert.NotNull(last);

        var called = false;
        Calc.GetCubes(new Vec3(20, 20, 0), Box, big, _ => called = true);
        var stopped = Calc.RunningWorker;
        // The big strike must still be unfinished here. With a much smaller block it could call
        // back before the stop, and the test would fail.
        Calc.StopThread();
        Bricks.Join(stopped);

        Assert.False(called);
        Assert.Same(last, Calc.DrppedCubes);
    }

    [Fact]
    public void After_StopThread_returns_the_job_logs_nothing_more()
    {
        using var host = new HeadlessHost();
        var big = Bricks.Nodes(host, [.. RandomModels.Block(60_000, 5).SelectMany(p => new[] { p.X, p.Y, p.Z })]);
        using var capture = Log.StartCapture();

        Calc.GetCubes(new Vec3(20, 20, 0), Box, big, _ => Log.Info("called back"));
        var stopped = Calc.RunningWorker;
        Calc.StopThread();
        Log.Info("stopped");
        // Joining before the check gives a late text from the worker the chance to show up. What
        // was logged before the marker is ignored.
        Bricks.Join(stopped);

        Assert.Equal(["stopped"], capture.Texts.SkipWhile(t => t != "stopped"));
    }

    [Fact]
    public void A_destroyed_brick_is_gone_from_the_calculation()
    {
        using var host = new HeadlessHost();
        var bricks = Bricks.Nodes(host, 0, 10, 10, 10, 0, 0, 10, 1, 0, 10, 3, 0);
        // Brick 0 is the only one in the box and brick 1 the ground under brick 2. If either still
        // counted, something would explode or brick 2 would be held.
        bricks[0].DestroyImmediate();
        bricks[1].DestroyImmediate();

        var dropped = Calc.ThreadGetCubes(Center, Box, bricks);

        Assert.Empty(dropped.ExplodeCubes!);
        Assert.Equal([bricks[2], bricks[3]], dropped.FallCubes);
    }

    [Fact]
    public void The_scene_forms_sort_their_list_by_the_brick_comparers_keeping_ties_in_list_order()
    {
        using var host = new HeadlessHost();
        var rng = new Random(11);
        var model = RandomModels.Make(RandomModels.Shape.PorousBlock, rng, 9);
        var bricks = Bricks.Nodes(host, [.. model.SelectMany(p => new[] { p.X, p.Y, p.Z })]);

        var byY = bricks.OrderBy(b => b, new Comparers.TsfmYComparer()).ToList();
        // Each call below gets its own copy, because the order of bricks must keep matching
        // TsfmIndex.
        var sorted = bricks.ToList();
        var unstickys = Calc.FindUnstickys2(sorted);
        Assert.Equal(byY, sorted);
        var records = RandomModels.Snapshot(model);
        Assert.Equal(CalculationThread.FindUnstickys2(records).Select(r => bricks[r.TsfmIndex]), unstickys);

        var byX = bricks.OrderBy(b => b, new Comparers.TsfmXComparer()).ToList();
        var slicedX = bricks.ToList();
        Assert.Equal(CalculationThread.CalcSlices(0, RandomModels.Snapshot(model))!.Select(r => (r.StartIndex, r.EndIndex)),
            Calc.CalcSlices(0, slicedX)!.Select(r => (r.StartIndex, r.EndIndex)));
        Assert.Equal(byX, slicedX);

        var scanned = bricks.ToList();
        Assert.Equal(CalculationThread.ScanY(RandomModels.Snapshot(model)).Select(r => bricks[r.TsfmIndex]), Calc.ScanY(scanned));
        // Unlike the two forms above, ScanY must leave its list in the order it came.
        Assert.Equal(bricks, scanned);
    }

    [Fact]
    public void The_scene_forms_log_the_end_time()
    {
        using var host = new HeadlessHost();
        // Thirty frames bring the game time to 0.5, the value expected in the first log text.
        host.RunFrames(30);
        var bricks = Bricks.Nodes(host, 0, 0, 0, 0, 2, 0, 0, 3, 0);
        using var capture = Log.StartCapture();

        // Nothing is at height 1, so support ends there and the bricks at 2 and 3 both fall.
        Assert.Equal([bricks[1], bricks[2]], Calc.FindUnstickys2(bricks));
        List<SceneNode>? stepped = null;
        host.Scene.Tasks.Start(Calc.FindUnstickys(bricks, r => stepped = r));
        host.RunFrame();

        Assert.Equal([bricks[1], bricks[2]], stepped);
        Assert.Equal("endTime:0.5", capture.Texts[0]);
        Assert.Equal("endTime:" + host.Scene.Time.GameTime.ToString(System.Globalization.CultureInfo.InvariantCulture), capture.Texts[1]);
        Assert.Equal(2, capture.Texts.Count);
    }

    [Theory]
    [InlineData(new[] { 0f, 1f, 2f }, new bool[] { false, false, false })]
    [InlineData(new[] { 0f, 2f }, new bool[] { false, true })]
    public void TestAlgrithm_paints_only_the_unsupported_bricks_white(float[] heights, bool[] white)
    {
        using var host = new HeadlessHost();
        var blue = new Material("gradient") { Color = new Rgba(0, 0, 1) };
        // The nodes are created from the highest down; the second Reverse puts the list back in
        // the order of heights, so that it lines up with the expected flags.
        var parent = host.Scene.CreateNode("model");
        // Children out of height order: the analysis sorts them.
        var bricks = heights.Reverse().Select(h =>
        {
            var brick = parent.CreateChild($"brick{h}");
            brick.LocalPosition = new Vec3(0, h, 0);
            brick.AddComponent<MeshRenderer>().Material = blue;
            return brick;
        }).Reverse().ToList();
        var test = host.Scene.CreateNode("test").AddComponent<TestAlgrithm>();
        test.ModelParent = parent;
        using var capture = Log.StartCapture();

        // The component does its analysis within this first frame.
        host.RunFrame();

        Assert.Equal(white, bricks.Select(b => b.GetComponent<MeshRenderer>()!.Material!.Color == Rgba.White));
        // The bricks were all given this one material, so painting a brick must not change the
        // shared object.
        Assert.Equal(new Rgba(0, 0, 1), blue.Color);
        Assert.Equal(["startTime:", "endTime:"], capture.Texts.Select(t => t[..(t.IndexOf(':') + 1)]));
    }
}
