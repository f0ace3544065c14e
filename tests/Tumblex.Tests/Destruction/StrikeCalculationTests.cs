/*
 * Drives strikes through the shared CalculationThread.Instance, from brick nodes to the callbacks
 * that receive the struck and the falling records. GetCubes starts a worker that hands over the
 * explode set first and the fall set second; GetTransforms then turns records back into nodes by
 * their index. Some tests call the worker's steps directly on the test thread, where order and
 * results can be checked without waiting. Tests that start a job join RunningWorker before they
 * read its final results, and open the log capture before the strike when they check the job's own
 * lines.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Destruction;

public sealed class StrikeCalculationTests
{
    /// <summary>
    /// With Box, this gives x from -4 to 4, y from 2 to 18 and z from 5 to 15, since each size is
    /// halved around the centre. The theory rows and the brick positions below are chosen against
    /// these bounds.
    /// </summary>
    private static readonly Vec3 Center = new(0, 10, 10);
    private static readonly Vec3 Box = new(8, 16, 10);
    // Read on every use, as the game does: a strike must reach the worker that an earlier one started.
    private static CalculationThread Calc => CalculationThread.Instance;

    /// <summary>
    /// The bounds themselves count as inside. Height has no upper limit and z no lower one, so y =
    /// 1000 and z = -100 are both in. The last row shows that x still applies above the top: x = 5
    /// is out although y = 19 would pass.
    /// </summary>
    [Theory]
    [InlineData(-4f, 10f, 10f, true)]
    [InlineData(4f, 10f, 10f, true)]
    [InlineData(4.5f, 10f, 10f, false)]
    [InlineData(-4.5f, 10f, 10f, false)]
    [InlineData(0f, 2f, 10f, true)]
    [InlineData(0f, 1f, 10f, false)]
    [InlineData(0f, 10f, 15f, true)]
    [InlineData(0f, 10f, 16f, false)]
    [InlineData(0f, 10f, -100f, true)]
    [InlineData(0f, 18f, 10f, true)]
    [InlineData(0f, 1000f, 10f, true)]
    [InlineData(5f, 19f, 10f, false)]
    public void The_box_is_inclusive_and_open_upwards_and_towards_the_camera(float x, float y, float z, bool inRegion)
    {
        var records = Bricks.Records(x, y, z);
        using var capture = Log.StartCapture();
        var explode = Calc.ThreadGetExplodeCubes(Center, Box, records);
        Assert.Equal(inRegion, explode.Count == 1);
        // The logged bounds are the full box, including the top of 18 and the near z of 5 that the
        // selection does not enforce.
        Assert.Equal(["minPos:(-4.0, 2.0, 5.0)maxPos:(4.0, 18.0, 15.0)"], capture.Texts);
    }

    [Fact]
    public void Records_above_the_box_top_leave_the_explode_set_for_the_end_of_the_fall_set()
    {
        using var host = new HeadlessHost();
        var bricks = Bricks.Nodes(host,
            0, 19, 10,      // above the box: high fall
            0, 10, 10,      // explodes
            10, 0, 0,       // ground, stays
            10, 3, 0,       // unsupported in its storey
            12, 7.5f, 0,    // between whole heights: only the gap scan sees it
            0, 18, 10);     // the box's top: explodes
        var events = new List<string>();
        List<TsfmPosition>? explode = null, fall = null;
        using var capture = Log.StartCapture();

        // Both callbacks run on the worker, so the lists and the event order may be read only
        // after the join.
        Calc.GetCubes(Center, Box, bricks, e => { events.Add("explode"); explode = e; }, f => { events.Add("fall"); fall = f; });
        Bricks.Join(Calc.RunningWorker);

        Assert.Equal(["explode", "fall"], events);
        Assert.Equal([bricks[1], bricks[5]], Calc.GetTransforms(explode, bricks));
        // The fall set is put together in three parts: records unsupported in their storey, then
        // those found by the gap scan, then the high-fall ones. That is why bricks[0], first in
        // the input, comes last here.
        Assert.Equal([bricks[3], bricks[4], bricks[0]], Calc.GetTransforms(fall, bricks));
        // The gap scan sees only what the storey analysis left: the ground brick at level 0 and
        // the one at 7.5, which rounds to level 8. The brick at height 3 is already gone, so it
        // forms no run.
        Assert.Equal(
            ["minPos:(-4.0, 2.0, 5.0)maxPos:(4.0, 18.0, 15.0)", "y->start:0  end:0", "y->start:8  end:8", "fall2 count:1", "Thread End"],
            capture.Texts);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 })]
    // Indexes that repeat, are negative or lie past the list: records are still told apart by identity.
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { 5, 1, 2, 3, 1, 4 })]
    [InlineData(new[] { -1, -1, -1, -1, -1, -1 })]
    [InlineData(new[] { 0, -3, 1, 2, 7, 3 })]
    public void Struck_records_leave_the_fall_analysis_by_identity_whatever_their_indexes(int[] indexes)
    {
        // Two columns of three; the middle of one explodes, the middle of the other is a high-fall record.
        var cubes = Bricks.Records(0, 0, 0, 0, 1, 0, 0, 2, 0, 3, 0, 0, 3, 1, 0, 3, 2, 0);
        // Overwrites the indexes after the records are built, so that a lookup by TsfmIndex would
        // pick wrong records or run off the list.
        for (var i = 0; i < cubes.Count; i++)
            cubes[i].TsfmIndex = indexes[i];
        // Keeps references to the records before the call, because it takes the struck and falling
        // ones out of cubes and shifts the rest.
        var (ground0, top0, ground1, high, top1) = (cubes[0], cubes[2], cubes[3], cubes[4], cubes[5]);

        var fall = Calc.ThreadGetFallCubes(cubes, [cubes[1]], [high]);

        // Both tops lose the brick beneath them and are reported by the analysis; the high-fall
        // record is only appended. What remains in cubes is what still stands.
        Assert.Equal([top0, top1, high], fall);
        Assert.Equal([ground0, ground1], cubes);
    }

    [Fact]
    public void An_empty_model_gives_both_callbacks_empty_lists_and_still_ends()
    {
        var events = new List<(string, int)>();
        using var capture = Log.StartCapture();

        // No bricks is a valid strike: both callbacks still come, in the usual order, with empty
        // lists rather than null.
        Calc.GetCubes(Center, Box, [], e => events.Add(("explode", e.Count)), f => events.Add(("fall", f.Count)));
        Bricks.Join(Calc.RunningWorker);

        Assert.Equal([("explode", 0), ("fall", 0)], events);
        Assert.DoesNotContain(capture.Texts, t => t.StartsWith("y->start:"));
        // Skips the box bounds, the first line logged. No run lines follow, since there are no
        // levels to scan.
        Assert.Equal(["fall2 count:0", "Thread End"], capture.Texts.Skip(1));
    }

    [Fact]
    public void Absent_callbacks_are_skipped_and_the_job_runs_to_its_end()
    {
        using var host = new HeadlessHost();
        using var capture = Log.StartCapture();
        Calc.GetCubes(Center, Box, Bricks.Nodes(host, 0, 0, 0, 0, 5, 0), null, null);
        Bricks.Join(Calc.RunningWorker);
        // The closing log line is the evidence here, as there is no callback to report that the
        // job got through both sets.
        Assert.Equal("Thread End", capture.Texts[^1]);
    }

    [Fact]
    public void Snapshots_index_the_brick_list_and_map_back_by_index()
    {
        using var host = new HeadlessHost();
        var abc = Bricks.Nodes(host, 1, 2, 3, 4, 5, 6, 7, 8, 9);
        // Moves the common parent, so the expected heights are 2 + 100 = 102 and 5 + 100 = 105:
        // records hold world positions, not local ones.
        abc[0].Parent!.LocalPosition = new Vec3(0, 100, 0);

        var records = Calc.GetTsfmPositions(abc[..2]);
        Assert.Equal([(0, new Vec3(1, 102, 3)), (1, new Vec3(4, 105, 6))], records.Select(r => (r.TsfmIndex, r.Position)));
        Assert.Empty(Calc.GetTsfmPositions(null));
        Assert.Empty(Calc.GetTsfmPositions([]));

        // The indexes run 2, 0, so the result must follow the order of the records and not that of
        // the brick list.
        var picked = new List<TsfmPosition> { new() { TsfmIndex = 2 }, new() { TsfmIndex = 0 } };
        Assert.Equal([abc[2], abc[0]], Calc.GetTransforms(picked, abc));
        Assert.Empty(Calc.GetTransforms(null, abc));

        // Only ExplodeCubes is set; the fall list must still come back empty and not null, so that
        // callers can loop over it.
        var dropped = Calc.GetDroppedCubes(new DroppedTsfmPositions { ExplodeCubes = picked }, abc);
        Assert.Equal([abc[2], abc[0]], dropped.ExplodeCubes);
        Assert.NotNull(dropped.FallCubes);
        Assert.Empty(dropped.FallCubes);
    }

    [Fact]
    public void Each_snapshot_sees_where_the_bricks_are_now()
    {
        using var host = new HeadlessHost();
        var bricks = Bricks.Nodes(host, 1, 0, 0, 2, 0, 0);
        var model = bricks[0].Parent!;
        var stage = host.Scene.CreateNode("stage");
        model.SetParent(stage);
        Assert.Equal(new Vec3(2, 0, 0), Calc.GetTsfmPositions(bricks)[1].Position);

        stage.LocalPosition = new Vec3(0, 5, 0);
        model.LocalScale = new Vec3(2, 2, 2);
        bricks[0].LocalPosition = new Vec3(3, 0, 0);

        // World position is local position times the model's scale plus the stage's offset: 3 * 2
        // = 6 and 2 * 2 = 4 in x, and 0 + 5 in y. A position cached from the first snapshot would
        // fail here.
        Assert.Equal([new Vec3(6, 5, 0), new Vec3(4, 5, 0)], Calc.GetTsfmPositions(bricks).Select(r => r.Position));
    }

    [Fact]
    public void Stopping_with_no_worker_or_twice_does_nothing()
    {
        Calc.StopThread();
        Calc.StopThread();
        Assert.Null(Calc.RunningWorker);

        var fell = 0;
        Calc.GetCubes(Center, Box, [], null, _ => fell++);
        var worker = Calc.RunningWorker;
        Bricks.Join(worker);
        // The worker has already ended, so stopping it, even twice, must neither throw nor deliver
        // the fall callback again.
        Calc.StopThread();
        Calc.StopThread();
        Assert.Equal(1, fell);
    }

    [Fact]
    public void After_StopThread_returns_no_callback_comes_and_the_job_does_not_end_normally()
    {
        using var host = new HeadlessHost();
        // The model is large so that the fall analysis is likely to be still running when the stop
        // arrives.
        var bricks = Bricks.Nodes(host, [.. RandomModels.Block(60_000, 3).SelectMany(p => new[] { p.X, p.Y, p.Z })]);
        using var exploded = new ManualResetEventSlim();
        using var capture = Log.StartCapture();

        Calc.GetCubes(new Vec3(20, 20, 0), Box, bricks, _ => exploded.Set(), _ => Log.Info("fall"));
        var worker = Calc.RunningWorker;
        // Waiting for the explode callback places the stop after the first set has been delivered
        // and, normally, before the second.
        Assert.True(exploded.Wait(TimeSpan.FromSeconds(30)));
        // Stopped while it works out the fall set (a machine may let it finish first: then nothing is checked).
        Calc.StopThread();
        // Marks the moment StopThread returned. If the worker won the race, its lines stand before
        // this marker and the check below ignores them.
        Log.Info("stopped");
        Bricks.Join(worker);

        // Not a callback, not a log line of the job.
        Assert.Equal(["stopped"], capture.Texts.SkipWhile(t => t != "stopped"));
        Assert.Null(Calc.RunningWorker);
    }

    [Fact]
    public void A_stopped_gap_scan_stops_before_its_next_run_and_logs_nothing()
    {
        // Every other level empty: each brick is a run of its own, all above the ground but the first.
        var records = Bricks.Records([.. Enumerable.Range(0, 3000).SelectMany(i => new float[] { 0, 2 * i, 0 })]);
        // One context serves both scans: the first, before the stop, shows that the records do
        // give 2999 results, so the later empty list can only come from the stop.
        var context = new WorkerContext();
        Assert.Equal(2999, CalculationThread.ScanY(records, context).Count);
        context.RequestStop();
        using var capture = Log.StartCapture();

        Assert.Empty(CalculationThread.ScanY(records, context));
        Assert.Empty(capture.Texts);
    }

    [Fact]
    public void A_new_strike_stops_the_one_still_running_so_an_old_result_never_arrives_after_a_new_one()
    {
        using var host = new HeadlessHost();
        var bricks = Bricks.Nodes(host, 0, 0, 0, 0, 1, 0, 0, 5, 0);
        using var inFirstCallback = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var capture = Log.StartCapture();

        Calc.GetCubes(Center, Box, bricks, _ =>
        {
            // Signals that the worker is inside its callback, then holds it there so that the
            // second strike meets a running job.
            inFirstCallback.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        }, _ => Log.Info("fall 1"));
        // Taken now because RunningWorker refers to the new worker once the second strike has
        // started.
        var first = Calc.RunningWorker;
        Assert.True(inFirstCallback.Wait(TimeSpan.FromSeconds(30)));

        // The second strike's stop waits for the callback under way, which this lets finish.
        _ = Task.Run(async () =>
        {
            // The release must come from another task, because the test thread is itself blocked
            // inside the next GetCubes. The delay gives that call time to begin waiting.
            await Task.Delay(50);
            release.Set();
        });
        Calc.GetCubes(Center, Box, bricks, _ => Log.Info("explode 2"), _ => Log.Info("fall 2"));
        Log.Info("second started");
        var second = Calc.RunningWorker;
        Bricks.Join(first);
        Bricks.Join(second);

        var log = capture.Texts;
        // Only lines after the marker count: once the second GetCubes has returned, the first job
        // may deliver nothing more.
        Assert.DoesNotContain("fall 1", log.SkipWhile(t => t != "second started"));
        Assert.Contains("explode 2", log);
        Assert.Contains("fall 2", log);
    }

    [Fact]
    public void Strike_after_strike_the_snapshot_reuses_its_records_and_gives_what_a_fresh_one_gives()
    {
        using var host = new HeadlessHost();
        var rng = new Random(5);
        List<TsfmPosition>? previous = null;
        // A big model, then smaller and bigger ones: the reused records are refilled, never left over.
        foreach (var size in new[] { 9, 4, 12, 7 })
        {
            var model = RandomModels.Make(RandomModels.Shape.Overhangs, rng, size);
            var bricks = Bricks.Nodes(host, [.. model.SelectMany(p => new[] { p.X, p.Y, p.Z })]);
            var center = model[rng.Next(model.Count)];
            List<TsfmPosition>? explode = null, fall = null;
            // Copies the lists but not the records in them, so the comparisons must come before a
            // later snapshot refills those records.
            Calc.GetCubes(center, Box, bricks, e => explode = [.. e], f => fall = [.. f]);
            Bricks.Join(Calc.RunningWorker);

            var fresh = RandomModels.Snapshot(model);
            var freshExplode = Calc.ThreadGetExplodeCubes(center, Box, fresh);
            // The high-fall argument is evaluated first, so those records are split off before the
            // fall analysis runs, matching the order of the worker's own results.
            var freshFall = Calc.ThreadGetFallCubes(fresh, freshExplode, Calc.ThreadGetHighFallCubes(center, Box, freshExplode));
            Assert.Equal(freshExplode.Select(r => (r.TsfmIndex, r.Position)), explode!.Select(r => (r.TsfmIndex, r.Position)));
            Assert.Equal(freshFall.Select(r => (r.TsfmIndex, r.Position)), fall!.Select(r => (r.TsfmIndex, r.Position)));

            var snapshot = Calc.GetTsfmPositions(bricks);
            if (previous is not null)
                Assert.Same(previous[0], snapshot[0]);
            // Positions and indexes must cover exactly this model, so a shrink from 9 to 4 would
            // show any record left from the bigger one.
            Assert.Equal(model, snapshot.Select(r => r.Position));
            Assert.Equal(Enumerable.Range(0, model.Count), snapshot.Select(r => r.TsfmIndex));
            previous = snapshot;
        }
    }

    [Fact]
    public void A_snapshot_reserved_while_the_level_loads_allocates_nothing_and_reads_every_brick()
    {
        using var host = new HeadlessHost();
        var model = RandomModels.Make(RandomModels.Shape.Overhangs, new Random(3), 12);
        var bricks = Bricks.Nodes(host, [.. model.SelectMany(p => new[] { p.X, p.Y, p.Z })]);
        // Its code and singletons in place, and its records left smaller than this model.
        Calc.GetTsfmPositions(bricks[..1]);

        // Must come before the first counter reading, since the records for the larger model are
        // allocated here.
        Calc.ReserveSnapshot(bricks.Count);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var snapshot = Calc.GetTsfmPositions(bricks);
        // The counter covers this thread alone, so work elsewhere does not disturb it. It is read
        // before the assertions, whose own allocations would otherwise be counted.
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, spent);
        Assert.Equal(model, snapshot.Select(r => r.Position));
        Assert.Equal(Enumerable.Range(0, model.Count), snapshot.Select(r => r.TsfmIndex));
    }

    [Fact]
    public void A_worker_still_running_keeps_its_records_while_the_next_snapshot_takes_new_ones()
    {
        using var host = new HeadlessHost();
        var bricks = Bricks.Nodes(host, 0, 10, 10, 0, 11, 10, 10, 0, 0);
        using var inCallback = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        List<TsfmPosition>? held = null;
        Calc.GetCubes(Center, Box, bricks, e =>
        {
            held = e;
            inCallback.Set();
            // Keeps the job unfinished, and therefore its records in use, while the test thread
            // takes another snapshot.
            release.Wait(TimeSpan.FromSeconds(30));
        }, null);
        var worker = Calc.RunningWorker;
        Assert.True(inCallback.Wait(TimeSpan.FromSeconds(30)));

        // Moves a brick the worker has already recorded; refilling that same record would change
        // held[0] from (0, 10, 10) to (50, 50, 50).
        bricks[0].LocalPosition = new Vec3(50, 50, 50);
        var next = Calc.GetTsfmPositions(bricks);
        release.Set();
        Bricks.Join(worker);

        Assert.Equal([new Vec3(0, 10, 10), new Vec3(0, 11, 10)], held!.Select(r => r.Position));
        Assert.DoesNotContain(next, r => held!.Contains(r));
        Assert.Equal(new Vec3(50, 50, 50), next[0].Position);
    }
}
