using System.Collections;
using System.Globalization;
using Pellix.Tools;

namespace Pellix.Tumblex.Test;

/// <summary>
/// Builds any shape of the shape list as plain bricks, a chunk of bricks per frame, with the plate and
/// the camera placed for the model. Its brick list is what the strike bench works on.
/// </summary>
public class LoadJsons : Singleton<LoadJsons>
{
    private const string ShapeListPath = "shapes/_names";
    private const string ColorTablePath = "Colors/Colors";

    /// <summary>Values of <see cref="JsonData.Blocks"/> built per frame: 111 bricks.</summary>
    private const int ChunkValues = 333;

    internal Material _cubeMat = null!;
    internal SceneNode _plateTsfm = null!;
    internal SceneNode _cameraTsfm = null!;

    public List<SceneNode> Cubes = [];
    public int CurrentTotalCubes;
    public string[]? ShapeNames;
    private SceneNode? _modelParentGo;
    public int ModelSizeMaxX, ModelSizeMaxY, ModelSizeMaxZ;
    private int _modelIndex;
    private ModelColor[] _modelColors = [];
    private FrameTask? _ctCreateModel;

    /// <summary>Why the shown model could not be built, or null.</summary>
    public string? ModelError { get; private set; }

    public int ModelIndex
    {
        get => _modelIndex = ModelLoader.WrapIndex(_modelIndex, ShapeNames);
        set => _modelIndex = value;
    }

    /// <summary>The name of the shown shape, or null without a shape list.</summary>
    public string? ShapeName => ShapeNames is { Length: > 0 } names ? names[ModelIndex] : null;

    /// <summary>True while a model is being built.</summary>
    public bool IsBuilding => _ctCreateModel is { IsRunning: true };

    protected override void Start()
    {
        ShapeNames = Load<ModelShape>(ShapeListPath)?.ShapeNames ?? [];
        Log.Info($"ShapeNamesCount:{ShapeNames.Length}");
        // The colours only dress the bench like the game; without the table the bricks keep the base material.
        _modelColors = Scene.Resources.Exists(ColorTablePath) ? Load<ModelColor[]>(ColorTablePath) ?? [] : [];
        ClearModel();
        CreateModel();
    }

    public void ClearModel()
    {
        // A build still running would add its remaining chunks to the next model.
        StopTask(_ctCreateModel);
        DestroyBricks();
    }

    public void CreateModel() => BuildModel(placeCamera: true);

    /// <summary>
    /// Builds the shown shape again from its file, leaving the camera where it is. The old model stays
    /// until the new file has been read, so a file that cannot be read leaves it standing.
    /// </summary>
    public void RebuildModel()
    {
        StopTask(_ctCreateModel);
        BuildModel(placeCamera: false);
    }

    private void BuildModel(bool placeCamera)
    {
        if (!_modelParentGo.IsAlive())
            _modelParentGo = Scene.CreateNode("ModelParentGo");
        _ctCreateModel = StartTask(IECreateModel(placeCamera));
    }

    private IEnumerator IECreateModel(bool placeCamera)
    {
        ModelError = null;
        var index = ModelIndex;
        if (ShapeName is not { } name)
        {
            Fail($"\"{ShapeListPath}\" lists no shapes");
            yield break;
        }
        TestUIPresenter.Instance?.SetLevel(index, name);

        var path = "shapes/" + name;
        JsonData data;
        try
        {
            var text = Scene.Resources.LoadText(path);
            Log.Info($"{name}->PointXYZTotalCount:{text.Length}");
            data = Json.Parse<JsonData>(text, path);
        }
        catch (ResourceException e)
        {
            Fail(e.Message);
            yield break;
        }
        var blocks = data.Blocks ?? [];
        if (blocks.Length % 3 != 0)
        {
            Fail($"\"{path}\": Blocks holds {blocks.Length} numbers, not whole x, y, z triples");
            yield break;
        }
        if (ModelLimits.ColorsFault(data.Colors, blocks.Length / 3) is { } colorsFault)
        {
            Fail($"\"{path}\": {colorsFault}");
            yield break;
        }

        DestroyBricks();
        // A square plate sized by the model's width.
        _plateTsfm.Position = new Vec3(data.Size.X * 0.5f, -1.51f, data.Size.Z * 0.5f);
        _plateTsfm.LocalScale = new Vec3(data.Size.X * 1.1f, 2, data.Size.X * 1.1f);
        if (placeCamera)
            PlaceCamera(data);

        ModelSizeMaxX = BrickGrid.Cell(data.Size.X);
        ModelSizeMaxY = BrickGrid.Cell(data.Size.Y);
        ModelSizeMaxZ = BrickGrid.Cell(data.Size.Z);
        var count = blocks.Length;
        CurrentTotalCubes = count / 3;
        TestUIPresenter.Instance?.SetProgress(CurrentTotalCubes, CurrentTotalCubes);

        var material = ColoredMaterial(index, data.Size.Y);
        var chunks = (count + ChunkValues - 1) / ChunkValues;
        for (var i = 0; i < chunks; i++)
        {
            if (i > 0)
                yield return Wait.NextFrame;
            for (var k = ChunkValues * i; k < count && k < ChunkValues * (i + 1); k += 3)
                Cubes.Add(CreateBrick(k / 3, new Vec3(blocks[k], blocks[k + 1], blocks[k + 2]), material, data.Colors?[k / 3]));
        }
    }

    private void DestroyBricks()
    {
        if (_modelParentGo.IsAlive())
            foreach (var child in _modelParentGo!.Children.ToArray())
                child.Destroy();
        Cubes.Clear();
    }

    private void PlaceCamera(JsonData data)
    {
        _cameraTsfm.Position = new Vec3(MathF.Abs(data.Center.X), 30, -80);
        if (CameraPresenter.Instance is not { } camera)
            return;
        camera.InitCenterZDistance(data.Size * 0.5f);
        // Only this works out the start position that the next call applies.
        camera.SetCameraRot();
        camera.SetCameraStartPosRot();
    }

    private SceneNode CreateBrick(int number, Vec3 position, Material material, int? color)
    {
        var brick = Scene.CreateNode("Brick_" + number.ToString(CultureInfo.InvariantCulture), _modelParentGo);
        brick.LocalPosition = position;
        brick.LocalScale = Vec3.One;
        var renderer = brick.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.OwnColor = color is { } rgb ? Pellix.Tumblex.JsonData.BrickColor(rgb) : null;
        brick.AddComponent<BoxCollider>();
        var body = brick.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = true;
        brick.Layer = "Building";
        brick.Tag = "Brick";
        return brick;
    }

    /// <summary>The brick material in the level's colours from the colour table, spanning the model's height.</summary>
    private Material ColoredMaterial(int index, float height)
    {
        if (_modelColors.Length == 0)
            return _cubeMat;
        var row = _modelColors[index % _modelColors.Length];
        var material = _cubeMat.Copy();
        material.SetVector("_TopColor", ModelLoader.ColorV3_ColorV4(ModelLoader.V3_ColorV3(row.Color1)));
        material.SetVector("_BottomColor", ModelLoader.ColorV3_ColorV4(ModelLoader.V3_ColorV3(row.Color0)));
        material.SetFloat("_TopPosY", height);
        material.SetFloat("_BottomPosY", 0);
        return material;
    }

    private T? Load<T>(string path) where T : class
    {
        try
        {
            return Scene.Resources.LoadJson<T>(path);
        }
        catch (ResourceException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    private void Fail(string message)
    {
        Log.Error(message);
        ModelError = message;
    }
}
