/*
 * Drives the UI presenter through a UiFixture and checks what the player would see: the aiming
 * widget, the two end-of-level panels, the 3D aim marker and the perfect text. Each test calls the
 * presenter, moves time on only with Host.RunFrames or Host.RunSeconds, then reads the widgets'
 * own fields. An assertion placed before any frame has run therefore demands an effect inside the
 * call itself. Ball contacts are raised by invoking the BallView callback directly, with no ball
 * in flight.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Ui;

public sealed class UiPresenterTests
{
    [Fact]
    public void The_widgets_report_goes_to_the_level_controllers_callback_and_is_dropped_without_one()
    {
        using var ui = new UiFixture();
        var reports = new List<Vec2[]>();
        ui.Presenter.OnAimedAtViewport = null;
        ui.Presenter.StartTargetView();
        ui.Tap();
        ui.Tap();
        // With no callback set, the second tap must still finish the aim and return the widget to
        // None.
        Assert.Equal(TargetView.ClickState.None, ui.Target.CurrentClickState);

        ui.Presenter.OnAimedAtViewport = reports.Add;
        // The first aim has ended, so another must be started before the taps count again.
        ui.Presenter.RestartTargetView();
        ui.Tap();
        ui.Tap();
        // Exactly one entry: the report made while the callback was null is not kept and delivered
        // later.
        Assert.Single(reports);
    }

    [Fact]
    public void ShowFailure_stops_a_running_aim_before_the_panel_opens()
    {
        using var ui = new UiFixture();
        var reports = new List<Vec2[]>();
        ui.Presenter.OnAimedAtViewport = reports.Add;
        ui.Presenter.StartTargetView();
        ui.Tap();
        // Success is opened in mid-aim, so the next call has both a running aim and the other
        // panel to clear away.
        ui.Presenter.ShowSuccess();

        ui.Presenter.ShowFailure();
        // Read after ShowFailure, so the later comparison shows that neither a tap nor 31 frames
        // move the stopped aim.
        var at = ui.AimPosition;
        ui.Tap();
        ui.Host.RunFrames(31);

        Assert.False(ui.Target.IsAvailable);
        Assert.Empty(reports);
        Assert.Equal(at, ui.AimPosition);
        Assert.Equal(0f, ui.Target._aimCircle.Node.GetComponent<UiImage>()!.Color.A);
        Assert.True(ui.Failure.IsOpen);
        Assert.False(ui.Success.IsOpen);
    }

    [Fact]
    public void ShowSuccess_closes_the_failure_panel_and_HideComplete_closes_both()
    {
        using var ui = new UiFixture();
        Assert.False(ui.Success.IsOpen || ui.Failure.IsOpen);
        ui.Presenter.ShowFailure();
        ui.Presenter.ShowSuccess();
        Assert.True(ui.Success.IsOpen);
        Assert.False(ui.Failure.IsOpen);
        Assert.True(ui.Presenter.IsPanelOpen);

        ui.Presenter.HideComplete();
        Assert.False(ui.Presenter.IsPanelOpen);
    }

    [Fact]
    public void A_panel_pops_in_over_a_dimmed_screen()
    {
        using var ui = new UiFixture();
        ui.Presenter.ShowSuccess();
        var card = ui.Success._cardTsfm;
        // No frame has run yet, so the small card and the clear dim image must be set by
        // ShowSuccess itself, or the finished panel would flash up first.
        Assert.True(card.LocalScale.X < 1);
        Assert.Equal(0f, ui.Success._dimImage.Color.A);

        ui.Host.RunSeconds(0.4f);

        Assert.Equal(Vec3.One, card.LocalScale);
        Assert.Equal(ui.Success._dimAlpha, ui.Success._dimImage.Color.A, 3);
    }

    private static SpriteRenderer Marker(UiFixture ui) => ui.Aim3d._aimat3d.GetComponent<SpriteRenderer>()!;

    [Fact]
    public void The_3d_marker_pulses_to_1_1_times_its_scale_in_half_a_second_and_fades_after_a_brick_contact()
    {
        using var ui = new UiFixture();
        // Taken before the first SetAimAt, because the pulse changes the scale from then on.
        var rest = ui.Aim3d._aimat3d.LocalScale;
        Assert.Equal(0f, Marker(ui).Tint.A);

        ui.Presenter.SetAimAt(new Vec3(1, 2, -0.6f));
        Assert.Equal(new Vec3(1, 2, -0.6f), ui.Aim3d._aimat3d.Position);
        Assert.Equal(Rgba.Black, Marker(ui).Tint);
        ui.Host.RunFrames(30);
        // 30 frames up and 30 back make one whole pulse; the next 10 leave the marker in mid-pulse
        // when the contact comes.
        Assert.Equal(rest * 1.1f, ui.Aim3d._aimat3d.LocalScale);
        ui.Host.RunFrames(30);
        Assert.Equal(rest, ui.Aim3d._aimat3d.LocalScale);
        ui.Host.RunFrames(10);

        BallView.Instance!.OnCollideBrick!(ui.Scene.CreateNode("Brick"));
        var scale = ui.Aim3d._aimat3d.LocalScale;
        ui.Host.RunFrames(15);
        Assert.True(Marker(ui).Tint.A is > 0 and < 1);
        // The pulse must halt while the fade runs; the tolerance leaves room for a small last
        // step.
        Assert.Equal(scale, ui.Aim3d._aimat3d.LocalScale, new Vec3Tolerance(0.02f));
        ui.Host.RunFrames(20);
        Assert.Equal(0f, Marker(ui).Tint.A);
    }

    [Fact]
    public void StopAll_leaves_the_marker_invisible_at_rest_scale_and_cancels_a_pending_late_hide()
    {
        using var ui = new UiFixture();
        var rest = ui.Aim3d._aimat3d.LocalScale;
        ui.Presenter.SetAimAt(Vec3.Zero);
        // Leaves the scale away from rest, so StopAll has something to restore.
        ui.Host.RunFrames(12);
        ui.Presenter.ShowFailure();

        // The contact and the clearing of the level in one frame: the late hide has not run yet.
        BallView.Instance!.OnCollideBrick!(ui.Scene.CreateNode("Brick"));
        ui.Presenter.StopAll();
        Assert.Equal(rest, ui.Aim3d._aimat3d.LocalScale);
        Assert.Equal(0f, Marker(ui).Tint.A);
        Assert.False(ui.Failure.IsOpen);

        // The next level's aim: the stale late hide must not fade it.
        ui.Presenter.SetAimAt(Vec3.One);
        // 40 frames outlast the 35 within which the previous test sees the fade completed, so a
        // surviving late hide would show here.
        ui.Host.RunFrames(40);
        Assert.Equal(Rgba.Black, Marker(ui).Tint);
        ui.Presenter.StopAll();
        ui.Host.RunFrames(40);
        Assert.Equal(rest, ui.Aim3d._aimat3d.LocalScale);
        Assert.Equal(0f, Marker(ui).Tint.A);
    }

    [Fact]
    public void The_perfect_text_shows_three_units_below_a_perfect_strike_only()
    {
        using var ui = new UiFixture(levelFlow: true);
        var text = ui.Aim3d._perfectTxtParentGo;
        Assert.False(text.ActiveSelf);
        ui.Presenter.SetAimAt(new Vec3(2, 5, 1));
        Assert.False(text.ActiveSelf);

        // Set before SetAimAt, since the text is expected to show in that very call.
        ModelPresenter.Instance!.IsPerfect = true;
        ui.Presenter.SetAimAt(new Vec3(2, 5, 1));
        Assert.True(text.ActiveSelf);
        // Only y changes: 5 - 3 = 2.
        Assert.Equal(new Vec3(2, 2, 1), text.Position);

        // Pops up, holds, then fades away.
        var letters = text.GetComponentInChildren<WorldText>()!;
        ui.Host.RunSeconds(0.15f);
        // The upper limit lies above the final scale of 1, which allows the pop to overshoot.
        Assert.InRange(letters.Node.LocalScale.X, 0.3f, 1.5f);
        ui.Host.RunSeconds(0.6f);
        Assert.Equal((Vec3.One, 1f), (letters.Node.LocalScale, letters.Color.A));
        ui.Host.RunSeconds(1.3f);
        Assert.Equal(0f, letters.Color.A);

        ModelPresenter.Instance!.IsPerfect = false;
        ui.Presenter.SetAimAt(new Vec3(7, 7, 7));
        // An ordinary strike must not move the text: it stays at the earlier place instead of
        // going to (7, 4, 7).
        Assert.Equal(new Vec3(2, 2, 1), text.Position);
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vec3>
    {
        /// <summary>
        /// Uses straight-line distance, limit included. At 0.02, an offset of 0.015 on both x and y
        /// is about 0.021 and fails, though each axis alone would pass.
        /// </summary>
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash, and nearness gives no finer one than a
        /// constant.
        /// </summary>
        public int GetHashCode(Vec3 v) => 0;
    }
}
