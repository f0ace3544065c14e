using System.Collections;
using System.Globalization;
using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>
/// Owns the level index, reads the level files and builds the current level's bricks, one
/// horizontal layer per frame from the ground up (a layer wider than a frame's share over several). All bricks of a model share one copy of the
/// gradient material, coloured for the level; a level file with its own brick colours gives each brick its own.
/// </summary>
public class ModelLoader : Singleton<ModelLoader>
{
    public const string ModelIndexKey = "ModelIndex";
    private const string ShapeListPath = "shapes/_names";
    private const string ColorTablePath = "Colors/Colors";
    /// <summary>From this many bricks a level is promoted to the old generation layer by layer as it builds (bench: frame-allocations --perfect, level-frames).</summary>
    private const int PromoteFromBricks = 8000;
    /// <summary>A giant's build rests this many frames after a full collection in the background (see <see cref="WaitOutFullCollection"/>).</summary>
    private const int FramesAfterFullCollection = 10;
    /// <summary>No frame of a build creates more bricks than this (bench: level-frames); every level below 8,000 bricks has narrower layers.</summary>
    internal const int BricksPerFrame = 600;
    /// <summary>A cleared model loses this many bricks a frame, from the top down; a smaller one goes at once (8,000 took 6-7 ms of the frame the next giant's build starts in).</summary>
    internal const int DestroyedPerFrame = 5000;
    /// <summary>A level file this long is parsed on a worker while frames go on: a giant's took a frame's whole budget (every shipped level below 8,000 bricks is shorter).</summary>
    internal const int ParseAsideFromChars = 200_000;
    /// <summary>A brick's place in its sort key: the coordinates from -MaxExtent to MaxExtent, and its index below (room for MaxBricks).</summary>
    private const int Side = 2 * ModelLimits.MaxExtent + 1;
    private const int IndexBits = 17;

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
    private FrameTask? _ctDestroyRest;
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
    /// Empties the brick list and destroys the model's bricks, a build still running stops. A model of up to
    /// <see cref="DestroyedPerFrame"/> bricks goes at once; a larger one loses that many a frame, and the next build
    /// starts making bricks once it is gone.
    /// </summary>
    public void ClearModel()
    {
        StopTask(_ctCreateModel);
        Scene.HoldFullCollections(false);
        StopTask(_ctDestroyRest);
        _cubes.Clear();
        if (DestroyTopBricks())
            _ctDestroyRest = StartTask(IEDestroyRest());
    }

    /// <summary>Destroys up to <see cref="DestroyedPerFrame"/> bricks from the end of the model; true while some are left.</summary>
    private bool DestroyTopBricks()
    {
        if (!_modelParentGo.IsAlive())
            return false;
        var bricks = _modelParentGo!.Children;
        var last = Math.Max(0, bricks.Count - DestroyedPerFrame);
        for (var i = bricks.Count - 1; i >= last; i--)
            bricks[i].DestroyImmediate();
        return bricks.Count > 0;
    }

    private IEnumerator IEDestroyRest()
    {
        do
            yield return Wait.NextFrame;
        while (DestroyTopBricks());
        // As the level change did for the first share, in a frame of its own: the last ones leave the scene's lists,
        // so the collection between levels can free them.
        yield return Wait.NextFrame;
        Scene.ReclaimMemory();
    }

    /// <summary>What is left of a cleared model goes now rather than over the coming frames: a measure between levels sees none of it.</summary>
    internal void FinishClearing()
    {
        if (_ctDestroyRest is not { IsRunning: true })
            return;
        StopTask(_ctDestroyRest);
        while (DestroyTopBricks())
        {
        }
        Scene.ReclaimMemory();
    }

    // A build cut short with the scene must not leave the runtime holding its full collections.
    protected override void OnDestroy() => Scene.HoldFullCollections(false);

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
        var name = ShapeNames![modelIndex];
        var path = ShapePath(name);
        string text;
        try
        {
            text = Scene.Resources.LoadText(path);
        }
        catch (ResourceException e)
        {
            Fail(e.Message);
            yield break;
        }
        Log.Info($"{name}->PointXYZTotalCount:{text.Length}");
        (JsonData? Data, string? Error) shape;
        if (text.Length < ParseAsideFromChars)
            shape = ParseShape(text, path);
        else
        {
            var parse = Task.Run(() => ParseShape(text, path));
            while (!parse.IsCompleted)
                yield return Wait.NextFrame;
            shape = parse.Result;
        }
        if (shape.Error is { } error)
        {
            Fail(error);
            yield break;
        }
        var data = shape.Data!;
        var blocks = data.Blocks ?? [];

        OnModelSizeCenter?.Invoke(data.Size, data.Center, data.Perfect);

        var row = _modelColors![modelIndex % _totalColorCount];
        _cubeMatInstance = _cubeMat.Copy();
        _cubeMatInstance.SetVector("_TopColor", ColorV3_ColorV4(V3_ColorV3(row.Color1)));
        _cubeMatInstance.SetVector("_BottomColor", ColorV3_ColorV4(V3_ColorV3(row.Color0)));
        _cubeMatInstance.SetFloat("_TopPosY", data.Size.Y);
        _cubeMatInstance.SetFloat("_BottomPosY", 0f);

        var colors = data.Colors;
        var order = LayerOrder(blocks);
        var giant = order.Length >= PromoteFromBricks;

        yield return giant ? Wait.NextFrame : Wait.EndOfFrame;
        // The old model's last share and the collection between levels each have frames of their own.
        if (_ctDestroyRest is { IsRunning: true })
        {
            while (_ctDestroyRest.IsRunning)
                yield return Wait.NextFrame;
            yield return Wait.NextFrame;
        }
        if (giant)
            while (Scene.ReclaimPending)
                yield return Wait.NextFrame;

        if (!Scene.Templates.Contains(BrickTemplate.Path))
        {
            Fail($"the brick template \"{BrickTemplate.Path}\" is not registered");
            yield break;
        }
        if (giant)
            Scene.HoldFullCollections(true);
        // Each higher layer waits one frame, and so does a layer's next share, so no single frame creates the whole model.
        var layerY = 0f;
        var madeThisFrame = 0;
        for (var i = 0; i < order.Length; i++)
        {
            var b = order[i];
            var p = new Vec3(blocks[3 * b], blocks[3 * b + 1], blocks[3 * b + 2]);
            if (p.Y > layerY || madeThisFrame == BricksPerFrame)
            {
                layerY = p.Y;
                madeThisFrame = 0;
                if (giant)
                {
                    foreach (var wait in WaitOutFullCollection())
                        yield return wait;
                    Scene.PromoteYoung();
                }
                yield return Wait.NextFrame;
            }
            var color = colors?[b] ?? -1;
            var brick = Scene.Templates.Instantiate(BrickTemplate.Path, _modelParentGo);
            brick.LocalPosition = p;
            brick.LocalScale = Vec3.One;
            brick.Name = BrickName(i);
            var renderer = brick.GetComponent<MeshRenderer>()!;
            renderer.Material = _cubeMatInstance;
            renderer.OwnColor = color < 0 ? null : JsonData.BrickColor(color);
            _cubes.Add(brick);
            madeThisFrame++;
        }
        if (giant)
        {
            // Twice: the last layer's bricks reach the old generation too, so a strike starts on an empty young heap.
            foreach (var wait in WaitOutFullCollection())
                yield return wait;
            Scene.PromoteYoung();
            Scene.PromoteYoung();
            // The hold stays while the giant is played, and the aim allocates nothing: no full collection comes due
            // while the player aims (one that started then made the strike's young collections wait for it: castlex8's
            // perfect strike, longest frame 29 ms against 14). The level change releases the hold, and collects.
        }
        else
            Scene.UnloadUnused();

        OnModelCubes?.Invoke(_cubes);
    }

    /// <summary>
    /// Frames without bricks or young collections while a full collection runs in the background (one would wait for
    /// it), and a few more once it is done: the first young ones after it took 5-13 ms (level-frames castlex8).
    /// </summary>
    private static IEnumerable<object?> WaitOutFullCollection()
    {
        if (!Scene.FullCollectionRunning)
            yield break;
        while (Scene.FullCollectionRunning)
            yield return Wait.NextFrame;
        for (var i = 0; i < FramesAfterFullCollection; i++)
            yield return Wait.NextFrame;
    }

    private string BrickName(int i)
    {
        for (var n = _brickNames.Count; n <= i; n++)
            _brickNames.Add("Brick_" + n.ToString(CultureInfo.InvariantCulture));
        return _brickNames[i];
    }

    /// <summary>
    /// The bricks' indices in the order they are built: by y, then x, then z, repeated places in file order. One number
    /// per brick, its place and then its index, sorts forty thousand in a millisecond where comparing vectors took seven.
    /// </summary>
    private static int[] LayerOrder(int[] blocks)
    {
        var keys = new long[blocks.Length / 3];
        var sorted = true;
        for (var b = 0; b < keys.Length; b++)
        {
            long place = ((long)(blocks[3 * b + 1] + ModelLimits.MaxExtent) * Side + blocks[3 * b] + ModelLimits.MaxExtent) * Side
                + blocks[3 * b + 2] + ModelLimits.MaxExtent;
            keys[b] = place << IndexBits | (long)b;
            sorted &= b == 0 || keys[b - 1] < keys[b];
        }
        // Built level files come sorted.
        if (!sorted)
            Array.Sort(keys);
        var order = new int[keys.Length];
        for (var b = 0; b < order.Length; b++)
            order[b] = (int)(keys[b] & ((1L << IndexBits) - 1));
        return order;
    }

    /// <summary>Parses and checks one shape file's text: the data, or why it cannot be used. Touches nothing else, so it may run on a worker.</summary>
    private static (JsonData? Data, string? Error) ParseShape(string text, string path)
    {
        JsonData data;
        try
        {
            data = Json.Parse<JsonData>(text, path);
        }
        catch (ResourceException e)
        {
            return (null, e.Message);
        }
        return ShapeFault(data) is { } fault ? (null, $"\"{path}\": {fault}") : (data, null);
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
