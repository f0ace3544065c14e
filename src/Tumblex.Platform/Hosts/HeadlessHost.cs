using System.Diagnostics;

namespace Pellix.Platform;

/// <summary>
/// Runs a scene's frame loop without a window: a fixed frame time, scripted pointer presses and drags,
/// keys, gamepad buttons and window focus, no drawing. Tests and tools drive the game through it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Dictionary<int, Vec2> _presses = [];
    private readonly List<(int From, int To, Vec2 Start, Vec2 End)> _holds = [];
    private readonly List<(Key Key, int From, int To)> _keys = [];
    private readonly List<(GamepadButton Button, int From, int To)> _buttons = [];
    // The frame's held and newly pressed keys and buttons, refilled every frame.
    private readonly List<Key> _keysDown = [];
    private readonly List<Key> _keysPressed = [];
    private readonly List<GamepadButton> _buttonsDown = [];
    private readonly List<GamepadButton> _buttonsPressed = [];
    private Vec2 _pointerScreen;
    private float _frameTime;
    /// <summary>The window's cap on one frame's time.</summary>
    private const float LongestRealFrame = 0.1f;
    private long _lastFrameStart;

    public HeadlessHost(Settings? settings = null, Resources? resources = null, float frameTime = 1f / 60f,
        int screenWidth = 540, int screenHeight = 960)
    {
        if (frameTime <= 0)
            throw new ArgumentOutOfRangeException(nameof(frameTime), "Frame time must be positive.");
        FrameTime = frameTime;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Scene = new Scene(settings, resources);
        // Headless runs are tests and tools: they must replay exactly.
        Scene.Physics.Deterministic = true;
        Scene.Input.Feed(screenWidth, screenHeight, Vec2.Zero, false, false, [], []);
        Scene.Current = Scene;
    }

    public Scene Scene { get; }

    /// <summary>What the scene's audio players played and stopped.</summary>
    public AudioOutput Audio => Scene.Audio;
    /// <summary>The time each frame takes; it may change between frames.</summary>
    public float FrameTime
    {
        get => _frameTime;
        set => _frameTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Frame time must be positive.");
    }

    /// <summary>
    /// Frames take the real time passed since the last one, paced at <see cref="FrameTime"/> and capped as the window
    /// caps a long stall: the game's clock runs as it does in the window, beside threads that take real time.
    /// </summary>
    public bool RealClock { get; init; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Resizes the screen as a window resized by its player; the scene sees it from the next frame.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        (ScreenWidth, ScreenHeight) = (width, height);
    }

    /// <summary>The frame number the next <see cref="RunFrame"/> will have (frames count from 1).</summary>
    public int NextFrame => Scene.Time.FrameCount + 1;

    /// <summary>Schedules a press of the primary pointer in frame <paramref name="frame"/> at a viewport point.</summary>
    public void PressAt(int frame, Vec2 viewportPoint) => _presses[frame] = viewportPoint;

    /// <summary>Presses in the next frame.</summary>
    public void PressNext(Vec2 viewportPoint) => PressAt(NextFrame, viewportPoint);

    /// <summary>
    /// Presses the primary pointer in frame <paramref name="from"/> and holds it through frame <paramref name="to"/>,
    /// moving it evenly from <paramref name="start"/> to <paramref name="end"/> (viewport points; default: it stays).
    /// The release comes in the frame after <paramref name="to"/>.
    /// </summary>
    public void HoldPointer(int from, int to, Vec2 start, Vec2? end = null)
    {
        if (to < from)
            throw new ArgumentOutOfRangeException(nameof(to), "A hold ends in or after the frame it starts.");
        _holds.Add((from, to, start, end ?? start));
    }

    /// <summary>Holds a key from frame <paramref name="from"/> through frame <paramref name="to"/>.</summary>
    public void HoldKey(Key key, int from, int to) => _keys.Add((key, from, to));

    /// <summary>Holds a gamepad button from frame <paramref name="from"/> through frame <paramref name="to"/>.</summary>
    public void HoldButton(GamepadButton button, int from, int to) => _buttons.Add((button, from, to));

    /// <summary>Whether the window has focus; a change is reported to the scene at the next frame.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Whether the window is minimised; a change is reported to the scene at the next frame.</summary>
    public bool Minimized { get; set; }

    /// <summary>Runs one frame; throws <see cref="CrashedException"/> once a crash was reported, as the run cannot go on.</summary>
    public void RunFrame()
    {
        if (CrashReporter.Crashed is { } crash)
            throw new CrashedException(crash);
        var frame = NextFrame;
        var pressed = _presses.Remove(frame, out var viewport);
        var held = pressed;
        foreach (var (from, to, start, end) in _holds)
        {
            if (frame < from || frame > to)
                continue;
            held = true;
            pressed |= frame == from;
            viewport = to == from ? start : Vec2.Lerp(start, end, (frame - from) / (float)(to - from));
        }
        // On this frame's screen, which a resize may have changed.
        if (held)
            _pointerScreen = new Vec2(viewport.X * ScreenWidth, (1f - viewport.Y) * ScreenHeight);
        Collect(_keys, frame, _keysDown, _keysPressed);
        Collect(_buttons, frame, _buttonsDown, _buttonsPressed);
        Scene.ReportWindow(Focused, Minimized);
        Scene.Input.Feed(ScreenWidth, ScreenHeight, _pointerScreen, pressed, held, _keysDown, _keysPressed, _buttonsDown, _buttonsPressed);
        var delta = RealClock ? RealFrameTime() : FrameTime;
        Scene.RunFrame(delta, Scene.Time.UnscaledTime + delta);
    }

    private float RealFrameTime()
    {
        if (_lastFrameStart == 0)
        {
            _lastFrameStart = Stopwatch.GetTimestamp();
            return FrameTime;
        }
        var wait = FrameTime - Stopwatch.GetElapsedTime(_lastFrameStart).TotalSeconds;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        var now = Stopwatch.GetTimestamp();
        var delta = (float)Stopwatch.GetElapsedTime(_lastFrameStart, now).TotalSeconds;
        _lastFrameStart = now;
        return MathF.Min(delta, LongestRealFrame);
    }

    /// <summary>The scripted keys or buttons held in <paramref name="frame"/>, and those whose hold starts there.</summary>
    private static void Collect<T>(List<(T Item, int From, int To)> holds, int frame, List<T> down, List<T> pressed)
    {
        down.Clear();
        pressed.Clear();
        foreach (var (item, from, to) in holds)
        {
            if (frame >= from && frame <= to)
                down.Add(item);
            if (frame == from)
                pressed.Add(item);
        }
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
            RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames, a millisecond of real time apart, until <paramref name="condition"/> holds; false if it did not within
    /// <paramref name="limit"/>. For what other threads finish (a file parsed on a worker, a collection in the background).
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan limit)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) > limit)
                return false;
            RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Scene.Clear();
        if (Scene.Current == Scene)
            Scene.Current = null;
    }
}
