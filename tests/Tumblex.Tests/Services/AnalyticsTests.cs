/*
 * Tests SDKManager's start-up, analytics events, hiding and failure handling against real event
 * log files, and reads those files back as JSON. Start builds a headless scene holding the manager
 * with a local or a supplied social SDK, and Finish disposes that host, which drains the log,
 * before EventLines parses the file. A test therefore acts between the two calls and asserts on
 * the file only after Finish. Console text goes a separate way, through the log capture that is
 * open for the life of each test instance.
 */
using System.Text.Json;
using Pellix.Tools;
using Pellix.Tumblex;

namespace Pellix.Tests.Services;

/// <summary>Reads an event log back: one parsed JSON object per line.</summary>
internal static class EventLines
{
    /// <summary>
    /// A missing file gives an empty list, so a test can assert that nothing was written. Clone
    /// detaches each element from its JsonDocument, so it does not depend on the document's
    /// lifetime.
    /// </summary>
    public static List<JsonElement> Read(string path) =>
        File.Exists(path) ? [.. File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())] : [];

    public static string Event(this JsonElement line) => line.GetProperty("event").GetString()!;

    /// <summary>
    /// The value is raw JSON, so a string keeps its quotes and cannot pass for a number: the text
    /// 11 comes back with quotes, 12.5 without.
    /// </summary>
    public static IEnumerable<(string Name, string Type, string Value)> Parameters(this JsonElement line) =>
        line.GetProperty("parameters").EnumerateArray().Select(p => (p.GetProperty("name").GetString()!,
            p.GetProperty("type").GetString()!, p.GetProperty("value").GetRawText()));
}

public sealed class SDKManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-sdk-").FullName;
    private readonly Log.Capture _log = Log.StartCapture();
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first, as its disposal still drains events to the log file; the folder can
        // be deleted only once that is done. It is null when Finish already ran or no Start was
        // made.
        _host?.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string LogFolder => Path.Combine(_folder, "state");
    private string LogFile => Path.Combine(LogFolder, EventLog.FileName);

    private SDKManager Start(string? logFolder = null, ISocialSdk? social = null)
    {
        _host = new HeadlessHost(new Settings(Path.Combine(_folder, "settings")));
        // Zeroed first, so the 1 and 60 that the start-up test expects can only come from the
        // manager.
        _host.Scene.Time.VSyncCount = 0;
        _host.Scene.Time.TargetFrameRate = 0;
        var log = new EventLog(logFolder ?? LogFolder);
        SDKManager sdk = null!;
        _host.Scene.Build(() =>
        {
            sdk = _host.Scene.CreateNode("SDKManager").AddComponent<SDKManager>();
            // Both services must be set inside this callback: the manager has started by the time
            // Build returns, and it uses them while starting.
            sdk._social = social ?? new LocalSocialSdk(log, _host.Scene);
            sdk._analytics = new LocalAnalytics(log);
        });
        return sdk;
    }

    /// <summary>Ends the run, which drains the event log, and reads the file back.</summary>
    private List<JsonElement> Finish()
    {
        _host!.Dispose();
        _host = null;
        return EventLines.Read(LogFile);
    }

    [Fact]
    public void Start_up_sets_the_pacing_and_smoothed_tweens_starts_the_social_SDK_and_checks_analytics()
    {
        var sdk = Start();

        var time = _host!.Scene.Time;
        Assert.Equal((1, 60), (time.VSyncCount, time.TargetFrameRate));
        Assert.True(_host.Scene.Tweens.UseSmoothDeltaTime);
        Assert.Equal("SDKManagerInitiate", _log.Texts[0]);
        Assert.Equal("analytics: initialising", _log.Texts[1]);
        Assert.Same(sdk, SDKManager.Instance);
        _host.RunFrames(3);

        var lines = Finish();
        Assert.Equal(["app_activate", "zendrik_start"], lines.Select(l => l.Event()));
        Assert.All(lines, l => Assert.Equal("social", l.GetProperty("source").GetString()));
        Assert.DoesNotContain(_log.Lines, l => l.Level == Log.Level.Error);
    }

    [Fact]
    public void A_finish_is_logged_and_written_with_its_parameters_in_order_and_their_types()
    {
        var sdk = Start();
        var before = DateTime.UtcNow;

        sdk.AnalyticsStart("11");
        sdk.AnalyticsFinish("failed", 12.5, "11");

        Assert.Contains("game_start->status:11", _log.Texts);
        // The console line puts status before stage, while the file below has stage before status;
        // both orders are pinned.
        Assert.Contains("game_finish->status:failed    stage:11    time:12.5", _log.Texts);
        var lines = Finish().Where(l => l.GetProperty("source").GetString() == "analytics").ToList();
        Assert.Equal(["game_start", "game_finish"], lines.Select(l => l.Event()));
        Assert.Equal([("stage", "string", "\"11\"")], lines[0].Parameters());
        Assert.Equal([("stage", "string", "\"11\""), ("status", "string", "\"failed\""), ("time", "double", "12.5")], lines[1].Parameters());
        var finish = lines[1];
        var utc = finish.GetProperty("utc").GetDateTime();
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.InRange(utc, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        Assert.Equal(EventLog.SessionId, finish.GetProperty("session").GetString());
        Assert.Equal(EventLog.GameVersion, finish.GetProperty("version").GetString());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_level_label_sends_and_logs_nothing(string? label)
    {
        var sdk = Start();
        var logged = _log.Texts.Count;

        sdk.AnalyticsStart(label!);
        sdk.AnalyticsFinish("success", 3, label!);

        Assert.Equal(logged, _log.Texts.Count);
        Assert.DoesNotContain(Finish(), l => l.GetProperty("source").GetString() == "analytics");
    }

    [Fact]
    public void The_game_stands_still_while_minimised_and_runs_again_when_restored_but_focus_alone_changes_nothing()
    {
        var sdk = Start();
        var time = _host!.Scene.Time;

        _host.Minimized = true;
        // Minimising takes effect through a frame, whereas the direct OnHideGame calls below act
        // at once.
        _host.RunFrame();
        Assert.Equal(0, time.TimeScale);
        _host.Minimized = false;
        _host.RunFrame();
        Assert.Equal(1, time.TimeScale);

        _host.Focused = false;
        _host.RunFrame();
        Assert.Equal(1, time.TimeScale);

        // The argument tells whether the game is shown: false stops time, true restores a scale of
        // 1.
        sdk.OnHideGame(false);
        Assert.Equal(0, time.TimeScale);
        sdk.OnHideGame(true);
        Assert.Equal(1, time.TimeScale);
    }

    [Fact]
    public void A_second_start_of_the_social_SDK_only_reports_an_activation()
    {
        var sdk = Start();

        // Start already made the first call, so this one adds a single app_activate and no second
        // zendrik_start.
        sdk.InitSocial();

        Assert.Equal(["app_activate", "zendrik_start", "app_activate"], Finish().Select(l => l.Event()));
    }

    [Fact]
    public void A_social_SDK_that_fails_to_start_is_logged_and_sends_no_app_event()
    {
        var social = new NeverReadySocialSdk();
        Start(social: social);

        // Init ran and reported completion, yet IsInitialized stayed false, so the manager must go
        // by the flag and log one error instead of sending events.
        Assert.Equal(1, social.Inits);
        Assert.Empty(social.Events);
        Assert.Single(_log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("social", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unwritable_state_folder_costs_one_error_line_and_the_game_runs_on()
    {
        // A folder below a plain file can never be created, whoever runs the test.
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");
        var sdk = Start(Path.Combine(blocker, "tumblex"));

        _host!.RunFrames(10);
        sdk.AnalyticsStart("11");
        sdk.AnalyticsFinish("success", 4, "11");
        _host.RunFrames(10);
        // The returned events are not needed; disposing the host drains the log, so an error
        // raised on the way out is captured too.
        Finish();

        var errors = _log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text).ToList();
        Assert.Equal(["analytics: dependencies not available: UnavailableNotWritable"], errors);
        Assert.Contains("game_finish->status:success    stage:11    time:4", _log.Texts);
    }

    [Fact]
    public void The_game_scene_keeps_its_events_beside_a_store_of_its_own_and_in_the_state_folder_on_the_players_store()
    {
        var store = Path.Combine(_folder, "store");
        // The block ends before the file is read, because disposing the host is what drains the
        // log.
        using (var host = new HeadlessHost(new Settings(store)))
        {
            GameScene.Build(host.Scene);
            host.RunFrame();
        }
        Assert.Equal(["app_activate", "zendrik_start"], EventLines.Read(Path.Combine(store, EventLog.FileName)).Select(l => l.Event()));

        // Environment variables belong to the whole process, so the old values are kept and put
        // back in finally, even if an assertion fails.
        var (config, state) = (Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetEnvironmentVariable("XDG_STATE_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(_folder, "config"));
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(_folder, "state"));
            Assert.Equal(Path.Combine(_folder, "state", "tumblex"), GameScene.EventLogFolder(new Settings(Settings.DefaultFolder)));
            // Setting null removes the variable, which exercises the fallback under .local/state.
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", null);
            Assert.EndsWith(Path.Combine(".local", "state", "tumblex"), EventLog.DefaultFolder);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", state);
        }
    }

    /// <summary>
    /// Reports completion from inside Init while never becoming initialised, and records calls and
    /// events so a test can see what the manager did.
    /// </summary>
    private sealed class NeverReadySocialSdk : ISocialSdk
    {
        public int Inits;
        public List<string> Events = [];

        public bool IsInitialized => false;

        public void Init(Action onInitComplete, Action<bool> onHideGame)
        {
            Inits++;
            onInitComplete();
        }

        public void ActivateApp() => Events.Add("activate");

        public void LogAppEvent(string name) => Events.Add(name);
    }
}
