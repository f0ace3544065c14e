using System.Diagnostics;
using Pellix.Tumblex;

namespace Pellix.Tests.Autoplay;

/// <summary>The climb bench's tally of runs, fed the headless run's own lines.</summary>
public sealed class ClimbTallyTests
{
    private static string Line(int index, bool won) => AutoplayRun.Line(new AutoplayLevel(index, "wall", 3, 0, 0, 0, won, 0, 100));

    /// <summary>One seed's run of big level 2 (levels 3 to 5): a try per letter, w a won level, l a lost one.</summary>
    private static string Run(params string[] tries) =>
        "climb human 2\n" + string.Concat(tries.Select(t => string.Concat(t.Select((c, i) => Line(3 + i, c == 'w') + "\n"))));

    [Fact]
    public void Tries_count_to_the_passing_one_and_a_seed_that_spends_twenty_is_not_passed()
    {
        using var folder = new TempFolder("tumblex-climb-");
        var runs = new (string Name, string Text)[]
        {
            ("human.2.1", Run("www")),
            ("human.2.2", Run("wl", "l", "www")),
            ("human.2.3", Run([.. Enumerable.Repeat("wwl", 20)])),
            // A run that ended before its big level did (the game stopped) is not passed either.
            ("human.2.4", Run("ww")),
            ("human.12.1", Run("l", "www")),
            // A level that never ended: the run stops there, the try neither won nor lost.
            ("human.12.2", Run("w") + $"level 4 did not end within {AutoplayRun.LevelFrameLimit} frames\n"),
            ("casual.2.1", Run("l", "l", "l", "www")),
        };
        foreach (var (name, text) in runs)
            File.WriteAllText(Path.Combine(folder.Path, name), text);

        var lines = Tally(runs.Select(r => Path.Combine(folder.Path, r.Name)), total: 12);

        Assert.Equal([
            "climb human 2: tries median 12, p90 >20, max >20, passed 2 of 4, first try 1 of 4",
            "climb human 12: tries median 11.5, p90 >20, max >20, passed 1 of 2, first try 0 of 2",
            "climb human: 2 big levels, passed 3 of 6, median at most 12, p90 at most >20, first try 1 of 4 in big levels 1-2 and 0 of 2 in the last three",
            "climb casual 2: tries median 4, p90 4, max 4, passed 1 of 1, first try 0 of 1",
            "climb casual: 1 big levels, passed 1 of 1, median at most 4, p90 at most 4, first try 0 of 1 in big levels 1-2 and 0 of 0 in the last three",
        ], lines);
    }

    private static List<string> Tally(IEnumerable<string> files, int total)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Tumblex.slnx")))
            root = root.Parent ?? throw new InvalidOperationException("not inside the repository");
        var start = new ProcessStartInfo("awk") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["-v", "size=3", "-v", "limit=20", "-v", $"total={total}", "-f",
            Path.Combine(root.FullName, "bench", "climb-tally.awk"), .. files])
            start.ArgumentList.Add(arg);
        using var awk = Process.Start(start)!;
        var output = awk.StandardOutput.ReadToEnd();
        Assert.Equal("", awk.StandardError.ReadToEnd());
        awk.WaitForExit();
        Assert.Equal(0, awk.ExitCode);
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }
}
