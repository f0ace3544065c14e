namespace Pellix.Tumblex;

/// <summary>
/// The player's preferences — sound muted, the window's place, size and fullscreen state — in a file of their own
/// beside the settings, so the settings file keeps the saved level as its only value.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    private const string MutedKey = "Muted";
    private const string XKey = "WindowX";
    private const string YKey = "WindowY";
    private const string WidthKey = "WindowWidth";
    private const string HeightKey = "WindowHeight";
    private const string FullscreenKey = "Fullscreen";

    private readonly Settings _file;

    public Preferences(string folder) => _file = new Settings(folder, FileName);

    public string FilePath => _file.FilePath;

    public bool Muted
    {
        get => _file.GetInt(MutedKey) != 0;
        set => _file.SetInt(MutedKey, value ? 1 : 0);
    }

    /// <summary>The window as the player left it; null until one was kept.</summary>
    public WindowPlacement? Window
    {
        get
        {
            if (!_file.HasKey(WidthKey) || !_file.HasKey(HeightKey))
                return null;
            return new WindowPlacement(_file.GetInt(XKey), _file.GetInt(YKey), _file.GetInt(WidthKey), _file.GetInt(HeightKey),
                _file.GetInt(FullscreenKey) != 0);
        }
        set
        {
            if (value is not { } w)
                return;
            _file.SetInt(XKey, w.X);
            _file.SetInt(YKey, w.Y);
            _file.SetInt(WidthKey, w.Width);
            _file.SetInt(HeightKey, w.Height);
            _file.SetInt(FullscreenKey, w.Fullscreen ? 1 : 0);
        }
    }

    /// <summary>Writes the file; a failure is logged and the game goes on with the values it has.</summary>
    public bool Save() => _file.Save();
}
