namespace Pellix.Platform;

/// <summary>
/// A button over its node's <see cref="UiRect"/>. A press that begins on it clicks it at once and is
/// taken from the game (<see cref="Input.PointerPressed"/> stays false). While pressed, the node's image
/// is drawn darker.
/// </summary>
public sealed class UiButton : Component
{
    /// <summary>How long the pressed look lasts at least, so even a one-frame tap shows.</summary>
    internal const float MinPressedSeconds = 0.12f;

    private double _pressedSince = double.NegativeInfinity;
    private bool _held;

    /// <summary>Click handlers, called in the order they were added.</summary>
    public event Action? OnClick;

    /// <summary>Colour factor of the node's image while pressed.</summary>
    public float PressedShade { get; set; } = 0.78f;

    public bool IsPressed => _held || Scene.Time.UnscaledTime - _pressedSince < MinPressedSeconds;

    /// <summary>Clicks the button as a tap on it would, pressed look included (for keys and gamepads).</summary>
    public void Click()
    {
        Press();
        _held = false;
    }

    internal void Press()
    {
        _pressedSince = Scene.Time.UnscaledTime;
        _held = true;
        OnClick?.Invoke();
    }

    internal void Release() => _held = false;
}
