using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pellix.Platform;

/// <summary>
/// Integer key-value settings kept as a JSON object in one file. Saving writes a temporary file,
/// flushes it to disk and renames it over the old one, so neither a crash nor a power cut leaves a partial file.
/// A file that does not parse (or gives a key twice, is empty, or is a FIFO or a device) is set aside as
/// settings.json.corrupt (a later one as .corrupt.1, .corrupt.2, …, so no copy is lost) and defaults are used.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    // One instance for every save: each new options object builds its own serializer metadata, milliseconds on a level's first frame.
    private static readonly JsonSerializerOptions FileFormat = new() { WriteIndented = true };
    private readonly JsonObject _values;
    private readonly HashSet<string> _reportedBadKeys = [];
    // The values as the file last held them (read or written) and the file's size and time then: a save of the same
    // values to a file nobody has touched since writes nothing (a level started again saves the index it read).
    private byte[]? _inFile;
    private (long Length, DateTime Written) _inFileStamp;

    // The serializer's first use costs milliseconds: paid when the first store is made, at start-up, not by the
    // first save, which comes in the frame that opens the first level.
    static Settings() => JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["_"] = 0 }, FileFormat);

    /// <param name="folder">The folder of the file.</param>
    /// <param name="fileName">Another file of integer values beside the settings (such as the player's preferences).</param>
    public Settings(string folder, string fileName = FileName)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        var loaded = Load(FilePath);
        _values = loaded ?? [];
        if (loaded is not null)
            RememberFile(JsonSerializer.SerializeToUtf8Bytes(loaded, FileFormat));
    }

    /// <summary>$XDG_CONFIG_HOME/tumblex, or ~/.config/tumblex.</summary>
    public static string DefaultFolder
    {
        get
        {
            var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome))
                configHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(configHome, "tumblex");
        }
    }

    /// <summary>Settings in a new folder under the system's temporary folder (created on the first save).</summary>
    public static Settings InTemporaryFolder() =>
        new(Path.Combine(Path.GetTempPath(), "tumblex-settings-" + Guid.NewGuid().ToString("N")));

    public string Folder { get; }
    public string FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetPropertyValue(key, out var node) || node is null)
            return defaultValue;
        if (node is JsonValue value && value.TryGetValue<JsonElement>(out var element)
            && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var number))
            return number;
        if (node is JsonValue direct && direct.TryGetValue<int>(out var stored))
            return stored;
        if (_reportedBadKeys.Add(key))
            Log.Error($"settings: \"{key}\" is not an integer ({node.ToJsonString()}); using {defaultValue}");
        return defaultValue;
    }

    public void SetInt(string key, int value) => _values[key] = value;

    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>
    /// Writes the settings to disk (<see cref="AtomicFile.Write"/>): the file holds the values when this returns. A failure
    /// is logged; the values stay in memory. The flush costs 1-3 ms here (bench: level-frames --cold), in the frame that
    /// opens a level, so values the file already holds are not written again.
    /// </summary>
    public bool Save()
    {
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, FileFormat);
            if (_inFile is not null && bytes.AsSpan().SequenceEqual(_inFile) && FileStamp() == _inFileStamp)
                return true;
            // Asking first is cheaper than a creation that finds the folder there.
            if (!Directory.Exists(Folder))
                Directory.CreateDirectory(Folder);
            AtomicFile.Write(FilePath, bytes);
            RememberFile(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: could not save {FilePath}: {e.Message}");
            return false;
        }
    }

    private void RememberFile(byte[] values)
    {
        _inFile = values;
        _inFileStamp = FileStamp();
    }

    private (long Length, DateTime Written) FileStamp()
    {
        var file = new FileInfo(FilePath);
        return file.Exists ? (file.Length, file.LastWriteTimeUtc) : (-1, default);
    }

    /// <summary>The file's values; null when there is no file or it could not be read or parsed (then set aside).</summary>
    private static JsonObject? Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path))
                return null;
            // A FIFO or a device has no length: reading one could wait for ever (a FIFO) or never end (/dev/zero).
            // Such a file is not opened at all, and an empty one holds no settings either.
            if ((File.ResolveLinkTarget(path, returnFinalTarget: true) as FileInfo ?? new FileInfo(path)).Length == 0)
            {
                SetAside(path);
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: could not read {path}: {e.Message}; using defaults");
            return null;
        }

        try
        {
            // A key given twice is a file nobody wrote with these settings: which value would be meant?
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) is JsonObject values)
                return values;
        }
        catch (JsonException)
        {
        }
        SetAside(path);
        return null;
    }

    private static void SetAside(string path)
    {
        var aside = path + ".corrupt";
        for (var n = 1; File.Exists(aside); n++)
            aside = $"{path}.corrupt.{n}";
        try
        {
            File.Move(path, aside, overwrite: false);
            Log.Error($"settings: {path} is not a valid settings file; kept it as {aside} and using defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: {path} is not a valid settings file and could not be set aside ({e.Message}); using defaults");
        }
    }
}
