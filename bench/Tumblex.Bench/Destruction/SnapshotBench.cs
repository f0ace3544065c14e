using BenchmarkDotNet.Attributes;
using Pellix.Platform;
using Pellix.Tumblex;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Destruction;

/// <summary>The one part of a strike the frame loop pays for: reading every brick's world position.</summary>
[MemoryDiagnoser]
public class SnapshotBench
{
    private HeadlessHost _host = null!;
    private List<SceneNode> _bricks = null!;

    [Params(20_000)]
    public int Bricks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new Settings(Path.Combine(Path.GetTempPath(), "tumblex-bench")));
        var parent = _host.Scene.CreateNode("model");
        parent.LocalPosition = new Vec3(-12, 0, 3);
        _bricks = [];
        for (var i = 0; i < Bricks; i++)
        {
            var brick = parent.CreateChild("brick");
            brick.LocalPosition = new Vec3(i % 27, i / 729, i / 27 % 27);
            _bricks.Add(brick);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The same reads without the records, to show what the records themselves cost.</summary>
    [Benchmark(Baseline = true)]
    public Vec3 ReadPositions()
    {
        var sum = Vec3.Zero;
        foreach (var brick in _bricks)
            sum += brick.Position;
        return sum;
    }

    [Benchmark]
    public int Snapshot() => CalculationThread.Instance.GetTsfmPositions(_bricks).Count;
}
