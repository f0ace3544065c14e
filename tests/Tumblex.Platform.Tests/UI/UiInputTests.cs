/*
 * Checks how scripted pointer presses are shared between UI controls and the game, and how
 * controls react to them. Presses are queued on the headless host and handled when frames run; a
 * recorder component stands for the game and notes the frames in which it sees one. A press taken
 * by a control still shows in the raw input but not in the filtered one.
 */
namespace Pellix.Platform.Tests;

public sealed class UiInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneNode _canvas;
    private readonly TapRecorder _game;

    public UiInputTests()
    {
        _canvas = _host.Scene.CreateNode("canvas").AddComponent<Canvas>().Node;
        _game = _host.Scene.CreateNode("game").AddComponent<TapRecorder>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class TapRecorder : Component
    {
        /// <summary>
        /// Frames with a press that no control took; RawPresses also holds those that a control did
        /// take.
        /// </summary>
        public readonly List<int> Taps = [];
        public readonly List<int> RawPresses = [];

        protected override void Update()
        {
            if (Scene.Input.PointerPressed)
                Taps.Add(Time.FrameCount);
            if (Scene.Input.PointerPressedRaw)
                RawPresses.Add(Time.FrameCount);
        }
    }

    /// <summary>
    /// Adds a new last child to the canvas, so where buttons overlap, the one created later lies on
    /// top.
    /// </summary>
    private UiButton Button(string name, Vec2 position, Vec2 size)
    {
        var node = _canvas.CreateChild(name);
        var rect = node.AddComponent<UiRect>();
        rect.AnchoredPosition = position;
        rect.Size = size;
        node.AddComponent<UiImage>();
        return node.AddComponent<UiButton>();
    }

    /// <summary>
    /// The centre of the rectangle as currently laid out; the component's node must carry a UiRect.
    /// </summary>
    private Vec2 ViewportOf(Component c) => _host.Scene.Input.ScreenToViewport(c.Node.GetComponent<UiRect>()!.ScreenRect.Center);

    [Fact]
    public void A_press_on_a_button_clicks_it_and_is_not_a_tap_for_the_game()
    {
        var button = Button("ok", new Vec2(0, -600), new Vec2(400, 150));
        var calls = new List<string>();
        button.OnClick += () => calls.Add("first");
        button.OnClick += () => calls.Add("second");

        // Frame 2 hits the button and frame 4 misses it, so the raw list gets both and the game
        // only the second.
        _host.PressAt(2, ViewportOf(button));
        _host.PressAt(4, new Vec2(0.5f, 0.9f)); // above the button
        _host.RunFrames(5);

        Assert.Equal(["first", "second"], calls);
        Assert.Equal([4], _game.Taps);
        Assert.Equal([2, 4], _game.RawPresses);
    }

    [Fact]
    public void The_topmost_active_button_under_the_pointer_takes_the_press()
    {
        var below = Button("below", Vec2.Zero, new Vec2(300, 300));
        var above = Button("above", Vec2.Zero, new Vec2(300, 300));
        var clicks = new List<string>();
        below.OnClick += () => clicks.Add("below");
        above.OnClick += () => clicks.Add("above");

        _host.PressNext(new Vec2(0.5f, 0.5f));
        _host.RunFrame();
        // With the upper button inactive, the same point must reach the one below. Both presses
        // are taken by a button, so the game sees none.
        above.Node.SetActive(false);
        _host.PressNext(new Vec2(0.5f, 0.5f));
        _host.RunFrame();

        Assert.Equal(["above", "below"], clicks);
        Assert.Empty(_game.Taps);
    }

    [Fact]
    public void A_button_looks_pressed_briefly_after_a_tap()
    {
        var button = Button("ok", Vec2.Zero, new Vec2(300, 300));
        _host.PressNext(ViewportOf(button));
        _host.RunFrame();
        Assert.True(button.IsPressed);

        // The extra 0.05 s is three frames at 1/60 s, enough to get past the minimum time.
        _host.RunSeconds(UiButton.MinPressedSeconds + 0.05f);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_press_and_reports_every_change()
    {
        var node = _canvas.CreateChild("slider");
        var rect = node.AddComponent<UiRect>();
        rect.Size = new Vec2(800, 60);
        var slider = node.AddComponent<UiSlider>();
        var values = new List<float>();
        slider.OnValueChanged += values.Add;

        var screen = rect.ScreenRect;
        // A quarter of the way along the slider, which should set the value to 0.25.
        _host.PressNext(_host.Scene.Input.ScreenToViewport(new Vec2(screen.X + screen.Width / 4, screen.Center.Y)));
        _host.RunFrame();
        slider.Value = 0.25f; // unchanged: no event
        // Limited to 1, the top of the range, and reported as 1.
        slider.Value = 7;

        Assert.Equal([0.25f, 1f], values);
        Assert.Empty(_game.Taps);
    }

    [Fact]
    public void Anchored_position_tweens_move_a_rect_and_die_with_its_node()
    {
        var rect = Button("moving", Vec2.Zero, new Vec2(100, 100)).Node.GetComponent<UiRect>()!;
        rect.TweenAnchoredPositionX(300, 0.5f).SetEase(Ease.Linear);

        // Half of the 0.5 s run, so X is half of 300.
        _host.RunSeconds(0.25f);
        Assert.Equal(150, rect.AnchoredPosition.X, 1);
        rect.Node.Destroy();
        // The tween had 0.25 s left, about 15 frames, so after two frames it can only be gone
        // because its node was destroyed.
        _host.RunFrames(2);
        Assert.Equal(0, _host.Scene.Tweens.ActiveCount);
    }
}
