using System.Diagnostics;
using System.Globalization;
using Pellix.Platform;
using Pellix.Tumblex;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Play;

/// <summary>
/// A measured run, not a BenchmarkDotNet benchmark: one whole ordinary strike and one whole perfect strike on a
/// level (the largest unless named), played in the game scene headless with real physics by scripted taps,
/// timed frame by frame from the frame that takes the aim's second tap to the strike's end (the next aim, or the
/// level decided). Each frame is split into physics, game logic and the rest; the baseline is the median frame of
/// the aim sweeping before the strike. Warm (the default): an ordinary strike that is not measured goes first.
/// Several levels are measured in one run, kind by kind, each against the first named.
/// --cold KIND: only the first strike of the process, of that kind (ordinary or perfect), as a player's first strike.
/// --assets DIR: the level files of another assets folder (a level made to be measured, as scaled-level writes).
/// </summary>
public static class StrikeFramesRun
{
    public const string Usage = "strike-frames [LEVEL...] [--cold ordinary|perfect] [--assets DIR]";
    private const int BaselineFrames = 120;
    private const int StartScreenFrames = 120;
    private const int MaxStrikeFrames = 60 * 20;
    /// <summary>A giant's build waits out full collections in the background: in real time, however many quick frames that is.</summary>
    private static readonly TimeSpan LevelOpens = TimeSpan.FromMinutes(2);

    private readonly record struct Frame(double Total, double Physics, double Logic)
    {
        public double Other => Total - Physics - Logic;
    }

    public static int Run(string[] args)
    {
        string? cold = null, assets = null;
        var levels = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--cold" && i + 1 < args.Length && args[i + 1] is "ordinary" or "perfect")
                cold = args[++i];
            else if (args[i] == "--cold")
                return Refuse($"--cold needs the strike's kind, ordinary or perfect (usage: {Usage})");
            else if (args[i] == "--assets" && i + 1 < args.Length)
                assets = args[++i];
            else if (!args[i].StartsWith('-'))
                levels.Add(args[i]);
            else
                return Refuse($"unknown or incomplete argument \"{args[i]}\" (usage: {Usage})");
        }
        if (cold is not null && levels.Count > 1)
            return Refuse($"--cold measures the process's first strike, on one level (usage: {Usage})");
        Log.ToConsole = false;
        var folder = Directory.CreateTempSubdirectory("tumblex-strike-frames-").FullName;
        try
        {
            using var host = new HeadlessHost(new Settings(folder), assets is null ? Resources.Default : new Resources(assets));
            // The window steps physics on every core; so does this run.
            host.Scene.Physics.Deterministic = false;
            GameScene.Build(host.Scene);
            host.RunFrame();
            // A player's first strike follows two seconds on the start screen, at the window's pace, where the game warms up.
            for (var i = 1; cold is not null && i < StartScreenFrames; i++)
            {
                var clock = Stopwatch.StartNew();
                host.RunFrame();
                if (TimeSpan.FromSeconds(1.0 / 60) - clock.Elapsed is { Ticks: > 0 } rest)
                    Thread.Sleep(rest);
            }
            var loader = ModelLoader.Instance!;
            using (var capture = Log.StartCapture())
            {
                loader.InitModelShape();
                if (capture.Lines.FirstOrDefault(l => l.Level == Log.Level.Error) is { Text: { } fault })
                    return Refuse(fault);
            }
            var names = loader.ShapeNames!;
            var indices = new List<int>();
            try
            {
                if (levels.Count == 0)
                    indices.Add(LargestLevel(host.Scene, names));
            }
            catch (ResourceException e)
            {
                return Refuse(e.Message);
            }
            foreach (var level in levels)
                indices.Add(Array.IndexOf(names, level) is var found and >= 0 ? found : -1);
            if (indices.IndexOf(-1) is var missing and >= 0)
                return Refuse($"no level \"{levels[missing]}\" in the shape list");

            var strikes = new List<(string Kind, string Name, int Bricks, List<Frame> Frames, double Baseline)>();
            if (cold is null)
                foreach (var index in indices)
                {
                    Open(index);
                    if (!host.RunUntil(Aiming, LevelOpens) || Strike(host, perfect: false) is null)
                        return Refuse($"the warm-up strike on \"{names[index]}\" did not end");
                }
            // Kinds outside, levels inside: the levels' strikes of one kind follow each other, so a load that comes
            // and goes on the machine falls on both sides of a comparison.
            foreach (var kind in cold is null ? ["ordinary", "perfect"] : new[] { cold })
                foreach (var index in indices)
                {
                    var name = names[index];
                    // Each strike on a freshly built level, so the perfect one finds every brick standing.
                    Open(index);
                    if (!host.RunUntil(Aiming, LevelOpens))
                        return Refuse($"level \"{name}\" never reached its aim");
                    var baseline = Median(Enumerable.Range(0, BaselineFrames).Select(_ => Timed(host)).Select(f => f.Total).ToList());
                    var bricks = ModelPresenter.Instance!.CurrentTotalCubeCount;
                    var frames = Strike(host, kind == "perfect");
                    if (frames is null)
                        return Refuse($"the {kind} strike on \"{name}\" did not end within {MaxStrikeFrames} frames");
                    strikes.Add((kind, name, bricks, frames, baseline));
                }

            foreach (var (kind, name, bricks, frames, baseline) in strikes)
            {
                Console.WriteLine($"{kind} strike on {name}, {bricks} bricks; ms per frame: total, physics, logic, rest");
                for (var i = 0; i < frames.Count; i++)
                    Console.WriteLine(Invariant($"  {i + 1,4}: {frames[i].Total * 1e3,7:0.00} {frames[i].Physics * 1e3,7:0.00} {frames[i].Logic * 1e3,7:0.00} {frames[i].Other * 1e3,7:0.00}"));
                var longest = frames.MaxBy(f => f.Total);
                var part = new[] { ("physics", longest.Physics), ("game logic", longest.Logic), ("the rest", longest.Other) }.MaxBy(p => p.Item2);
                var median = Median(frames.Select(f => f.Total).ToList());
                Console.WriteLine(Invariant(
                    $"  baseline (aim sweeping) median {baseline * 1e3:0.00} ms; median / baseline {median / baseline:0.0}x, longest / baseline {longest.Total / baseline:0.0}x"));
                Console.WriteLine(Invariant(
                    $"  longest frame {frames.IndexOf(longest) + 1}: physics {longest.Physics * 1e3:0.00}, logic {longest.Logic * 1e3:0.00}, rest {longest.Other * 1e3:0.00} ms, most in {part.Item1}"));
            }
            foreach (var (kind, name, bricks, frames, _) in strikes)
            {
                var totals = frames.Select(f => f.Total * 1e3).Order().ToList();
                var first = strikes.First(s => s.Kind == kind);
                var ratio = first.Name == name ? "" : Invariant(
                    $", median / {first.Name}'s {Median(totals) / (Median(first.Frames.Select(f => f.Total).ToList()) * 1e3):0.00}x for {(double)bricks / first.Bricks:0.0}x the bricks");
                Console.WriteLine(Invariant(
                    $"strike-frames {name} {kind}{(cold is null ? "" : " cold")}: frames {totals.Count}, median {Median(totals):0.00} ms, p99 {Percentile(totals, 0.99):0.00} ms, longest {totals[^1]:0.00} ms{ratio}"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The level afresh, with all ten balls: a retry first ends what a won strike left pending (the next level opening
    /// a moment later, the success panel), which would otherwise land in the next strike.
    /// </summary>
    private static void Open(int index)
    {
        var presenter = ModelPresenter.Instance!;
        if (presenter.CurrentGameState != GameState.None)
            presenter.RetryLevel();
        BallPresenter.Instance!.ResetCount();
        presenter.StartGameAt(index);
    }

    /// <summary>Plays one aim with two taps and times every frame from the second tap to the strike's end.</summary>
    private static List<Frame>? Strike(HeadlessHost host, bool perfect)
    {
        var presenter = ModelPresenter.Instance!;
        var target = TargetView.Instance!;
        var camera = CameraPresenter.Instance!.MainCamera;
        Vec2 Goal()
        {
            if (perfect)
                return target._perfectAim.AnchoredPosition / target.CanvasSize;
            // A front brick a third of the way up the model's middle column: the box leaves the rest standing.
            var center = presenter.ModelCenter;
            var goal = new Vec3(center.X, presenter.ModelSize.Y / 3, 0);
            var brick = presenter.ModelCubes.MinBy(b => Vec3.DistanceSquared(b.Position * new Vec3(1, 1, 0), goal * new Vec3(1, 1, 0)) * 100 + b.Position.Z)!;
            var v = camera.WorldToViewportPoint(brick.Position - new Vec3(0, 0, 0.5f));
            return new Vec2(v.X, v.Y);
        }
        Vec2 Aim() => target._moveAimRtsfm.AnchoredPosition / target.CanvasSize;

        if (!host.RunUntil(AimTiming.When(() => Aim().X, () => Goal().X), 3000))
            return null;
        host.PressNext(new Vec2(0.5f, 0.5f));
        host.RunFrame();
        if (!host.RunUntil(AimTiming.When(() => Aim().Y, () => Goal().Y), 3000))
            return null;

        var back = false;
        void OnBack() => back = true;
        ChainPresenter.Instance!.OnRecycle += OnBack;
        host.PressNext(new Vec2(0.5f, 0.5f));
        var frames = new List<Frame>();
        try
        {
            do
                frames.Add(Timed(host));
            while (!(back && (Aiming() || presenter.CurrentGameState != GameState.None)) && frames.Count < MaxStrikeFrames);
        }
        finally
        {
            ChainPresenter.Instance!.OnRecycle -= OnBack;
        }
        return frames.Count < MaxStrikeFrames ? frames : null;
    }

    private static Frame Timed(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        host.RunFrame();
        var total = clock.Elapsed.TotalSeconds;
        var phases = host.Scene.LastFrame;
        return new Frame(total, phases.Physics, phases.Logic);
    }

    private static bool Aiming() =>
        TargetView.Instance is { IsAvailable: true, CurrentClickState: TargetView.ClickState.ClickOnce };

    private static int LargestLevel(Scene scene, string[] names)
    {
        var best = 0;
        var most = -1;
        for (var i = 0; i < names.Length; i++)
        {
            var count = scene.Resources.LoadJson<JsonData>("shapes/" + names[i]).Blocks?.Length ?? 0;
            if (count > most)
                (best, most) = (i, count);
        }
        return best;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static double Percentile(List<double> sorted, double share) =>
        sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(share * sorted.Count) - 1)];

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static int Refuse(string message)
    {
        Console.Error.WriteLine("strike-frames: " + message);
        return 2;
    }
}
