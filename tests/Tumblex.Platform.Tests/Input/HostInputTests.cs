/*
 * Checks that scripted and injected input reaches components in the right frames, and that window
 * changes are reported. A recorder component, created before any frame runs, writes one short
 * string of letters per Update, so entry i of its list belongs to frame i + 1. The tests schedule
 * input on the host by frame number, run frames, and compare the whole list, which catches edges
 * that come early, late or twice. A second recorder notes pointer positions where a test needs
 * them.
 */
namespace Pellix.Platform.Tests;

public sealed class HostInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputRecorder _recorder;

    public HostInputTests() => _recorder = _host.Scene.CreateNode("recorder").AddComponent<InputRecorder>();

    public void Dispose() => _host.Dispose();

    private sealed class InputRecorder : Component
    {
        public readonly List<string> Frames = [];
        public readonly List<(int Frame, WindowEvent Change)> WindowChanges = [];

        protected override void OnEnable() => Scene.WindowChanged += Record;

        protected override void OnDisable() => Scene.WindowChanged -= Record;

        /// <summary>
        /// The event arrives before the frame count has moved on, so one is added to name the frame
        /// being run.
        /// </summary>
        private void Record(WindowEvent change) => WindowChanges.Add((Time.FrameCount + 1, change));

        protected override void Update()
        {
            var input = Scene.Input;
            // The letters keep this fixed order: P, H, R for the pointer, k, d, u for the space
            // key, b, B, x for the gamepad button. A press also counts as held in its frame,
            // giving "PH", while a release stands alone.
            Frames.Add(string.Concat(
                input.PointerPressed ? "P" : "", input.PointerHeld ? "H" : "", input.PointerReleased ? "R" : "",
                input.IsKeyPressed(Key.Space) ? "k" : "", input.IsKeyDown(Key.Space) ? "d" : "", input.IsKeyReleased(Key.Space) ? "u" : "",
                input.IsButtonPressed(GamepadButton.RightFaceDown) ? "b" : "", input.IsButtonDown(GamepadButton.RightFaceDown) ? "B" : "",
                input.IsButtonReleased(GamepadButton.RightFaceDown) ? "x" : ""));
        }
    }

    [Fact]
    public void A_held_press_moves_evenly_and_is_released_in_the_frame_after_its_last()
    {
        var positions = new List<Vec2>();
        _host.Scene.CreateNode("positions").AddComponent(new PositionRecorder(positions));
        // Frames 2 to 6 are both included, so five positions lie 0.2 apart from 0.1 to 0.9. The
        // release comes in frame 7, with the pointer still at 0.9.
        _host.HoldPointer(2, 6, new Vec2(0.1f, 0.5f), new Vec2(0.9f, 0.5f));
        _host.RunFrames(8);

        Assert.Equal(["", "PH", "H", "H", "H", "H", "R", ""], _recorder.Frames);
        Assert.Equal([0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 0.9f], positions.Skip(1).Take(6).Select(p => MathF.Round(p.X, 4)));
    }

    [Fact]
    public void A_resized_screen_shows_from_the_next_frame_and_a_size_below_one_pixel_is_refused()
    {
        _host.RunFrame();
        _host.Resize(1280, 720);
        // The input still reports the old size here, because the new one is taken up when the next
        // frame runs.
        Assert.Equal((540, 960), (_host.Scene.Input.ScreenWidth, _host.Scene.Input.ScreenHeight));
        _host.PressNext(new Vec2(0.25f, 0.5f));
        _host.RunFrame();
        Assert.Equal((1280, 720), (_host.Scene.Input.ScreenWidth, _host.Scene.Input.ScreenHeight));
        // The press is aimed in shares of the screen and resolved against the new size: 0.25 of
        // 1280 is 320 and 0.5 of 720 is 360.
        Assert.Equal(new Vec2(320, 360), _host.Scene.Input.PointerScreenPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Resize(0, 720));
        // The refused call must leave the earlier width in place.
        Assert.Equal(1280, _host.ScreenWidth);
    }

    /// <summary>
    /// Writes into a list owned by the test, one pointer position per frame in shares of the
    /// screen.
    /// </summary>
    private sealed class PositionRecorder(List<Vec2> positions) : Component
    {
        protected override void Update() => positions.Add(Scene.Input.PointerViewportPosition);
    }

    [Fact]
    public void A_one_frame_press_is_released_in_the_next_frame()
    {
        _host.PressAt(2, new Vec2(0.5f, 0.5f));
        _host.RunFrames(4);

        Assert.Equal(["", "PH", "R", ""], _recorder.Frames);
    }

    [Fact]
    public void An_injected_press_lands_once_in_the_next_frame_where_it_was_aimed_and_a_button_there_takes_it()
    {
        var positions = new List<Vec2>();
        _host.Scene.CreateNode("positions").AddComponent(new PositionRecorder(positions));
        _host.RunFrame();
        _host.Scene.Input.InjectPress(new Vec2(0.25f, 0.75f));
        _host.RunFrames(3);

        Assert.Equal(["", "PH", "R", ""], _recorder.Frames);
        // One frame ran before the injection, so the press belongs to the second entry.
        Assert.Equal(new Vec2(0.25f, 0.75f), positions[1]);

        var canvas = _host.Scene.CreateNode("canvas").AddComponent<Canvas>();
        var button = canvas.Node.CreateChild("button");
        button.AddComponent<UiRect>().Size = new Vec2(300, 300);
        var clicks = 0;
        button.AddComponent<UiButton>().OnClick += () => clicks++;
        _host.RunFrame();
        _host.Scene.Input.InjectPress(new Vec2(0.5f, 0.5f));
        _host.RunFrame();

        Assert.Equal(1, clicks);
        // The button takes the press, so the recorder sees the pointer held but no "P".
        Assert.Equal("H", _recorder.Frames[^1]);
    }

    [Fact]
    public void Keys_and_gamepad_buttons_report_press_hold_and_release_edges()
    {
        _host.HoldKey(Key.Space, 2, 3);
        _host.HoldButton(GamepadButton.RightFaceDown, 3, 3);
        _host.RunFrames(6);

        // Key and button are tracked separately: in frame 3 the key is only held while the button
        // goes down, and in frame 4 both are released.
        Assert.Equal(["", "kd", "dbB", "ux", "", ""], _recorder.Frames);
    }

    [Fact]
    public void A_scripted_drag_moves_a_slider_and_its_release_is_not_the_games()
    {
        var canvas = _host.Scene.CreateNode("canvas").AddComponent<Canvas>();
        var node = canvas.Node.CreateChild("slider");
        var rect = node.AddComponent<UiRect>();
        rect.Size = new Vec2(800, 80);
        var slider = node.AddComponent<UiSlider>();
        var screen = rect.ScreenRect;
        // Turns a share of the slider's width into the viewport position that HoldPointer expects,
        // at the slider's mid-height.
        Vec2 At(float share) => _host.Scene.Input.ScreenToViewport(new Vec2(screen.X + screen.Width * share, screen.Center.Y));

        _host.HoldPointer(2, 5, At(0.2f), At(0.8f));
        _host.RunFrames(4);
        // The drag covers frames 2 to 5 in steps of 0.2, so after frame 4 it has reached 0.6.
        Assert.Equal(0.6f, slider.Value, 3);
        _host.RunFrames(3);

        Assert.Equal(0.8f, slider.Value, 3);
        // Both the press and the release are missing from the record because the slider took the
        // pointer; only the holding shows.
        Assert.Equal(["", "H", "H", "H", "H", "", ""], _recorder.Frames);
    }

    /// <summary>
    /// Changes set between two frames are delivered when the next frame runs, and two changes in
    /// one gap both arrive in that frame. An unchanged state sends nothing, so frame 3 has no
    /// entry.
    /// </summary>
    [Fact]
    public void Focus_and_minimised_changes_reach_subscribers_in_order()
    {
        _host.RunFrame();
        _host.Focused = false;
        _host.RunFrame();
        _host.RunFrame(); // no change, no event
        _host.Minimized = true;
        _host.RunFrame();
        _host.Minimized = false;
        _host.Focused = true;
        _host.RunFrame();
        _host.Focused = false;
        _host.Minimized = true;
        _host.RunFrame();

        Assert.Equal([
            (2, WindowEvent.FocusLost), (4, WindowEvent.Minimized),
            (5, WindowEvent.Restored), (5, WindowEvent.FocusGained),
            (6, WindowEvent.FocusLost), (6, WindowEvent.Minimized),
        ], _recorder.WindowChanges);
        Assert.False(_host.Scene.HasFocus);
        Assert.True(_host.Scene.IsMinimized);
    }
}
