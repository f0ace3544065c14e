using Pellix.Tumblex.Test;

namespace Pellix.Tumblex;

/// <summary>
/// The model bench: any level of the shape list as plain bricks on the plate, framed by the game's
/// camera placement, with the bench UI to step through the levels.
/// </summary>
public static class ModelBenchScene
{
    private static readonly Rgba Ink = new(0.15f, 0.15f, 0.25f);
    private static readonly Rgba Accent = new(1f, 0.55f, 0.2f);
    private static readonly Rgba Panel = new(1, 1, 1, 0.82f);

    public static void Build(Scene scene)
    {
        scene.Build(() => BuildBench(scene));
    }

    /// <summary>The camera, plate, model builder and UI that both benches share.</summary>
    internal static TestUIPresenter BuildBench(Scene scene)
    {
        var camera = scene.CreateNode("Main Camera").AddComponent<Camera>();
        camera.Node.AddComponent<CameraPresenter>()._camera = camera;

        var plate = scene.CreateNode("Plate");
        plate.AddComponent<MeshRenderer>().Material = new Material("Lit/Diffuse") { Color = new Rgba(0.93f, 0.93f, 0.96f) };
        plate.AddComponent<BoxCollider>();

        var loader = scene.CreateNode("LoadJsons").AddComponent<LoadJsons>();
        loader._cubeMat = new Material("Lit/DiffuseWithGradientColor");
        loader._plateTsfm = plate;
        loader._cameraTsfm = camera.Node;

        return BuildUi(scene);
    }

    private static TestUIPresenter BuildUi(Scene scene)
    {
        var canvas = scene.CreateNode("Canvas").AddComponent<Canvas>().Node;
        var ui = canvas.AddComponent<TestUIPresenter>();

        // Top: the level and how much of it stands.
        var top = Rect(canvas, "Top Panel", new Vec2(0.5f, 1), new Vec2(0, -40), new Vec2(1000, 250));
        Image(top, Panel, 40);
        ui._levelText = Text(Rect(top, "Level Text", new Vec2(0.5f, 1), new Vec2(0, -30), new Vec2(940, 80)), "", 60, Ink);
        var bar = Rect(top, "Progress", new Vec2(0.5f, 0), new Vec2(0, 40), new Vec2(880, 90));
        Image(bar, new Rgba(0.85f, 0.85f, 0.88f), 45);
        ui._progressBar = Image(Rect(bar, "Fill", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(880, 90)), Accent, 45);
        ui._progressText = Text(Rect(bar, "Progress Text", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(880, 90)), "", 52, Rgba.White);

        // Bottom: the strike box sliders over the level buttons.
        var sliders = Rect(canvas, "Range Panel", new Vec2(0.5f, 0), new Vec2(0, 250), new Vec2(1000, 330));
        Image(sliders, Panel, 40);
        (ui._rangeXSlider, ui._rangeXText) = SliderRow(sliders, "X", 110);
        (ui._rangeYSlider, ui._rangeYText) = SliderRow(sliders, "Y", 0);
        (ui._rangeZSlider, ui._rangeZText) = SliderRow(sliders, "Z", -110);
        ui._preBtn = Button(canvas, "Pre Button", "Prev", new Vec2(0, 0), new Vec2(40, 60));
        ui._nextBtn = Button(canvas, "Next Button", "Next", new Vec2(1, 0), new Vec2(-40, 60));

        // The win panel covers the middle of the screen.
        var win = Rect(canvas, "Win Panel", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(820, 520));
        Image(win, new Rgba(1, 1, 1, 0.94f), 60);
        Text(Rect(win, "Win Text", new Vec2(0.5f, 1), new Vec2(0, -60), new Vec2(760, 150)), "Cleared!", 110, Ink);
        ui._winNextBtn = Button(win, "Win Next Button", "Next", new Vec2(0.5f, 0), new Vec2(0, 60));
        ui._winPnl = win;
        return ui;
    }

    private static (UiSlider, UiText) SliderRow(SceneNode panel, string axis, float y)
    {
        var label = Text(Rect(panel, axis + " Text", new Vec2(0, 0.5f), new Vec2(40, y), new Vec2(200, 90), pivot: new Vec2(0, 0.5f)),
            "", 52, Ink);
        label.Alignment = TextAlignment.Left;
        var slider = Rect(panel, axis + " Slider", new Vec2(1, 0.5f), new Vec2(-50, y), new Vec2(700, 80), pivot: new Vec2(1, 0.5f))
            .AddComponent<UiSlider>();
        slider.FillColor = Accent;
        return (slider, label);
    }

    private static UiButton Button(SceneNode parent, string name, string caption, Vec2 anchor, Vec2 position)
    {
        var node = Rect(parent, name, anchor, position, new Vec2(300, 140), pivot: anchor);
        Image(node, Accent, 50);
        Text(node.CreateChild("Caption"), caption, 64, Rgba.White);
        return node.AddComponent<UiButton>();
    }

    private static SceneNode Rect(SceneNode parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        var node = parent.CreateChild(name);
        var rect = node.AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = position;
        rect.Size = size;
        return node;
    }

    private static UiImage Image(SceneNode node, Rgba color, float cornerRadius)
    {
        var image = node.AddComponent<UiImage>();
        image.Kind = SpriteKind.Rounded;
        image.CornerRadius = cornerRadius;
        image.Color = color;
        return image;
    }

    private static UiText Text(SceneNode node, string text, float size, Rgba color)
    {
        var label = node.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }
}
