namespace Pellix.Tumblex;

public static partial class GameScene
{
    /// <summary>The pause overlay and the frame-rate label, on a canvas of their own over every other.</summary>
    private static void BuildPause(Scene scene)
    {
        var canvasNode = scene.CreateNode("PauseCanvas");
        canvasNode.AddComponent<Canvas>();

        var container = Stretch(canvasNode.CreateChild("PauseOverlay"));
        Image(container, SpriteKind.Plain, new Rgba(0.04f, 0.05f, 0.12f, 0.6f));
        // The dim takes every press: nothing under the overlay can be tapped through it.
        container.AddComponent<UiButton>().PressedShade = 1;
        var view = container.AddComponent<PauseView>();
        view._container = container;
        Text(Place(container.CreateChild("Title"), new Vec2(0.5f), new Vec2(0, 420), new Vec2(900, 180)), "Paused", 150, Rgba.White, Ink);
        var resume = Place(container.CreateChild("ResumeBtn"), new Vec2(0.5f), new Vec2(0, 120), new Vec2(620, 180));
        view._resumeBtn = Button(resume, "Resume", Accent, 90, Rgba.White);
        var mute = Place(container.CreateChild("MuteBtn"), new Vec2(0.5f), new Vec2(0, -120), new Vec2(620, 150));
        view._muteBtn = Button(mute, "Sound: on", new Rgba(1, 1, 1, 0.92f), 64, Ink);
        view._muteText = mute.GetComponentInChildren<UiText>()!;
        Text(Place(container.CreateChild("Keys"), new Vec2(0.5f), new Vec2(0, -360), new Vec2(1000, 60)),
            "Esc: resume    M: sound    F3: frame rate    F11: fullscreen", 34, Rgba.White, Shadow);

        // Over the overlay, so a paused game still shows its frame rate plainly.
        var fps = Place(canvasNode.CreateChild("Fps"), new Vec2(0, 1), new Vec2(40, -180), new Vec2(260, 60), new Vec2(0, 1));
        var fpsView = fps.AddComponent<ShowFps>();
        fpsView._isTest = true;
        fpsView._fpsText = Text(fps, "fps:", 40, Rgba.White, Shadow, TextAlignment.Left);

        var controller = canvasNode.AddComponent<PauseController>();
        controller._pauseView = view;
        controller._fpsLabel = fps;
    }
}
