using Pellix.Platform;
using Pellix.Tumblex;

namespace Pellix.Bench.Play;

/// <summary>The best bot plays every shipped level twice headless; one summary line of heap, nodes and workers.</summary>
internal static class SoakRun
{
    public static int Run()
    {
        Log.ToConsole = false;
        var folder = Directory.CreateTempSubdirectory("tumblex-soak-").FullName;
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var report = AutoplaySoak.Run(new Settings(folder), null, rounds: 2);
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
