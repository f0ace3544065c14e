/*
 * Dispatches the command line to one run. The patterns are tried from top to bottom, and the first
 * match returns that run's result as the process exit code. Patterns ending in a slice accept any
 * number of further words and pass them on without the run's name; the others match only an exact
 * word count.
 */
using BenchmarkDotNet.Running;
using Pellix.Bench.Level;
using Pellix.Bench.Physics;
using Pellix.Bench.Play;
using Pellix.Bench.Rendering;

// Measured runs that report single frames or steps go by name; everything else is BenchmarkDotNet.
if (args is ["level-frames", .. var rest])
    return ModelBuildFrames.Run(rest);
if (args is ["colour-frames", .. var colourLevel])
    return ColourFramesRun.Run(colourLevel);
if (args is ["released-bricks"])
    return ReleasedBricksRun.Run();
// Passes on the first word too, so "released-bricks a b" gives Level [a, b]. The guard leaves
// "cold" for the Cold branch below, which this pattern would otherwise take first.
if (args is ["released-bricks", var first, ..] && first != "cold")
    return ReleasedBricksRun.Level(args[1..]);
if (args is ["scaled-level", .. var scaled])
    return ScaledLevel.Run(scaled);
if (args is ["released-bricks", "cold", .. var options])
    return ReleasedBricksRun.Cold(options);
if (args is ["release-levers", .. var rounds])
    return ReleaseLeversRun.Run(rounds);
if (args is ["destroy-model"])
    return DestroyModelRun.Run();
if (args is ["destroy-model", "cold", var model])
    return DestroyModelRun.Cold(model);
if (args is ["frame-allocations", .. var level])
    return FrameAllocationsRun.Run(level);
if (args is ["strike-frames", .. var strikeLevel])
    return StrikeFramesRun.Run(strikeLevel);
if (args is ["late-worker", .. var lateLevel])
    return StrikeEndsRun.LateWorker(lateLevel);
if (args is ["slow-frames", .. var slowLevel])
    return StrikeEndsRun.SlowFrames(slowLevel);
if (args is ["soak"])
    return SoakRun.Run();
if (args is ["soak", "trace"])
    return SoakRun.Run(trace: true);
if (args is ["strike-window"])
    return StrikeWindowRun.Run();
if (args is ["strike-window", "--assets", var windowAssets])
    return StrikeWindowRun.Run(windowAssets);
if (args is ["brick-frames", .. var brickShot])
    return BrickFramesRun.Run(brickShot);
if (args is ["blast-pictures", .. var pictures])
    return BlastPicturesRun.Run(pictures);
if (args is ["particles", .. var screenshot])
    return ParticleFramesRun.Run(screenshot);
// Near misses also land here, such as "soak" with an unknown second word, and BenchmarkDotNet
// parses them as its own arguments.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
