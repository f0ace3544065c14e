/*
 * Checks which button a key or gamepad press reaches, depending on what is on screen: the start
 * button, an open panel's button, the HUD's retry or the aim. Each button adds its own word to one
 * shared list, so the list shows both which were clicked and in what order. A press must have one
 * effect only, so the tests compare the whole list.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Ui;

public sealed class KeyTapTests
{
    /// <summary>
    /// The list is live and grows with later clicks. Call this before StartGame, or the "start" the
    /// tests expect will be missing.
    /// </summary>
    private static List<string> Clicks(UiFixture ui)
    {
        var clicks = new List<string>();
        ui.Success._nextBtn.OnClick += () => clicks.Add("next");
        ui.Failure._retryBtn.OnClick += () => clicks.Add("failure retry");
        ui.Option._retryBtn.OnClick += () => clicks.Add("hud retry");
        ui.Start._startBtn.OnClick += () => clicks.Add("start");
        return clicks;
    }

    private static void StartGame(UiFixture ui)
    {
        ui.PressKey(Key.Space);
        ui.Host.RunFrame();
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_presses_the_start_button(Key key)
    {
        using var ui = new UiFixture();
        var clicks = Clicks(ui);

        ui.PressKey(key);

        Assert.Equal(["start"], clicks);
        Assert.False(ui.Start._container.ActiveSelf);
    }

    [Fact]
    public void Enter_presses_the_open_panels_button_and_not_the_aim()
    {
        using var ui = new UiFixture();
        var clicks = Clicks(ui);
        StartGame(ui);
        ui.Presenter.StartTargetView();
        ui.Presenter.ShowSuccess();
        // A running aim under an open panel, the worst case for "both in one frame".
        ui.Target.StartTarget();

        ui.PressKey(Key.Enter);
        // The aim still waits for its first tap, so Enter went to the panel alone. Once the panels
        // are hidden, the same key moves the aim on to ClickTwice and adds no click.
        Assert.Equal(TargetView.ClickState.ClickOnce, ui.Target.CurrentClickState);
        Assert.Equal(["start", "next"], clicks);

        ui.Presenter.ShowFailure();
        // The same frame as start and end makes a press of exactly one frame.
        ui.Host.HoldButton(GamepadButton.RightFaceDown, ui.Host.NextFrame, ui.Host.NextFrame);
        ui.Host.RunFrame();
        Assert.Equal(["start", "next", "failure retry"], clicks);

        ui.Presenter.HideComplete();
        ui.Target.StartTarget();
        ui.PressKey(Key.Enter);
        Assert.Equal(TargetView.ClickState.ClickTwice, ui.Target.CurrentClickState);
        Assert.Equal(3, clicks.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void R_or_the_west_button_retries_only_while_the_HUD_shows_its_button(bool gamepad)
    {
        using var ui = new UiFixture();
        var clicks = Clicks(ui);
        void Retry()
        {
            if (gamepad)
            {
                ui.Host.HoldButton(GamepadButton.RightFaceLeft, ui.Host.NextFrame, ui.Host.NextFrame);
                ui.Host.RunFrame();
            }
            else
                ui.PressKey(Key.R);
        }

        // On the start screen the HUD is hidden, so its retry must not answer.
        Retry();
        Assert.Empty(clicks);

        StartGame(ui);
        Retry();
        Assert.Equal(["start", "hud retry"], clicks);
        Assert.True(ui.Option._retryBtn.IsPressed);

        // The failure panel has a retry of its own, but this key must not press it, nor the HUD's
        // button beneath.
        ui.Presenter.ShowFailure();
        Retry();
        Assert.Equal(["start", "hud retry"], clicks);
    }

    [Fact]
    public void A_press_on_a_panels_dimmed_screen_reaches_nothing_below_it()
    {
        using var ui = new UiFixture();
        var clicks = Clicks(ui);
        StartGame(ui);
        ui.Presenter.ShowSuccess();
        // The point is the centre of the HUD's retry button, which would take the press if the
        // panel let it through.
        var hudRetry = ui.Option._retryBtn.Node.GetComponent<UiRect>()!.ScreenRect.Center;

        ui.Host.PressNext(ui.Scene.Input.ScreenToViewport(hudRetry));
        ui.Host.RunFrame();

        Assert.Equal(["start"], clicks);
    }
}
