namespace Pellix.Platform;

/// <summary>A text label drawn inside its node's <see cref="UiRect"/>.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";

    private readonly TextLines _lines = new();

    internal string[] Lines => _lines.Of(Text);

    public Rgba Color { get; set; } = Rgba.Black;

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    /// <summary>A halo of this colour round the letters, so they read on any background; its alpha follows the text's.</summary>
    public Rgba Outline { get; set; } = Rgba.Clear;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
