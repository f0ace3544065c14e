namespace Pellix.Platform;

/// <summary>A text's lines, split again only when the text changes: drawing it every frame allocates nothing.</summary>
internal sealed class TextLines
{
    private string? _splitText;
    private string[] _lines = [];

    public string[] Of(string text)
    {
        if (!ReferenceEquals(_splitText, text))
        {
            _splitText = text;
            _lines = text.Split('\n');
        }
        return _lines;
    }
}
