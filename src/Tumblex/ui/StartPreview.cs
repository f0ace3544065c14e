using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>
/// The start screen's backdrop: the first small level of the saved big level, read from the level files and
/// standing on a slab, slowly turning in front of the camera. Only drawn bricks (no bodies, no play
/// flow); it goes when the start screen closes, and the real level is built by the play flow.
/// </summary>
public class StartPreview : Component
{
    internal Camera _camera = null!;

    private readonly float _turnDegreesPerSecond = 12f;
    // The model's share of the view's width and height at most, and where its middle stands (share of the height from the bottom).
    private readonly float _widthShare = 0.55f;
    private readonly float _heightShare = 0.3f;
    private readonly float _middleHeight = 0.47f;
    private Quaternion _tilt = Quaternion.Identity;
    private SceneNode? _previewTsfm;
    private Material? _brickMat;

    protected override void Start()
    {
        if (Build() is not { } size)
            return;
        // The camera stays where the play flow will take it from: the model comes to stand in front of it, in the
        // band between the title and the start button, tilted a little so its top shows as from the game's raised view.
        var tanVertical = MathF.Tan(Rotations.ToRadians(_camera.FieldOfView) / 2);
        var tanHorizontal = MathF.Tan(Rotations.ToRadians(CameraPresenter.HorizontalFov(_camera.FieldOfView, _camera.Aspect)) / 2);
        var width = MathF.Sqrt(size.X * size.X + size.Z * size.Z);
        var distance = MathF.Max(width / (_widthShare * 2 * tanHorizontal), size.Y / (_heightShare * 2 * tanVertical)) + width / 2;
        var view = _camera.Node;
        var middleDrop = (0.5f - _middleHeight) * 2 * distance * tanVertical;
        _previewTsfm!.Position = view.Position + view.Forward * distance - view.Up * (size.Y / 2 + middleDrop);
        _tilt = view.Rotation * Rotations.Euler(-12, 0, 0);
        // The gradient runs by world height, and the model stands far from the level's own place: its band follows it.
        var bottomY = _previewTsfm.Position.Y;
        _brickMat!.SetFloat("_BottomPosY", bottomY);
        _brickMat.SetFloat("_TopPosY", bottomY + Vec3.Transform(Vec3.UnitY, _tilt).Y * size.Y);
    }

    protected override void Update()
    {
        if (_previewTsfm.IsAlive())
            _previewTsfm!.Rotation = _tilt * Rotations.Euler(0, _turnDegreesPerSecond * Time.GameTime, 0);
    }

    protected override void OnDisable()
    {
        if (_previewTsfm.IsAlive())
            _previewTsfm!.Destroy();
        _previewTsfm = null;
    }

    /// <summary>Builds the preview model turning about its vertical middle; its size, or null when the level files cannot be read.</summary>
    private Vec3? Build()
    {
        JsonData shape;
        ModelColor row;
        int index;
        try
        {
            var names = Scene.Resources.LoadJson<ModelShape>("shapes/_names").ShapeNames ?? [];
            if (names.Length == 0)
                return null;
            index = ModelLoader.SavedStartIndex(Scene.Settings, names.Length);
            shape = Scene.Resources.LoadJson<JsonData>("shapes/" + names[index]);
            var colors = Scene.Resources.LoadJson<ModelColor[]>("Colors/Colors");
            if (colors.Length == 0 || shape.Blocks is not { Length: > 0 } || shape.Blocks.Length % 3 != 0
                || ModelLimits.ColorsFault(shape.Colors, shape.Blocks.Length / 3) is not null)
                return null;
            row = colors[index % colors.Length];
        }
        catch (ResourceException e)
        {
            Log.Error($"start screen preview: {e.Message}");
            return null;
        }

        var material = _brickMat = new Material("Lit/DiffuseWithGradientColor");
        material.SetVector("_TopColor", ModelLoader.ColorV3_ColorV4(ModelLoader.V3_ColorV3(row.Color1)));
        material.SetVector("_BottomColor", ModelLoader.ColorV3_ColorV4(ModelLoader.V3_ColorV3(row.Color0)));

        var size = Vec3.Max(shape.Size, Vec3.One);
        var middle = new Vec3((size.X - 1) / 2, 0, (size.Z - 1) / 2);
        _previewTsfm = Scene.CreateNode("StartPreview");
        var blocks = shape.Blocks;
        for (var i = 0; i < blocks.Length; i += 3)
        {
            var brick = _previewTsfm.CreateChild("PreviewBrick");
            brick.LocalPosition = new Vec3(blocks[i], blocks[i + 1], blocks[i + 2]) - middle;
            var renderer = brick.AddComponent<MeshRenderer>();
            renderer.Material = material;
            if (shape.Colors is { } own)
                renderer.OwnColor = JsonData.BrickColor(own[i / 3]);
        }
        var slab = _previewTsfm.CreateChild("Slab");
        slab.LocalPosition = new Vec3(0, -0.7f, 0);
        slab.LocalScale = new Vec3(size.X + 3, 0.4f, size.Z + 3);
        slab.AddComponent<MeshRenderer>().Material = new Material("Lit/Diffuse") { Color = new Rgba(0.93f, 0.93f, 0.96f) };
        return size;
    }
}
