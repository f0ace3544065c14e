using System.Diagnostics;
using System.Globalization;
using Pellix.Platform;
using Pellix.Tumblex;

namespace Pellix.Bench.Play;

/// <summary>
/// Measured runs, not BenchmarkDotNet benchmarks: the best bot plays three shipped levels from LEVEL, once per case,
/// and each case ends with one line saying whether every level ended.
/// late-worker: on the real clock at the window's pace, nothing waiting for the strike's worker, with its explode and
/// fall lists held back 0, 2, 4, 6 and 8 s; the first case is the baseline the others should match.
/// slow-frames: headless at frame times of 1/60 (the baseline) and 0.05 to 0.25 s from each aim's second tap to the
/// next aim (the bot times its taps at 60 frames a second: on a sweep that jumps a fifth of the screen a frame no
/// player could), a strike met when its ball registers a contact.
/// A run hangs when its game shows no sign of life, not an aim, a contact or the chain's return, for two minutes of play.
/// </summary>
public static class StrikeEndsRun
{
    public const string LateWorkerUsage = "late-worker [LEVEL]";
    public const string SlowFramesUsage = "slow-frames [LEVEL]";
    private const int Levels = 3;
    /// <summary>A game that shows no sign of life for this long (two minutes of play) has hung: a strike with every wait takes 20 s.</summary>
    private const double StillSeconds = 120;
    /// <summary>Levels 23 and 24, where a late fall list left the big level to be lost.</summary>
    private const int LateWorkerLevel = 23;
    /// <summary>The galleon, whose chain of over 140 links swings the ball among the fastest.</summary>
    private const int SlowFramesLevel = 32;

    private readonly record struct Outcome(int Levels, int Won, int Balls, int Hung, int Strikes, int Contacts);

    public static int LateWorker(string[] args)
    {
        if (!TryLevel(args, LateWorkerLevel, LateWorkerUsage, out var level))
            return 2;
        foreach (var delay in new[] { 0, 2, 4, 6, 8 })
        {
            var calculation = CalculationThread.Instance;
            calculation.ExplodeDelay = calculation.FallDelay = TimeSpan.FromSeconds(delay);
            var o = Play(level, 1f / 60, realClock: true, slowOnlyInStrikes: false);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"late-worker {delay}: levels {o.Levels}, won {o.Won}, balls {o.Balls}, hung {o.Hung}"));
        }
        return 0;
    }

    public static int SlowFrames(string[] args)
    {
        if (!TryLevel(args, SlowFramesLevel, SlowFramesUsage, out var level))
            return 2;
        foreach (var frameTime in new[] { 1f / 60, 0.05f, 0.1f, 0.2f, 0.25f })
        {
            var o = Play(level, frameTime, realClock: false, slowOnlyInStrikes: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"slow-frames {frameTime:0.###}: strikes {o.Strikes}, contacts {o.Contacts}, hung {o.Hung}"));
        }
        return 0;
    }

    private static bool TryLevel(string[] args, int fallback, string usage, out int level)
    {
        level = fallback;
        if (args.Length == 0)
            return true;
        if (args.Length == 1 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out level) && level < 36)
            return true;
        Console.Error.WriteLine($"error: LEVEL is a level number from 0 to 35 (usage: {usage})");
        return false;
    }

    private static Outcome Play(int level, float frameTime, bool realClock, bool slowOnlyInStrikes)
    {
        Log.ToConsole = false;
        using var log = Log.StartCapture();
        var folder = Directory.CreateTempSubdirectory("tumblex-strike-ends-").FullName;
        try
        {
            using var host = new HeadlessHost(new Settings(folder)) { RealClock = realClock };
            // The window steps physics on every core; so do these runs.
            host.Scene.Physics.Deterministic = false;
            GameScene.Build(host.Scene, level);
            // Headless timing waits for the worker every frame, as the game's headless runs do; the window never does.
            if (!realClock)
                StrikeWorkerWait.Add(host.Scene);
            var bot = AutoPlayer.Add(host.Scene, AutoplaySkill.Best, 1, host.PressNext);
            var ended = new List<AutoplayLevel>();
            bot.OnLevelEnd = ended.Add;
            host.RunFrame();
            // Signs of life: a contact, the chain's return, an aim that begins.
            var signs = 0;
            BallView.Instance!.OnCollideBrick += _ => signs++;
            ChainPresenter.Instance!.OnRecycle += () => signs++;
            var aiming = false;
            var levels = 0;
            var hung = 0;
            var since = host.Scene.Time.UnscaledTime;
            var lastSigns = 0;
            var waitingForNext = false;
            while (levels < Levels)
            {
                host.FrameTime = slowOnlyInStrikes && TargetView.Instance!.IsAvailable ? 1f / 60 : frameTime;
                host.RunFrame();
                if (!waitingForNext && ended.Count > levels)
                    waitingForNext = true;
                // Gone on: the next level, or the retry, has begun its aim.
                if (waitingForNext && ModelPresenter.Instance!.CurrentGameState == GameState.None && TargetView.Instance!.IsAvailable)
                {
                    levels++;
                    waitingForNext = false;
                }
                var aimingNow = TargetView.Instance!.IsAvailable;
                if (aimingNow && !aiming)
                    signs++;
                aiming = aimingNow;
                if (signs != lastSigns)
                    (lastSigns, since) = (signs, host.Scene.Time.UnscaledTime);
                if (host.Scene.Time.UnscaledTime - since > StillSeconds)
                {
                    hung++;
                    break;
                }
            }
            var played = ended.Take(levels).ToList();
            var texts = log.Texts;
            // The best bot never aims at the perfect marker: every strike is an ordinary one, logged at its aim.
            return new Outcome(levels, played.Count(l => l.Won), played.Sum(l => l.BallsUsed), hung,
                texts.Count(t => t.StartsWith("Target:")), texts.Count(t => t.StartsWith("collider:")));
        }
        finally
        {
            CalculationThread.Instance.StopThread();
            CalculationThread.Instance.ExplodeDelay = CalculationThread.Instance.FallDelay = TimeSpan.Zero;
            Directory.Delete(folder, recursive: true);
        }
    }
}
