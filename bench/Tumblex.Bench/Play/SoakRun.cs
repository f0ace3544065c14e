using Pellix.Platform;
using Pellix.Tumblex;

namespace Pellix.Bench.Play;

/// <summary>The best bot plays every shipped level twice headless; one summary line of heap, nodes and workers.</summary>
internal static class SoakRun
{
    public static int Run(bool trace = false)
    {
        Log.ToConsole = false;
        var folder = Directory.CreateTempSubdirectory("tumblex-soak-").FullName;
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var report = AutoplaySoak.Run(new Settings(folder), null, rounds: 2, trace
                ? (build, name, heap, nodes) => Console.WriteLine($"level set up {build} {name}: heap {heap / 1048576.0:F2} MB, nodes {nodes}")
                : null);
            Console.WriteLine($"{report} in {watch.Elapsed.TotalSeconds:F0} s");
            foreach (var error in report.Errors)
                Console.Error.WriteLine("error: " + error);
            return report.WorkersLeft == 0 && report.Errors.Count == 0 && report.RoundHeapRatio <= 1.1 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
