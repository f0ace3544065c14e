namespace Pellix.Platform;

/// <summary>Fills its node's <see cref="UiRect"/> with a colour in a sprite shape, from the left up to <see cref="FillAmount"/>.</summary>
public sealed class UiImage : Component
{
    private float _fillAmount = 1f;

    public Rgba Color { get; set; } = Rgba.White;
    public SpriteKind Kind { get; set; } = SpriteKind.Plain;

    /// <summary>Corner radius of <see cref="SpriteKind.Rounded"/> images, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>A band of this colour drawn round the shape, so it reads on any background; its alpha follows the image's.</summary>
    public Rgba Outline { get; set; } = Rgba.Clear;

    /// <summary>Width of <see cref="Outline"/> in canvas units.</summary>
    public float OutlineWidth { get; set; } = 3f;

    /// <summary>The share of the width drawn, 0 to 1, from the left edge.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }
}
