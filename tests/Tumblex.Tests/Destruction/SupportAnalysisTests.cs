using Pellix.Tumblex;

namespace Pellix.Tests.Destruction;

public sealed class SupportAnalysisTests
{
    public static TheoryData<string, float[], float[]> StoreyCases() => new()
    {
        { "lone column", [0, 0, 0, 0, 1, 0, 0, 2, 0], [] },
        { "gap in a column", [0, 0, 0, 0, 2, 0], [0, 2, 0] },
        { "bridge", [0, 0, 0, 2, 0, 0, 0, 1, 0, 2, 1, 0, 0, 2, 0, 1, 2, 0, 2, 2, 0], [] },
        { "bridge on one pillar", [2, 0, 0, 2, 1, 0, 0, 2, 0, 1, 2, 0, 2, 2, 0], [] },
        { "overhang with a brick hanging below the arm", [0, 0, 0, 0, 1, 0, 0, 2, 0, 1, 2, 0, 2, 2, 0, 2, 1, 0], [] },
        { "hanging chain", [0, 0, 0, 0, 1, 0, 0, 2, 0, 0, 3, 0, 0, 4, 0, 1, 4, 0, 2, 4, 0, 2, 3, 0, 2, 2, 0, 3, 2, 0], [] },
        { "lone brick in storey 1", [0, 0, 0, 5, 1, 0], [5, 1, 0] },
        // Resting only on a hanging brick: the hanging pass never climbs.
        { "brick on a rescued hanging brick",
            [0, 0, 0, 0, 1, 0, 0, 2, 0, 0, 3, 0, 1, 3, 0, 2, 3, 0, 2, 2, 0, 2, 1, 0, 3, 1, 0, 4, 1, 0, 4, 2, 0], [4, 2, 0] },
        // No ground: storeys 1 to 3 are examined; the records at 4 and 5 are not.
        { "model off the ground", [0, 2, 0, 0, 3, 0, 0, 4, 0, 0, 5, 0], [0, 2, 0, 0, 3, 0] },
        // A storey with no support cuts the climb above it.
        { "unsupported storey", [0, 0, 0, 3, 1, 0, 3, 2, 0, 0, 2, 0], [3, 1, 0, 3, 2, 0, 0, 2, 0] },
        // Between whole heights: in no storey, reported by none, supporting nothing.
        { "brick between heights", [0, 0, 0, 0, 1, 0, 1, 1.5f, 0, 1, 2, 0], [1, 2, 0] },
        // Within the coincidence distance, also across a cell border; just outside it.
        { "a hair off, inside", [0.5f, 0, 0, 0.500009f, 1, 0, 0, 0, 3, 9e-6f, 1, 3], [] },
        { "a hair off, outside", [0.5f, 0, 0, 0.500011f, 1, 0, 0, 0, 3, 0, 1, 3.000011f], [0.500011f, 1, 0, 0, 1, 3.000011f] },
        // A coordinate that is not a number or infinite coincides with nothing, so supports nothing either.
        { "coordinates that are not finite",
            [0, 0, 0, 0, 1, 0, float.NaN, 0, 0, float.NaN, 1, 0, float.PositiveInfinity, 1, 0, 0, 1, float.NegativeInfinity, 0, 2, 0],
            [float.NaN, 1, 0, float.PositiveInfinity, 1, 0, 0, 1, float.NegativeInfinity] },
        // Far too wide for one bucket per cell of its box.
        { "a model spread a million units apart",
            [0, 0, 0, 0, 1, 0, 1e6f, 0, -1e6f, 1e6f, 1, -1e6f, 1e6f + 1, 1, -1e6f, -1e6f, 1, 1e6f], [-1e6f, 1, 1e6f] },
        { "empty", [], [] },
    };

    [Theory]
    [MemberData(nameof(StoreyCases))]
    public void The_storey_analysis_reports_what_rests_on_nothing(string name, float[] model, float[] reported)
    {
        var result = CalculationThread.FindUnstickys2(Bricks.Records(model));
        Assert.True(Bricks.Positions(reported).SequenceEqual(Bricks.PositionsOf(result)), name);
    }

    [Fact]
    public void A_stopped_analysis_climbs_no_storey_and_takes_nothing_out_of_the_list()
    {
        var records = Bricks.Records(0, 0, 0, 0, 2, 0, 5, 1, 0);
        var context = new WorkerContext();
        context.RequestStop();

        Assert.Empty(CalculationThread.FindUnstickys2(records, context, removeReported: true));
        Assert.Equal(3, records.Count);
    }

    [Fact]
    public void An_absent_list_gives_an_empty_result()
    {
        Assert.Empty(CalculationThread.FindUnstickys2(null));
    }

    [Fact]
    public void Of_two_records_on_one_spot_the_seed_is_the_first_and_a_fill_reaches_both()
    {
        // Alone on the column, the second copy is found by no seed and no fill.
        var alone = Bricks.Records(0, 0, 0, 0, 1, 0, 0, 1, 0);
        var reported = CalculationThread.FindUnstickys2(alone);
        Assert.Equal([alone.Last(r => r.Position.Y == 1)], reported);

        // With a neighbour in the storey, the fill comes back to the spot and takes both.
        var joined = Bricks.Records(0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 1, 0, 1, 1, 0);
        Assert.Empty(CalculationThread.FindUnstickys2(joined));
    }

    [Fact]
    public void The_gap_scan_logs_each_run_and_reports_the_runs_above_an_empty_level()
    {
        var records = Bricks.Records(0, 4, 0, 0, 0, 0, 0, 3, 0, 0, 1, 0);
        var before = records.ToArray();
        using var capture = Log.StartCapture();

        var floating = CalculationThread.ScanY(records);

        Assert.Equal(["y->start:0  end:1", "y->start:3  end:4"], capture.Texts);
        Assert.Equal([new Vec3(0, 3, 0), new Vec3(0, 4, 0)], Bricks.PositionsOf(floating));
        Assert.Equal(before, records);
    }

    [Fact]
    public void The_bots_weighing_of_a_strike_counts_the_box_and_what_falls_and_floats_and_logs_nothing()
    {
        // Two bricks in the strike's box; apart from it a column on the ground and two bricks above an empty level.
        var records = Bricks.Records(0, 0, 0, 0, 1, 0, 10, 0, 0, 10, 1, 0, 10, 3, 0, 10, 4, 0, 20, 6, 0, 20, 7, 0);
        using var capture = Log.StartCapture();

        var felled = StrikeChoice.Felled(records, Vec3.Zero, new Vec3(2, 2, 2));

        Assert.Equal(6, felled);
        Assert.Empty(capture.Texts);
    }

    [Theory]
    [InlineData(new[] { 2f, 3f }, new[] { "y->start:2  end:3" }, 2)]
    [InlineData(new[] { 0f, 2f }, new[] { "y->start:0  end:0", "y->start:2  end:2" }, 1)]
    // Levels round halves to even: 0.5 is level 0, 2.5 level 2, 3.5 level 4.
    [InlineData(new[] { 0.5f, 2.5f, 3.5f }, new[] { "y->start:0  end:0", "y->start:2  end:2", "y->start:4  end:4" }, 2)]
    // A run reaching below the ground does not start at level 0, so it is reported too.
    [InlineData(new[] { -1f, 0f, 1f }, new[] { "y->start:-1  end:1" }, 3)]
    [InlineData(new float[0], new string[0], 0)]
    public void Gap_scan_runs(float[] heights, string[] log, int reported)
    {
        using var capture = Log.StartCapture();
        var floating = CalculationThread.ScanY(Bricks.Records([.. heights.SelectMany(h => new[] { 0, h, 0 })]));
        Assert.Equal(log, capture.Texts);
        Assert.Equal(reported, floating.Count);
    }

    [Fact]
    public void Slices_are_the_runs_of_occupied_levels()
    {
        var records = Bricks.Records([.. new[] { 6f, 0, 9, 1, 5, 0, 6 }.SelectMany(h => new[] { h, h, -h })]);
        foreach (var axis in new[] { 0, 1 })
            Assert.Equal([(0, 1), (5, 6), (9, 9)], CalculationThread.CalcSlices(axis, records)!.Select(r => (r.StartIndex, r.EndIndex)));
        Assert.Equal([(-9, -9), (-6, -5), (-1, 0)], CalculationThread.CalcSlices(2, records)!.Select(r => (r.StartIndex, r.EndIndex)));
        // Sorted along the last axis asked for.
        Assert.Equal([-9f, -6, -6, -5, -1, 0, 0], records.Select(r => r.Position.Z));
        Assert.Empty(CalculationThread.CalcSlices(3, records)!);
        Assert.Null(CalculationThread.CalcSlices(1, []));

        // -0 and +0 are one coordinate: they tie, keeping their list order.
        var signed = Bricks.Records(0, 0, 0, -0f, 0, 0, 0, 0, 0, -1, 0, 0);
        Assert.Equal([(-1, 0)], CalculationThread.CalcSlices(0, signed)!.Select(r => (r.StartIndex, r.EndIndex)));
        Assert.Equal([3, 0, 1, 2], signed.Select(r => r.TsfmIndex));
    }

    [Fact]
    public void The_frame_stepped_form_pauses_after_odd_storeys_and_delivers_in_its_third_step()
    {
        using var host = new HeadlessHost();
        var records = Bricks.Records(0, 4, 0, 0, 3, 0, 0, 2, 0, 0, 1, 0, 0, 0, 0, 3, 3, 0);
        List<TsfmPosition>? result = null;
        var calls = 0;

        host.Scene.Tasks.Start(CalculationThread.FindUnstickys(records, r => { calls++; result = r; }));
        Assert.Null(result);
        host.RunFrame();
        Assert.Null(result);
        host.RunFrame();
        Assert.Equal([new Vec3(3, 3, 0)], Bricks.PositionsOf(result!));
        host.RunFrames(3);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 3)]
    public void The_frame_stepped_form_takes_one_step_per_two_storeys(int top, int steps)
    {
        var column = Bricks.Records([.. Enumerable.Range(0, top + 1).SelectMany(y => new[] { 0f, y, 0 })]);
        var delivered = false;
        var routine = CalculationThread.FindUnstickys(column, _ => delivered = true);
        var taken = 1;
        while (routine.MoveNext())
        {
            Assert.False(delivered);
            taken++;
        }
        Assert.True(delivered);
        Assert.Equal(steps, taken);
    }
}
