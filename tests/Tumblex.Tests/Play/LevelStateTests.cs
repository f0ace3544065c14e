/*
 * Pins the plain rules of the level state without running a scene: what a fresh ModelPresenter
 * holds, how BallPresenter counts, and which number each GameState has.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Play;

public sealed class LevelStateTests
{
    [Fact]
    public void A_new_level_controller_holds_no_strike()
    {
        var presenter = new ModelPresenter();
        Assert.Equal(GameState.None, presenter.CurrentGameState);
        Assert.Empty(presenter.ModelCubes);
        Assert.Null(presenter.AimedCube);
        Assert.Null(presenter.ExplodeCubes);
        Assert.Null(presenter.FallCubes);
        Assert.False(presenter.IsPerfect);
    }

    [Fact]
    public void Ball_count_has_no_lower_bound_and_a_big_level_always_has_ten()
    {
        // One ball more than the total is used, so 10 - 11 gives -1 and not a clamped zero.
        var balls = new BallPresenter { BallTotalCount = 10, BallUsedCount = 11 };
        Assert.Equal(-1, balls.BallLeftCount);
        balls.ResetCount();
        Assert.Equal(10, balls.BallLeftCount);
        // Zeroing the total first proves that the ten comes from the next call.
        balls.BallTotalCount = 0;
        balls.SetBallTotalCount(3, 40);
        Assert.Equal(10, balls.BallTotalCount);
    }

    [Theory]
    [InlineData(GameState.None, 0)]
    [InlineData(GameState.Success, 1)]
    [InlineData(GameState.Failure, 2)]
    [InlineData(GameState.Retry, 3)]
    public void Game_states_keep_their_stored_numbers(GameState state, int value) => Assert.Equal(value, (int)state);
}
