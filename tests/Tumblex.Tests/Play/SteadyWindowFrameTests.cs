using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>The same with drawing: a frame drawn in a real window that shows nothing new allocates nothing.</summary>
[Trait("Category", "Window")]
public sealed class SteadyWindowFrameTests
{
    [WindowFact]
    public void Drawn_frames_of_the_start_screen_and_of_an_idle_aim_allocate_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("tumblex-steady-").FullName;
        try
        {
            using var host = new WindowHost(new Settings(folder));
            GameScene.Build(host.Scene);
            var meter = host.Scene.CreateNode("Meter").AddComponent<AllocationMeter>();
            Assert.True(host.Run(60 * 30));
            Assert.True(meter.Done, "the aim never began");
            Assert.Equal(0, meter.StartScreen);
            Assert.Equal(0, meter.Aim);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Bytes allocated from one Update to the next (a whole frame, drawing included): over frames of the start
    /// screen, then over frames of the first aim once it sweeps.
    /// </summary>
    private sealed class AllocationMeter : Component
    {
        private const int Warm = 60;
        private const int Measured = 120;
        private long _last;
        private int _frames;
        private bool _inGame;

        public long StartScreen { get; private set; }
        public long Aim { get; private set; }
        public bool Done { get; private set; }

        protected override void Update()
        {
            var spent = GC.GetAllocatedBytesForCurrentThread() - _last;
            if (!_inGame)
            {
                if (++_frames > Warm)
                    StartScreen += spent;
                if (_frames == Warm + Measured)
                {
                    var start = Scene.FindFirst<StartView>()!;
                    start._container.SetActive(false);
                    start._hudTsfm.SetActive(true);
                    ModelPresenter.Instance!.StartGameAt(0);
                    _inGame = true;
                    _frames = 0;
                }
            }
            else if (_frames > 0 || TargetView.Instance is { IsAvailable: true, CurrentClickState: TargetView.ClickState.ClickOnce })
            {
                if (++_frames > Warm)
                    Aim += spent;
                if (_frames == Warm + Measured)
                {
                    Done = TargetView.Instance!.IsAvailable;
                    Scene.Screen.Close();
                }
            }
            // Read again, so the meter's own work is not counted.
            _last = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
