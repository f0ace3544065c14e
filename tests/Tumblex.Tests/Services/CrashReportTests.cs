using System.Text.RegularExpressions;
using Pellix.Tests.Play;
using Pellix.Tumblex;

namespace Pellix.Tests.Services;

/// <summary>
/// An exception nothing handles, on the main thread, the strike's worker or the event log's writer, played in the
/// game on a store of its own: the report read back, the one console line, the run's exit code, the progress kept.
/// </summary>
public sealed partial class CrashReportTests : IDisposable
{
    private const string Progress = "{\n  \"ModelIndex\": 7\n}";
    private readonly TempFolder _reports = new("tumblex-crashes-");
    private readonly StringWriter _console = new();
    private readonly TextWriter _stderr = Console.Error;

    public CrashReportTests()
    {
        CrashReporter.Install(_reports.Path, "Tumblex", EventLog.GameVersion);
        Console.SetError(_console);
    }

    public void Dispose()
    {
        Console.SetError(_stderr);
        CrashReporter.Uninstall();
        _reports.Dispose();
    }

    [GeneratedRegex(@"^crash-\d{4}-\d\d-\d\dT\d\d-\d\d-\d\dZ\.txt$")]
    private static partial Regex ReportName();

    public static TheoryData<string> Threads => ["main", "strike", "writer"];

    [Theory]
    [MemberData(nameof(Threads))]
    public void A_crash_on_each_thread_writes_the_report_says_where_in_one_line_and_keeps_the_progress(string thread)
    {
        using var game = new GameFixture(settingsJson: Progress);
        for (var i = 0; i < Log.RecentCapacity + 50; i++)
            Log.Info($"line {i} before the crash");
        // A value the crashing game held but had not saved: nothing on the way out may write it.
        game.Scene.Settings.SetInt("ModelIndex", 99);

        var exit = CrashReports.Run(() =>
        {
            Crash(thread, game);
            game.Host.RunFrames(10);
            return 0;
        });

        Assert.Equal(CrashReports.ExitCode, exit);
        var report = Assert.Single(Directory.GetFiles(_reports.Path));
        Assert.Matches(ReportName(), Path.GetFileName(report));
        Assert.Equal($"Tumblex crashed; the report is at {report}{Environment.NewLine}", _console.ToString());
        Assert.Equal(report, CrashReporter.Crashed?.ReportPath);

        var text = File.ReadAllLines(report);
        Assert.Equal("Tumblex crashed", text[0]);
        Assert.Equal("version: " + EventLog.GameVersion, text[1]);
        Assert.Matches(@"^time: \d{4}-\d\d-\d\d \d\d:\d\d:\d\d UTC$", text[2]);
        Assert.StartsWith("os: " + System.Runtime.InteropServices.RuntimeInformation.OSDescription, text[3]);
        Assert.Equal("thread: " + ThreadName(thread), text[4]);
        Assert.Equal($"System.InvalidOperationException: thrown on purpose on the {thread} thread", text[6]);
        // The stack reaches down to the code that threw.
        Assert.Contains(text, l => l.StartsWith("   at ") && l.Contains(nameof(CrashReportTests)));
        // The last 200 log lines, oldest first: the last of ours, then what the crashing thread logged.
        var logStart = Array.IndexOf(text, $"last {Log.RecentCapacity} log lines:");
        Assert.True(logStart > 6, string.Join('\n', text));
        var logged = text[(logStart + 1)..];
        Assert.Equal(Log.RecentCapacity, logged.Length);
        var ours = logged.Where(l => l.EndsWith(" before the crash", StringComparison.Ordinal)).ToArray();
        Assert.InRange(ours.Length, Log.RecentCapacity - 5, Log.RecentCapacity);
        Assert.Equal(Enumerable.Range(Log.RecentCapacity + 50 - ours.Length, ours.Length).Select(i => $"line {i} before the crash"), ours);
        Assert.Equal(ours, logged[..ours.Length]);

        Assert.Equal(Progress, File.ReadAllText(game.SettingsFile));
    }

    private static string ThreadName(string thread) => thread switch
    {
        "main" => CrashReporter.MainThread,
        "strike" => "worker \"CalculationThread\"",
        _ => "the event log's writer",
    };

    /// <summary>Makes <paramref name="thread"/> throw, through the code that thread runs for the game.</summary>
    private static void Crash(string thread, GameFixture game)
    {
        var failure = new InvalidOperationException($"thrown on purpose on the {thread} thread");
        switch (thread)
        {
            case "main":
                game.Scene.CreateNode("Thrower").AddComponent<Thrower>().Failure = failure;
                break;
            case "strike":
                // The strike's first delivery runs on the worker.
                CalculationThread.Instance.GetCubes(Vec3.Zero, Vec3.One, game.Presenter.ModelCubes, _ => throw failure, null);
                break;
            default:
                // The folder check's answer is given on the writer's thread.
                var log = new EventLog(Path.Combine(Path.GetDirectoryName(game.SettingsFile)!, "events"));
                log.CheckFolder(_ => throw failure);
                break;
        }
        // A thread of its own may crash after any number of frames; the frame after it must see it.
        if (thread != "main")
            Assert.True(SpinWait.SpinUntil(() => CrashReporter.Crashed is not null, TimeSpan.FromSeconds(30)));
    }

    private sealed class Thrower : Component
    {
        public Exception? Failure;

        protected override void Update() => throw Failure!;
    }

    [Fact]
    public void A_second_crash_on_another_thread_is_added_to_the_first_report()
    {
        CrashReporter.Report(new InvalidOperationException("first"), CrashReporter.MainThread);
        var worker = Worker.Start("second", _ => throw new ArgumentException("second"));
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        var report = Assert.Single(Directory.GetFiles(_reports.Path));
        var text = File.ReadAllText(report);
        Assert.Contains("System.InvalidOperationException: first", text);
        Assert.Contains($"Then, on worker \"second\":{Environment.NewLine}System.ArgumentException: second", text);
        Assert.Single(_console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_puts_the_report_on_the_console_and_the_crash_still_counts()
    {
        var blocked = Path.Combine(_reports.Path, "file");
        File.WriteAllText(blocked, "not a folder");
        CrashReporter.Install(Path.Combine(blocked, "reports"), "Tumblex", "1.2.3");

        CrashReporter.Report(new InvalidOperationException("lost nowhere"), CrashReporter.MainThread);

        var console = _console.ToString();
        Assert.StartsWith($"Tumblex crashed; no report could be saved in {Path.Combine(blocked, "reports")} (", console);
        Assert.Contains("version: 1.2.3", console);
        Assert.Contains("System.InvalidOperationException: lost nowhere", console);
        Assert.Null(CrashReporter.Crashed?.ReportPath);
        Assert.NotNull(CrashReporter.Crashed?.Failure);
        Assert.Equal([blocked], Directory.GetFileSystemEntries(_reports.Path));
    }

    [Fact]
    public void A_run_on_a_store_of_its_own_keeps_its_reports_out_of_the_players_state_folder()
    {
        var player = CrashReports.Folder(ownStore: false);
        var own = CrashReports.Folder(ownStore: true);

        Assert.Equal(EventLog.DefaultFolder, player);
        Assert.False(Path.GetFullPath(own).StartsWith(Path.GetFullPath(EventLog.DefaultFolder), StringComparison.Ordinal), own);
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(own));
    }
}
