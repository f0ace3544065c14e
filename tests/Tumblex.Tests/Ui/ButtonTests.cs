/*
 * Presses the game's buttons with the real level flow behind them, and checks both the sound given
 * and the change in the game. Sounds are read from the event list the host's audio keeps, in the
 * order they were played or stopped. Most tests first start the game and run frames until the aim
 * is available, since taps and retries only make sense from there.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Ui;

/// <summary>The four buttons with the real level flow: each gives the button sound, then moves the game on.</summary>
public sealed class ButtonTests
{
    private static List<(string Player, AudioAction Action)> Sounds(UiFixture ui) =>
        ui.Host.Audio.Events.Select(e => (e.Player, e.Action)).ToList();

    private static void StartToAim(UiFixture ui)
    {
        ui.Start._startBtn.Click();
        Assert.True(ui.Host.RunUntil(() => ui.Target.IsAvailable, 600));
    }

    [Fact]
    public void The_start_button_sounds_starts_the_game_and_only_then_hides_the_start_screen()
    {
        using var ui = new UiFixture(levelFlow: true);
        var loader = ModelLoader.Instance!;
        // The loader's own handler is wrapped, not replaced: the wrapper notes whether the start
        // screen is still up, then passes the call on so that the game gets its model size. The
        // flag starts as null, so the test also fails if the handler is never called.
        var report = loader.OnModelSizeCenter!;
        bool? screenUpDuringStart = null;
        loader.OnModelSizeCenter = (size, center, perfect) =>
        {
            screenUpDuringStart = ui.Start._container.ActiveSelf;
            report(size, center, perfect);
        };

        ui.Start._startBtn.Click();

        Assert.True(screenUpDuringStart);
        Assert.False(ui.Start._container.ActiveSelf);
        Assert.True(ui.Option.Node.ActiveInHierarchy);
        Assert.Contains(("Button", AudioAction.Play), Sounds(ui));
        Assert.True(ui.Host.RunUntil(() => ui.Target.IsAvailable, 600));
        Assert.DoesNotContain(ui.Scene.Roots, n => n.Name == "StartPreview");
    }

    [Fact]
    public void Every_accepted_aim_tap_clicks_and_the_circle_jumps()
    {
        using var ui = new UiFixture(levelFlow: true);
        StartToAim(ui);
        var circle = ui.Target._aimCircle.Node;

        // The tap enlarges the circle at once, and within 0.3 seconds it is back at exactly its
        // normal size.
        ui.Tap();
        Assert.True(circle.LocalScale.X > 1.1f);
        ui.Host.RunSeconds(0.3f);
        Assert.Equal(Vec3.One, circle.LocalScale);

        Assert.Single(Sounds(ui), s => s == ("AimClick", AudioAction.Play));
    }

    [Fact]
    public void The_success_panels_button_stops_the_fireworks_and_opens_the_next_big_level()
    {
        using var ui = new UiFixture(levelFlow: true);
        StartToAim(ui);
        var index = ModelLoader.Instance!.ModelIndex;
        // The fireworks are started by hand so that there is something for the button to stop.
        SoundPresenter.Instance!.PlayFireworks();
        ui.Presenter.ShowSuccess();

        ui.PressKey(Key.Enter);

        var sounds = Sounds(ui);
        // The search for the rocket's stop begins at the last button sound. IndexOf gives -1 when
        // nothing is found, so the one comparison proves both that the stop happened and that it
        // came after the button.
        var button = sounds.LastIndexOf(("Button", AudioAction.Play));
        Assert.True(button >= 0 && sounds.IndexOf(("Rocket", AudioAction.Stop), button) > button);
        Assert.Equal(index + 1, ModelLoader.Instance.ModelIndex);
        Assert.False(ui.Success.IsOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_retry_buttons_restart_the_big_level(bool fromFailurePanel)
    {
        using var ui = new UiFixture(levelFlow: true);
        StartToAim(ui);
        ui.Tap();
        ui.Tap();
        if (fromFailurePanel)
            ui.Presenter.ShowFailure();
        // The start button has already made the same sound, so the test compares counts before and
        // after the click.
        var before = Sounds(ui).Count(s => s == ("Button", AudioAction.Play));

        (fromFailurePanel ? ui.Failure._retryBtn : ui.Option._retryBtn).Click();

        Assert.Equal(before + 1, Sounds(ui).Count(s => s == ("Button", AudioAction.Play)));
        Assert.False(ui.Failure.IsOpen);
        Assert.Equal("10", ui.Option._ballCountLeftText.Text);
        Assert.True(ui.Host.RunUntil(() => ui.Target.IsAvailable, 600));
    }
}
