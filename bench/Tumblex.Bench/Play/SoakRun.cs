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
            // No growth from one round to the next. The first big level's reading is shown, not judged: it comes before
            // the finale's giants size the pools and caches every later level reuses (18.8 MB there, 22.4 after the first round).
            if (report.RoundHeapRatio > 1.1)
                Console.Error.WriteLine("the heap grew more than 10 % from the first round's end to the second's");
            return report.WorkersLeft == 0 && report.Errors.Count == 0 && report.RoundHeapRatio <= 1.1 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
