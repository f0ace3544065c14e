/*
 * Runs ListScanOracle and CalculationThread on the same seeded random models and requires equal
 * results, order included. Both sides change the lists they are given, so each gets its own
 * Snapshot of the model, and records are matched by TsfmIndex, their place in that model. Besides
 * the results, the tests compare the log texts of a strike and the order in which the input list
 * is left.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Destruction;

/// <summary>The fast calculation against the plain list-scan one, on random models of every awkward kind.</summary>
public sealed class OracleComparisonTests
{
    /// <summary>
    /// Five shapes with 40 seeds each make 200 cases for each theory that uses this.
    /// </summary>
    public static TheoryData<RandomModels.Shape, int> Models()
    {
        var data = new TheoryData<RandomModels.Shape, int>();
        foreach (var shape in Enum.GetValues<RandomModels.Shape>())
            for (var seed = 1; seed <= 40; seed++)
                data.Add(shape, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_strike_gives_the_oracles_lists_in_its_order_with_its_log(RandomModels.Shape shape, int seed)
    {
        // The seed depends on both arguments, so a failing case can be repeated from its shape and
        // seed alone, while shapes sharing a seed still draw different numbers.
        var rng = new Random(seed * 7919 + (int)shape);
        var model = RandomModels.Make(shape, rng, rng.Next(2, 9));
        // Towers may leave out all its cells, and an empty model has no brick to centre the strike
        // on.
        if (model.Count == 0)
            return;
        var center = model[rng.Next(model.Count)];
        var box = new Vec3(rng.Next(0, 7), rng.Next(0, 7), rng.Next(0, 7));

        List<string> oracleLog, fastLog;
        List<TsfmPosition> oracleExplode, oracleFall;
        using (var capture = Log.StartCapture())
        {
            (oracleExplode, oracleFall) = ListScanOracle.Strike(center, box, RandomModels.Snapshot(model));
            oracleLog = [.. capture.Texts];
        }
        List<TsfmPosition> explode, fall;
        using (var capture = Log.StartCapture())
        {
            var calc = CalculationThread.Instance;
            var snapshot = RandomModels.Snapshot(model);
            explode = calc.ThreadGetExplodeCubes(center, box, snapshot);
            // This call has to come before the fall calculation, which needs its result. The
            // explode list is compared only afterwards, when the bricks above the box must be gone
            // from it, as in the oracle.
            var upFall = calc.ThreadGetHighFallCubes(center, box, explode);
            fall = calc.ThreadGetFallCubes(snapshot, explode, upFall);
            fastLog = [.. capture.Texts];
        }

        Assert.Equal(Indices(oracleExplode), Indices(explode));
        Assert.Equal(Indices(oracleFall), Indices(fall));
        Assert.Equal(oracleLog, fastLog);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_storey_analysis_and_its_frame_stepped_form_give_the_oracles_list(RandomModels.Shape shape, int seed)
    {
        var rng = new Random(seed * 104729 + (int)shape);
        var model = RandomModels.Make(shape, rng, rng.Next(2, 12));
        if (model.Count == 0)
            return;
        var oracleList = RandomModels.Snapshot(model);
        var expected = Indices(ListScanOracle.FindUnstickys2(oracleList));

        var list = RandomModels.Snapshot(model);
        Assert.Equal(expected, Indices(CalculationThread.FindUnstickys2(list)));
        // Sorted in place the same way.
        Assert.Equal(Indices(oracleList), Indices(list));

        List<TsfmPosition>? stepped = null;
        var routine = CalculationThread.FindUnstickys(RandomModels.Snapshot(model), r => stepped = r);
        // Drives the routine by hand to its end, with no frames between steps; the callback must
        // have set the result by then.
        while (routine.MoveNext())
        {
        }
        Assert.Equal(expected, Indices(stepped!));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Slices_along_each_axis_match_the_oracle(int xyz)
    {
        for (var seed = 0; seed < 30; seed++)
        {
            var rng = new Random(seed);
            var model = RandomModels.Make(RandomModels.Shape.Towers, rng, rng.Next(1, 8));
            if (model.Count == 0)
                continue;
            var oracleList = RandomModels.Snapshot(model);
            // The oracle gives null only for an empty list, which was skipped above. Axis 3 is no
            // axis: both sides must give no runs and leave the order alone.
            var expected = ListScanOracle.CalcSlices(xyz, oracleList)!.Select(r => (r.StartIndex, r.EndIndex));
            var list = RandomModels.Snapshot(model);
            var runs = CalculationThread.CalcSlices(xyz, list)!.Select(r => (r.StartIndex, r.EndIndex));
            Assert.Equal(expected, runs);
            Assert.Equal(Indices(oracleList), Indices(list));
        }
    }

    private static int[] Indices(List<TsfmPosition> records) => [.. records.Select(r => r.TsfmIndex)];
}
