namespace Pellix.Tumblex;

/// <summary>
/// Builds the game scene: services and sound, the 3D world with the camera, platform, model and chain rig,
/// and the UI canvas. Each part is built by its own file of this class.
/// </summary>
public static partial class GameScene
{
    public static void Build(Scene scene)
    {
        scene.Build(() =>
        {
            BuildServices(scene);
            BuildWorld(scene);
            BuildUi(scene);
        });
    }

    /// <summary>The camera, platform, level model, chain rig, removal zone and the play controllers.</summary>
    private static void BuildWorld(Scene scene)
    {
        BrickTemplate.Register(scene);
        var loader = scene.CreateNode("ModelLoader").AddComponent<ModelLoader>();
        loader._cubeMat = new Material("Lit/DiffuseWithGradientColor");
        scene.CreateNode("LevelConfigs").AddComponent<LevelConfigs>();
        var camera = scene.CreateNode("Main Camera").AddComponent<Camera>();
        camera.Node.AddComponent<CameraPresenter>()._camera = camera;
        var presenter = scene.CreateNode("ModelPresenter").AddComponent<ModelPresenter>();
        presenter._modelLoader = loader;
        presenter._camera = camera;
        presenter._platformTsfm = scene.CreateNode("Platform");
        presenter._successFireworks = scene.CreateNode("SuccessFireworks");
        scene.CreateNode("BallPresenter").AddComponent<BallPresenter>();
        scene.CreateNode("Ball").AddComponent<BallView>();
        scene.CreateNode("ChainMover").AddComponent<ChainPresenter>();
    }
}
