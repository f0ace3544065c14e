using BenchmarkDotNet.Attributes;
using Pellix.Platform;
using Pellix.Tests.Destruction;
using Pellix.Tumblex;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Destruction;

/// <summary>
/// A struck model of N bricks. Block: a cube with a tenth of its cells empty, struck in the middle of
/// its camera side (few bricks lose their support). Tree: a crown on a thin trunk, struck at the trunk
/// (most of the crown falls).
/// </summary>
public abstract class StrikeModel
{
    public enum Shape { Block, Tree }

    private static readonly Vec3 Box = new(8, 16, 10);
    private List<TsfmPosition> _records = null!;
    private Vec3 _center;

    public abstract int Bricks { get; set; }

    [Params(Shape.Block, Shape.Tree)]
    public Shape Model { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        if (Model == Shape.Tree)
            _records = RandomModels.Snapshot(RandomModels.Tree(Bricks, 1, out _center));
        else
        {
            _records = RandomModels.Snapshot(RandomModels.Block(Bricks, 1));
            var side = MathF.Round(MathF.Cbrt(Bricks / 0.9f));
            _center = new Vec3(MathF.Floor(side / 2), MathF.Floor(side / 2), 0);
        }
    }

    /// <summary>Explode set, high-fall split, storey analysis and gap scan, as the worker runs them.</summary>
    protected int Fast()
    {
        var calc = CalculationThread.Instance;
        var snapshot = new List<TsfmPosition>(_records);
        var explode = calc.ThreadGetExplodeCubes(_center, Box, snapshot);
        var upFall = calc.ThreadGetHighFallCubes(_center, Box, explode);
        return explode.Count + calc.ThreadGetFallCubes(snapshot, explode, upFall).Count;
    }

    protected int Oracle()
    {
        var (explode, fall) = ListScanOracle.Strike(_center, Box, new List<TsfmPosition>(_records));
        return explode.Count + fall.Count;
    }
}

/// <summary>How the calculation grows with the model.</summary>
[MemoryDiagnoser]
public class StrikeBench : StrikeModel
{
    [Params(1_000, 10_000, 100_000, 200_000)]
    public override int Bricks { get; set; }

    [Benchmark]
    public int Calculation() => Fast();
}

/// <summary>The calculation against the plain list-scan form, at sizes where the list scans still finish.</summary>
[ShortRunJob]
public class StrikeVsOracleBench : StrikeModel
{
    [Params(1_000, 10_000)]
    public override int Bricks { get; set; }

    [Benchmark(Baseline = true)]
    public int ListScans() => Oracle();

    [Benchmark]
    public int GridIndexed() => Fast();
}
