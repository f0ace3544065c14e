using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;
using Jitter2.LinearMath;
using Pellix.Platform;

namespace Pellix.Bench.Physics;

/// <summary>
/// One physics step while 5,000 kinematic bricks stand on their platform: standing bricks must cost
/// next to nothing. Baseline: the same bricks as plain static bodies in a bare engine world.
/// </summary>
public class StandingBricksBench
{
    private HeadlessHost _host = null!;
    private World _raw = null!;

    [Params(false, true)]
    public bool MultiThreaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var bricks = BrickModel.Block(25, 10, 20);
        _host = BrickModel.Host(MultiThreaded);
        BrickModel.AddPlatform(_host.Scene, 60);
        BrickModel.AddBricks(_host.Scene, bricks);

        _raw = new World();
        var ground = _raw.CreateRigidBody();
        ground.Position = new JVector(0, -0.5f, 0);
        ground.AddShape(new BoxShape(60, 1, 60));
        ground.MotionType = MotionType.Static;
        foreach (var p in bricks)
        {
            var body = _raw.CreateRigidBody();
            body.Position = p;
            body.AddShape(new BoxShape(1f));
            body.MotionType = MotionType.Static;
        }

        // Past the engine's settling: new bodies start awake and their first pairs take a while to fade.
        for (var i = 0; i < 300; i++)
        {
            _host.Scene.Physics.Step(1f / 60);
            _raw.Step(1f / 60, MultiThreaded);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareEngineStep() => _raw.Step(1f / 60, MultiThreaded);

    [Benchmark]
    public void PlatformStep() => _host.Scene.Physics.Step(1f / 60);
}
