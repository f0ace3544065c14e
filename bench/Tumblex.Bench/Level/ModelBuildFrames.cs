using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Pellix.Platform;
using Pellix.Tumblex;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Level;

/// <summary>
/// A measured run, not a BenchmarkDotNet benchmark: the model builder spreads a level over frames,
/// and what matters is the longest single frame, which a mean over whole builds would hide.
/// Builds a shipped level (the largest unless named) in the headless host several times and
/// reports its frames; the baseline is a frame that creates as many bare nodes as the widest layer.
/// Then the same builds in the game scene, as the game sets a level up (its collection between levels included), and
/// the heap after a full collection before the level was built and once it is cleared. Every frame keeps the window's pace.
/// --cold: only the first build of the process, as a returning player's first level (the settings file holds its index):
/// the game scene shows its start screen for two seconds at the window's pace, then the level is opened and timed from
/// that frame to the frame that delivers the bricks.
/// </summary>
public static class ModelBuildFrames
{
    private const int WarmUps = 3;
    private const int Runs = 30;
    private const int GameRuns = 10;
    /// <summary>Two seconds of the start screen before the first build: a player's look at it before the first tap.</summary>
    private const int StartScreenFrames = 120;
    private static readonly TimeSpan FramePace = TimeSpan.FromSeconds(1.0 / 60);

    public const string Usage = "level-frames [LEVEL] [--cold] [--assets DIR]";

    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        string? level = null, assets = null;
        var cold = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--assets" && i + 1 < args.Length)
                assets = args[++i];
            else if (args[i] == "--cold")
                cold = true;
            else if (level is null && !args[i].StartsWith('-'))
                level = args[i];
            else
                return Refuse($"unknown or incomplete argument \"{args[i]}\" (usage: {Usage})");
        }
        var resources = assets is null ? Resources.Default : new Resources(assets);
        var measured = MeasureOwnHost(resources, level, cold, out var index, out var name);
        return measured != 0 || cold ? measured : MeasureGame(resources, index, name);
    }

    /// <summary>
    /// The runs in a host of their own, gone once this returns: a host kept alive beside the game's would keep its
    /// model reachable, and every collection between the game's levels would trace it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int MeasureOwnHost(Resources resources, string? level, bool cold, out int index, out string name)
    {
        (index, name) = (-1, "");
        using var host = NewHost(resources, cold);
        try
        {
            if (cold)
                return MeasureCold(host, level);
            var measured = Measure(host, level, out index);
            if (measured == 0)
                name = host.Scene.FindFirst<ModelLoader>()!.ShapeNames![index];
            return measured;
        }
        finally
        {
            Directory.Delete(host.Scene.Settings.Folder, recursive: true);
        }
    }

    /// <summary>The level's index in the shape list, or the refusal's exit code (negative) with its line written.</summary>
    private static int LevelIndex(HeadlessHost host, ModelLoader loader, string? level)
    {
        using (var capture = Log.StartCapture())
        {
            loader.InitModelShape();
            loader.InitModelColors();
            // A broken shape list or colour table would leave every build without bricks.
            if (capture.Lines.FirstOrDefault(l => l.Level == Log.Level.Error) is { Text: { } fault })
                return -Refuse(fault);
        }
        var names = loader.ShapeNames!;
        int index;
        try
        {
            index = level is not null ? Array.IndexOf(names, level) : LargestLevel(host, names);
        }
        catch (ResourceException e)
        {
            return -Refuse(e.Message);
        }
        return index < 0 ? -Refuse($"no level \"{level}\" in the shape list") : index;
    }

    private static int Measure(HeadlessHost host, string? level, out int index)
    {
        var loader = host.Scene.FindFirst<ModelLoader>()!;
        index = LevelIndex(host, loader, level);
        if (index < 0)
            return -index;
        var names = loader.ShapeNames!;

        // Each build's longest frame, and per frame of the build the median over the builds: a frame
        // slowed by another process or a collection shows in the first, not in the second.
        var builds = new List<List<double>>();
        List<SceneNode> cubes = [];
        for (var run = 0; run < WarmUps + Runs; run++)
        {
            var (frameTimes, delivered, error) = Build(host, loader, index);
            if (error is not null)
                return Refuse(error);
            if (run >= WarmUps)
                builds.Add(frameTimes);
            cubes = delivered!;
        }
        // A build that waits on another thread (a giant's file parsed) may take a frame more or less: they line up to the shortest.
        var frames = builds.Min(b => b.Count);
        var medians = Enumerable.Range(0, frames).Select(f => Median(builds.Select(b => b[f]).ToList())).ToList();
        var longestFrame = medians.IndexOf(medians.Max());
        var layers = cubes.GroupBy(c => c.Position.Y).Select(g => g.Count()).ToList();
        var widest = layers.Max();
        var baseline = Enumerable.Range(0, WarmUps + Runs).Select(_ => BareNodesFrame(widest)).Skip(WarmUps).ToList();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {names[index]}: {cubes.Count} bricks over {frames}+ frames, widest layer {widest} bricks ({Runs} builds)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  each build's longest frame: median {Median(builds.Select(b => b.Max()).ToList()):0.00} ms, worst {builds.Max(b => b.Max()):0.00} ms; "
            + $"whole build: median {Median(builds.Select(b => b.Sum()).ToList()):0.0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  frame by frame (median over the builds): longest {medians[longestFrame]:0.00} ms (frame {longestFrame + 1}), "
            + $"the widest layer's frame {medians[layers.IndexOf(widest)]:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  baseline, a frame creating {widest} bare nodes: {Median(baseline):0.00} ms; widest layer's frame / baseline = {medians[layers.IndexOf(widest)] / Median(baseline):0.0}x"));
        Console.WriteLine(Summary($"{names[index]} warm", builds.SelectMany(b => b).ToList()));
        return 0;
    }

    /// <summary>The first build of the process, in the game scene after its start screen; the start screen's frames beside it.</summary>
    private static int MeasureCold(HeadlessHost host, string? level)
    {
        var clock = new Stopwatch();
        var startScreen = new List<double>();
        for (var i = 0; i < StartScreenFrames; i++)
        {
            clock.Restart();
            host.RunFrame();
            startScreen.Add(clock.Elapsed.TotalMilliseconds);
            KeepPace(clock);
        }
        var loader = ModelLoader.Instance!;
        var index = LevelIndex(host, loader, level);
        if (index < 0)
            return -index;
        host.Scene.Settings.SetInt(ModelLoader.ModelIndexKey, index);
        host.Scene.Settings.Save();
        var (frames, count, error) = GameBuild(host, loader, index);
        if (error is not null)
            return Refuse(error);
        var name = loader.ShapeNames![index];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {name}: {count} bricks, the first build of the process after {StartScreenFrames} frames of the start screen"));
        Console.WriteLine(Summary("start screen", startScreen));
        Console.WriteLine(Summary($"{name} cold", frames));
        return 0;
    }

    /// <summary>
    /// The builds as the game runs them, level set-up included (its collection between levels, the camera, the chain),
    /// one after another in one game scene: each from the frame that opens the level to the frame that delivers its bricks.
    /// </summary>
    private static int MeasureGame(Resources assets, int index, string name)
    {
        using var host = NewHost(assets, game: true);
        try
        {
            host.RunFrame();
            var loader = ModelLoader.Instance!;
            loader.InitModelShape();
            // The first frame is the level change (the old level cleared, the new one set up); the rest build.
            var changes = new List<double>();
            var frames = new List<double>();
            for (var run = 0; run < WarmUps + GameRuns; run++)
            {
                var (build, _, error) = GameBuild(host, loader, index);
                if (error is not null)
                    return Refuse(error);
                if (run < WarmUps)
                    continue;
                changes.Add(build[0]);
                frames.AddRange(build.Skip(1));
            }
            Console.WriteLine(Summary($"{name} game, level change", changes));
            Console.WriteLine(Summary($"{name} game, build", frames));

            // What the level leaves behind: the heap after a full collection with another level open, before the
            // level was built and once it is cleared for that other level again.
            var other = index == 0 ? 1 : 0;
            if (GameBuild(host, loader, other).Error is { } otherError)
                return Refuse(otherError);
            var before = SettledHeap(host);
            GameBuild(host, loader, index);
            host.RunFrames(60);
            GameBuild(host, loader, other);
            var after = SettledHeap(host);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level-frames {name} heap: {before / 1e6:0.0} MB before it was built, {after / 1e6:0.0} MB once cleared, {after / before:0.00}x"));
            return 0;
        }
        finally
        {
            Directory.Delete(host.Scene.Settings.Folder, recursive: true);
        }
    }

    /// <summary>The heap once the last level change has settled (its bodies out of the engine) and a full collection ran.</summary>
    private static double SettledHeap(HeadlessHost host)
    {
        host.RunFrames(120);
        Scene.CompactHeap();
        Scene.CompactHeap();
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    /// <summary>Opens the level as the start button would and times its frames until the play flow has its bricks.</summary>
    private static (List<double> Frames, int Bricks, string? Error) GameBuild(HeadlessHost host, ModelLoader loader, int index)
    {
        List<SceneNode>? delivered = null;
        string? error = null;
        var playFlow = loader.OnModelCubes;
        var playFlowError = loader.OnModelError;
        loader.OnModelCubes = cubes =>
        {
            delivered = cubes;
            playFlow?.Invoke(cubes);
        };
        loader.OnModelError = message =>
        {
            error = message;
            playFlowError?.Invoke(message);
        };
        var clock = new Stopwatch();
        var frames = new List<double>();
        var open = true;
        try
        {
            while (delivered is null && error is null)
            {
                clock.Restart();
                if (open)
                    OpenFromStartScreen(host.Scene, index);
                open = false;
                host.RunFrame();
                frames.Add(clock.Elapsed.TotalMilliseconds);
                KeepPace(clock);
            }
        }
        finally
        {
            loader.OnModelCubes = playFlow;
            loader.OnModelError = playFlowError;
        }
        return (frames, delivered?.Count ?? 0, error);
    }

    /// <summary>What the start button does, for a level of our choice: the start screen (its preview model too) goes, the level opens.</summary>
    private static void OpenFromStartScreen(Scene scene, int index)
    {
        if (scene.FindFirst<StartView>() is { } start)
        {
            start._container.SetActive(false);
            start._hudTsfm.SetActive(true);
        }
        ModelPresenter.Instance!.StartGameAt(index);
    }

    /// <summary>The one summary line of a case: its frames' count, median, 99th percentile and longest.</summary>
    private static string Summary(string name, List<double> frames)
    {
        var sorted = frames.Order().ToList();
        var p99 = sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(0.99 * sorted.Count) - 1)];
        return string.Create(CultureInfo.InvariantCulture,
            $"level-frames {name}: frames {sorted.Count}, median {Median(sorted):0.00} ms, p99 {p99:0.00} ms, longest {sorted[^1]:0.00} ms");
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine("level-frames: " + message);
        return 2;
    }

    private static HeadlessHost NewHost(Resources assets, bool game)
    {
        var settings = new Settings(Directory.CreateTempSubdirectory("tumblex-bench-").FullName);
        var host = new HeadlessHost(settings, assets);
        if (!game)
        {
            MainScene.Build(host.Scene);
            host.RunFrame();
            return host;
        }
        // The window steps physics on every core; so does the game's run.
        host.Scene.Physics.Deterministic = false;
        GameScene.Build(host.Scene);
        return host;
    }

    /// <summary>Times every frame from the one that starts the build to the one that delivers the bricks (or the error).</summary>
    private static (List<double> FrameTimes, List<SceneNode>? Cubes, string? Error) Build(HeadlessHost host, ModelLoader loader, int index)
    {
        List<SceneNode>? delivered = null;
        string? error = null;
        loader.OnModelCubes = cubes => delivered = cubes;
        loader.OnModelError = message => error = message;
        loader.ClearModel();
        host.RunFrame();
        loader.ModelIndex = index;
        var times = new List<double>();
        var clock = new Stopwatch();
        var start = true;
        while (delivered is null && error is null)
        {
            clock.Restart();
            if (start)
                loader.CreateModel();
            start = false;
            host.RunFrame();
            times.Add(clock.Elapsed.TotalMilliseconds);
            KeepPace(clock);
        }
        return (times, delivered, error);
    }

    /// <summary>
    /// Waits out the rest of the frame at the window's pace, so what the game leaves to other threads (a giant's file
    /// parsed, the collection between levels) has the time it has there, and takes as many frames.
    /// </summary>
    private static void KeepPace(Stopwatch clock)
    {
        if (FramePace - clock.Elapsed is { Ticks: > 0 } rest)
            Thread.Sleep(rest);
    }

    private static int LargestLevel(HeadlessHost host, string[] names)
    {
        var sizes = names.Select(n => host.Scene.Resources.LoadJson<JsonData>("shapes/" + n).Blocks?.Length ?? 0).ToList();
        return sizes.IndexOf(sizes.Max());
    }

    private static double BareNodesFrame(int count)
    {
        using var host = new HeadlessHost(new Settings(Path.GetTempPath()));
        var parent = host.Scene.CreateNode("Parent");
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var node = host.Scene.CreateNode("Brick_" + i.ToString(CultureInfo.InvariantCulture));
            node.SetParent(parent, keepWorld: true);
            node.LocalPosition = new Vec3(i, 0, 0);
        }
        host.RunFrame();
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
