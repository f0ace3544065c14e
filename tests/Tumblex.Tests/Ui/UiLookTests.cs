using Pellix.Tumblex;
using Raylib_cs;

namespace Pellix.Tests.Ui;

/// <summary>
/// The game's screens in a real window at a phone's size and in landscape, each posed and written as a PNG
/// under "screenshots" beside the tests (to look at), then checked where the pose puts something on screen.
/// The window is opened in the test process, and opening one now and then crashes under a virtual screen, so
/// these run apart from the window tests: <c>xvfb-run -a ./test.sh --filter Category=Screenshots</c>.
/// </summary>
[Trait("Category", "Screenshots")]
public sealed class UiLookTests : IDisposable
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-look-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // One window for every shot: the window library does not survive a second window in one process.
    [WindowFact]
    public void Screens_at_a_phones_size_and_in_a_landscape_window()
    {
        using var host = new WindowHost(new Settings(_folder), width: 540, height: 960);
        ShootAll(host, 540, 960);
        ShootAll(host, 1280, 720);
    }

    private static void ShootAll(WindowHost host, int width, int height)
    {
        host.Resize(width, height);
        var shots = new (string Name, Action<Scene>? Pose, int Frames, Action<Scene, Image> Check)[]
        {
            ("start", null, 30, CheckStart),
            ("aim-horizontal", AimHorizontal, 40, (_, image) => AssertAimDrawn(image)),
            ("aim-vertical", AimVertical, 30, (_, image) => AssertAimDrawn(image)),
            ("missed", Missed, 20, CheckMissed),
            ("perfect", Perfect, 80, CheckPerfect),
            ("perfect-strike", PerfectStrike, 20, CheckPerfectStrike),
            ("success", scene => Panel(scene, () => UIPresenter.Instance!.ShowSuccess()), 40,
                (scene, image) => AssertPanel(scene.FindFirst<SuccessView>()!, image)),
            ("failure", scene => Panel(scene, () => UIPresenter.Instance!.ShowFailure()), 40,
                (scene, image) => AssertPanel(scene.FindFirst<FailureView>()!, image)),
        };
        foreach (var (name, pose, frames, check) in shots)
        {
            var path = Path.Combine(ShotFolder, $"{name}-{width}x{height}.png");
            host.Scene.Clear();
            GameScene.Build(host.Scene);
            host.Run(host.Scene.Time.FrameCount + 3);
            Assert.Equal((width, height), (host.Scene.Input.ScreenWidth, host.Scene.Input.ScreenHeight));
            if (pose is not null)
            {
                // Past the start screen into the first level, until its aim runs.
                host.Scene.FindFirst<StartView>()!._startBtn.Click();
                for (var i = 0; i < 600 && !TargetView.Instance!.IsAvailable; i++)
                    host.Run(host.Scene.Time.FrameCount + 1);
                Assert.True(TargetView.Instance!.IsAvailable, name);
                pose(host.Scene);
            }
            Assert.True(host.Run(host.Scene.Time.FrameCount + frames, path), name);
            var image = Raylib.LoadImage(path);
            try
            {
                check(host.Scene, image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    private static Color At(Image image, Vec2 screen) => Raylib.GetImageColor(image, (int)screen.X, (int)screen.Y);

    private static Vec2 Center(SceneNode node) => node.GetComponent<UiRect>()!.ScreenRect.Center;

    private static void CheckStart(Scene scene, Image image)
    {
        // The play button's orange face beside its caption, and the preview model behind the screen.
        var button = scene.FindFirst<StartView>()!._startBtn.Node.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(At(image, new Vec2(button.X + button.Width * 0.12f, button.Center.Y)) is { R: > 200, B: < 120 });
        Assert.Contains(scene.Roots, n => n.Name == "StartPreview" && n.Children.Count > 50);
    }

    private static void AimHorizontal(Scene scene)
    {
    }

    private static void AimVertical(Scene scene)
    {
        var target = TargetView.Instance!;
        target.StopHorizontal();
        target.StartVertical();
    }

    private static void AssertAimDrawn(Image image)
    {
        var target = TargetView.Instance!;
        var centre = Center(target._aimCircle.Node);
        var radius = target._aimCircle.ScreenRect.Width / 2;
        // The circle's black ring, and the white line beyond it.
        var ring = At(image, centre + new Vec2(0, radius * 0.92f));
        Assert.True(ring is { R: < 60, G: < 60, B: < 60 }, $"{ring}");
        // Checked on the side towards the middle of the screen, which the line always crosses.
        var side = centre.X < image.Width / 2 ? 1 : -1;
        var line = At(image, centre + new Vec2(side * radius * 2, 0));
        Assert.True(line is { R: > 200, G: > 200, B: > 200 }, $"{line}");
    }

    private static void Missed(Scene scene)
    {
        var target = TargetView.Instance!;
        target.StopHorizontal();
        target.ShowMissedAndRestart();
    }

    private static void CheckMissed(Scene scene, Image image)
    {
        var label = TargetView.Instance!._missedText.Node.GetComponent<UiRect>()!.ScreenRect;
        var dark = 0;
        for (var y = (int)label.Y; y < label.Y + label.Height; y++)
            for (var x = (int)label.X; x < label.X + label.Width; x++)
                if (Raylib.GetImageColor(image, x, y) is { R: < 40, G: < 40, B: < 40 })
                    dark++;
        Assert.True(dark > label.Width * label.Height / 20, $"{dark} black pixels in the label");
    }

    private static void Perfect(Scene scene)
    {
    }

    private static void CheckPerfect(Scene scene, Image image)
    {
        var target = TargetView.Instance!;
        Assert.True(target._perfectAim.Node.ActiveSelf);
        var expected = CameraPresenter.Instance!.MainCamera.WorldToScreenPoint(ModelPresenter.Instance!.PerfectPoint);
        Assert.True(Vec2.Distance(expected, Center(target._perfectAim.Node)) < 2);
        var dot = At(image, expected);
        Assert.True(dot is { R: > 200, G: > 180, B: < 140 }, $"{dot}");
    }

    // An aim report on the perfect marker, as the second tap sends it: the game places the 3D marker itself. The
    // camera stays at the view the aim was taken from; its flight out would leave the marker a few pixels wide.
    private static void PerfectStrike(Scene scene)
    {
        var target = TargetView.Instance!;
        UIPresenter.Instance!.OnAimedAtViewport!([target._perfectAim.AnchoredPosition / target.CanvasSize]);
        Assert.True(ModelPresenter.Instance!.IsPerfect);
        CameraPresenter.Instance!.StopAll();
    }

    private static void CheckPerfectStrike(Scene scene, Image image)
    {
        // The 3D marker's black ring on the aimed brick: darker than the brick seen through its middle, however small
        // the level's perfect brick shows it.
        var aim = scene.FindFirst<Aim3dView>()!._aimat3d;
        var camera = CameraPresenter.Instance!.MainCamera;
        static int Light(Color c) => c.R + c.G + c.B;
        var inside = Light(At(image, camera.WorldToScreenPoint(aim.Position)));
        var from = camera.WorldToScreenPoint(aim.Position + aim.Up * aim.LocalScale.Y * 0.3f);
        var to = camera.WorldToScreenPoint(aim.Position + aim.Up * aim.LocalScale.Y * 0.6f);
        var dark = 0;
        for (var t = 0f; t <= 1; t += 0.02f)
            if (At(image, Vec2.Lerp(from, to, t)) is var c && Light(c) < 150 && Light(c) * 2 < inside)
                dark++;
        Assert.True(dark > 0, $"no ring above the aimed point, {inside} inside it");
        // The perfect text has risen above the point, in its bright colour.
        var text = scene.FindFirst<Aim3dView>()!._perfectTxtParentGo.Children[0];
        Assert.True(text.Position.Y > ModelPresenter.Instance!.PerfectPoint.Y, $"{text.Position}");
        var centre = camera.WorldToScreenPoint(text.Position);
        var bright = 0;
        for (var dx = -60; dx <= 60; dx += 2)
            for (var dy = -8; dy <= 8; dy += 2)
                if (At(image, centre + new Vec2(dx, dy)) is { R: > 200, G: > 150, B: < 100 })
                    bright++;
        Assert.True(bright > 20, $"{bright} letter pixels round {centre}");
    }

    private static void Panel(Scene scene, Action open)
    {
        open();
    }

    private static void AssertPanel(PanelView panel, Image image)
    {
        var card = panel._cardTsfm.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(At(image, new Vec2(card.X + 30, card.Center.Y)) is { R: > 240, G: > 240, B: > 240 });
        // Outside the card the scene is dimmed.
        Assert.True(At(image, new Vec2(4, 4)) is { R: < 110, G: < 120 });
    }
}
