using Pellix.Tests.Play;
using Pellix.Tumblex;

namespace Pellix.Tests.Autoplay;

/// <summary>The bot plays through the pointer alone, from the start screen, on levels of the tests' own.</summary>
public sealed class AutoPlayerTests
{
    private static List<AutoplayLevel> Play(GameFixture game, AutoplaySkill skill, int levels, int seed = 1)
    {
        var results = new List<AutoplayLevel>();
        var presses = 0;
        var bot = AutoPlayer.Add(game.Scene, skill, seed, p =>
        {
            presses++;
            game.Host.PressNext(p);
        });
        bot.OnLevelEnd = results.Add;
        Assert.True(game.Host.RunUntil(() => results.Count >= levels, 20_000), $"{skill} ended {results.Count} of {levels} levels");
        Assert.True(presses >= 2 * levels, "the bot played without pressing");
        return results;
    }

    [Fact]
    public void The_best_bot_taps_start_aims_at_what_brings_down_the_most_and_never_at_the_perfect_marker()
    {
        using var game = new GameFixture([GameFixture.Tower, GameFixture.Tower, GameFixture.Wall, GameFixture.Wall]);
        using var log = Log.StartCapture();

        var results = Play(game, AutoplaySkill.Best, 3);

        Assert.Equal([0, 1, 2], results.Select(r => r.Index));
        Assert.Equal(["tower0", "tower1", "wall2"], results.Select(r => r.Name));
        Assert.All(results, r => Assert.True(r.Won && r.PerfectStrikes == 0 && r.PerfectTries == 0 && r.BallsUsed >= 1, r.ToString()));
        Assert.Equal(results.Sum(r => r.BallsUsed), game.Balls.BallUsedCount);
        Assert.All(results, r => Assert.True(r.BricksLeft < 0.05 * 360 && r.Frames > 60, r.ToString()));
        Assert.DoesNotContain(log.Lines, l => l.Level == Log.Level.Error);
        // Every aim found the brick it was chosen for, each from the view it was taken in: no ball went astray.
        Assert.Equal(results.Sum(r => r.BallsUsed), log.Texts.Count(t => t.StartsWith("Target:", StringComparison.Ordinal)));
        // The success panel of the big level is pressed through to the next one.
        Assert.True(game.Host.RunUntil(() => game.Loader.ModelIndex == 3 && game.Aiming, 900), "the next big level did not begin");
        Assert.Equal(0, game.Balls.BallUsedCount);
    }

    [Fact]
    public void The_sharp_bot_lands_on_the_perfect_marker_when_it_is_shown()
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);

        var results = Play(game, AutoplaySkill.Sharp, 2);

        Assert.All(results, r => Assert.Equal((1, 1, 1, true), (r.BallsUsed, r.PerfectStrikes, r.PerfectTries, r.Won)));
    }

    [Fact]
    public void The_casual_bot_aims_at_the_middle_with_an_error_its_seed_repeats()
    {
        List<AutoplayLevel> Run(int seed)
        {
            using var game = new GameFixture([GameFixture.Tower, GameFixture.Tower, GameFixture.Tower]);
            return Play(game, AutoplaySkill.Casual, 2, seed);
        }

        var first = Run(7);
        Assert.Equal(first, Run(7));
        Assert.All(first, r => Assert.Equal(0, r.PerfectTries));
    }
}
