using System.Diagnostics;
using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>
/// The bot plays on the real clock, as in the window, with the strike's worker slowed: nothing waits for the worker,
/// so its lists come seconds after the contact, after the swing and after the chain's return.
/// </summary>
public sealed class LateWorkerFlowTests
{
    /// <summary>The column is won with one ball without a delay; with one, it still ends, and ends so.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(6, 6)]
    [InlineData(8, 8)]
    [InlineData(0, 8)]
    public void Every_level_ends_as_it_does_without_a_delay(int explodeDelay, int fallDelay)
    {
        using var game = new GameFixture([GameFixture.Column, GameFixture.Tiny], realClock: true);
        using var log = Log.StartCapture();
        var calculation = CalculationThread.Instance;
        calculation.ExplodeDelay = TimeSpan.FromSeconds(explodeDelay);
        calculation.FallDelay = TimeSpan.FromSeconds(fallDelay);
        try
        {
            var ends = new List<string>();
            var bot = AutoPlayer.Add(game.Scene, AutoplaySkill.Best, 1, game.Host.PressNext);
            bot.OnLevelEnd = level => ends.Add($"{level.Name} {(level.Won ? "won" : "lost")} {level.BallsUsed}");
            var watch = Stopwatch.StartNew();
            // The level has ended once the game has gone on to the next and its aim has begun.
            while (!(game.Loader.ModelIndex == 1 && game.Aiming) && watch.Elapsed < TimeSpan.FromSeconds(60))
                game.Host.RunFrame();

            Assert.Equal(["column0 won 1"], ends);
            Assert.True(game.Loader.ModelIndex == 1 && game.Aiming, "the game did not go on to the next level");
            Assert.Single(log.Texts, t => t.StartsWith("collider:"));
        }
        finally
        {
            calculation.ExplodeDelay = calculation.FallDelay = TimeSpan.Zero;
        }
    }
}
