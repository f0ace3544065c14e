/*
 * Plays two strikes of the real game in a window and checks that six PNG pictures of them were
 * written. The test adds a director component to the built scene and runs the host; the director's
 * coroutine drives the presenters, waits on game state between steps and asks for each picture.
 * The two share Folder, which the test sets before running, and Done and Failure, which it reads
 * afterwards. The coroutine closes the screen on finishing or giving up, which ends the run.
 */
using System.Collections;
using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>One whole strike and a win, pictured in a real window at the moments a player watches.</summary>
[Trait("Category", "Window")]
public sealed class StrikePicturesTests : IDisposable
{
    /// <summary>
    /// Each name must equal one passed to Shot in IEPlay, because the test looks for the name plus
    /// ".png".
    /// </summary>
    private static readonly string[] Moments = ["1-aim", "2-boom-view", "3-contact", "4-bricks-flying", "5-chain-lifted", "6-fireworks"];

    // Set TUMBLEX_PICTURES to keep the pictures somewhere to look at them.
    private readonly string _folder = Environment.GetEnvironmentVariable("TUMBLEX_PICTURES") is { Length: > 0 } kept
        ? Directory.CreateDirectory(kept).FullName
        : Directory.CreateTempSubdirectory("tumblex-strike-pictures-").FullName;

    public void Dispose()
    {
        // Repeats the condition that chose the folder, so a folder named by the variable is kept
        // and a temporary one is deleted.
        if (Environment.GetEnvironmentVariable("TUMBLEX_PICTURES") is not { Length: > 0 })
            Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void A_strike_and_a_win_are_pictured_from_the_aim_to_the_fireworks()
    {
        var settings = Path.Combine(_folder, "config");
        using (var host = new WindowHost(new Settings(settings)))
        {
            GameScene.Build(host.Scene);
            var director = host.Scene.CreateNode("Director").AddComponent<StrikeDirector>();
            director.Folder = _folder;
            Assert.True(host.Run(60 * 120));
            Assert.True(director.Done, director.Failure ?? "the strike did not finish in time");
        }
        // Length throws for a missing file, so a picture never taken fails here as well as one of
        // 10,000 bytes or less.
        foreach (var moment in Moments)
            Assert.True(new FileInfo(Path.Combine(_folder, moment + ".png")).Length > 10_000, moment);
    }

    /// <summary>Plays the galleon (an ordinary strike at its front corner, then a perfect strike) and asks for a picture at each moment.</summary>
    private sealed class StrikeDirector : Component
    {
        public string Folder = "";
        public bool Done;
        public string? Failure;

        protected override void Start() => StartTask(IEPlay());

        private void Shot(string name) => Scene.Screen.Capture(Path.Combine(Folder, name + ".png"));

        private IEnumerator IEPlay()
        {
            var presenter = ModelPresenter.Instance!;
            var target = TargetView.Instance!;
            var chain = ChainPresenter.Instance!;
            var start = Scene.FindFirst<StartView>()!;
            start._container.SetActive(false);
            start._hudTsfm.SetActive(true);
            presenter.StartGameAt(26);
            while (!target.IsAvailable)
                yield return null;
            yield return Wait.Seconds(1.5f);

            // The lowest weighted sum wins, with z counting most: a brick at (0, 2, 0) scores 2
            // and beats one at (0, 0, 1), which scores 3.
            var brick = presenter.ModelCubes.MinBy(b => b.Position.X * 2 + b.Position.Y + b.Position.Z * 3)!;
            var contact = false;
            var back = false;
            BallView.Instance!.OnCollideBrick += _ => contact = true;
            chain.OnRecycle += () => back = true;
            Report(brick.Position - new Vec3(0, 0, 0.5f));
            Shot("1-aim");
            yield return null;
            UIPresenter.Instance!.OnAimedAtViewport!(AimPoints());
            // Read after the aim is handed over, so the loop ends at the first later turn of the
            // pivot.
            var raised = chain._chainMover.Rotation;
            while (chain._chainMover.Rotation == raised)
                yield return null;
            Shot("2-boom-view");
            while (!contact)
                yield return null;
            Shot("3-contact");
            var struckAt = chain._chainMover.Position.Y;
            yield return Wait.Seconds(0.35f);
            Shot("4-bricks-flying");
            while (chain._chainMover.Position.Y < struckAt + 6)
                yield return null;
            Shot("5-chain-lifted");
            while (!back)
                yield return null;

            while (!target.IsAvailable)
                yield return null;
            yield return Wait.Seconds(1.5f);
            if (!target.IsPerfectAvailable)
            {
                // Done stays false, so the test fails with this message instead of the one about
                // time.
                Failure = "the first strike moved the perfect brick";
                Scene.Screen.Close();
                yield break;
            }
            Report(presenter.PerfectPoint);
            UIPresenter.Instance!.OnAimedAtViewport!(AimPoints());
            // The contact and back flags are still true from the first strike, so this wait relies
            // on the game state and the fireworks.
            while (presenter.CurrentGameState != GameState.Success || !presenter._successFireworks.ActiveSelf)
                yield return null;
            yield return Wait.Seconds(1.2f);
            Shot("6-fireworks");
            yield return null;
            Done = true;
            Scene.Screen.Close();
        }

        /// <summary>
        /// Viewport position written by Report and read by AimPoints, so Report has to run before
        /// each strike.
        /// </summary>
        private Vec2 _aim;

        /// <summary>Stops the sweeping aim with its lines crossing over a world point, as the two taps would.</summary>
        private void Report(Vec3 world)
        {
            var target = TargetView.Instance!;
            var v = CameraPresenter.Instance!.MainCamera.WorldToViewportPoint(world);
            _aim = new Vec2(v.X, v.Y);
            target.StopHorizontal();
            target._moveAimRtsfm.AnchoredPosition = _aim * target.CanvasSize;
        }

        /// <summary>
        /// The centre comes first, then four points around it: an aim of (0.5, 0.4) adds (0.48,
        /// 0.4), (0.5, 0.41), (0.52, 0.4) and (0.5, 0.39).
        /// </summary>
        private Vec2[] AimPoints() => [_aim, _aim + new Vec2(-0.02f, 0), _aim + new Vec2(0, 0.01f), _aim + new Vec2(0.02f, 0), _aim + new Vec2(0, -0.01f)];
    }
}
