/*
 * Drives the aiming view through its two-tap cycle and checks what it reports and draws.
 * StartTarget begins a horizontal sweep in state ClickOnce; the first tap holds the x and starts
 * the vertical sweep in state ClickTwice; the second tap reports five viewport points and returns
 * to None, where taps are ignored until the next start. Positions are in canvas units, reports in
 * shares of the canvas, so many tests convert between the two. Time passes only when a test runs
 * frames, at 60 a second. Other tests cover the "missed" label, the fades and the marker over the
 * perfect point.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Ui;

public sealed class TargetViewTests
{
    /// <summary>
    /// Collects the reports in a list. It assigns the presenter's handler instead of adding to it,
    /// so a second call would take the reports away from the first list.
    /// </summary>
    private static List<Vec2[]> Reports(UiFixture ui)
    {
        var reports = new List<Vec2[]>();
        ui.Presenter.OnAimedAtViewport = reports.Add;
        return reports;
    }

    [Fact]
    public void Two_taps_report_once_and_a_third_tap_does_nothing_until_the_next_start()
    {
        using var ui = new UiFixture();
        var reports = Reports(ui);
        ui.Target.StartTarget();
        ui.Host.RunFrames(20);

        ui.Tap();
        // The state names the tap that is awaited, so ClickTwice here means that one tap has been
        // made.
        Assert.Equal(TargetView.ClickState.ClickTwice, ui.Target.CurrentClickState);
        var x = ui.AimPosition.X;
        ui.Host.RunFrames(20);
        // After the first tap the x must hold still while only the height changes.
        Assert.Equal(x, ui.AimPosition.X);
        ui.Tap();
        Assert.Single(reports);
        Assert.Equal(TargetView.ClickState.None, ui.Target.CurrentClickState);
        // The view stays available after the report although its state is None, so the state alone
        // is what holds back further taps.
        Assert.True(ui.Target.IsAvailable);
        var y = ui.AimPosition.Y;

        // Two more taps with 30 frames between them would show either a new report or a moving aim
        // if the finished cycle still listened.
        ui.Tap();
        ui.Host.RunFrames(30);
        ui.Tap();
        Assert.Single(reports);
        Assert.Equal(new Vec2(x, y), ui.AimPosition);

        ui.Target.StartTarget();
        ui.Tap();
        ui.Tap();
        Assert.Equal(2, reports.Count);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void A_key_and_a_pointer_in_the_same_frame_are_one_tap(Key key)
    {
        using var ui = new UiFixture();
        var reports = Reports(ui);
        ui.Target.StartTarget();
        ui.Host.RunFrames(5);

        // Equal first and last frames mean held for one frame. Key, gamepad button and pointer
        // thus all go down in the same frame; counted separately, they would finish both taps and
        // send a report.
        ui.Host.HoldKey(key, ui.Host.NextFrame, ui.Host.NextFrame);
        ui.Host.HoldButton(GamepadButton.RightFaceDown, ui.Host.NextFrame, ui.Host.NextFrame);
        ui.Tap();

        Assert.Equal(TargetView.ClickState.ClickTwice, ui.Target.CurrentClickState);
        Assert.Empty(reports);
        // The key alone then serves as the second tap, which shows that it was not ignored above.
        ui.PressKey(key);
        Assert.Single(reports);
    }

    [Fact]
    public void The_gamepad_south_button_taps_the_aim()
    {
        using var ui = new UiFixture();
        ui.Target.StartTarget();
        // The last frame is included, so NextFrame to NextFrame + 10 makes eleven frames. If
        // holding counted as tapping, the second frame would already have ended the cycle in state
        // None.
        ui.Host.HoldButton(GamepadButton.RightFaceDown, ui.Host.NextFrame, ui.Host.NextFrame + 10);
        ui.Host.RunFrames(11);

        // Held for eleven frames, pressed once.
        Assert.Equal(TargetView.ClickState.ClickTwice, ui.Target.CurrentClickState);
    }

    /// <summary>
    /// Covers both idle phases: before a start the view is not even available, and after a stop in
    /// mid-sweep the aim must stay where it was caught.
    /// </summary>
    [Fact]
    public void Taps_before_the_first_start_and_while_stopped_do_nothing()
    {
        using var ui = new UiFixture();
        var reports = Reports(ui);
        ui.Tap();
        ui.Tap();
        Assert.Equal(TargetView.ClickState.None, ui.Target.CurrentClickState);
        Assert.False(ui.Target.IsAvailable);

        ui.Target.StartTarget();
        ui.Tap();
        ui.Target.StopTarget();
        var stoppedAt = ui.AimPosition;
        ui.Tap();
        ui.Tap();
        ui.Host.RunFrames(30);

        Assert.Empty(reports);
        Assert.Equal(TargetView.ClickState.None, ui.Target.CurrentClickState);
        Assert.Equal(stoppedAt, ui.AimPosition);
    }

    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 0.5f)]
    public void A_horizontal_leg_lasts_1_1_s_over_the_rate_on_any_canvas(int width, int height, float rate)
    {
        using var ui = new UiFixture(width, height);
        ui.Target.SetSpeedRate_Duration(rate);
        ui.Target.StartTarget();
        var canvas = ui.Target.CanvasSize;
        var w = ui.Target._moveAimRtsfm.Size.X;
        // Frames in one leg: 1.1 s at rate 1 is 66, and at rate 0.5 it is 2.2 s or 132. Both are
        // even, so half a leg is a whole number of frames.
        var legFrames = (int)MathF.Round(1.1f / rate * 60);

        Assert.Equal(1.1f / rate, ui.Target.HorizontalDuration, 4);
        // The aim's centre runs from half its own width to the canvas width less that half, so the
        // aim never leaves the canvas sideways; the middle of the leg is therefore the middle of
        // the canvas.
        Assert.Equal(new Vec2(w / 2, canvas.Y / 2), ui.AimPosition);
        ui.Host.RunFrames(legFrames / 2);
        Assert.Equal(canvas.X / 2, ui.AimPosition.X, 0.6f);
        ui.Host.RunFrames(legFrames / 2);
        Assert.Equal(canvas.X - w / 2, ui.AimPosition.X, 0.5f);
        // A second whole leg brings it back to the exact starting point, so the sweep swings back
        // and does not jump to the left.
        ui.Host.RunFrames(legFrames);
        Assert.Equal(w / 2, ui.AimPosition.X);
    }

    [Fact]
    public void The_vertical_sweep_rises_to_80_percent_then_swings_down_to_20_percent()
    {
        using var ui = new UiFixture();
        ui.Target.SetSpeedRate_Duration(0.7f);
        ui.Target.StartTarget();
        ui.Tap();
        var h = ui.Target.CanvasSize.Y;

        // 576 units up at the speed of rate 0.7, then 1152 units down.
        Assert.Equal(1152 / ui.Target.AimSpeed, ui.Target.VerticalDuration, 4);
        // The sweep starts at half height, so its first leg covers 0.3 of the canvas height of
        // 1920, or 576 units. A full leg from 80 to 20 percent covers 0.6, or 1152, and takes
        // twice as long at the same speed.
        var firstLeg = 576 / ui.Target.AimSpeed;
        ui.Host.RunSeconds(firstLeg);
        Assert.Equal(0.8f * h, ui.AimPosition.Y, 1f);
        ui.Host.RunSeconds(ui.Target.VerticalDuration + 1f / 60);
        Assert.Equal(0.2f * h, ui.AimPosition.Y, 1f);
        // And on, up and down, until the tap.
        for (var leg = 0; leg < 3; leg++)
        {
            // The aim stands at the bottom when the loop begins, so even legs end at 80 percent
            // and odd ones at 20.
            ui.Host.RunSeconds(ui.Target.VerticalDuration);
            Assert.Equal(leg % 2 == 0 ? 0.8f * h : 0.2f * h, ui.AimPosition.Y, 4f);
        }
    }

    [Fact]
    public void A_rate_set_before_initialisation_is_refused_and_the_base_speed_stays()
    {
        using var ui = new UiFixture(start: false);
        using var log = Log.StartCapture();

        // The scene has not run a frame yet, so the rate is turned down with a logged error. Had
        // it been kept for later, the leg would last 1.1 / 0.8 = 1.375 s instead of 1.1.
        ui.Target.SetSpeedRate_Duration(0.8f);
        ui.Host.RunFrame();
        ui.Target.StartTarget();

        Assert.Contains(log.Lines, l => l is { Level: Log.Level.Error, Text: "Waitingfor Speed init" });
        Assert.Equal(1.1f, ui.Target.HorizontalDuration, 4);
    }

    [Fact]
    public void A_start_during_the_vertical_sweep_begins_again_at_the_left_edge_at_mid_height()
    {
        using var ui = new UiFixture();
        ui.Target.StartTarget();
        ui.Host.RunFrames(25);
        ui.Tap();
        ui.Host.RunFrames(25);
        // Makes sure that the aim has really left mid-height; otherwise the restart below could
        // not be seen.
        Assert.NotEqual(ui.Target.CanvasSize.Y / 2, ui.AimPosition.Y);

        ui.Target.StartTarget();
        var y = ui.AimPosition.Y;
        ui.Host.RunFrames(10);

        Assert.Equal(TargetView.ClickState.ClickOnce, ui.Target.CurrentClickState);
        Assert.Equal(ui.Target.CanvasSize.Y / 2, y);
        Assert.Equal(y, ui.AimPosition.Y);
        // Ten frames into the new start the aim has moved to the right at constant height, so it
        // is the horizontal sweep that runs.
        Assert.True(ui.AimPosition.X > 50);
    }

    /// <summary>
    /// The number of taps picks the sweep that is under way at the resize: none for the horizontal
    /// one, one for the vertical.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_window_resized_mid_aim_moves_the_sweep_onto_the_new_canvas_and_reports_where_the_circle_is_drawn(int tapsBefore)
    {
        using var ui = new UiFixture();
        var reports = Reports(ui);
        ui.Target.StartTarget();
        ui.Host.RunFrames(25);
        for (var i = 0; i < tapsBefore; i++)
            ui.Tap();
        ui.Host.RunFrames(10);
        var shareX = ui.AimPosition.X / ui.Target.CanvasSize.X;

        ui.Host.Resize(1280, 720);
        ui.Host.RunFrames(20);
        // Taken from the live canvas, to show that the size the view keeps has followed the
        // resize.
        var canvas = ui.Target._moveAimRtsfm.Canvas!.Size;
        Assert.Equal(canvas, ui.Target.CanvasSize);
        Assert.Equal(tapsBefore == 0 ? TargetView.ClickState.ClickOnce : TargetView.ClickState.ClickTwice, ui.Target.CurrentClickState);
        // The first tap's place is kept at its share of the width.
        if (tapsBefore == 1)
            Assert.Equal(shareX, ui.AimPosition.X / canvas.X, 3);
        Assert.InRange(ui.AimPosition.Y, 0.2f * canvas.Y - 1, 0.8f * canvas.Y + 1);
        // Makes up the two taps of a cycle, whichever sweep the resize fell into.
        for (var i = tapsBefore; i < 2; i++)
            ui.Tap();

        // The first reported point must equal the drawn position exactly: a shot computed from the
        // old canvas would go somewhere else than the circle shows.
        var drawnAt = ui.AimPosition / canvas;
        Assert.Equal(drawnAt, Assert.Single(reports)[0]);
    }

    [Fact]
    public void The_five_points_of_an_80_unit_circle_on_a_1080_by_1920_canvas()
    {
        // At this window size the canvas measures 1080 by 1920 units, so the expected shares can
        // be worked out by hand.
        using var ui = new UiFixture(1080, 1920);
        var reports = Reports(ui);
        Assert.Equal(new Vec2(1080, 1920), ui.Target.CanvasSize);
        Assert.Equal(new Vec2(80, 80), ui.Target._aimCircle.Size);
        ui.Target.StartTarget();
        // 17 and 12 frames are no round parts of a leg; they only put the aim away from the
        // special positions.
        ui.Host.RunFrames(17);
        ui.Tap();
        ui.Host.RunFrames(12);
        ui.Tap();

        var p = Assert.Single(reports);
        var at = ui.AimPosition;
        var c = new Vec2(at.X / 1080, at.Y / 1920);
        Assert.Equal(5, p.Length);
        // The order is centre, left, up, right, down. The outer four stand 20 units out, a quarter
        // of the circle's 80, and each axis is divided by its own canvas side, so the shares
        // differ: 20 / 1080 = 0.0185 and 20 / 1920 = 0.0104.
        Assert.Equal(c, p[0]);
        Assert.Equal(c + new Vec2(-20f / 1080, 0), p[1]);
        Assert.Equal(c + new Vec2(0, 20f / 1920), p[2]);
        Assert.Equal(c + new Vec2(20f / 1080, 0), p[3]);
        Assert.Equal(c + new Vec2(0, -20f / 1920), p[4]);
        Assert.Equal(0.0185f, p[3].X - p[0].X, 4);
        Assert.Equal(0.0104f, p[2].Y - p[0].Y, 4);
    }

    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.97f, true)]
    public void The_missed_label_goes_left_of_the_aim_only_near_the_right_edge(float atWidth, bool left)
    {
        using var ui = new UiFixture();
        ui.Target.StartTarget();
        // Stopped first, so that no sweep moves the aim away from the place the test gives it.
        ui.Target.StopTarget();
        var canvas = ui.Target.CanvasSize;
        ui.Target._moveAimRtsfm.AnchoredPosition = new Vec2(canvas.X * atWidth, canvas.Y / 2);

        ui.Target.ShowMissedAndRestart();

        var label = ui.Target._missedText;
        var rect = label.Node.GetComponent<UiRect>()!;
        // The label's near edge stands 50 units from the aim, and its position is that of its
        // centre, so half its width is added: a label 300 wide would sit 200 to the side.
        var hx = 50 + rect.Size.X / 2;
        Assert.True(label.Node.ActiveSelf);
        Assert.Equal(Rgba.Black, label.Color);
        Assert.Equal(new Vec2(left ? -hx : hx, rect.Size.Y / 2), rect.AnchoredPosition);
        // Either way the label stays on the canvas.
        var screen = rect.ScreenRect;
        Assert.True(screen.X >= 0 && screen.X + screen.Width <= ui.Host.ScreenWidth, $"{screen}");
    }

    [Theory]
    [InlineData(1.05f, false)]
    [InlineData(0.75f, true)]
    [InlineData(0.45f, true)]
    public void The_missed_label_goes_left_as_soon_as_its_whole_width_no_longer_fits_on_the_right(float roomInLabels, bool left)
    {
        using var ui = new UiFixture();
        ui.Target.StartTarget();
        ui.Target.StopTarget();
        var rect = ui.Target._missedText.Node.GetComponent<UiRect>()!;
        var canvas = ui.Target.CanvasSize;
        // Leaves the given number of label widths between the 50-unit gap and the right edge. At
        // 1.05 the label just fits; at 0.75 more than half of it would fit and it must still
        // change sides, so the whole width decides and not the centre.
        ui.Target._moveAimRtsfm.AnchoredPosition = new Vec2(canvas.X - 50 - roomInLabels * rect.Size.X, canvas.Y / 2);

        ui.Target.ShowMissedAndRestart();

        Assert.Equal(left, rect.AnchoredPosition.X < 0);
        var screen = rect.ScreenRect;
        Assert.True(screen.X >= 0 && screen.X + screen.Width <= ui.Host.ScreenWidth, $"{screen}");
    }

    [Fact]
    public void The_missed_label_holds_fades_and_calls_back_after_1_5_s()
    {
        using var ui = new UiFixture();
        var calls = new List<int>();
        ui.Target.StartTarget();
        // Notes the frame of the call instead of a mere flag, so both the delay and the number of
        // calls can be checked.
        ui.Target.ShowMissedAndRestart(() => calls.Add(ui.Scene.Time.FrameCount));
        var shown = ui.Scene.Time.FrameCount;

        // The label holds at full strength for 1 s, or 60 frames, and then fades for half a
        // second. Frame 59 is still in the hold, frame 75 is halfway through the fade, and frame
        // 135 is well past the end.
        ui.Host.RunFrames(59);
        Assert.Equal(1f, ui.Target._missedText.Color.A);
        ui.Host.RunFrames(16);
        Assert.True(ui.Target._missedText.Color.A is > 0.3f and < 0.7f);
        ui.Host.RunFrames(60);

        Assert.Equal(0f, ui.Target._missedText.Color.A);
        var frame = Assert.Single(calls);
        // 1.5 s are 90 frames; the range allows for a frame or two of difference in where counting
        // starts.
        Assert.InRange(frame - shown, 89, 92);
        Assert.Equal(TargetView.ClickState.ClickOnce, ui.Target.CurrentClickState);
    }

    /// <summary>
    /// 30 frames fall into the hold and 75 into the middle of the fade, so a stop has to cancel
    /// both stages.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(75)]
    public void A_stop_during_the_missed_hold_or_fade_cancels_the_callback(int framesBeforeStop)
    {
        using var ui = new UiFixture();
        var called = false;
        ui.Target.StartTarget();
        ui.Target.ShowMissedAndRestart(() => called = true);
        ui.Host.RunFrames(framesBeforeStop);

        ui.Target.StopTarget();
        var alpha = ui.Target._missedText.Color.A;
        ui.Host.RunFrames(120);

        Assert.False(called);
        // The label freezes at the strength it had when stopped. That it is above zero shows that
        // the stop came before the fade was over.
        Assert.Equal(alpha, ui.Target._missedText.Color.A);
        Assert.True(alpha > 0);
    }

    [Fact]
    public void Stopping_fades_the_lines_and_circle_and_starting_shows_them_at_once()
    {
        using var ui = new UiFixture();
        var horizontal = ui.Target._horizontalRtsfm.Node.GetComponent<UiImage>()!;
        var circle = ui.Target._aimCircle.Node.GetComponent<UiImage>()!;
        ui.Target.StartTarget();
        Assert.Equal((Rgba.White, Rgba.Black), (horizontal.Color, circle.Color));

        ui.Target.StopTarget();
        ui.Host.RunFrames(15);
        Assert.True(horizontal.Color.A is > 0 and < 1);
        // Starts in the middle of the fade-out. The 40 frames after it are longer than a whole
        // fade, so a fade that was not cancelled would show up as a lost colour.
        ui.Target.StartTarget();
        Assert.Equal((Rgba.White, Rgba.Black), (horizontal.Color, circle.Color));
        ui.Host.RunFrames(40);
        Assert.Equal((Rgba.White, Rgba.Black), (horizontal.Color, circle.Color));

        ui.Target.StopTarget();
        ui.Host.RunFrames(31);
        Assert.Equal((Rgba.White.WithAlpha(0), Rgba.Clear), (horizontal.Color, circle.Color));
        // Stopping only makes the view transparent; CloseTarget is the call that switches its
        // container off.
        Assert.True(ui.Target._container.ActiveSelf);
        ui.Target.CloseTarget();
        Assert.False(ui.Target._container.ActiveSelf);
    }

    [Fact]
    public void The_lines_span_the_canvas_wherever_the_aim_stands()
    {
        using var ui = new UiFixture(1280, 720);
        var canvas = ui.Target.CanvasSize;
        // With the aim at one edge, a line centred on it needs a whole canvas length on one side
        // to reach the other edge. Twice the canvas plus 20 gives that, with 10 units over at
        // either end.
        Assert.Equal(new Vec2(2 * canvas.X + 20, 5), ui.Target._horizontalRtsfm.Size);
        Assert.Equal(new Vec2(5, 2 * canvas.Y + 20), ui.Target._verticalRtsfm.Size);
    }

    [Fact]
    public void The_perfect_marker_stands_over_the_perfect_point_unless_withdrawn()
    {
        // The level flow is needed here because the marker depends on the model and camera
        // presenters, whose instances the test uses.
        using var ui = new UiFixture(levelFlow: true);
        var marker = ui.Target._perfectAim;
        var model = ModelPresenter.Instance!;
        var camera = CameraPresenter.Instance!.MainCamera;
        camera.Node.Position = new Vec3(0, 5, -20);
        model.PerfectPoint = new Vec3(1, 3, 0);
        Assert.False(marker.Node.ActiveSelf);

        // ReStartTarget shows the marker, while the plain StartTarget further down hides it again.
        ui.Target.ReStartTarget();
        var v = camera.WorldToViewportPoint(model.PerfectPoint);
        Assert.True(marker.Node.ActiveSelf);
        // The projected point is a share of the screen, so multiplying it by the canvas size gives
        // the marker's place in canvas units.
        Assert.Equal(new Vec2(v.X, v.Y) * ui.Target.CanvasSize, marker.AnchoredPosition);

        // The camera still moving (its entrance flight): the marker keeps to the point on screen.
        camera.Node.Position = new Vec3(3, 6, -18);
        // The marker follows the camera once per frame, so a frame must run before its new place
        // can be read.
        ui.Host.RunFrame();
        v = camera.WorldToViewportPoint(model.PerfectPoint);
        Assert.Equal(new Vec2(v.X, v.Y) * ui.Target.CanvasSize, marker.AnchoredPosition);

        ui.Target.StartTarget();
        Assert.False(marker.Node.ActiveSelf);
        // Once withdrawn, the marker stays hidden after a restart and even when it is asked for
        // directly.
        ui.Target.IsPerfectAvailable = false;
        ui.Target.ReStartTarget();
        ui.Target.ShowPerfectAim();
        Assert.False(marker.Node.ActiveSelf);
    }

    [Fact]
    public void A_ray_from_the_ui_camera_hits_the_perfect_marker_only_while_it_is_shown_and_its_pulse_keeps_the_collider()
    {
        using var ui = new UiFixture(levelFlow: true);
        var camera = CameraPresenter.Instance!.MainCamera;
        camera.Node.Position = new Vec3(0, 5, -20);
        ModelPresenter.Instance!.PerfectPoint = new Vec3(-2, 4, 0);
        var v = camera.WorldToViewportPoint(ModelPresenter.Instance.PerfectPoint);
        var at = new Vec2(v.X, v.Y);
        var mask = LayerMask.Of("Perfect");
        // True only if the nearest thing hit on the "Perfect" layer is the marker itself; the
        // point is given in viewport shares.
        bool Hit(Vec2 p) => ui.Scene.Physics.Raycast(ui.Presenter.UICamera, p, out var hit, mask: mask) && hit.Node == ui.Target._perfectAim.Node;

        ui.Target.ReStartTarget();
        ui.Host.RunFrame();
        var box = ui.Target._perfectAim.Node.GetComponent<BoxCollider>()!;
        var size = box.Size;
        Assert.True(Hit(at));
        // A fifth of the screen width to the side must miss, so the collider does not reach far
        // beyond the marker.
        Assert.False(Hit(at + new Vec2(0.2f, 0)));
        ui.Host.RunFrames(20);
        // The pulse scales the marker's first child and not the node that carries the collider, so
        // the area that can be hit stays constant while the picture grows and shrinks.
        Assert.NotEqual(Vec3.One, ui.Target._perfectAim.Node.Children[0].LocalScale);
        Assert.Equal(size, box.Size);
        Assert.Equal(new Vec2(size.X, size.Y), ui.Target._perfectAim.Size);

        ui.Target.StopTarget();
        ui.Host.RunFrame();
        Assert.False(Hit(at));
    }
}
