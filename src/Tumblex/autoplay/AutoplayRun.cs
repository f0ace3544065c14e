using System.Globalization;

namespace Pellix.Tumblex;

/// <summary>
/// The bot's headless run: the game on a settings store of its own, played as fast as the machine allows,
/// one line per level and a summary at the end.
/// </summary>
public static class AutoplayRun
{
    /// <summary>A level that has not ended after this many frames (ten minutes of play) is reported as stuck.</summary>
    public const int LevelFrameLimit = 36_000;

    /// <summary>
    /// Plays <paramref name="count"/> levels from <paramref name="level"/> (or from the start screen); 0 when all ended, 1 when
    /// one got stuck. Released bricks fall through to the removal zone unless <paramref name="rubble"/> piles them up as
    /// the window does: the levels go the same either way, many times faster without the pile.
    /// </summary>
    public static int Headless(AutoplaySkill skill, int count, int? level, int seed, TextWriter output, bool rubble = false)
    {
        using var store = new TemporaryStore("tumblex-autoplay-");
        var toConsole = Log.ToConsole;
        // The game's own log would bury the levels' lines; its errors are told at the end.
        Log.ToConsole = false;
        using var log = Log.StartCapture();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var levels = new List<AutoplayLevel>();
        var stuck = false;
        try
        {
            using var host = new HeadlessHost(new Settings(store.Folder));
            GameScene.Build(host.Scene, level);
            if (!rubble)
                GameScene.LetRubbleFallThrough(host.Scene.Physics);
            StrikeWorkerWait.Add(host.Scene);
            var bot = AutoPlayer.Add(host.Scene, skill, seed, host.PressNext);
            var lastEnd = 0;
            bot.OnLevelEnd = result =>
            {
                levels.Add(result);
                output.WriteLine(Line(result));
                lastEnd = host.Scene.Time.FrameCount;
            };
            while (levels.Count < count)
            {
                host.RunFrame();
                if (host.Scene.Time.FrameCount - lastEnd <= LevelFrameLimit)
                    continue;
                var loader = ModelLoader.Instance!;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {loader.ModelIndex} did not end within {LevelFrameLimit} frames"));
                stuck = true;
                break;
            }
            output.WriteLine(Summary(skill, levels, host.Scene.Time.FrameCount, watch.Elapsed.TotalSeconds));
        }
        finally
        {
            Log.ToConsole = toConsole;
        }
        foreach (var line in log.Lines)
            if (line.Level == Log.Level.Error)
                Console.Error.WriteLine("error: " + line.Text);
        return stuck ? 1 : 0;
    }

    /// <summary>"level 4  tower  balls 3  perfect 0/1  lucky 0  won  bricks left 12  frames 1804": perfect strikes landed of those aimed, and those landed unaimed</summary>
    public static string Line(AutoplayLevel l) => string.Create(CultureInfo.InvariantCulture,
        $"level {l.Index,2}  {l.Name,-14}  balls {l.BallsUsed,2}  perfect {l.PerfectStrikes}/{l.PerfectTries}  lucky {l.PerfectLucky}  {(l.Won ? "won " : "lost")}  bricks left {l.BricksLeft,5}  frames {l.Frames,6}");

    public static string Summary(AutoplaySkill skill, IReadOnlyList<AutoplayLevel> levels, int frames, double seconds)
    {
        int won = 0, balls = 0, perfect = 0, tries = 0, lucky = 0;
        foreach (var l in levels)
        {
            won += l.Won ? 1 : 0;
            balls += l.BallsUsed;
            perfect += l.PerfectStrikes;
            tries += l.PerfectTries;
            lucky += l.PerfectLucky;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"summary {skill.ToString().ToLowerInvariant()}: {levels.Count} levels, {won} won, {levels.Count - won} lost, {balls} balls, perfect {perfect}/{tries}, lucky {lucky}, {frames} frames in {seconds:F1} s");
    }
}
