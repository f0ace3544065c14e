namespace Pellix.Platform;

/// <summary>
/// Pointer, key and gamepad state of the current frame, fed by the host before the frame runs.
/// Screen points are pixels from the top-left; viewport points are 0–1 from the bottom-left, y up.
/// Release edges come in the frame after the last one that held the key, button or pointer.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly HashSet<GamepadButton> _buttonsDown = [];
    private readonly HashSet<GamepadButton> _buttonsPressed = [];
    private readonly HashSet<GamepadButton> _buttonsReleased = [];
    private bool _pointerPressed;
    private bool _pointerReleased;
    private bool _holdConsumed;
    private Vec2? _injectedPress;

    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;

    /// <summary>A press of the primary pointer began this frame, and no UI element took it.</summary>
    public bool PointerPressed => _pointerPressed && !PointerConsumed;

    /// <summary>The raw press of this frame, whether or not the UI took it.</summary>
    public bool PointerPressedRaw => _pointerPressed;

    /// <summary>The primary pointer was let go this frame, ending a press that no UI element took.</summary>
    public bool PointerReleased => _pointerReleased && !_holdConsumed;

    public bool PointerConsumed { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vec2 PointerScreenPosition { get; private set; }

    public Vec2 PointerViewportPosition => ScreenToViewport(PointerScreenPosition);

    public bool IsKeyDown(Key key) => _down.Contains(key);

    public bool IsKeyPressed(Key key) => _pressed.Contains(key);

    /// <summary>The key was let go this frame.</summary>
    public bool IsKeyReleased(Key key) => _released.Contains(key);

    public bool IsButtonDown(GamepadButton button) => _buttonsDown.Contains(button);

    public bool IsButtonPressed(GamepadButton button) => _buttonsPressed.Contains(button);

    /// <summary>The gamepad button was let go this frame.</summary>
    public bool IsButtonReleased(GamepadButton button) => _buttonsReleased.Contains(button);

    /// <summary>The UI took this frame's press; the game sees neither it as a tap nor its release.</summary>
    public void ConsumePointerPress()
    {
        PointerConsumed = true;
        _holdConsumed = true;
    }

    public Vec2 ScreenToViewport(Vec2 screen) =>
        new(screen.X / ScreenWidth, 1f - screen.Y / ScreenHeight);

    public Vec2 ViewportToScreen(Vec2 viewport) =>
        new(viewport.X * ScreenWidth, (1f - viewport.Y) * ScreenHeight);

    /// <summary>
    /// Presses the primary pointer at a viewport point in the next frame the host feeds, as a player's press would:
    /// for a player program driving the window. The host's own reading of the pointer is set aside for that frame.
    /// </summary>
    public void InjectPress(Vec2 viewportPoint) => _injectedPress = viewportPoint;

    /// <summary>Sets this frame's state; hosts call it once before each frame. A press also counts as held this frame.</summary>
    public void Feed(int screenWidth, int screenHeight, Vec2 pointerScreen, bool pressed, bool held,
        IReadOnlyList<Key> keysDown, IReadOnlyList<Key> keysPressed,
        IReadOnlyList<GamepadButton>? buttonsDown = null, IReadOnlyList<GamepadButton>? buttonsPressed = null)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        if (_injectedPress is { } injected)
        {
            pointerScreen = ViewportToScreen(injected);
            pressed = true;
            _injectedPress = null;
        }
        PointerScreenPosition = pointerScreen;
        var wasHeld = PointerHeld;
        _pointerPressed = pressed;
        PointerHeld = held || pressed;
        _pointerReleased = wasHeld && !PointerHeld;
        if (pressed)
            _holdConsumed = false;
        PointerConsumed = false;
        FeedSet(_down, _pressed, _released, keysDown, keysPressed);
        FeedSet(_buttonsDown, _buttonsPressed, _buttonsReleased, buttonsDown ?? [], buttonsPressed ?? []);
    }

    // Loops of their own rather than the sets' bulk operations, which enumerate through an interface and allocate every frame.
    private static void FeedSet<T>(HashSet<T> down, HashSet<T> pressed, HashSet<T> released, IReadOnlyList<T> nowDown, IReadOnlyList<T> nowPressed)
    {
        // Released: down last frame, up now. What was down is kept in the released set while the new state comes in.
        released.Clear();
        foreach (var item in down)
            released.Add(item);
        down.Clear();
        for (var i = 0; i < nowDown.Count; i++)
            down.Add(nowDown[i]);
        pressed.Clear();
        for (var i = 0; i < nowPressed.Count; i++)
        {
            pressed.Add(nowPressed[i]);
            down.Add(nowPressed[i]);
        }
        foreach (var item in down)
            released.Remove(item);
    }

    internal void EndFrame()
    {
        _pointerPressed = false;
        _pointerReleased = false;
        _pressed.Clear();
        _released.Clear();
        _buttonsPressed.Clear();
        _buttonsReleased.Clear();
    }
}
