/*
 * Feeds a game random input for thousands of frames while an automatic player keeps aiming, and
 * collects broken rules instead of stopping at the first. The game's callbacks are wrapped to
 * count aims, strikes and builds. Ball counts, the HUD and the saved index are checked each time
 * the chain is recycled, and strike results after each frame. The assertions come last, once the
 * totals are printed, so a failing run still reports how much play it saw.
 */
using Pellix.Tumblex;
using Xunit.Abstractions;

namespace Pellix.Tests.Play;

/// <summary>A player hammering at everything at random frames, with the rules of play checked after every strike.</summary>
public sealed class AbuseTests(ITestOutputHelper output)
{
    private const int Frames = 20_000;

    [Fact]
    public void Twenty_thousand_frames_of_random_taps_retries_starts_pauses_and_focus_changes_break_no_rule()
    {
        using var game = new GameFixture([GameFixture.Tower, GameFixture.Wall, GameFixture.Tiny, GameFixture.Tiny, GameFixture.Wall, GameFixture.Tower]);
        using var log = Log.StartCapture();
        var host = game.Host;
        // A fixed seed gives the same choices on each run, so a frame number in a fault can be
        // reached again.
        var random = new Random(15);
        var presenter = game.Presenter;
        var balls = game.Balls;

        var strikes = 0;
        var aims = 0;
        var aimsThisBigLevel = 0;
        var builds = 0;
        var pauses = 0;
        var current = new HashSet<SceneNode>();
        var lastCount = 0;
        // The -1 marks that no build has been measured yet; real counts cannot be negative.
        var firstBusy = (Tweens: -1, Tasks: -1);
        var busiest = (Tweens: 0, Tasks: 0);
        var faults = new List<string>();
        var phases = new Dictionary<string, int>();
        void Fault(string what)
        {
            // Capped at 20, since a rule that stays broken would otherwise add a line on frame
            // after frame.
            if (faults.Count < 20)
                faults.Add($"frame {game.Scene.Time.FrameCount}: {what}");
        }

        var built = false;
        var sized = game.Loader.OnModelSizeCenter!;
        // This replaces the game's own handler, so it has to pass the call on, or the game would
        // miss it. The same goes for OnAimedAt below, which counts the aim before handing it over.
        game.Loader.OnModelSizeCenter = (size, center, perfect) =>
        {
            built = true;
            sized(size, center, perfect);
        };
        var report = game.Target.OnAimedAt!;
        game.Target.OnAimedAt = points =>
        {
            aims++;
            aimsThisBigLevel++;
            report(points);
        };
        game.Ball.OnCollideBrick += _ => strikes++;
        // A player who aims between the random presses, so strikes land and levels end.
        AutoPlayer.Add(game.Scene, AutoplaySkill.Best, 15, host.PressNext);
        game.Chain.OnRecycle += () =>
        {
            if (balls.BallTotalCount != 10)
                Fault($"{balls.BallTotalCount} balls in a big level");
            // Used balls have to equal the aims until all ten are gone; further aims are then
            // allowed. Twelve aims with ten used pass, ten aims with nine used do not.
            if (balls.BallUsedCount != aimsThisBigLevel && !(balls.BallUsedCount == 10 && aimsThisBigLevel >= 10))
                Fault($"{balls.BallUsedCount} balls used for {aimsThisBigLevel} aims in this big level");
            if (game.Hud._ballCountLeftText.Text != (10 - balls.BallUsedCount).ToString(System.Globalization.CultureInfo.InvariantCulture))
                Fault($"the HUD shows {game.Hud._ballCountLeftText.Text} balls left with {balls.BallUsedCount} used");
            foreach (var brick in presenter.ModelCubes)
                if (!brick.IsAlive())
                    Fault("a destroyed brick in ModelCubes");
            var saved = game.SavedModelIndex();
            // Dividing by 3 groups the indexes into big levels: 0 to 2, 3 to 5 and so on. At index
            // 3 a saved 5 passes, as both give 1, while a saved 6 gives 2 and is a fault.
            if (saved / 3 > game.Loader.ModelIndex / 3)
                Fault($"saved index {saved} is ahead of the big level of {game.Loader.ModelIndex}");
        };

        for (var frame = 0; frame < Frames; frame++)
        {
            var next = host.NextFrame;
            var r = random.NextDouble();
            // A player who paused, looked away or minimised comes back within a second or so.
            if (random.NextDouble() < 0.03 && (PauseController.Instance!.IsPaused || !host.Focused || host.Minimized))
            {
                host.Focused = true;
                host.Minimized = false;
                host.HoldKey(Key.Escape, next, next);
            }
            else if (r < 0.003)
                host.PressNext(new Vec2(random.NextSingle(), random.NextSingle()));
            else if (r < 0.004)
                host.HoldKey(Key.Space, next, next);
            else if (r < 0.0045)
                host.HoldKey(Key.R, next, next);
            else if (r < 0.0065)
                host.HoldKey(Key.Enter, next, next);
            else if (r < 0.0075)
                host.HoldKey(Key.Escape, next, next);
            else if (r < 0.0078)
                host.Focused = !host.Focused;
            else if (r < 0.0080)
                host.Minimized = !host.Minimized;
            var wasPaused = PauseController.Instance!.IsPaused;
            host.RunFrame();
            // Paused is tested first because a pause also sets the time scale to 0; "hidden" is
            // therefore time standing still without a pause.
            var phase = PauseController.Instance!.IsPaused ? "paused" : game.Scene.Time.TimeScale == 0 ? "hidden"
                : game.Target.IsAvailable && game.Target.CurrentClickState != TargetView.ClickState.None ? "aiming"
                : presenter.CurrentGameState.ToString();
            phases[phase] = phases.GetValueOrDefault(phase) + 1;
            pauses += !wasPaused && PauseController.Instance!.IsPaused ? 1 : 0;

            // A new build: its bricks are the only ones any strike result may name from now on.
            var count = presenter.ModelCubes.Count;
            // Bricks may join after the build was reported, so a growing count adds to the set,
            // while only a new build empties it.
            if (built || count > lastCount)
            {
                if (built)
                {
                    built = false;
                    current.Clear();
                    builds++;
                    // Balls carry over between the levels of a big level, so only a build with
                    // none used starts the aim count afresh.
                    if (balls.BallUsedCount == 0)
                        aimsThisBigLevel = 0;
                    var busy = (game.Scene.Tweens.ActiveCount, game.Scene.Tasks.RunningCount);
                    if (firstBusy.Tweens < 0)
                        firstBusy = busy;
                    busiest = (Math.Max(busiest.Tweens, busy.Item1), Math.Max(busiest.Tasks, busy.Item2));
                }
                current.UnionWith(presenter.ModelCubes);
            }
            lastCount = count;
            // Either list may be null. The break leaves only the list at hand, so each gives at
            // most one fault a frame.
            foreach (var list in new[] { presenter.ExplodeCubes, presenter.FallCubes })
                if (list is not null)
                    foreach (var brick in list)
                        if (!current.Contains(brick))
                        {
                            Fault("a strike result names a brick of an earlier level");
                            break;
                        }
        }

        output.WriteLine($"abuse: {Frames} frames, {aims} aims, {strikes} strikes, {builds} levels built, {pauses} pauses; "
            + $"tweens and tasks at a level's build: first {firstBusy}, most {busiest}");
        output.WriteLine("frames by phase: " + string.Join(", ", phases.Select(p => $"{p.Key} {p.Value}")));
        Assert.Empty(faults);
        Assert.Empty(log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text));
        // Without this, a run in which hardly anything happened would pass for lack of faults.
        Assert.True(strikes >= 10 && builds >= 10, $"too little play to mean anything: {strikes} strikes, {builds} levels");
        // Nothing of a cleared level lives on: the level's build starts as busy as the first one did, give or take a panel's fade.
        Assert.InRange(busiest.Tweens, 0, firstBusy.Tweens + 4);
        // The most seen at any build is held against the first, so work left over from level to
        // level would pile up past the margin.
        Assert.InRange(busiest.Tasks, 0, firstBusy.Tasks + 2);
    }
}
