/*
 * Runs the game as child processes whose temporary folder lies inside the test's own, then looks
 * there for store folders by name prefix. One test ends a run by signal and checks that its store
 * is gone, at once or after later runs; the other checks that a later run spares the store of a
 * run still going. Both wait for the store to appear before acting, since the child creates it
 * some time after starting.
 */
using System.Diagnostics;

namespace Pellix.Tests;

/// <summary>
/// A run on a store of its own (a level opened by number, a bot's game) ended by a signal or killed outright: its
/// store under the temporary folder does not outlive it, or not past the next such run.
/// </summary>
public sealed class RunStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-stores-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The game's own temporary folder, where its stores go.</summary>
    private string Temporary => Path.Combine(_folder, "tmp");

    private Process StartGame(params string[] args)
    {
        // Stores throws if this folder is absent, and it is polled before the child may have
        // written anything.
        Directory.CreateDirectory(Temporary);
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumblex.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["TMPDIR"] = Temporary;
        start.Environment["XDG_CONFIG_HOME"] = _folder;
        start.Environment["XDG_STATE_HOME"] = _folder;
        var process = Process.Start(start)!;
        // The redirected output has to be read, or a long run could block on a full pipe; the
        // empty handlers discard it.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private string[] Stores(string prefix) => Directory.GetDirectories(Temporary, prefix + "*");

    /// <summary>
    /// Goes through the kill command because Process.Kill cannot send INT or TERM. A nonzero exit,
    /// as when the process is already gone, fails the test.
    /// </summary>
    private static void Signal(Process process, string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>
    /// Pairs a store prefix with the arguments that produce it. The large counts keep the run going
    /// until the signal arrives.
    /// </summary>
    public static TheoryData<string, string[]> Runs => new()
    {
        { "tumblex-level-", ["--headless", "--level", "0", "--frames", "1000000"] },
        { "tumblex-autoplay-", ["--headless", "--autoplay", "best", "--count", "1000"] },
    };

    /// <summary>
    /// Crosses three signals with the two runs, giving six cases.
    /// </summary>
    public static TheoryData<string, string, string[]> Ended
    {
        get
        {
            var ended = new TheoryData<string, string, string[]>();
            foreach (var signal in new[] { "INT", "TERM", "KILL" })
                foreach (var run in Runs)
                    ended.Add(signal, (string)run[0], (string[])run[1]);
            return ended;
        }
    }

    [Theory]
    [MemberData(nameof(Ended))]
    public void A_run_ended_by_a_signal_leaves_no_store_once_the_next_run_has_started(string signal, string prefix, string[] args)
    {
        using (var run = StartGame(args))
        {
            Assert.True(SpinWait.SpinUntil(() => Stores(prefix).Length == 1, TimeSpan.FromSeconds(60)), "the run made no store");
            // The store is made a moment before the run listens for the signals.
            Thread.Sleep(500);
            Signal(run, signal);
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(30)), "the run did not end");
        }
        // A kill gives the run no moment to tidy up: the next run does it.
        if (signal != "KILL")
            Assert.Empty(Directory.GetFileSystemEntries(Temporary, prefix + "*"));

        // Both kinds of run follow, whichever kind was ended, so stores of either prefix have had
        // their next run before the last check.
        using (var next = StartGame("--headless", "--level", "1", "--frames", "2"))
            Assert.True(next.WaitForExit(TimeSpan.FromSeconds(60)) && next.ExitCode == 0, "the next run failed");
        using (var bot = StartGame("--headless", "--autoplay", "best", "--count", "1", "--level", "0"))
            Assert.True(bot.WaitForExit(TimeSpan.FromSeconds(120)) && bot.ExitCode == 0, "the next bot run failed");
        // The wider pattern also covers the stores of the two runs just finished, and matches
        // files as well as folders.
        Assert.Empty(Directory.GetFileSystemEntries(Temporary, "tumblex-*"));
    }

    [Fact]
    public void A_store_still_in_use_is_left_alone_by_the_next_run()
    {
        using var running = StartGame("--headless", "--level", "0", "--frames", "1000000");
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Stores("tumblex-level-").Length == 1, TimeSpan.FromSeconds(60)), "the run made no store");
            var store = Stores("tumblex-level-")[0];

            using (var next = StartGame("--headless", "--level", "1", "--frames", "2"))
                Assert.True(next.WaitForExit(TimeSpan.FromSeconds(60)) && next.ExitCode == 0, "the next run failed");

            // Exactly one store may remain: the running game's is still there and the finished
            // run's own is gone.
            Assert.Equal([store], Stores("tumblex-level-"));
            // Had the first run ended early, its store would not have been in use and the check
            // above would prove nothing.
            Assert.False(running.HasExited);
        }
        finally
        {
            // The run would otherwise go on for its million frames; waiting for its exit keeps it
            // from writing while Dispose deletes the folder.
            running.Kill(entireProcessTree: true);
            running.WaitForExit();
        }
    }
}
