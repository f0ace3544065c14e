/*
 * Times one headless frame for each pairing of 0 or 20,000 idle nodes with 0 or 2,000 updating
 * ones; the 0/0 pairing gives the bare loop to compare against.
 */
using BenchmarkDotNet.Attributes;
using Pellix.Platform;

namespace Pellix.Bench.Platform;

/// <summary>Cost of one frame of the loop itself: idle components must cost nothing per frame.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private HeadlessHost _host = null!;

    [Params(0, 20_000)]
    public int IdleNodes { get; set; }

    [Params(0, 2_000)]
    public int UpdatingNodes { get; set; }

    /// <summary>
    /// Overrides no Update, so whatever it adds to a frame is the loop's own cost.
    /// </summary>
    private sealed class Idle : Component;

    private sealed class Spinner : Component
    {
        public float Angle;

        protected override void Update() => Angle += Time.DeltaTime;
    }

    /// <summary>
    /// Runs once per parameter pairing, so each of the four gets its own host and scene.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new Settings(Path.Combine(Path.GetTempPath(), "tumblex-bench")));
        var scene = _host.Scene;
        var parent = scene.CreateNode("parent");
        scene.Build(() =>
        {
            for (var i = 0; i < IdleNodes; i++)
                parent.CreateChild($"idle{i}").AddComponent<Idle>();
            for (var i = 0; i < UpdatingNodes; i++)
                parent.CreateChild($"spin{i}").AddComponent<Spinner>();
        });
        // Whatever the new nodes' first two frames do stays out of the measurement.
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
