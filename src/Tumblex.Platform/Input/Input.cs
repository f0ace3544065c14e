namespace Pellix.Platform;

/// <summary>
/// Pointer and key state of the current frame, fed by the host before the frame runs.
/// Screen points are pixels from the top-left; viewport points are 0–1 from the bottom-left, y up.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private bool _pointerPressed;

    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;

    /// <summary>A press of the primary pointer began this frame, and no UI element took it.</summary>
    public bool PointerPressed => _pointerPressed && !PointerConsumed;

    /// <summary>The raw press of this frame, whether or not the UI took it.</summary>
    public bool PointerPressedRaw => _pointerPressed;

    public bool PointerConsumed { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vec2 PointerScreenPosition { get; private set; }

    public Vec2 PointerViewportPosition => ScreenToViewport(PointerScreenPosition);

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool IsKeyPressed(Key key) => _pressed.Contains(key);

    /// <summary>The UI took this frame's press; the game does not see it as a tap.</summary>
    public void ConsumePointerPress() => PointerConsumed = true;

    public Vec2 ScreenToViewport(Vec2 screen) =>
        new(screen.X / ScreenWidth, 1f - screen.Y / ScreenHeight);

    public Vec2 ViewportToScreen(Vec2 viewport) =>
        new(viewport.X * ScreenWidth, (1f - viewport.Y) * ScreenHeight);

    /// <summary>Sets this frame's state; hosts call it once before each frame.</summary>
    public void Feed(int screenWidth, int screenHeight, Vec2 pointerScreen, bool pressed, bool held,
        IEnumerable<Key> keysDown, IEnumerable<Key> keysPressed)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        PointerScreenPosition = pointerScreen;
        _pointerPressed = pressed;
        PointerHeld = held || pressed;
        PointerConsumed = false;
        _down.Clear();
        _down.UnionWith(keysDown);
        _pressed.Clear();
        _pressed.UnionWith(keysPressed);
        _down.UnionWith(_pressed);
    }

    internal void EndFrame()
    {
        _pointerPressed = false;
        _pressed.Clear();
    }
}
