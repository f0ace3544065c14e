/*
 * Builds the game's on-screen interface out of scene nodes: HUD, aim, result panels, start screen
 * and the 3D marker that stands in the level. BuildUi runs the builders in turn. Each one creates
 * nodes, adds a view component and fills that view's fields directly, and UIPresenter then
 * receives the finished views. Stretch and Place give a node its rectangle, and Image, Text and
 * Button put the visible parts on it; the pause overlay is built with the same helpers and
 * colours. The scene needs a CameraPresenter before BuildUi runs, because the start screen's
 * preview borrows its camera.
 */
namespace Pellix.Tumblex;

public static partial class GameScene
{
    /// <summary>Where the UI camera stands: well away from the level, so its canvas is never in the 3D view.</summary>
    internal static readonly Vec3 UiCameraPosition = new(0, -2000, 0);

    /// <summary>
    /// Dark and opaque: captions on light faces, and the outline of the large white titles. The
    /// pause overlay uses these colours too, so a change here shows there as well.
    /// </summary>
    private static readonly Rgba Ink = new(0.16f, 0.17f, 0.27f);
    /// <summary>
    /// Translucent on purpose, so as an outline it darkens whatever lies behind it; white text and
    /// icons stay readable over a bright level.
    /// </summary>
    private static readonly Rgba Shadow = new(0.05f, 0.06f, 0.12f, 0.55f);
    private static readonly Rgba Accent = new(1f, 0.55f, 0.18f);
    private static readonly Rgba Glow = new(1f, 0.93f, 0.3f);
    /// <summary>
    /// The counterpart of Shadow: a pale outline that keeps the black aim circle and the black
    /// "Missed!" text visible against dark bricks.
    /// </summary>
    private static readonly Rgba Halo = new(1f, 1f, 1f, 0.75f);

    /// <summary>The UI camera and canvas: aim, 3D aim marker, HUD, start screen and panels.</summary>
    private static void BuildUi(Scene scene)
    {
        var uiCameraNode = scene.CreateNode("UI Camera");
        uiCameraNode.Position = UiCameraPosition;
        var uiCamera = uiCameraNode.AddComponent<Camera>();
        uiCamera.Orthographic = true;

        var canvas = scene.CreateNode("Canvas");
        var canvasComponent = canvas.AddComponent<Canvas>();
        canvasComponent.Camera = uiCamera;
        // A phone's layout in portrait; a landscape window keeps the same height in units as a phone turned sideways.
        canvasComponent.LandscapeReferenceSize = new Vec2(1920, 1080);

        // The order of these calls is the order of the canvas's children: HUD, aim, the two
        // panels, start screen. The HUD also has to come before BuildStart, which takes its node.
        var hud = BuildHud(canvas);
        var targetView = BuildAim(canvas);
        var successView = BuildPanel<SuccessView>(canvas, "SuccessPanel", "Level complete!",
            "All three stages cleared", "Next", out var nextBtn);
        // BuildPanel knows T only as a PanelView, so the field that belongs to one kind of panel
        // is filled here, from the out parameter.
        successView._nextBtn = nextBtn;
        var failureView = BuildPanel<FailureView>(canvas, "FailurePanel", "Out of balls",
            "Give this level another go", "Retry", out var retryBtn);
        failureView._retryBtn = retryBtn;
        BuildStart(canvas, hud.Node);

        // Added once the views exist, so that it can be handed finished ones; the 3D aim view is
        // built on the way, in the assignment below.
        var presenter = canvas.AddComponent<UIPresenter>();
        presenter._uiCamera = uiCamera;
        presenter._targetView = targetView;
        presenter._aim3dView = BuildAim3d(scene, canvas);
        presenter._optionView = hud;
        presenter._successView = successView;
        presenter._failureView = failureView;
    }

    private static OptionView BuildHud(SceneNode canvas)
    {
        var hud = Stretch(canvas.CreateChild("HUD"));
        var view = hud.AddComponent<OptionView>();

        var retry = Place(hud.CreateChild("RetryBtn"), new Vec2(0, 1), new Vec2(40, -50), new Vec2(200, 110), new Vec2(0, 1));
        view._retryBtn = Button(retry, "Retry", new Rgba(1, 1, 1, 0.92f), 46, Ink);

        // Balls left: ten icons that empty, then the number.
        var balls = Place(hud.CreateChild("Balls"), new Vec2(1, 1), new Vec2(-40, -50), new Vec2(640, 110), new Vec2(1, 1));
        // Icon i is centred at 22 + 54 * i: the first spans 2 to 42 and the tenth 488 to 528, with
        // gaps of 14. The row is 640 wide and the number takes its last 100, from 540 on, so an
        // eleventh icon at 562 would run into it.
        var icons = new UiImage[BallIconCount];
        for (var i = 0; i < icons.Length; i++)
        {
            var icon = Place(balls.CreateChild($"Ball{i}"), new Vec2(0, 0.5f), new Vec2(22 + 54 * i, 0), new Vec2(40, 40));
            icons[i] = Image(icon, SpriteKind.Circle, Rgba.White);
            icons[i].Outline = Shadow;
        }
        view._ballIcons = icons;
        var count = Place(balls.CreateChild("BallCountLeftText"), new Vec2(1, 0.5f), new Vec2(0, 0), new Vec2(100, 90), new Vec2(1, 0.5f));
        view._ballCountLeftText = Text(count, "10", 64, Rgba.White, Shadow, TextAlignment.Right);

        // Current big level, the bar over its three small levels, the next big level.
        var progress = Place(hud.CreateChild("LevelProgress"), new Vec2(0.5f, 1), new Vec2(0, -250), new Vec2(760, 120));
        // The track reaches from -250 to 250 and the badges, 116 wide at -320 and 320, begin at
        // -262 and 262, which leaves 12 units free on each side. A radius of 20 is half the height
        // of 40, so the ends are full half circles.
        var track = Place(progress.CreateChild("Track"), new Vec2(0.5f), Vec2.Zero, new Vec2(500, 40));
        Image(track, SpriteKind.Rounded, new Rgba(1, 1, 1, 0.45f)).CornerRadius = 20;
        var fill = Place(track.CreateChild("Fill"), new Vec2(0.5f), Vec2.Zero, new Vec2(500, 40));
        // The fill has the track's full size; only FillAmount sets how much of it shows, so its
        // size and radius must follow the track's.
        view._levelProgressImage = Image(fill, SpriteKind.Rounded, Accent);
        view._levelProgressImage.CornerRadius = 20;
        view._levelProgressImage.FillAmount = 0.238f;
        view._bigLevelLeftText = LevelBadge(progress, "BigLevelLeft", -320, Accent, Rgba.White);
        view._bigLevelRightText = LevelBadge(progress, "BigLevelRight", 320, Rgba.White, Ink);
        view._bigLevelRightText.Text = "2";
        return view;
    }

    /// <summary>
    /// Makes a round badge and returns its text, so the view can change the number later. The
    /// number starts as "1"; the caller overwrites it where another is wanted.
    /// </summary>
    private static UiText LevelBadge(SceneNode parent, string name, float x, Rgba fill, Rgba ink)
    {
        var badge = Place(parent.CreateChild(name), new Vec2(0.5f), new Vec2(x, 0), new Vec2(116, 116));
        Image(badge, SpriteKind.Circle, fill).Outline = Shadow;
        return Text(Stretch(badge.CreateChild("Number")), "1", 60, ink);
    }

    private static TargetView BuildAim(SceneNode canvas)
    {
        var container = Stretch(canvas.CreateChild("Target"));
        var view = canvas.AddComponent<TargetView>();
        // The view sits on the canvas and not on the container, so switching the container off
        // leaves the view's own node active.
        view._container = container;

        // The perfect marker: its rectangle (and the collider the perfect test hits) keeps its size; the artwork pulses.
        var perfect = Place(container.CreateChild("PerfectAim"), Vec2.Zero, Vec2.Zero, new Vec2(96, 96));
        // This name has to match the layer ModelPresenter builds its PerfectMask from; under
        // another name that mask would no longer cover the marker.
        perfect.Layer = "Perfect";
        perfect.AddComponent<BoxCollider>();
        view._perfectAim = perfect.GetComponent<UiRect>()!;
        var art = Stretch(perfect.CreateChild("Art"));
        var ring = Image(art, SpriteKind.Ring, Glow);
        ring.Outline = Shadow;
        var dot = Image(Place(art.CreateChild("Dot"), new Vec2(0.5f), Vec2.Zero, new Vec2(30, 30)), SpriteKind.Circle, Glow);
        dot.Outline = Shadow;
        art.AddComponent<Pulse>();

        // Anchored at the container's lower left corner with the pivot in the middle, so an
        // anchored position is the place of the cross's centre counted from that corner. The
        // lines, circle and text are children and move along with it.
        var aim = Place(container.CreateChild("MoveAim"), Vec2.Zero, Vec2.Zero, new Vec2(100, 100));
        view._moveAimRtsfm = aim.GetComponent<UiRect>()!;
        view._horizontalRtsfm = Line(aim, "Horizontal", new Vec2(100, 5));
        view._verticalRtsfm = Line(aim, "Vertical", new Vec2(5, 100));
        var circle = Place(aim.CreateChild("AimCircle"), new Vec2(0.5f), Vec2.Zero, new Vec2(80, 80));
        Image(circle, SpriteKind.Ring, Rgba.Black).Outline = Halo;
        view._aimCircle = circle.GetComponent<UiRect>()!;
        var missed = Place(aim.CreateChild("MissedText"), new Vec2(0.5f), Vec2.Zero, new Vec2(260, 80));
        view._missedText = Text(missed, "Missed!", 62, Rgba.Black, Halo);
        // Hidden by itself as well as through the container, so that showing the aim does not
        // bring up "Missed!" with it.
        missed.SetActive(false);
        // Nothing of the aim shows until the first aim begins.
        container.SetActive(false);
        return view;
    }

    /// <summary>
    /// One bar of the cross, centred on the aim. The rectangle is returned rather than the image,
    /// because the view keeps hold of the bars as rectangles. The lookup cannot come back null,
    /// since Place has just added the component.
    /// </summary>
    private static UiRect Line(SceneNode aim, string name, Vec2 size)
    {
        var line = Place(aim.CreateChild(name), new Vec2(0.5f), Vec2.Zero, size);
        var image = Image(line, SpriteKind.Line, Rgba.White);
        image.Outline = Shadow;
        image.OutlineWidth = 2;
        return line.GetComponent<UiRect>()!;
    }

    /// <summary>
    /// Builds what the result panels share: a dim over the whole canvas and a card with headline,
    /// subline and one button. T must be a PanelView, whose fields are filled here; the button goes
    /// back through the out parameter for the caller to store.
    /// </summary>
    private static T BuildPanel<T>(SceneNode canvas, string name, string headline, string subline, string caption, out UiButton button)
        where T : PanelView, new()
    {
        var container = Stretch(canvas.CreateChild(name));
        var view = canvas.AddComponent<T>();
        view._container = container;
        // The dim takes every press, so nothing under the panel can be tapped through it.
        view._dimImage = Image(container, SpriteKind.Plain, new Rgba(0.04f, 0.05f, 0.12f, 0));
        container.AddComponent<UiButton>().PressedShade = 1;

        // On the card, 600 high, the headline takes 70 to 190 from the top, the subline 200 to 270
        // and the button 360 to 520. A longer text or another line has to fit into those gaps.
        var card = Place(container.CreateChild("Card"), new Vec2(0.5f), new Vec2(0, 40), new Vec2(860, 600));
        view._cardTsfm = card;
        var face = Image(card, SpriteKind.Rounded, Rgba.White);
        face.CornerRadius = 56;
        face.Outline = Shadow;
        face.OutlineWidth = 6;
        Text(Place(card.CreateChild("Headline"), new Vec2(0.5f, 1), new Vec2(0, -70), new Vec2(800, 120), new Vec2(0.5f, 1)),
            headline, 84, Ink);
        Text(Place(card.CreateChild("Subline"), new Vec2(0.5f, 1), new Vec2(0, -200), new Vec2(800, 70), new Vec2(0.5f, 1)),
            subline, 46, Ink.WithAlpha(0.7f));
        var btn = Place(card.CreateChild("Button"), new Vec2(0.5f, 0), new Vec2(0, 80), new Vec2(520, 160), new Vec2(0.5f, 0));
        button = Button(btn, caption, Accent, 72, Rgba.White);
        return view;
    }

    private static void BuildStart(SceneNode canvas, SceneNode hud)
    {
        var container = Stretch(canvas.CreateChild("StartScreen"));
        var view = canvas.AddComponent<StartView>();
        view._container = container;
        view._hudTsfm = hud;
        // FindFirst must find a CameraPresenter with its camera already set; with none in the
        // scene this line throws.
        container.AddComponent<StartPreview>()._camera = canvas.Scene.FindFirst<CameraPresenter>()!._camera;
        // Placed by shares of the height, so a landscape window keeps the band between title and button for the preview.
        Text(Place(container.CreateChild("Title"), new Vec2(0.5f, 0.92f), Vec2.Zero, new Vec2(1000, 220), new Vec2(0.5f, 1)),
            "Tumblex", 190, Rgba.White, Ink);
        Text(Place(container.CreateChild("Tagline"), new Vec2(0.5f, 0.92f), new Vec2(0, -230), new Vec2(1000, 80), new Vec2(0.5f, 1)),
            "Aim twice. Knock it all down.", 52, Rgba.White, Shadow);
        // On a canvas 1080 high the button covers 108 to 308 from the bottom and the tagline ends
        // near 684, which leaves the band between them to the preview. The key hints end near 97,
        // just under the button.
        var start = Place(container.CreateChild("StartBtn"), new Vec2(0.5f, 0.1f), Vec2.Zero, new Vec2(620, 200), new Vec2(0.5f, 0));
        view._startBtn = Button(start, "Play", Accent, 96, Rgba.White);
        // Replaces the radius of 40 that Button set, so it has to come after that call; 100 is
        // half the height and gives round ends.
        start.GetComponent<UiImage>()!.CornerRadius = 100;
        Text(Place(container.CreateChild("Keys"), new Vec2(0.5f, 0.008f), Vec2.Zero, new Vec2(1000, 88), new Vec2(0.5f, 0)),
            "Space / Enter / A: tap    R / X: retry\nEsc: pause    M: sound    F3: frame rate    F11: fullscreen", 36, Rgba.White, Shadow);
        // Small, in the corner: the number a player quotes in a report.
        Text(Place(container.CreateChild("Version"), new Vec2(1, 1), new Vec2(-28, -20), new Vec2(300, 40), new Vec2(1, 1)),
            "v" + EventLog.GameVersion, 28, Rgba.White.WithAlpha(0.75f), Shadow, TextAlignment.TopRight);
    }

    private static Aim3dView BuildAim3d(Scene scene, SceneNode canvas)
    {
        // The marker and the text are nodes of the scene, not children of the canvas, so they
        // stand in the level's own space. Only the view that drives them sits on the canvas.
        var marker = scene.CreateNode("Aimat3d");
        marker.LocalScale = new Vec3(1.3f, 1.3f, 1);
        marker.AddComponent<SpriteRenderer>().Kind = SpriteKind.Ring;
        var perfectText = scene.CreateNode("PerfectTxtParent");
        // The pop-up clip finds its targets by the node names "PerfectTxt" and
        // "PerfectTxt/Shadow", so renaming either means changing the paths too. It moves this
        // child and not the parent, which leaves the parent free to be placed at a point while the
        // rise stays relative to it.
        var text = perfectText.CreateChild("PerfectTxt").AddComponent<WorldText>();
        text.Text = "Perfect strike!";
        text.Size = 1.4f;
        text.Color = new Rgba(1f, 0.8f, 0.1f);
        // A dark copy just behind lifts the letters off light platforms and bright bricks.
        var shadow = text.Node.CreateChild("Shadow");
        shadow.LocalPosition = new Vec3(0.07f, -0.07f, 0.05f);
        // Text and size are copied once, here; a later change to the front text has to be made on
        // the shadow as well.
        shadow.AddComponent<WorldText>().Text = text.Text;
        shadow.GetComponent<WorldText>()!.Size = text.Size;
        // The 0.8 is also the alpha the clip holds the shadow at before fading it, so change the
        // two together.
        shadow.GetComponent<WorldText>()!.Color = Shadow.WithAlpha(0.8f);
        // Pops up, holds, fades. It rises from below the point (where the platform may hide it) to just above it,
        // well towards the camera so no brick covers it.
        perfectText.AddComponent<AnimationController>().AddClip("Start", new AnimationClip("PerfectTxtPop")
            .Position(0, new Vec3(0, 0, -5f), path: "PerfectTxt").Position(0.45f, new Vec3(0, 4.2f, -5f), Ease.OutBack, "PerfectTxt")
            .Scale(0, Vec3.Zero, path: "PerfectTxt").Scale(0.25f, new Vec3(1.2f), Ease.OutBack, "PerfectTxt")
            .Scale(0.4f, Vec3.One, Ease.InOutSine, "PerfectTxt")
            .Alpha(0, 1, path: "PerfectTxt").Alpha(1.4f, 1, path: "PerfectTxt").Alpha(1.9f, 0, path: "PerfectTxt")
            .Alpha(0, 0.8f, path: "PerfectTxt/Shadow").Alpha(1.4f, 0.8f, path: "PerfectTxt/Shadow").Alpha(1.9f, 0, path: "PerfectTxt/Shadow"));
        var view = canvas.AddComponent<Aim3dView>();
        view._aimat3d = marker;
        view._perfectTxtParentGo = perfectText;
        return view;
    }

    /// <summary>
    /// Equal to ModelPresenter's BallsPerBigLevel but a separate constant: when one changes, the
    /// other must follow, or icons and balls no longer match.
    /// </summary>
    private const int BallIconCount = 10;

    /// <summary>
    /// Makes the node fill its parent: the anchors lie on opposite corners, so a Size of zero means
    /// nothing is added to the parent's extent. It adds the UiRect itself, so a node goes through
    /// either Stretch or Place, not both.
    /// </summary>
    private static SceneNode Stretch(SceneNode node)
    {
        var rect = node.AddComponent<UiRect>();
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.One;
        rect.Size = Vec2.Zero;
        return node;
    }

    /// <summary>
    /// Gives the node a fixed size at one anchor point of its parent, given in shares from 0 to 1
    /// with y upwards. Position is the offset from there to the pivot, which is the node's middle
    /// unless given. The retry button, with anchor and pivot (0, 1) and position (40, -50), has its
    /// top left corner 40 right of and 50 below the HUD's.
    /// </summary>
    private static SceneNode Place(SceneNode node, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        var rect = node.AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.Pivot = pivot ?? new Vec2(0.5f);
        rect.AnchoredPosition = position;
        rect.Size = size;
        return node;
    }

    private static UiImage Image(SceneNode node, SpriteKind kind, Rgba color)
    {
        var image = node.AddComponent<UiImage>();
        image.Kind = kind;
        image.Color = color;
        return image;
    }

    private static UiText Text(SceneNode node, string text, float size, Rgba color, Rgba? outline = null,
        TextAlignment alignment = TextAlignment.Center)
    {
        var label = node.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Outline = outline ?? Rgba.Clear;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// The node needs its rectangle from Place first. The caption is a child stretched over the
    /// face, so a caller that wants to change it looks it up among the children, as the pause
    /// overlay does for its sound button.
    /// </summary>
    private static UiButton Button(SceneNode node, string caption, Rgba color, float size, Rgba ink)
    {
        var image = Image(node, SpriteKind.Rounded, color);
        image.CornerRadius = 40;
        image.Outline = Shadow;
        Text(Stretch(node.CreateChild("Caption")), caption, size, ink);
        return node.AddComponent<UiButton>();
    }
}
