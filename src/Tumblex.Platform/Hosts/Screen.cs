namespace Pellix.Platform;

/// <summary>One picture of a contact sheet and the line written under it.</summary>
public readonly record struct SheetTile(string ImagePath, string Caption);

/// <summary>
/// What a scene asks of the window it is shown in: pictures of the frame, a sheet of such pictures, and
/// the end of the run. The window host does each job right after drawing the frame it was asked in and
/// reports whether it worked; without a window nothing is written and every job reports false.
/// </summary>
public sealed class Screen
{
    private readonly List<(string Path, Action<bool>? Done)> _captures = [];
    private readonly List<(SheetTile[] Tiles, int Columns, string Path, Action<bool>? Done)> _sheets = [];

    /// <summary>True once <see cref="Close"/> was called: the host ends its run after the current frame.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Writes the frame being drawn as a PNG file at <paramref name="path"/> (its folder is created).</summary>
    public void Capture(string path, Action<bool>? done = null) => _captures.Add((path, done));

    /// <summary>Writes a PNG of the pictures in rows of <paramref name="columns"/>, each with its caption under it.</summary>
    public void WriteSheet(IEnumerable<SheetTile> tiles, int columns, string path, Action<bool>? done = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        _sheets.Add(([.. tiles], columns, path, done));
    }

    public void Close() => CloseRequested = true;

    /// <summary>Runs the jobs asked so far on <paramref name="device"/>, or fails them all without one.</summary>
    internal void Flush(IScreenDevice? device)
    {
        if (_captures.Count == 0 && _sheets.Count == 0)
            return;
        var captures = _captures.ToArray();
        var sheets = _sheets.ToArray();
        _captures.Clear();
        _sheets.Clear();
        foreach (var (path, done) in captures)
            Finish(device?.Capture(path) ?? false, $"no window to take a picture of for \"{path}\"", done);
        foreach (var (tiles, columns, path, done) in sheets)
            Finish(device?.WriteSheet(tiles, columns, path) ?? false, $"no window to draw the sheet \"{path}\" with", done);
    }

    private void Finish(bool written, string noDevice, Action<bool>? done)
    {
        if (!written && done is null)
            Log.Error(noDevice);
        done?.Invoke(written);
    }
}

/// <summary>The window's side of <see cref="Screen"/>: each job returns whether its file was written.</summary>
internal interface IScreenDevice
{
    bool Capture(string path);

    bool WriteSheet(IReadOnlyList<SheetTile> tiles, int columns, string path);
}
