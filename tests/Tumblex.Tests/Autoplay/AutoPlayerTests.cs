/*
 * Runs the autoplay bot against small fixture levels and checks what it achieves at each skill.
 * The bot reports the points it wants to press to a callback, which hands them to the host, and it
 * reports finished levels through OnLevelEnd; the tests run frames until enough results have come
 * in. Repeatability is tested by comparing the frame numbers of the presses between runs with the
 * same or different seeds. The casual bot's choice of target is also checked directly, against a
 * ray cast made by the tests.
 */
using Pellix.Tests.Play;
using Pellix.Tumblex;

namespace Pellix.Tests.Autoplay;

/// <summary>The bot plays through the pointer alone, from the start screen, on levels of the tests' own.</summary>
public sealed class AutoPlayerTests
{
    /// <summary>
    /// Plays until the given number of levels has ended, won or lost, and returns their results in
    /// order. The fixture must hold at least that many levels. Running out of the 20,000 frames
    /// fails the test with a count of the levels that did end.
    /// </summary>
    private static List<AutoplayLevel> Play(GameFixture game, AutoplaySkill skill, int levels, int seed = 1)
    {
        var results = new List<AutoplayLevel>();
        var presses = 0;
        var bot = AutoPlayer.Add(game.Scene, skill, seed, p =>
        {
            presses++;
            // The bot only names the point; without this call the game would receive no press and
            // no level would end.
            game.Host.PressNext(p);
        });
        bot.OnLevelEnd = results.Add;
        Assert.True(game.Host.RunUntil(() => results.Count >= levels, 20_000), $"{skill} ended {results.Count} of {levels} levels");
        // Guards against levels that end by themselves: three levels need at least six presses.
        Assert.True(presses >= 2 * levels, "the bot played without pressing");
        return results;
    }

    [Fact]
    public void The_best_bot_taps_start_aims_at_what_brings_down_the_most_and_never_at_the_perfect_marker()
    {
        // One level more than is played through, so that there is a next big level to go on to
        // after the third.
        using var game = new GameFixture([GameFixture.Tower, GameFixture.Tower, GameFixture.Wall, GameFixture.Wall]);
        using var log = Log.StartCapture();

        var results = Play(game, AutoplaySkill.Best, 3);

        Assert.Equal([0, 1, 2], results.Select(r => r.Index));
        Assert.Equal(["tower0", "tower1", "wall2"], results.Select(r => r.Name));
        Assert.All(results, r => Assert.True(r.Won && r.PerfectStrikes == 0 && r.PerfectTries == 0 && r.BallsUsed >= 1, r.ToString()));
        Assert.Equal(results.Sum(r => r.BallsUsed), game.Balls.BallUsedCount);
        // Fewer than 18 bricks may be left, 5% of 360, and a level over within 60 frames would not
        // have been really played.
        Assert.All(results, r => Assert.True(r.BricksLeft < 0.05 * 360 && r.Frames > 60, r.ToString()));
        Assert.DoesNotContain(log.Lines, l => l.Level == Log.Level.Error);
        // Every aim found the brick it was chosen for, each from the view it was taken in: no ball went astray.
        Assert.Equal(results.Sum(r => r.BallsUsed), log.Texts.Count(t => t.StartsWith("Target:", StringComparison.Ordinal)));
        // The success panel of the big level is pressed through to the next one.
        Assert.True(game.Host.RunUntil(() => game.Loader.ModelIndex == 3 && game.Aiming, 900), "the next big level did not begin");
        Assert.Equal(0, game.Balls.BallUsedCount);
    }

    [Fact]
    public void The_sharp_bot_times_the_perfect_marker_with_a_spread_its_seed_repeats_and_sometimes_misses()
    {
        (AutoplayLevel Level, List<int> Taps) Run(int seed)
        {
            // A fresh game for each run, so that nothing but the seed can make two runs differ.
            using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);
            var taps = new List<int>();
            var results = new List<AutoplayLevel>();
            var bot = AutoPlayer.Add(game.Scene, AutoplaySkill.Sharp, seed, p =>
            {
                // The frame number is the record of timing: two runs count as the same when their
                // presses fall in the same frames.
                taps.Add(game.Scene.Time.FrameCount);
                game.Host.PressNext(p);
            });
            bot.OnLevelEnd = results.Add;
            Assert.True(game.Host.RunUntil(() => results.Count >= 1, 20_000), $"seed {seed}: the level never ended");
            return (results[0], taps);
        }

        var runs = Enumerable.Range(1, 6).Select(Run).ToList();

        var again = Run(1);
        Assert.Equal(runs[0].Taps, again.Taps);
        Assert.Equal(runs[0].Level, again.Level);
        // Every level is won, each aim while the marker shows is a try, and a landed try wins at once.
        Assert.All(runs, r => Assert.True(r.Level.Won && r.Level.PerfectTries >= 1 && r.Level.PerfectStrikes <= 1, r.Level.ToString()));
        // With a strike landed, tries and balls must be equal: no ball went at an ordinary brick,
        // and none was used after the marker was hit.
        Assert.All(runs.Where(r => r.Level.PerfectStrikes == 1), r => Assert.Equal(r.Level.PerfectTries, r.Level.BallsUsed));
        Assert.Contains(runs, r => r.Level.PerfectStrikes == 1);
        // The miss shows either as no perfect strike at all or as more than one try before it.
        // Together with the line above, the six seeds must yield both a hit and a miss.
        Assert.Contains(runs, r => r.Level.PerfectStrikes == 0 || r.Level.PerfectTries > 1);
        Assert.True(runs.Select(r => string.Join(",", r.Taps)).Distinct().Count() > 1, "every seed tapped in the same frames");
    }

    /// <summary>
    /// Plays one level in a fresh game and returns its result with the frame of each press. The
    /// level is given three times, but the run stops at the first one to end.
    /// </summary>
    private static (List<AutoplayLevel> Levels, List<int> Taps) Taps(string level, AutoplaySkill skill, int seed)
    {
        using var game = new GameFixture([level, level, level]);
        var taps = new List<int>();
        var results = new List<AutoplayLevel>();
        var bot = AutoPlayer.Add(game.Scene, skill, seed, p =>
        {
            taps.Add(game.Scene.Time.FrameCount);
            game.Host.PressNext(p);
        });
        bot.OnLevelEnd = results.Add;
        Assert.True(game.Host.RunUntil(() => results.Count >= 1, 20_000), $"{skill} seed {seed}: the level never ended");
        return (results, taps);
    }

    [Fact]
    public void The_human_bot_takes_the_marker_whenever_shown_with_a_spread_its_seed_repeats()
    {
        var runs = Enumerable.Range(1, 4).Select(seed => Taps(GameFixture.Wall, AutoplaySkill.Human, seed)).ToList();

        var again = Taps(GameFixture.Wall, AutoplaySkill.Human, 1);
        Assert.Equal(runs[0].Taps, again.Taps);
        Assert.Equal(runs[0].Levels, again.Levels);
        // Stricter than for the sharp bot: all four seeds must differ from one another, not just
        // one from the rest.
        Assert.True(runs.Select(r => string.Join(",", r.Taps)).Distinct().Count() == runs.Count, "two seeds tapped in the same frames");
        // The marker stands at the start of the wall, so the first aim of every run is a try at it.
        Assert.All(runs, r => Assert.True(r.Levels[0].Won && r.Levels[0].PerfectTries >= 1
            && r.Levels[0].PerfectStrikes <= 1 && r.Levels[0].PerfectLucky == 0, r.Levels[0].ToString()));
    }

    [Fact]
    public void The_human_bot_spreads_its_taps_on_ordinary_targets_too()
    {
        // No marker shows here: the best bot taps the same frames whatever its seed, a person does not.
        var best = Taps(GameFixture.NoPerfect, AutoplaySkill.Best, 1).Taps;
        // Two seeds, the same frames: without the marker the best bot has nothing left to vary.
        Assert.Equal(best, Taps(GameFixture.NoPerfect, AutoplaySkill.Best, 2).Taps);
        var human = new[] { 1, 2, 3 }.Select(seed => Taps(GameFixture.NoPerfect, AutoplaySkill.Human, seed)).ToList();

        Assert.All(human, r => Assert.Equal(0, r.Levels[0].PerfectTries));
        // Three human runs and one best run make four different sequences, so no human seed may
        // match the best bot either.
        Assert.Equal(4, human.Select(r => string.Join(",", r.Taps)).Append(string.Join(",", best)).Distinct().Count());
    }

    [Theory]
    [InlineData(GameFixture.Wall, true)]
    [InlineData(GameFixture.Tower, false)]
    public void The_casual_middle_is_the_seen_brick_nearest_the_middle_of_what_stands(string level, bool middleOnBrick)
    {
        using var game = new GameFixture([level, level, level]);
        game.StartGame();
        var camera = game.MainCamera;
        // Starts away from the camera's real place, so the first check cannot take it for resting.
        var last = camera.Node.Position - Vec3.One;
        // The check keeps state: it compares the camera with where it stood at the previous check.
        // The bricks are projected through this camera below, so it must have stopped.
        Assert.True(game.Host.RunUntil(() =>
        {
            var still = camera.Node.Position == last;
            last = camera.Node.Position;
            return still;
        }, 600), "the camera never came to rest");
        var canvas = game.Target.CanvasSize;
        var standing = game.Presenter.ModelCubes;
        // The mean of the front faces on the canvas, hidden bricks included. It is worked out
        // apart from the code under test.
        var centroid = standing.Aggregate(Vec2.Zero, (sum, b) => sum + FrontFace(game, b)) / standing.Count;
        var reach = new Rect(0, 0, canvas.X, canvas.Y);

        var middle = StrikeChoice.Middle(game.Scene, camera, standing, canvas, reach);

        // The tower's bricks gather in its base and its column, so the middle of them all is empty space.
        Assert.Equal(middleOnBrick, BrickAt(game, centroid) is not null);
        Assert.NotNull(middle);
        var brick = BrickAt(game, middle.Value);
        Assert.NotNull(brick);
        // The choice must be the exact centre of a brick's front face, not just some point on the
        // brick.
        Assert.Equal(FrontFace(game, brick), middle.Value);
        // Looks for a better answer: a brick closer to the mean by more than 0.01 canvas units
        // that is also the front-most at its own centre. A closer brick hidden behind another does
        // not count.
        var nearer = standing.Where(b => Vec2.Distance(FrontFace(game, b), centroid) < Vec2.Distance(middle.Value, centroid) - 0.01f)
            .FirstOrDefault(b => BrickAt(game, FrontFace(game, b)) == b);
        Assert.Null(nearer);
        // With no bricks standing there is no middle, and the answer is null.
        Assert.Null(StrikeChoice.Middle(game.Scene, camera, [], canvas, reach));
    }

    /// <summary>
    /// Steps half a unit from the brick's centre towards smaller z, the side BrickAt takes as the
    /// front, then turns the viewport fraction into canvas units.
    /// </summary>
    private static Vec2 FrontFace(GameFixture game, SceneNode brick) =>
        game.ViewportOf(brick.Position - new Vec3(0, 0, 0.5f)) * game.Target.CanvasSize;

    /// <summary>The front-most brick under a canvas point, as the aim would pick it.</summary>
    private static SceneNode? BrickAt(GameFixture game, Vec2 canvas)
    {
        SceneNode? front = null;
        // Compares the nodes' z and so does not depend on the order of the hits. The smallest z
        // wins, not the shortest distance along the ray.
        foreach (var hit in game.Scene.Physics.RaycastAll(game.MainCamera, canvas / game.Target.CanvasSize, 1000, LayerMask.Of("Building")))
            if (front is null || hit.Node.Position.Z < front.Position.Z)
                front = hit.Node;
        // When something other than a brick is in front the result is null, even if a brick lies
        // behind it.
        return front is { Tag: "Brick" } ? front : null;
    }

    [Fact]
    public void The_casual_bot_aims_at_the_middle_with_an_error_its_seed_repeats()
    {
        List<AutoplayLevel> Run(int seed)
        {
            using var game = new GameFixture([GameFixture.Tower, GameFixture.Tower, GameFixture.Tower]);
            return Play(game, AutoplaySkill.Casual, 2, seed);
        }

        // Both runs use seed 7 but separate games, so equal results come from the seed and not
        // from shared state.
        var first = Run(7);
        Assert.Equal(first, Run(7));
        // It never aims at the marker, so a perfect strike it lands is luck, never a landed try.
        Assert.All(first, r => Assert.Equal((0, 0), (r.PerfectStrikes, r.PerfectTries)));
    }
}
