namespace Pellix.Platform;

/// <summary>Text in the world, in its node's local xy plane, reading along +x; one line is <see cref="Size"/> units high.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";

    private string? _splitText;
    private string[] _lines = [];

    /// <summary>The text's lines, split again only when the text changes: drawing it every frame allocates nothing.</summary>
    internal string[] Lines
    {
        get
        {
            if (!ReferenceEquals(_splitText, Text))
            {
                _splitText = Text;
                _lines = Text.Split('\n');
            }
            return _lines;
        }
    }
    public Rgba Color { get; set; } = Rgba.White;
    public float Size { get; set; } = 1f;

    /// <summary>Which point of the text block sits at the node's origin.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
