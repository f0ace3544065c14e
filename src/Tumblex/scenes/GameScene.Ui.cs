namespace Pellix.Tumblex;

public static partial class GameScene
{
    /// <summary>The UI camera and canvas: aim, 3D aim marker, HUD, start screen and panels.</summary>
    private static void BuildUi(Scene scene)
    {
        var uiCamera = scene.CreateNode("UI Camera").AddComponent<Camera>();
        var canvas = scene.CreateNode("Canvas");
        canvas.AddComponent<UIPresenter>()._uiCamera = uiCamera;
        canvas.AddComponent<TargetView>();
        canvas.AddComponent<OptionView>();
    }
}
