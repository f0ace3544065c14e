using BenchmarkDotNet.Running;
using Pellix.Bench.Level;

// Measured runs that report single frames go by name; everything else is BenchmarkDotNet.
if (args is ["level-frames", .. var rest])
    return ModelBuildFrames.Run(rest);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
