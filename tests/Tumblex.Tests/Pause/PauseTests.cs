/*
 * Plays short scripted scenes on a headless host and checks the pause, the desktop keys, the saved
 * preferences and where a kept window reopens. Input is scheduled for a numbered frame and takes
 * effect when that frame is run, so each test sets keys or flags first, runs frames, then looks at
 * the state. The click state serves as the detector for stray taps: it stays at ClickOnce until a
 * tap reaches the aim. The preferences tests use a temporary folder, deleted even when an
 * assertion fails.
 */
using System.Text.Json;
using Pellix.Tests.Play;
using Pellix.Tools;
using Pellix.Tumblex;

namespace Pellix.Tests.Pause;

/// <summary>Pausing a level in play: by Escape, by focus, under the SDK's hide and show, and the desktop keys.</summary>
public sealed class PauseTests
{
    private static PauseController Pause => PauseController.Instance!;

    /// <summary>
    /// The first and last frame are the same, so the key is down for just the one frame that is
    /// then run.
    /// </summary>
    private static void Press(GameFixture game, Key key)
    {
        game.Host.HoldKey(key, game.Host.NextFrame, game.Host.NextFrame);
        game.Host.RunFrame();
    }

    [Fact]
    public void Escape_freezes_the_aim_and_no_tap_reaches_it_until_a_frame_after_the_resuming_press()
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);
        game.StartGame();
        game.Host.RunFrames(10);

        Press(game, Key.Escape);
        var frozenAt = game.AimViewport();
        Assert.True(Pause.IsPaused);
        Assert.Equal(0, game.Scene.Time.TimeScale);
        Assert.True(game.Scene.FindFirst<PauseView>()!.IsShown);
        // The tap and, three frames later, the Space press both fall within the 30 paused frames.
        // Had either got through, the click state would have moved on from ClickOnce.
        game.Host.PressNext(new Vec2(0.5f, 0.5f));
        game.Host.HoldKey(Key.Space, game.Host.NextFrame + 3, game.Host.NextFrame + 3);
        game.Host.RunFrames(30);
        Assert.Equal(frozenAt, game.AimViewport());
        Assert.Equal(TargetView.ClickState.ClickOnce, game.Target.CurrentClickState);

        // Escape and a tap in the same frame: the game resumes, the tap is not the aim's.
        game.Host.HoldKey(Key.Escape, game.Host.NextFrame, game.Host.NextFrame);
        game.Host.HoldKey(Key.Space, game.Host.NextFrame, game.Host.NextFrame);
        game.Host.RunFrame();
        Assert.False(Pause.IsPaused);
        Assert.Equal(1, game.Scene.Time.TimeScale);
        Assert.Equal(TargetView.ClickState.ClickOnce, game.Target.CurrentClickState);
        // One more frame has to move the aim, which shows that it really runs again. Only after
        // that is a tap tried, and it takes the state to ClickTwice.
        game.Host.RunFrame();
        Assert.NotEqual(frozenAt, game.AimViewport());

        game.Host.PressNext(new Vec2(0.5f, 0.5f));
        game.Host.RunFrame();
        Assert.Equal(TargetView.ClickState.ClickTwice, game.Target.CurrentClickState);
    }

    [Fact]
    public void Losing_focus_pauses_a_shown_game_stays_still_and_the_resume_button_press_is_not_a_tap()
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);
        game.StartGame();

        // Both flags change before a single frame is run, and both are undone before the next
        // five, so the pause has to last without either cause.
        game.Host.Focused = false;
        game.Host.Minimized = true;
        game.Host.RunFrame();
        Assert.True(Pause.IsPaused);
        game.Host.Minimized = false;
        game.Host.Focused = true;
        game.Host.RunFrames(5);
        // The SDK shows the game again; the pause holds it still.
        Assert.Equal(0, game.Scene.Time.TimeScale);
        SDKManager.Instance!.OnHideGame(true);
        Assert.Equal(0, game.Scene.Time.TimeScale);

        // Pressing the button is also a tap on the screen, so the click state below has to be
        // unchanged by it.
        game.TapButton(game.Scene.FindFirst<PauseView>()!._resumeBtn);
        Assert.False(Pause.IsPaused);
        Assert.Equal(1, game.Scene.Time.TimeScale);
        Assert.Equal(TargetView.ClickState.ClickOnce, game.Target.CurrentClickState);
        Assert.False(game.Scene.FindFirst<PauseView>()!.IsShown);
    }

    [Fact]
    public void Pausing_stops_looping_sounds()
    {
        using var game = new GameFixture([GameFixture.Wall]);
        var hum = game.Scene.CreateNode("Hum").AddComponent<AudioPlayer>();
        hum.Clip = SoundClips.Chain();
        hum.Loop = true;
        hum.Play();
        game.Host.RunFrame();

        Pause.Pause();

        Assert.False(hum.IsPlaying);
        // The last event shows that the stop reached the host's audio and did not merely change
        // the component's own flag.
        Assert.Equal(AudioAction.Stop, game.Host.Audio.Events[^1].Action);
        Assert.Equal("Hum", game.Host.Audio.Events[^1].Player);
    }

    [Fact]
    public void The_m_key_mutes_F3_shows_the_frame_rate_F11_goes_fullscreen_and_mute_is_kept_beside_the_settings_for_the_next_start()
    {
        var folder = Directory.CreateTempSubdirectory("tumblex-prefs-").FullName;
        try
        {
            using (var host = new HeadlessHost(new Settings(folder)))
            {
                GameScene.Build(host.Scene);
                host.RunFrame();
                var fps = host.Scene.FindFirst<ShowFps>()!;
                Assert.False(fps.Node.ActiveInHierarchy);
                // The numbers are absolute frames. One frame has been run, so the keys fall in
                // frames 2, 3 and 4, one each, and the five frames run next cover them all.
                host.HoldKey(Key.M, 2, 2);
                host.HoldKey(Key.F3, 3, 3);
                host.HoldKey(Key.F11, 4, 4);
                host.RunFrames(5);
                Assert.True(host.Scene.Audio.Muted);
                Assert.True(fps.Node.ActiveInHierarchy);
                Assert.True(host.Scene.Window.Placement.Fullscreen);
                Assert.True(host.Scene.FindFirst<PauseView>()!._muteText.Text == "Sound: off");
            }
            var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, Preferences.FileName))).RootElement;
            Assert.Equal(1, saved.GetProperty("Muted").GetInt32());
            Assert.False(File.Exists(Path.Combine(folder, Settings.FileName)), "the preferences went into the settings file");

            // A second host on the same folder plays the part of the next start; the first was
            // disposed at the end of its block.
            using var again = new HeadlessHost(new Settings(folder));
            GameScene.Build(again.Scene);
            again.RunFrame();
            Assert.True(again.Scene.Audio.Muted);
            Assert.Equal("Sound: off", again.Scene.FindFirst<PauseView>()!._muteText.Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_preferences_file_that_gives_a_key_twice_is_set_aside_and_the_game_starts_with_the_defaults()
    {
        var folder = Directory.CreateTempSubdirectory("tumblex-prefs-").FullName;
        try
        {
            var file = Path.Combine(folder, Preferences.FileName);
            // Only Muted is doubled and the window size is well formed, so a null Window below
            // shows that the file is refused as a whole. The capture starts before the host is
            // made, so an error logged while loading is caught.
            File.WriteAllText(file, "{\"Muted\": 1, \"Muted\": 0, \"WindowWidth\": 600, \"WindowHeight\": 800}");
            using var log = Log.StartCapture();
            using var host = new HeadlessHost(new Settings(folder));
            GameScene.Build(host.Scene);
            host.RunFrame();

            Assert.False(host.Scene.Audio.Muted);
            Assert.Null(new Preferences(folder).Window);
            Assert.True(File.Exists(file + ".corrupt"));
            Assert.Single(log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains(Preferences.FileName + " is not a valid settings file"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Side by side: x runs from 0 to 1920 on the first and from 1920 to 3200 on the second, which
    /// is 56 lower in height.
    /// </summary>
    private static readonly Rect[] TwoScreens = [new Rect(0, 0, 1920, 1080), new Rect(1920, 0, 1280, 1024)];

    /// <summary>
    /// A window on no screen goes to the first: 5000, 3000 becomes 1920 - 540 = 1380 and 1080 - 960
    /// = 120. One across two goes to the screen holding more of it: from 1900, 540 wide, it has 20
    /// on the first and 520 on the second, so it moves to 1920 and its height is cut to 1024. Sizes
    /// below 160 are raised to it. A width or height of zero or less gives 540 by 960, and the last
    /// row shows that this comes before the screen is chosen. The fullscreen flag is kept.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Placements => new()
    {
        // where it was kept → where it opens
        { new(100, 50, 540, 960, false), new(100, 50, 540, 960, false) },
        { new(2000, 10, 540, 960, true), new(2000, 10, 540, 960, true) },
        { new(5000, 3000, 540, 960, false), new(1380, 120, 540, 960, false) },
        { new(-900, -40, 540, 960, false), new(0, 0, 540, 960, false) },
        { new(1900, 0, 540, 2000, false), new(1920, 0, 540, 1024, false) },
        { new(10, 10, 20, 30, false), new(10, 10, 160, 160, false) },
        // No size at all was never a window the player left: the window's own size.
        { new(100, 50, 0, 960, false), new(100, 50, 540, 960, false) },
        { new(100, 50, -300, -1, true), new(100, 50, 540, 960, true) },
        { new(1900, 0, int.MinValue, 0, false), new(1920, 0, 540, 960, false) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_kept_window_opens_on_a_screen_that_exists_at_a_size_that_fits(WindowPlacement kept, WindowPlacement opens) =>
        Assert.Equal(opens, kept.ClampOnto(TwoScreens));
}
