namespace Pellix.Platform;

/// <summary>Text in the world, in its node's local xy plane, reading along +x; one line is <see cref="Size"/> units high.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";

    private readonly TextLines _lines = new();

    internal string[] Lines => _lines.Of(Text);

    public Rgba Color { get; set; } = Rgba.White;
    public float Size { get; set; } = 1f;

    /// <summary>Which point of the text block sits at the node's origin.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
