/*
 * Lays out a bench for looking at level models: a camera, a plate, a model builder and a screen of
 * controls. Build wraps BuildBench in the scene's build callback, and the strike bench calls
 * BuildBench from its own callback to get the same base. BuildBench ends with BuildUi, which makes
 * its widgets through the small helpers at the bottom and hands them to the TestUIPresenter on the
 * canvas. AddTour and AddWatch find the canvas through that presenter, so they must be called
 * after the bench has been built. The class keeps no state but its colours; whatever must be
 * shared is passed through component fields.
 */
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
    /// <summary>
    /// The alpha of 0.82 lets the model show faintly through the panels laid over it.
    /// </summary>
    private static readonly Rgba Panel = new(1, 1, 1, 0.82f);

    /// <summary>
    /// The returned model builder is not needed here; the strike bench uses it to reach the plate.
    /// </summary>
    public static void Build(Scene scene)
    {
        scene.Build(() => BuildBench(scene));
    }

    /// <summary>Pictures every level into <paramref name="folder"/>, then a contact sheet, then closes the window.</summary>
    public static ModelTour AddTour(Scene scene, string folder)
    {
        var tour = scene.CreateNode("ModelTour").AddComponent<ModelTour>();
        tour._folder = folder;
        tour._canvasTsfm = scene.FindFirst<TestUIPresenter>()!.Node;
        return tour;
    }

    /// <summary>Rebuilds the shown model whenever its built file changes, with its brick count and verdict under the level.</summary>
    public static ModelWatch AddWatch(Scene scene)
    {
        var canvas = scene.FindFirst<TestUIPresenter>()!.Node;
        // The top panel starts 40 below the screen's top and is 250 high, so it ends at 290;
        // starting at 310 leaves a gap of 20.
        var status = Rect(canvas, "Watch Text", new Vec2(0.5f, 1), new Vec2(0, -310), new Vec2(1000, 120));
        var text = Text(status, "", 40, Ink);
        text.Alignment = TextAlignment.Top;
        var watch = status.AddComponent<ModelWatch>();
        watch._statusText = text;
        return watch;
    }

    /// <summary>The camera, plate, model builder and UI that both benches share; returns the model builder.</summary>
    internal static LoadJsons BuildBench(Scene scene)
    {
        var camera = scene.CreateNode("Main Camera").AddComponent<Camera>();
        camera.Node.AddComponent<Pellix.Tools.FaceTo>();
        camera.Node.AddComponent<CameraPresenter>()._camera = camera;
        camera.Node.AddComponent<FovHelper>();

        var plate = scene.CreateNode("Plate");
        plate.AddComponent<MeshRenderer>().Material = new Material("Lit/Diffuse") { Color = new Rgba(0.93f, 0.93f, 0.96f) };
        plate.AddComponent<BoxCollider>();

        var loader = scene.CreateNode("LoadJsons").AddComponent<LoadJsons>();
        loader._cubeMat = new Material("Lit/DiffuseWithGradientColor");
        // The plate and camera are made first because the builder takes references to both, and
        // callers reach the plate through this field.
        loader._plateTsfm = plate;
        loader._cameraTsfm = camera.Node;

        BuildUi(scene);
        return loader;
    }

    /// <summary>
    /// Positions are offsets from the anchored edge, so moving or resizing one panel means checking
    /// its neighbours by hand.
    /// </summary>
    private static void BuildUi(Scene scene)
    {
        var canvas = scene.CreateNode("Canvas").AddComponent<Canvas>().Node;
        var ui = canvas.AddComponent<TestUIPresenter>();

        // Top: the level and how much of it stands.
        var top = Rect(canvas, "Top Panel", new Vec2(0.5f, 1), new Vec2(0, -40), new Vec2(1000, 250));
        Image(top, Panel, 40);
        ui._levelText = Text(Rect(top, "Level Text", new Vec2(0.5f, 1), new Vec2(0, -30), new Vec2(940, 80)), "", 60, Ink);
        // The bar covers 40 to 130 above the panel's bottom, and the level text ends 140 above it,
        // which leaves 10 between them.
        var bar = Rect(top, "Progress", new Vec2(0.5f, 0), new Vec2(0, 40), new Vec2(880, 90));
        // A radius of 45 is half the bar's height of 90, so its ends are half circles; the fill
        // uses the same size and radius to match.
        Image(bar, new Rgba(0.85f, 0.85f, 0.88f), 45);
        ui._progressBar = Image(Rect(bar, "Fill", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(880, 90)), Accent, 45);
        ui._progressText = Text(Rect(bar, "Progress Text", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(880, 90)), "", 52, Rgba.White);

        // Between the level buttons.
        var fps = Rect(canvas, "Fps Text", new Vec2(0.5f, 0), new Vec2(0, 100), new Vec2(360, 60));
        fps.AddComponent<Test.ShowFps>()._fpsText = Text(fps, "", 40, Ink);

        // Bottom: the strike box sliders side by side over the level buttons.
        var sliders = Rect(canvas, "Range Panel", new Vec2(0.5f, 0), new Vec2(0, 230), new Vec2(1000, 180));
        Image(sliders, Panel, 40);
        (ui._rangeXSlider, ui._rangeXText) = SliderColumn(sliders, "X", -325);
        (ui._rangeYSlider, ui._rangeYText) = SliderColumn(sliders, "Y", 0);
        (ui._rangeZSlider, ui._rangeZText) = SliderColumn(sliders, "Z", 325);
        // The buttons span 60 to 200 above the bottom edge, just under the slider panel that
        // starts at 230.
        ui._preBtn = Button(canvas, "Pre Button", "Prev", new Vec2(0, 0), new Vec2(40, 60));
        ui._nextBtn = Button(canvas, "Next Button", "Next", new Vec2(1, 0), new Vec2(-40, 60));

        // The win panel covers the middle of the screen.
        var win = Rect(canvas, "Win Panel", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(820, 520));
        Image(win, new Rgba(1, 1, 1, 0.94f), 60);
        Text(Rect(win, "Win Text", new Vec2(0.5f, 1), new Vec2(0, -60), new Vec2(760, 150)), "Cleared!", 110, Ink);
        ui._winNextBtn = Button(win, "Win Next Button", "Next", new Vec2(0.5f, 0), new Vec2(0, 60));
        ui._winPnl = win;
    }

    /// <summary>
    /// Builds one axis column centred on x, with the label above the slider. Labels are 280 wide
    /// and columns 325 apart, so neighbours stay 45 apart and the outer ones end at 465, inside the
    /// panel's half width of 500.
    /// </summary>
    private static (UiSlider, UiText) SliderColumn(SceneNode panel, string axis, float x)
    {
        var label = Text(Rect(panel, axis + " Text", new Vec2(0.5f, 0.5f), new Vec2(x, 40), new Vec2(280, 60)), "", 44, Ink);
        var slider = Rect(panel, axis + " Slider", new Vec2(0.5f, 0.5f), new Vec2(x, -35), new Vec2(260, 70)).AddComponent<UiSlider>();
        slider.FillColor = Accent;
        return (slider, label);
    }

    /// <summary>
    /// The anchor is also the pivot, so position is the inset from that corner or edge: anchor (1,
    /// 0) with (-40, 60) puts the right side 40 in and the bottom 60 up.
    /// </summary>
    private static UiButton Button(SceneNode parent, string name, string caption, Vec2 anchor, Vec2 position)
    {
        var node = Rect(parent, name, anchor, position, new Vec2(300, 140), pivot: anchor);
        Image(node, Accent, 50);
        Text(node.CreateChild("Caption"), caption, 64, Rgba.White);
        return node.AddComponent<UiButton>();
    }

    /// <summary>
    /// Without a pivot the anchor is used, so a rect hangs inward from the edge it is anchored to:
    /// anchor (0.5, 1), position (0, -40) puts its top edge, not its centre, 40 below the parent's
    /// top.
    /// </summary>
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

    /// <summary>
    /// Adds the image to the given node itself, so the node's rect sets its size.
    /// </summary>
    private static UiImage Image(SceneNode node, Rgba color, float cornerRadius)
    {
        var image = node.AddComponent<UiImage>();
        image.Kind = SpriteKind.Rounded;
        image.CornerRadius = cornerRadius;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Callers pass an empty string where the text is set later through the returned label.
    /// </summary>
    private static UiText Text(SceneNode node, string text, float size, Rgba color)
    {
        var label = node.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }
}
