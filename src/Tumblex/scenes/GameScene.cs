namespace Pellix.Tumblex;

/// <summary>
/// Builds the game scene: services and sound, the 3D world with the camera, platform, model and chain rig,
/// and the UI canvas. Each part is built by its own file of this class.
/// </summary>
public static partial class GameScene
{
    /// <summary>The layer of the platform under the model.</summary>
    public const string PlatformLayer = "Platform";
    /// <summary>The layer of bricks blown apart or dropped, out of the standing model.</summary>
    internal const string ReleasedLayer = "Building2";
    /// <summary>The ball's radius; its trigger volume, the sphere it sweeps along its path, is the ball itself.</summary>
    public const float BallRadius = 1.2f;
    /// <summary>The chain parent hangs one unit under the pivot, so a ball at the last of n links swings n units from it.</summary>
    public static readonly Vec3 ChainParentOffset = new(0, 1, 0);
    /// <summary>Top of the removal zone: far enough below the platform that nothing on it is touched.</summary>
    public const float RemoveZoneTop = -30;

    public static void Build(Scene scene) => Build(scene, startLevel: null);

    /// <summary>The game scene; with <paramref name="startLevel"/> it opens that level at once instead of the start screen.</summary>
    public static void Build(Scene scene, int? startLevel)
    {
        scene.Build(() =>
        {
            BuildServices(scene);
            BuildWorld(scene);
            BuildUi(scene);
            scene.FindFirst<ModelPresenter>()!._levelErrorView = BuildLevelError(scene);
            BuildPause(scene);
            // Last, so every controller has been wired before the level opens.
            if (startLevel is { } index)
                scene.CreateNode("LevelOpener").AddComponent<LevelOpener>()._levelIndex = index;
        });
    }

    /// <summary>The camera, platform, level model, chain rig, removal zone and the play controllers.</summary>
    private static void BuildWorld(Scene scene)
    {
        BrickTemplate.Register(scene);
        ChainLinkTemplate.Register(scene);
        var loader = scene.CreateNode("ModelLoader").AddComponent<ModelLoader>();
        loader._cubeMat = new Material("Lit/DiffuseWithGradientColor");
        scene.CreateNode("LevelConfigs").AddComponent<LevelConfigs>();
        var camera = scene.CreateNode("Main Camera").AddComponent<Camera>();
        camera.Node.AddComponent<Pellix.Tools.FaceTo>();
        camera.Node.AddComponent<CameraPresenter>()._camera = camera;

        var presenter = scene.CreateNode("ModelPresenter").AddComponent<ModelPresenter>();
        presenter._modelLoader = loader;
        presenter._camera = camera;
        presenter._platformTsfm = BuildPlatform(scene);
        presenter._successFireworks = scene.CreateNode("SuccessFireworks");
        Effects.BuildFireworks(presenter._successFireworks);
        var dust = scene.CreateNode("StrikeDust").AddComponent<StrikeDust>();
        dust._emitter = Effects.BuildDust(dust.Node);
        BuildRemoveZone(scene);
        scene.CreateNode("GameFSMController").AddComponent<GameFSMController>();
        BuildPerfectView(scene);

        var ball = BuildChainRig(scene);
        scene.CreateNode("BallPresenter").AddComponent<BallPresenter>()._ballView = ball;
        SetLayerCollisions(scene.Physics);
    }

    /// <summary>Released bricks land on the platform and on each other; only standing bricks are aimed at, by ray.</summary>
    private static void SetLayerCollisions(PhysicsWorld physics)
    {
        physics.SetLayersCollide(ReleasedLayer, ReleasedLayer, true);
        physics.SetLayersCollide(ReleasedLayer, PlatformLayer, true);
        physics.SetLayersCollide(ReleasedLayer, "Building", true);
    }

    /// <summary>
    /// For a run that draws nothing: released bricks meet nothing on their way down to the removal zone, which takes
    /// them as it takes a brick blown off the platform's edge. Play never reads the rubble (the ball meets only its
    /// target, the aim and the bots look at the standing bricks alone, and the strike works out its lists from those),
    /// so every level goes as it would; but a giant's pile no longer costs the physics its contacts at every step.
    /// </summary>
    public static void LetRubbleFallThrough(PhysicsWorld physics)
    {
        foreach (var layer in (ReadOnlySpan<string>)[ReleasedLayer, PlatformLayer, "Building", "Ball", "Perfect"])
            physics.SetLayersCollide(ReleasedLayer, layer, false);
    }

    /// <summary>A unit box the level scales under each model (its top face stays just under the ground layer).</summary>
    private static SceneNode BuildPlatform(Scene scene)
    {
        var platform = scene.CreateNode("Platform");
        platform.Layer = PlatformLayer;
        platform.AddComponent<MeshRenderer>().Material = new Material("Lit/Diffuse") { Color = new Rgba(0.93f, 0.93f, 0.96f) };
        platform.AddComponent<BoxCollider>();
        return platform;
    }

    /// <summary>A wide trigger slab far below the platform; it follows no model, so it is wider than any level's view.</summary>
    private static void BuildRemoveZone(Scene scene)
    {
        var zone = scene.CreateNode("RemoveZone");
        zone.Position = new Vec3(0, RemoveZoneTop - 5, 0);
        var collider = zone.AddComponent<BoxCollider>();
        collider.Size = new Vec3(4000, 10, 4000);
        collider.IsTrigger = true;
        zone.AddComponent<RemoveZoneView>();
    }

    private static void BuildPerfectView(Scene scene)
    {
        var view = scene.CreateNode("PerfectView").AddComponent<PerfectView>();
        var effect = view.Node.CreateChild("Perfect");
        var text = effect.CreateChild("Text").AddComponent<WorldText>();
        text.Text = "Perfect!";
        text.Size = 1.4f;
        var image = effect.CreateChild("Image").AddComponent<SpriteRenderer>();
        image.Kind = SpriteKind.Circle;
        image.Node.LocalPosition = new Vec3(0, 0, 0.05f);
        image.Node.LocalScale = new Vec3(3);
        view._perfectGo = effect;
        view._txtRenderer = text;
        view._imgRenderer = image;
        effect.SetActive(false);
    }

    /// <summary>The screen of a level that cannot be built, on a canvas of its own over the game's.</summary>
    private static LevelErrorView BuildLevelError(Scene scene)
    {
        var canvasNode = scene.CreateNode("LevelErrorCanvas");
        canvasNode.AddComponent<Canvas>();
        var panel = canvasNode.CreateChild("LevelError");
        var panelRect = panel.AddComponent<UiRect>();
        panelRect.AnchorMin = Vec2.Zero;
        panelRect.AnchorMax = Vec2.One;
        panelRect.Size = Vec2.Zero;
        panel.AddComponent<UiImage>().Color = new Rgba(0.1f, 0.11f, 0.18f, 0.9f);
        var view = panel.AddComponent<LevelErrorView>();

        var message = panel.CreateChild("Message");
        var messageRect = message.AddComponent<UiRect>();
        messageRect.AnchoredPosition = new Vec2(0, 180);
        messageRect.Size = new Vec2(900, 700);
        view._messageText = message.AddComponent<UiText>();
        view._messageText.FontSize = 44;
        view._messageText.Color = Rgba.White;

        var button = panel.CreateChild("NextBtn");
        var buttonRect = button.AddComponent<UiRect>();
        buttonRect.AnchoredPosition = new Vec2(0, -420);
        buttonRect.Size = new Vec2(520, 150);
        var image = button.AddComponent<UiImage>();
        image.Kind = SpriteKind.Rounded;
        image.CornerRadius = 50;
        image.Color = new Rgba(1f, 0.55f, 0.18f);
        button.AddComponent<UiButton>();
        var caption = button.CreateChild("Caption");
        caption.AddComponent<UiRect>().Size = buttonRect.Size;
        var captionText = caption.AddComponent<UiText>();
        captionText.Text = "Next level";
        captionText.FontSize = 64;
        captionText.Color = Rgba.White;
        view._nextButton = button;
        return view;
    }

    /// <summary>
    /// The chain rig: the pivot, the chain parent one unit under it (links are built upwards from there and the
    /// pivot's turn of about 180 degrees hangs them down), and the ball, whose sphere swept along its path finds its brick.
    /// </summary>
    private static BallView BuildChainRig(Scene scene)
    {
        var chain = scene.CreateNode("Chain").AddComponent<ChainPresenter>();
        var pivot = scene.CreateNode("ChainMover");
        var chainParent = pivot.CreateChild("ChainParent");
        chainParent.LocalPosition = ChainParentOffset;
        var ball = pivot.CreateChild("Ball");
        ball.Layer = "Ball";
        ball.LocalPosition = ChainParentOffset;
        ball.LocalScale = new Vec3(BallRadius * 2);
        ball.AddComponent<MeshRenderer>().Mesh = MeshKind.Sphere;
        ball.GetComponent<MeshRenderer>()!.Material = new Material("Lit/Diffuse") { Color = new Rgba(0.18f, 0.19f, 0.23f) };
        var trigger = ball.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        var body = ball.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        chain._ballRigid = body;
        chain._chainMover = pivot;
        chain._chainParent = chainParent;
        ball.AddComponent<BlastChunks>();
        return ball.AddComponent<BallView>();
    }
}
