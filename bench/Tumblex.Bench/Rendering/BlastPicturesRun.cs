using System.Collections;
using Pellix.Platform;
using Pellix.Tumblex;
using Vec2 = System.Numerics.Vector2;

namespace Pellix.Bench.Rendering;

/// <summary>
/// Pictures, not timings: the perfect strike on each named level in a window (under xvfb-run), photographed mid-blast
/// (0.5 s after the contact) and piled (6 s after), into DIR as LEVEL-blast.png and LEVEL-piled.png. --singles blows
/// every brick apart on its own, as before chunks, for a picture to set beside. Physics takes every step each slow
/// frame owes, so the pictures show the blast where it is in game time.
/// Run: dotnet run -c Release -- blast-pictures castle castlex8 --assets DIR --out PICTURES [--singles]
/// </summary>
internal static class BlastPicturesRun
{
    public const string Usage = "blast-pictures LEVEL... --out DIR [--assets DIR] [--singles]";

    public static int Run(string[] args)
    {
        string? assets = null, output = null;
        var singles = false;
        var levels = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--assets" && i + 1 < args.Length)
                assets = args[++i];
            else if (args[i] == "--out" && i + 1 < args.Length)
                output = args[++i];
            else if (args[i] == "--singles")
                singles = true;
            else if (!args[i].StartsWith('-'))
                levels.Add(args[i]);
            else
                return Refuse($"unknown or incomplete argument \"{args[i]}\" (usage: {Usage})");
        }
        if (output is null || levels.Count == 0)
            return Refuse($"name the levels and the folder for the pictures (usage: {Usage})");
        Directory.CreateDirectory(output);
        var folder = Directory.CreateTempSubdirectory("tumblex-blast-pictures-").FullName;
        try
        {
            if (!WindowHost.HasDisplay())
            {
                Console.Error.WriteLine(WindowHost.NoDisplayMessage);
                return 1;
            }
            Log.ToConsole = false;
            using var window = new WindowHost(new Settings(folder), assets is null ? null : new Resources(assets));
            GameScene.Build(window.Scene);
            // The window caps a frame's time at a tenth of a second; physics keeps up with all of it, however slow the
            // drawing, so a picture at a moment of game time shows the blast as far on as it is in the game.
            window.Scene.Physics.MaxStepsPerFrame = 6;
            var director = window.Scene.CreateNode("Director").AddComponent<Director>();
            (director.Levels, director.Folder, director.Singles) = (levels, output, singles);
            window.Run(60 * 600);
            if (director.Failure is { } failure)
                return Refuse(failure);
            foreach (var level in levels)
                Console.WriteLine($"blast-pictures {level}: {Path.Combine(output, level + "-blast.png")}, {Path.Combine(output, level + "-piled.png")}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine("blast-pictures: " + message);
        return 2;
    }

    private sealed class Director : Component
    {
        public List<string> Levels = [];
        public string Folder = "";
        public bool Singles;
        public string? Failure;

        protected override void Start() => StartTask(IEPlay());

        private IEnumerator IEPlay()
        {
            var presenter = ModelPresenter.Instance!;
            var target = TargetView.Instance!;
            var start = Scene.FindFirst<StartView>()!;
            start._container.SetActive(false);
            start._hudTsfm.SetActive(true);
            if (Singles)
                BlastChunks.Instance!.FromBricks = int.MaxValue;
            var loader = ModelLoader.Instance!;
            loader.InitModelShape();
            foreach (var level in Levels)
            {
                var index = Array.IndexOf(loader.ShapeNames!, level);
                if (index < 0)
                {
                    Failure = $"no level \"{level}\" in the shape list";
                    break;
                }
                if (presenter.CurrentGameState != GameState.None)
                    presenter.RetryLevel();
                BallPresenter.Instance!.ResetCount();
                presenter.StartGameAt(index);
                while (!target.IsAvailable || presenter.ModelCubes.Count == 0)
                    yield return null;
                yield return Wait.Seconds(1.5f);
                var contact = false;
                void OnContact(SceneNode _) => contact = true;
                BallView.Instance!.OnCollideBrick += OnContact;
                var v = CameraPresenter.Instance!.MainCamera.WorldToViewportPoint(presenter.PerfectPoint);
                var aim = new Vec2(v.X, v.Y);
                target.StopHorizontal();
                target._moveAimRtsfm.AnchoredPosition = aim * target.CanvasSize;
                UIPresenter.Instance!.OnAimedAtViewport!([aim]);
                while (!contact)
                    yield return null;
                BallView.Instance!.OnCollideBrick -= OnContact;
                yield return Wait.Seconds(0.5f);
                Scene.Screen.Capture(Path.Combine(Folder, level + "-blast.png"));
                yield return Wait.Seconds(5.5f);
                Scene.Screen.Capture(Path.Combine(Folder, level + "-piled.png"));
                yield return null;
            }
            Scene.Screen.Close();
        }
    }
}
