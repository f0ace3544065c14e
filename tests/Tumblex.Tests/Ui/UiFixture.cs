using Pellix.Tumblex;

namespace Pellix.Tests.Ui;

/// <summary>The game scene in a headless host at a given screen size, one frame run so every view has started.</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-ui-").FullName;

    /// <param name="levelFlow">Keep the level controller; without it a start or a panel's button builds no level whose
    /// set-up would stop the aim or close the panel under test.</param>
    public UiFixture(int screenWidth = 540, int screenHeight = 960, bool start = true, bool levelFlow = false)
    {
        Host = new HeadlessHost(new Settings(_folder), screenWidth: screenWidth, screenHeight: screenHeight);
        GameScene.Build(Host.Scene);
        if (!levelFlow)
            Host.Scene.FindFirst<ModelPresenter>()!.Node.DestroyImmediate();
        if (start)
            Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public TargetView Target => TargetView.Instance!;
    public UIPresenter Presenter => UIPresenter.Instance!;
    public OptionView Option => OptionView.Instance!;
    public SuccessView Success => Scene.FindFirst<SuccessView>()!;
    public FailureView Failure => Scene.FindFirst<FailureView>()!;
    public StartView Start => Scene.FindFirst<StartView>()!;
    public Aim3dView Aim3d => Scene.FindFirst<Aim3dView>()!;

    public Vec2 AimPosition => Target._moveAimRtsfm.AnchoredPosition;

    /// <summary>Taps the screen's middle in the next frame and runs it.</summary>
    public void Tap()
    {
        Host.PressNext(new Vec2(0.5f, 0.5f));
        Host.RunFrame();
    }

    public void PressKey(Key key)
    {
        Host.HoldKey(key, Host.NextFrame, Host.NextFrame);
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
