namespace Pellix.Tumblex;

/// <summary>Builds the game scene: creates its nodes, adds their components and fills their references.</summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        scene.Build(() =>
        {
            scene.CreateNode("Main");
            BrickTemplate.Register(scene);
            var loader = scene.CreateNode("ModelLoader").AddComponent<ModelLoader>();
            loader._cubeMat = new Material("Lit/DiffuseWithGradientColor");
            scene.CreateNode("LevelConfigs").AddComponent<LevelConfigs>();
        });
    }
}
