using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pellix.Tumblex.Test;

/// <summary>
/// Walks the model bench through every level of the shape list: one picture per level, framed by the
/// game's start camera, then a contact sheet of them all with each level's name and brick count, then
/// closes the window.
/// </summary>
public partial class ModelTour : Component
{
    public const string SheetName = "contact-sheet.png";
    private const int SheetColumns = 6;

    /// <summary>The folder the pictures go to; set by the scene builder.</summary>
    internal string _folder = null!;

    /// <summary>The bench UI, hidden so the pictures show what a player sees of the model.</summary>
    internal SceneNode? _canvasTsfm;

    private readonly List<SheetTile> _tiles = [];

    /// <summary>Levels whose picture could not be taken or whose model could not be built.</summary>
    public List<string> Faults { get; } = [];

    /// <summary>True once the sheet has been written (or its writing failed).</summary>
    public bool IsDone { get; private set; }

    protected override void Start() => StartTask(IETour());

    /// <summary>"03-castle.png": the level's place in play order and its name, kept to a plain file name.</summary>
    public static string PictureName(int index, int count, string name) =>
        (index + 1).ToString(new string('0', Math.Max(2, count.ToString(CultureInfo.InvariantCulture).Length)), CultureInfo.InvariantCulture)
        + "-" + UnsafeInName().Replace(name, "_") + ".png";

    private IEnumerator IETour()
    {
        var loader = LoadJsons.Instance!;
        _canvasTsfm?.SetActive(false);
        // The bench builds the first level on its own first frame.
        yield return Wait.NextFrame;
        var names = loader.ShapeNames ?? [];
        for (var i = 0; i < names.Length; i++)
        {
            if (i > 0)
            {
                loader.ModelIndex = i;
                loader.ClearModel();
                loader.CreateModel();
            }
            while (loader.IsBuilding)
                yield return Wait.NextFrame;
            // Standing bricks are merged for drawing once they have held still for a frame.
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;

            var path = Path.Combine(_folder, PictureName(i, names.Length, names[i]));
            bool? taken = null;
            Scene.Screen.Capture(path, ok => taken = ok);
            while (taken is null)
                yield return Wait.NextFrame;
            var built = loader.ModelError is null;
            if (!built || taken == false)
                Faults.Add($"{names[i]}: {(built ? "the picture could not be written" : loader.ModelError)}");
            if (taken == true)
                _tiles.Add(new SheetTile(path, string.Create(CultureInfo.InvariantCulture,
                    $"{i + 1}. {names[i]}\n{(built ? $"{loader.CurrentTotalCubes} bricks" : "not built")}")));
        }

        if (_tiles.Count > 0)
        {
            bool? written = null;
            Scene.Screen.WriteSheet(_tiles, SheetColumns, Path.Combine(_folder, SheetName), ok => written = ok);
            while (written is null)
                yield return Wait.NextFrame;
            if (written == false)
                Faults.Add("the contact sheet could not be written");
        }
        else
            Faults.Add("no level to picture");
        foreach (var fault in Faults)
            Log.Error("tour: " + fault);
        Log.Info($"tour: {_tiles.Count} of {names.Length} levels pictured into {_folder}");
        IsDone = true;
        Scene.Screen.Close();
    }

    [GeneratedRegex("[^A-Za-z0-9_-]")]
    private static partial Regex UnsafeInName();
}
