using System.Collections;
using System.Globalization;

namespace Pellix.Tumblex.Test;

/// <summary>
/// For level authors: rebuilds the shown model soon after its built file changes, leaving the camera
/// where it is, and shows its brick count with the verdict that "levels build --watch" left for it.
/// </summary>
public class ModelWatch : Component
{
    /// <summary>The folder of the assets where the level tool leaves each watched level's verdict, "{name}.txt".</summary>
    public const string VerdictFolder = ".watch";

    /// <summary>How often the files are looked at, in seconds; a change shows well within a second.</summary>
    private const float PollSeconds = 0.25f;

    private static readonly Rgba Ink = new(0.15f, 0.15f, 0.25f);
    private static readonly Rgba FaultInk = new(0.8f, 0.1f, 0.1f);

    internal UiText _statusText = null!;

    private string? _name;
    private (DateTime, long) _shapeStamp;
    private (DateTime, long) _verdictStamp;
    private string _verdict = "";
    private int _shownBricks;

    protected override void Start() => StartTask(IEWatch());

    private IEnumerator IEWatch()
    {
        while (true)
        {
            Poll();
            yield return Wait.Seconds(PollSeconds);
        }
    }

    private void Poll()
    {
        if (LoadJsons.Instance is not { ShapeName: { } name } loader)
            return;
        (DateTime, long) shapeStamp, verdictStamp;
        try
        {
            shapeStamp = Stamp(ShapeFile(name));
            verdictStamp = Stamp(VerdictFile(name));
        }
        catch (ResourceException e)
        {
            _statusText.Text = "fault: " + e.Message;
            return;
        }
        if (name != _name)
        {
            // Another level is shown now: the level buttons built it, so only its verdict is new.
            _name = name;
            _shapeStamp = shapeStamp;
            _verdictStamp = default;
        }
        else if (shapeStamp != _shapeStamp)
        {
            _shapeStamp = shapeStamp;
            Log.Info($"watch: {name} changed, building it again");
            loader.RebuildModel();
        }
        if (verdictStamp != _verdictStamp)
        {
            _verdictStamp = verdictStamp;
            _verdict = ReadVerdict(name);
        }
        Show(loader);
    }

    private void Show(LoadJsons loader)
    {
        if (!loader.IsBuilding)
            _shownBricks = loader.CurrentTotalCubes;
        var head = loader.ModelError is { } error
            ? "fault: " + error
            : string.Create(CultureInfo.InvariantCulture, $"{_shownBricks} bricks");
        _statusText.Text = _verdict.Length == 0 ? head : head + "\n" + _verdict;
        _statusText.Color = loader.ModelError is not null || _verdict.StartsWith("fault", StringComparison.Ordinal) ? FaultInk : Ink;
    }

    private string ShapeFile(string name) => Scene.Resources.Resolve("shapes/" + name) + ".json";

    // Resolved like a resource, so a name cannot reach outside the assets folder.
    private string VerdictFile(string name) => Scene.Resources.Resolve(VerdictFolder + "/" + name) + ".txt";

    private string ReadVerdict(string name)
    {
        try
        {
            return File.ReadAllText(VerdictFile(name)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No verdict yet: the level tool is not watching this level.
            return "";
        }
    }

    private static (DateTime, long) Stamp(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? (file.LastWriteTimeUtc, file.Length) : default;
    }
}
