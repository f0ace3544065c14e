using System.Text;
using Pellix.Tumblex.Test;

namespace Pellix.Tumblex.Tools;

/// <summary>
/// "levels build --watch [NAME...]": rebuilds a level's files each time its source changes. A source
/// that does not parse prints its fault and leaves the last good files as they are. Each rebuild leaves
/// the level's verdict (its "levels check" line, or the fault) where the model bench shows it.
/// </summary>
public sealed class LevelsWatch
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(200);
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _sources;
    private readonly string _assets;
    private readonly List<string> _levels;
    private readonly List<string> _watched;
    private readonly TextWriter _output;
    private readonly Dictionary<string, string?> _seen = new(StringComparer.Ordinal);
    // The .vox files each level's last build read, with the stamp they had then: saving one in an editor rebuilds the level.
    private readonly Dictionary<string, List<(string Path, (DateTime, long) Stamp)>> _voxSeen = new(StringComparer.Ordinal);

    /// <param name="levels">The levels in play order, as the names file lists them.</param>
    /// <param name="watched">The levels to watch, each one of <paramref name="levels"/>.</param>
    public LevelsWatch(string sources, string assets, List<string> levels, List<string> watched, TextWriter output)
    {
        _sources = sources;
        _assets = assets;
        _levels = levels;
        _watched = watched;
        _output = output;
    }

    /// <summary>Where the verdict on a level goes: beside its assets, read by the model bench.</summary>
    public static string VerdictPath(string assets, string name) => Path.Combine(assets, ModelWatch.VerdictFolder, name + ".txt");

    /// <summary>Watches until the process is stopped (Ctrl+C). Exit codes as the other commands: 2 for a name that is no level.</summary>
    public static int Run(string sources, string assets, string namesFile, List<string> names)
    {
        if (!File.Exists(namesFile))
        {
            Console.Error.WriteLine($"{namesFile}: no such file (the level names in play order, one a line)");
            return 2;
        }
        // Read as levels build reads it.
        var levels = File.ReadAllLines(namesFile).Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0).ToList();
        var unknown = names.Where(n => !levels.Contains(n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"not levels of the names file: {string.Join(", ", unknown)}");
            return 2;
        }
        var watch = new LevelsWatch(sources, assets, levels, names.Count > 0 ? names : levels, Console.Out);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.WriteLine($"watching {watch._watched.Count} level sources in {sources}; Ctrl+C stops");
        while (!stop.IsCancellationRequested)
        {
            watch.Poll();
            stop.Token.WaitHandle.WaitOne(PollInterval);
        }
        return 0;
    }

    /// <summary>Reads every watched source and rebuilds those whose text changed since the last look (all of them the first time).</summary>
    public List<string> Poll()
    {
        var rebuilt = new List<string>();
        foreach (var name in _watched)
        {
            var text = ReadSource(name);
            if (_seen.TryGetValue(name, out var before) && before == text
                && (!_voxSeen.TryGetValue(name, out var voxFiles) || voxFiles.All(v => Stamp(v.Path) == v.Stamp)))
                continue;
            _seen[name] = text;
            try
            {
                Rebuild(name, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a folder it may not write: the files stay whole, and the next save tries again.
                _output.WriteLine($"{DateTime.Now:HH:mm:ss} fault: could not write the files of {name}: {e.Message.TrimEnd('.')}; the last good files are kept");
            }
            rebuilt.Add(name);
        }
        return rebuilt;
    }

    private void Rebuild(string name, string? text)
    {
        var source = Path.Combine(_sources, name + ".shape");
        ShapeSource shape;
        try
        {
            shape = text is null ? throw new ShapeSourceException($"{source}: cannot be read") : ShapeSource.Parse(text, name + ".shape", _sources);
        }
        catch (ShapeSourceException e)
        {
            // Looked at again when the source or a .vox file the last good build read changes (a save in the editor).
            if (_voxSeen.TryGetValue(name, out var seen))
                _voxSeen[name] = seen.Select(v => (v.Path, Stamp(v.Path))).ToList();
            Report(name, ["fault: " + e.Message, "the last good files are kept"]);
            return;
        }
        _voxSeen[name] = (shape.VoxFiles ?? []).Select(path => (path, Stamp(path))).ToList();

        var shapes = Path.Combine(_assets, "shapes");
        Directory.CreateDirectory(shapes);
        WriteIfChanged(Path.Combine(shapes, name + ".json"), LevelJson.Shape(shape));
        UpdateColorRow(_levels.IndexOf(name), shape);

        var check = LevelCheck.Run(_assets);
        var verdict = check.Levels.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Select(l => "check: " + l)
            .Concat(check.Faults.Where(f => f.StartsWith($"shapes/{name}:", StringComparison.Ordinal)).Select(f => "fault: " + f))
            .ToList();
        if (verdict.Count == 0)
            verdict.Add($"check: {name} is not in the built shape list; run levels build");
        Report(name, verdict);
    }

    /// <summary>The level's colours live in the one colour table, at its place in play order.</summary>
    private void UpdateColorRow(int index, ShapeSource shape)
    {
        var path = Path.Combine(_assets, "Colors", "Colors.json");
        ModelColor[] rows;
        try
        {
            rows = File.Exists(path) ? Json.Parse<ModelColor[]>(File.ReadAllText(path), path) : [];
        }
        catch (ResourceException e)
        {
            _output.WriteLine($"fault: {e.Message}; its colours are left for levels build");
            return;
        }
        if (index >= rows.Length || rows.Any(r => r is null))
            return;
        rows[index] = new ModelColor { Color0 = shape.BottomColor, Color1 = shape.TopColor };
        WriteIfChanged(path, LevelJson.Colors(rows.Select(r => (r.Color0, r.Color1))));
    }

    private void Report(string name, List<string> verdict)
    {
        foreach (var line in verdict)
            _output.WriteLine($"{DateTime.Now:HH:mm:ss} {line}");
        var path = VerdictPath(_assets, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WriteIfChanged(path, string.Join("\n", verdict) + "\n");
    }

    private string? ReadSource(string name)
    {
        try
        {
            return File.ReadAllText(Path.Combine(_sources, name + ".shape"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static (DateTime, long) Stamp(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? (file.LastWriteTimeUtc, file.Length) : default;
    }

    /// <summary>Writes through a temporary file, so a reader never sees half a file.</summary>
    private static void WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text)
            return;
        AtomicFile.Write(path, Utf8.GetBytes(text));
    }
}
