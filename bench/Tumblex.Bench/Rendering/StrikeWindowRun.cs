using System.Diagnostics;
using System.Globalization;
using Pellix.Platform;
using Pellix.Tumblex;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Rendering;

/// <summary>
/// A measured run: the whole-strike frames of strike-frames, drawn in a window (under xvfb-run, the software
/// renderer), so they can be set beside the headless figures: one ordinary strike that is not measured, then an
/// ordinary strike on the largest level, timed Update to Update (a whole drawn frame) from the aim's report to the
/// next aim. The aim is reported where its lines would cross over the front brick of the model's middle column.
/// Run: dotnet run -c Release -- strike-window
/// </summary>
internal static class StrikeWindowRun
{
    /// <param name="assets">Level files other than the game's, or null.</param>
    public static int Run(string? assets = null)
    {
        var folder = Directory.CreateTempSubdirectory("tumblex-strike-window-").FullName;
        try
        {
            using var host = BenchWindow.Open(new Settings(folder), assets is null ? null : new Resources(assets));
            if (host is null)
                return 1;
            GameScene.Build(host.Scene);
            var director = host.Scene.CreateNode("Director").AddComponent<StrikeDirector>();
            BenchWindow.Unpace(host.Scene);
            host.Run(60 * 120);
            if (director.Frames.Count == 0)
            {
                Console.Error.WriteLine("strike-window: " + (director.Failure ?? "the strikes did not end in time"));
                return 1;
            }
            var totals = director.Frames.Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"strike-window {director.Level} ordinary, drawn: frames {totals.Count}, median {totals[totals.Count / 2]:0.00} ms, "
                + $"p99 {totals[Math.Min(totals.Count - 1, (int)Math.Ceiling(0.99 * totals.Count) - 1)]:0.00} ms, longest {totals[^1]:0.00} ms"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class StrikeDirector : Component
    {
        public List<double> Frames { get; } = [];
        public string? Failure;
        public string Level = "";
        private readonly Stopwatch _clock = new();
        private bool _timing;

        protected override void Start() => StartTask(IEPlay());

        protected override void Update()
        {
            if (_timing)
                Frames.Add(_clock.Elapsed.TotalMilliseconds);
            _clock.Restart();
        }

        private System.Collections.IEnumerator IEPlay()
        {
            var presenter = ModelPresenter.Instance!;
            var start = Scene.FindFirst<StartView>()!;
            start._container.SetActive(false);
            start._hudTsfm.SetActive(true);
            var loader = ModelLoader.Instance!;
            loader.InitModelShape();
            var names = loader.ShapeNames!;
            var sizes = names.Select(n => Scene.Resources.LoadJson<JsonData>("shapes/" + n).Blocks?.Length ?? 0).ToList();
            var index = sizes.IndexOf(sizes.Max());
            Level = names[index];
            for (var strike = 0; strike < 2; strike++)
            {
                presenter.StartGameAt(index);
                var target = TargetView.Instance!;
                while (!(target.IsAvailable && target.CurrentClickState == TargetView.ClickState.ClickOnce))
                    yield return null;
                yield return Wait.Seconds(1f);
                var back = false;
                void OnBack() => back = true;
                ChainPresenter.Instance!.OnRecycle += OnBack;
                UIPresenter.Instance!.OnAimedAtViewport!(AimPoints(presenter));
                if (presenter.AimedCube is null)
                {
                    Failure = "the aim missed its brick";
                    Scene.Screen.Close();
                    yield break;
                }
                var measured = strike == 1;
                _timing = measured;
                while (!(back && (target.CurrentClickState == TargetView.ClickState.ClickOnce || presenter.CurrentGameState != GameState.None)))
                    yield return null;
                _timing = false;
                ChainPresenter.Instance!.OnRecycle -= OnBack;
                if (!measured)
                    Frames.Clear();
            }
            Scene.Screen.Close();
        }

        /// <summary>The front brick a third of the way up the model's middle column, and the aim's four side points round it.</summary>
        private static Vec2[] AimPoints(ModelPresenter presenter)
        {
            var center = presenter.ModelCenter;
            var goal = new Vec3(center.X, presenter.ModelSize.Y / 3, 0);
            var brick = presenter.ModelCubes.MinBy(b => Vec3.DistanceSquared(b.Position * new Vec3(1, 1, 0), goal * new Vec3(1, 1, 0)) * 100 + b.Position.Z)!;
            var v = CameraPresenter.Instance!.MainCamera.WorldToViewportPoint(brick.Position - new Vec3(0, 0, 0.5f));
            var aim = new Vec2(v.X, v.Y);
            return [aim, aim + new Vec2(-0.02f, 0), aim + new Vec2(0, 0.01f), aim + new Vec2(0.02f, 0), aim + new Vec2(0, -0.01f)];
        }
    }
}
