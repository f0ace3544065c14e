using System.Collections;
using System.Globalization;
using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>
/// Owns the level index, reads the level files and builds the current level's bricks, one
/// horizontal layer per frame from the ground up. All bricks of a model share one copy of the
/// gradient material, coloured for the level; a level file with its own brick colours gives each brick its own.
/// </summary>
public class ModelLoader : Singleton<ModelLoader>
{
    public const string ModelIndexKey = "ModelIndex";
    private const string ShapeListPath = "shapes/_names";
    private const string ColorTablePath = "Colors/Colors";
    /// <summary>From this many bricks a level is promoted to the old generation layer by layer as it builds (bench: frame-allocations --perfect, level-frames).</summary>
    private const int PromoteFromBricks = 8000;

    /// <summary>Base material of the bricks (its shader draws the vertical gradient); set by the scene builder.</summary>
    internal Material _cubeMat = null!;
    private Material? _cubeMatInstance;
    private readonly List<SceneNode> _cubes = [];
    /// <summary>"Brick_{i}" for each i built so far: every level reuses the names of the ones before.</summary>
    private readonly List<string> _brickNames = [];
    public string[]? ShapeNames;
    private ModelColor[]? _modelColors;
    private int _totalColorCount;
    private SceneNode? _modelParentGo;
    public Action<Vec3, Vec3, Vec3>? OnModelSizeCenter;
    public Action<List<SceneNode>>? OnModelCubes;
    private int _modelBigLevelIndex;
    private int _modelIndex;

    /// <summary>Called instead of <see cref="OnModelCubes"/> when a level cannot be built; gets the error line.</summary>
    public Action<string>? OnModelError;

    private FrameTask? _ctCreateModel;
    private string? _shapeListError;
    private string? _colorTableError;

    /// <summary>Why the last build could not run, or null. The play flow shows it instead of the level.</summary>
    public string? ModelError { get; private set; }

    /// <summary>0-based position of the current level in <see cref="ShapeNames"/>; every read wraps it into the list.</summary>
    public int ModelIndex
    {
        get => _modelIndex = WrapIndex(_modelIndex, ShapeNames);
        set => _modelIndex = value;
    }

    /// <summary>The wrap rule of a level index: below the list goes to its last level, past it to the first.</summary>
    public static int WrapIndex(int index, string[]? shapeNames)
    {
        if (shapeNames is not { Length: > 0 })
            return 0;
        if (index < 0)
            return shapeNames.Length - 1;
        return index >= shapeNames.Length ? 0 : index;
    }

    /// <summary>
    /// Where a game resumes: the first level of the big level of the saved index. A saved index outside the list
    /// (below 0, or past its end) starts the game over at level 0, as the start screen's preview shows it.
    /// </summary>
    public static int SavedStartIndex(Settings settings, int levelCount)
    {
        var index = settings.GetInt(ModelIndexKey);
        return index < 0 || index >= levelCount ? 0 : index / 3 * 3;
    }

    /// <summary>1-based number of the current big level (three levels each); recomputed only by <see cref="InitModelBigLevelIndex"/>.</summary>
    public int ModelBigLevelIndex
    {
        get => _modelBigLevelIndex;
        set => _modelBigLevelIndex = value;
    }

    public void InitModelShape()
    {
        ShapeNames = [];
        var shape = Load<ModelShape>(ShapeListPath, out _shapeListError);
        if (shape is null)
            return;
        var names = shape.ShapeNames ?? [];
        Log.Info($"ShapeNamesCount:{names.Length}");
        if (names.Length == 0)
            _shapeListError = Report($"\"{ShapeListPath}\" lists no shape names");
        ShapeNames = names;
    }

    /// <summary>
    /// The most bricks a level of the shape list holds. A file that cannot be read or is beyond the limits counts as
    /// none: its build reports it. Reads only files, so it may run off the main thread.
    /// </summary>
    public static int CountLargestLevel(Resources resources)
    {
        var largest = 0;
        try
        {
            foreach (var name in resources.LoadJson<ModelShape>(ShapeListPath).ShapeNames ?? [])
            {
                try
                {
                    var data = resources.LoadJson<JsonData>(ShapePath(name));
                    if (ShapeFault(data) is null)
                        largest = Math.Max(largest, (data.Blocks?.Length ?? 0) / 3);
                }
                catch (ResourceException)
                {
                }
            }
        }
        catch (ResourceException)
        {
        }
        return largest;
    }

    /// <summary>Gives the brick list and the brick names the room of a level of <paramref name="bricks"/>, so no later level grows them.</summary>
    public void ReserveBricks(int bricks)
    {
        _cubes.EnsureCapacity(bricks);
        if (bricks > 0)
            BrickName(bricks - 1);
    }

    public void InitModelColors()
    {
        _modelColors = Load<ModelColor[]>(ColorTablePath, out _colorTableError) ?? [];
        _totalColorCount = _modelColors.Length;
        if (_totalColorCount == 0 && _colorTableError is null)
            _colorTableError = Report($"\"{ColorTablePath}\" holds no colour rows");
    }

    public void InitModelBigLevelIndex() => ModelBigLevelIndex = ModelIndex / 3 + 1;

    /// <summary>Moves <see cref="ModelIndex"/> back to the first level of its big level.</summary>
    public void SetBaseIndex()
    {
        var index = ModelIndex;
        if (index % 3 == 0)
            return;
        ModelIndex = index / 3 * 3;
    }

    /// <summary>Stores the current <see cref="ModelIndex"/>; the argument is not used.</summary>
    public void SaveModelIndex(int levelIndex)
    {
        Scene.Settings.SetInt(ModelIndexKey, ModelIndex);
        Scene.Settings.Save();
    }

    /// <summary>Starts building the current level; the shape file is read and the size reported inside this call.</summary>
    public void CreateModel()
    {
        // A build still running would append a second model to the same brick list.
        if (_ctCreateModel is { IsRunning: true })
        {
            Log.Info("ModelLoader: a new build replaces the one still running");
            ClearModel();
        }
        if (!_modelParentGo.IsAlive())
        {
            _modelParentGo = Scene.CreateNode("ModelParentGo");
            _modelParentGo.SetParent(Node, keepWorld: true);
        }
        _ctCreateModel = StartTask(IECreateModel());
    }

    /// <summary>
    /// Destroys every brick of the model at once and empties the brick list; a build still running stops. At once, so the
    /// level change can reclaim the old model's memory before the next model is built.
    /// </summary>
    public void ClearModel()
    {
        StopTask(_ctCreateModel);
        if (_modelParentGo.IsAlive())
        {
            var bricks = _modelParentGo!.Children;
            for (var i = bricks.Count - 1; i >= 0; i--)
                bricks[i].DestroyImmediate();
        }
        _cubes.Clear();
    }

    public static Vec3 V3_ColorV3(Vec3 v) => Vec3.Clamp(v / 255f, Vec3.Zero, Vec3.One);

    public static Vector4 ColorV3_ColorV4(Vec3 v) => new(v, 1f);

    private IEnumerator IECreateModel()
    {
        ModelError = null;
        if ((_shapeListError ?? _colorTableError ?? MissingDataError()) is { } dataError)
        {
            ShowError(dataError);
            yield break;
        }

        var modelIndex = ModelIndex;
        SaveModelIndex(modelIndex);
        var data = LoadShape(ShapeNames![modelIndex]);
        if (data is null)
            yield break;
        var blocks = data.Blocks ?? [];

        OnModelSizeCenter?.Invoke(data.Size, data.Center, data.Perfect);

        var row = _modelColors![modelIndex % _totalColorCount];
        _cubeMatInstance = _cubeMat.Copy();
        _cubeMatInstance.SetVector("_TopColor", ColorV3_ColorV4(V3_ColorV3(row.Color1)));
        _cubeMatInstance.SetVector("_BottomColor", ColorV3_ColorV4(V3_ColorV3(row.Color0)));
        _cubeMatInstance.SetFloat("_TopPosY", data.Size.Y);
        _cubeMatInstance.SetFloat("_BottomPosY", 0f);

        var colors = data.Colors;
        var positions = new List<(Vec3 At, int Color)>(blocks.Length / 3);
        for (var i = 0; i < blocks.Length; i += 3)
            positions.Add((new Vec3(blocks[i], blocks[i + 1], blocks[i + 2]), colors?[i / 3] ?? -1));
        SortByLayer(positions);

        yield return Wait.EndOfFrame;

        if (!Scene.Templates.Contains(BrickTemplate.Path))
        {
            Fail($"the brick template \"{BrickTemplate.Path}\" is not registered");
            yield break;
        }
        // Each higher layer waits one frame, so no single frame creates the whole model.
        var layerMark = Vec3.Zero;
        var giant = positions.Count >= PromoteFromBricks;
        for (var i = 0; i < positions.Count; i++)
        {
            var (p, color) = positions[i];
            if (p.Y > layerMark.Y)
            {
                layerMark = p;
                if (giant)
                    Scene.PromoteYoung();
                yield return Wait.NextFrame;
            }
            var brick = Scene.Templates.Instantiate(BrickTemplate.Path, _modelParentGo);
            brick.LocalPosition = p;
            brick.LocalScale = Vec3.One;
            brick.Name = BrickName(i);
            var renderer = brick.GetComponent<MeshRenderer>()!;
            renderer.Material = _cubeMatInstance;
            renderer.OwnColor = color < 0 ? null : JsonData.BrickColor(color);
            _cubes.Add(brick);
        }
        positions.Clear();
        if (giant)
        {
            // Twice: the last layer's bricks reach the old generation too, so a strike starts on an empty young heap.
            Scene.PromoteYoung();
            Scene.PromoteYoung();
        }
        Scene.UnloadUnused();

        OnModelCubes?.Invoke(_cubes);
    }

    private string BrickName(int i)
    {
        for (var n = _brickNames.Count; n <= i; n++)
            _brickNames.Add("Brick_" + n.ToString(CultureInfo.InvariantCulture));
        return _brickNames[i];
    }

    /// <summary>Sorts by y, then x, then z. Built level files come sorted, and checking is far cheaper than sorting.</summary>
    private static void SortByLayer(List<(Vec3 At, int Color)> positions)
    {
        var order = new Comparers.V3YXZComparer();
        for (var i = 1; i < positions.Count; i++)
            if (order.Compare(positions[i - 1].At, positions[i].At) > 0)
            {
                positions.Sort((a, b) => order.Compare(a.At, b.At));
                return;
            }
    }

    /// <summary>Reads and checks one shape file; null (with the error shown) when it cannot be used.</summary>
    private JsonData? LoadShape(string name)
    {
        var path = ShapePath(name);
        string text;
        try
        {
            text = Scene.Resources.LoadText(path);
        }
        catch (ResourceException e)
        {
            Fail(e.Message);
            return null;
        }
        Log.Info($"{name}->PointXYZTotalCount:{text.Length}");
        JsonData data;
        try
        {
            data = Json.Parse<JsonData>(text, path);
        }
        catch (ResourceException e)
        {
            Fail(e.Message);
            return null;
        }
        if (ShapeFault(data) is { } fault)
        {
            Fail($"\"{path}\": {fault}");
            return null;
        }
        return data;
    }

    private static string ShapePath(string name) => "shapes/" + name;

    /// <summary>Why a parsed shape file cannot be built, or null.</summary>
    private static string? ShapeFault(JsonData data) =>
        data.Blocks is { } blocks && blocks.Length % 3 != 0
            ? $"Blocks holds {blocks.Length} numbers, not whole x, y, z triples"
            : ModelLimits.Fault(data);

    private T? Load<T>(string path, out string? error) where T : class
    {
        error = null;
        try
        {
            return Scene.Resources.LoadJson<T>(path);
        }
        catch (ResourceException e)
        {
            error = Report(e.Message);
            return null;
        }
    }

    private string? MissingDataError() =>
        ShapeNames is null || _modelColors is null
            ? Report("InitModelShape and InitModelColors must run before a level is built")
            : null;

    /// <summary>Logs a fault of the level files once, where it is found.</summary>
    private static string Report(string message)
    {
        Log.Error(message);
        return message;
    }

    private void Fail(string message) => ShowError(Report(message));

    private void ShowError(string message)
    {
        ModelError = message;
        OnModelError?.Invoke(message);
    }
}
