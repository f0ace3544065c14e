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
            // Both heap rules hold: no growth from one round to the next, and the end within a tenth of the first big level.
            if (report.HeapRatio > 1.1)
                Console.Error.WriteLine("the heap at the end is more than 10 % above its size after the first big level");
            if (report.RoundHeapRatio > 1.1)
                Console.Error.WriteLine("the heap grew more than 10 % from the first round's end to the second's");
            return report.WorkersLeft == 0 && report.Errors.Count == 0 && report.HeapRatio <= 1.1 && report.RoundHeapRatio <= 1.1 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
