using System.Globalization;
using Pellix.Tests.Services;
using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>
/// The whole game in a headless host, played through the pointer: a settings store and, unless the shipped
/// levels are asked for, level files of its own in a temporary folder.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    /// <summary>A wall 30 wide, 6 high and 2 deep, its perfect brick at the front of the bottom row's middle.</summary>
    public const string Wall = "wall";
    /// <summary>Twelve bricks in one layer: any strike blows them all apart.</summary>
    public const string Tiny = "tiny";
    /// <summary>The twelve bricks of <see cref="Tiny"/> with a perfect point where no brick stands.</summary>
    public const string NoPerfect = "noperfect";
    /// <summary>A base 30 wide, 3 high and 2 deep with a tower 4 wide up to height 39 on its right end.</summary>
    public const string Tower = "tower";
    /// <summary>
    /// A column 4 wide, 48 high and 1 deep: a strike low on it blows its foot apart and drops the rest as high-fall
    /// bricks, so it is won with one ball only once both of the worker's lists are carried out.
    /// </summary>
    public const string Column = "column";

    private readonly string _root;
    private bool _ended;

    /// <param name="levels">Level names in play order, from <see cref="Wall"/> and <see cref="Tiny"/>; null for the shipped levels.</param>
    /// <param name="prepareConfig">Called with the settings folder before the game starts, to lay files there.</param>
    /// <param name="startLevel">Given, that level opens at once instead of the start screen.</param>
    /// <param name="realClock">Frames take real time, as in the window, and nothing waits for the strike's worker.</param>
    public GameFixture(string[]? levels = null, string? settingsJson = null, Action<string>? writeAssets = null,
        Action<string>? prepareConfig = null, int? startLevel = null, float frameTime = 1f / 60f, bool realClock = false)
    {
        _root = Directory.CreateTempSubdirectory("tumblex-game-").FullName;
        var config = Path.Combine(_root, "config");
        Directory.CreateDirectory(config);
        if (settingsJson is not null)
            File.WriteAllText(Path.Combine(config, Settings.FileName), settingsJson);
        prepareConfig?.Invoke(config);
        Resources? resources = null;
        if (levels is not null)
        {
            var assets = Path.Combine(_root, "assets");
            WriteLevels(assets, levels);
            writeAssets?.Invoke(assets);
            resources = new Resources(assets);
        }
        Host = new HeadlessHost(new Settings(config), resources, frameTime) { RealClock = realClock };
        GameScene.Build(Host.Scene, startLevel);
        if (!realClock)
            StrikeWorkerWait.Add(Host.Scene);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public string SettingsFile => Path.Combine(_root, "config", Settings.FileName);
    public ModelPresenter Presenter => ModelPresenter.Instance!;
    public ModelLoader Loader => ModelLoader.Instance!;
    public TargetView Target => TargetView.Instance!;
    public BallView Ball => BallView.Instance!;
    public BallPresenter Balls => BallPresenter.Instance!;
    public ChainPresenter Chain => ChainPresenter.Instance!;
    public Camera MainCamera => CameraPresenter.Instance!.MainCamera;
    public SuccessView Success => Scene.FindFirst<SuccessView>()!;
    public FailureView Failure => Scene.FindFirst<FailureView>()!;
    public float Time => Scene.Time.GameTime;

    /// <summary>Whether the aim waits for its first tap.</summary>
    public bool Aiming => Target.IsAvailable && Target.CurrentClickState == TargetView.ClickState.ClickOnce;

    /// <summary>Taps the start button and runs until the first aim begins.</summary>
    public void StartGame()
    {
        TapButton(Scene.FindFirst<StartView>()!._startBtn);
        WaitForAim();
    }

    public void WaitForAim(int maxFrames = 900) => Assert.True(Host.RunUntil(() => Aiming, maxFrames), "the aim never began");

    /// <summary>Taps a UI button where it is on screen, in the next frame.</summary>
    public void TapButton(UiButton button)
    {
        var center = button.Node.GetComponent<UiRect>()!.ScreenRect.Center;
        Host.PressNext(Scene.Input.ScreenToViewport(center));
        Host.RunFrame();
    }

    /// <summary>
    /// Plays the two taps of one aim so that its centre lands on <paramref name="target"/> (a viewport point,
    /// read again every frame as the camera moves); returns once the aim has reported.
    /// </summary>
    public void AimAt(Func<Vec2> target)
    {
        WaitForAim();
        TapWhen(AimTiming.When(() => AimViewport().X, () => target().X));
        Assert.Equal(TargetView.ClickState.ClickTwice, Target.CurrentClickState);
        TapWhen(AimTiming.When(() => AimViewport().Y, () => target().Y));
        Assert.Equal(TargetView.ClickState.None, Target.CurrentClickState);
    }

    /// <summary>Aims at the perfect marker where it stands on screen.</summary>
    public void AimAtPerfect() => AimAt(() => Target._perfectAim.AnchoredPosition / Target.CanvasSize);

    public void AimAt(SceneNode brick) => AimAt(() => ViewportOf(brick.Position - new Vec3(0, 0, 0.5f)));

    /// <summary>Aims at a point of the screen no brick covers (the bottom-left corner).</summary>
    public void AimAtNothing() => AimAt(() => new Vec2(0.08f, 0.21f));

    public Vec2 ViewportOf(Vec3 world)
    {
        var v = MainCamera.WorldToViewportPoint(world);
        return new Vec2(v.X, v.Y);
    }

    public Vec2 AimViewport() => Target._moveAimRtsfm.AnchoredPosition / Target.CanvasSize;

    /// <summary>Runs until <paramref name="ready"/> holds, then taps in the next frame (the aim reads the press before it moves on).</summary>
    private void TapWhen(Func<bool> ready)
    {
        Assert.True(Host.RunUntil(ready, 1200), "the aim never came to its target");
        Host.PressNext(new Vec2(0.5f, 0.5f));
        Host.RunFrame();
    }

    /// <summary>The standing brick nearest to a grid point.</summary>
    public SceneNode BrickAt(Vec3 p) => Presenter.ModelCubes.MinBy(b => Vec3.DistanceSquared(b.Position, p))!;

    public OptionView Hud => OptionView.Instance!;

    /// <summary>Plays one ordinary strike at <paramref name="brick"/> and runs until the chain is back.</summary>
    public void StrikeAndReturn(SceneNode brick)
    {
        var back = false;
        void OnBack() => back = true;
        Chain.OnRecycle += OnBack;
        AimAt(brick);
        Assert.True(Host.RunUntil(() => back, 900), "the chain never came back");
        Chain.OnRecycle -= OnBack;
    }

    public int SavedModelIndex()
    {
        var saved = new Settings(Path.Combine(_root, "config"));
        return saved.GetInt(ModelLoader.ModelIndexKey, -1);
    }

    /// <summary>
    /// Ends the run (which drains the event log) and reads back the analytics events, one line each:
    /// "game_start 11", "game_finish 11 success", with the durations of the finishes in <paramref name="times"/>.
    /// </summary>
    public List<string> EndAndReadEvents(out List<double> times)
    {
        End();
        var lines = EventLines.Read(Path.Combine(_root, "config", EventLog.FileName))
            .Where(l => l.GetProperty("source").GetString() == "analytics").ToList();
        times = [];
        var events = new List<string>();
        foreach (var line in lines)
        {
            var values = line.Parameters().ToDictionary(p => p.Name, p => p.Value.Trim('"'));
            events.Add(line.Event() == "game_finish" ? $"game_finish {values["stage"]} {values["status"]}" : $"{line.Event()} {values["stage"]}");
            if (values.TryGetValue("time", out var time))
                times.Add(double.Parse(time, CultureInfo.InvariantCulture));
        }
        return events;
    }

    public List<string> EndAndReadEvents() => EndAndReadEvents(out _);

    private void End()
    {
        if (_ended)
            return;
        _ended = true;
        Host.Dispose();
    }

    public void Dispose()
    {
        End();
        Directory.Delete(_root, recursive: true);
    }

    private static void WriteLevels(string assets, string[] levels)
    {
        var shapes = Path.Combine(assets, "shapes");
        Directory.CreateDirectory(shapes);
        Directory.CreateDirectory(Path.Combine(assets, "Colors"));
        File.Copy(Path.Combine(Resources.Default.RootFolder, "Colors", "Colors.json"), Path.Combine(assets, "Colors", "Colors.json"));
        var names = levels.Select((l, i) => $"{l}{i}").ToArray();
        for (var i = 0; i < levels.Length; i++)
            File.WriteAllText(Path.Combine(shapes, names[i] + ".json"), levels[i] switch
            {
                Wall => Shape(new Vec3(30, 6, 2), new Vec3(15, 0, 0), static (_, _, _) => true),
                Tiny => Shape(new Vec3(4, 3, 1), new Vec3(1, 0, 0), static (_, _, _) => true),
                NoPerfect => Shape(new Vec3(4, 3, 1), new Vec3(10, 10, 10), static (_, _, _) => true),
                Tower => Shape(new Vec3(30, 40, 2), new Vec3(15, 0, 0), static (x, y, _) => y < 3 || x >= 26),
                Column => Shape(new Vec3(4, 48, 1), new Vec3(1, 0, 0), static (_, _, _) => true),
                _ => throw new ArgumentException($"no test level \"{levels[i]}\""),
            });
        File.WriteAllText(Path.Combine(shapes, "_names.json"),
            "{\"ShapeNames\": [" + string.Join(", ", names.Select(n => $"\"{n}\"")) + "]}");
    }

    /// <summary>The bricks of a box from the origin that <paramref name="keep"/> keeps, as the level files write them.</summary>
    internal static string Shape(Vec3 size, Vec3 perfect, Func<int, int, int, bool> keep)
    {
        var blocks = new List<int>();
        for (var y = 0; y < size.Y; y++)
            for (var x = 0; x < size.X; x++)
                for (var z = 0; z < size.Z; z++)
                    if (keep(x, y, z))
                        blocks.AddRange([x, y, z]);
        var (sx, sy, sz) = (size.X, size.Y, size.Z);
        static string V(float x, float y, float z) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\": {x}, \"y\": {y}, \"z\": {z}}}");
        return $"{{\"Blocks\": [{string.Join(", ", blocks)}], \"Center\": {V(sx / 2f, sy / 2f, sz / 2f)}, "
            + $"\"Size\": {V(sx, sy, sz)}, \"Perfect\": {V(perfect.X, perfect.Y, perfect.Z)}}}";
    }
}
