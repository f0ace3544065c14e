using Pellix.Tools;

namespace Pellix.Tumblex;

public static partial class GameScene
{
    /// <summary>Start-up services and the sound cues.</summary>
    private static void BuildServices(Scene scene)
    {
        scene.CreateNode("SDKManager").AddComponent<SDKManager>();
        scene.CreateNode("SoundPresenter").AddComponent<SoundPresenter>();
    }
}
