namespace Pellix.Platform;

/// <summary>A horizontal slider over its node's <see cref="UiRect"/>: a track, a fill up to the value and a round handle.</summary>
public sealed class UiSlider : Component
{
    private float _value;

    /// <summary>Called with the new value whenever it changes, whether dragged or set by code.</summary>
    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _value)
                return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    public Rgba TrackColor { get; set; } = new(0.85f, 0.85f, 0.88f);
    public Rgba FillColor { get; set; } = new(0.25f, 0.55f, 0.95f);
    public Rgba HandleColor { get; set; } = Rgba.White;

    internal bool Dragging { get; set; }

    /// <summary>Sets the value from a pointer's x on screen.</summary>
    internal void DragTo(float screenX, Rect screenRect) =>
        Value = screenRect.Width <= 0 ? 0 : (screenX - screenRect.X) / screenRect.Width;
}
