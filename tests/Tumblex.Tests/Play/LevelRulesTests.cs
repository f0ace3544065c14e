/*
 * Plays whole levels in a headless host to check how strikes, balls left, retries, saved progress,
 * the HUD and the logged events follow from one another. Each test builds its own GameFixture from
 * small generated levels, acts through taps and strikes, then reads the presenters and views.
 * AimAt returns as soon as the aim has reported, StrikeAndReturn only once the chain is back, so
 * the choice sets how much of a strike has played out when the asserts run. BrickAt does not wait:
 * it picks from the bricks standing at that moment, so the level's aim has to have begun first.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>Rules of the level flow each seen in one played case: strikes in turn, the last balls, retries and the HUD.</summary>
public sealed class LevelRulesTests
{
    /// <summary>
    /// Three small levels make one big level, so this is one big level and SixTiny is two. The
    /// arrays are shared by the tests and only read.
    /// </summary>
    private static readonly string[] Walls = [GameFixture.Wall, GameFixture.Wall, GameFixture.Wall];
    private static readonly string[] SixTiny = Enumerable.Repeat(GameFixture.Tiny, 6).ToArray();

    /// <summary>Far from the wall's perfect brick in the middle of its bottom row: the strike leaves it standing.</summary>
    private static readonly Vec3 WallEnd = new(2, 1, 0);

    [Fact]
    public void A_perfect_strike_after_an_ordinary_one_still_makes_contact_and_wins()
    {
        using var game = new GameFixture(Walls);
        game.StartGame();
        game.StrikeAndReturn(game.BrickAt(WallEnd));
        Assert.Equal(GameState.None, game.Presenter.CurrentGameState);
        Assert.True(game.Target.IsPerfectAvailable);

        // AimAt returns right after the second tap, so IsPerfect is checked before the win, which
        // needs the ball's contact and gets up to 900 frames.
        game.AimAtPerfect();
        Assert.True(game.Presenter.IsPerfect);
        Assert.True(game.Host.RunUntil(() => game.Presenter.CurrentGameState == GameState.Success, 900),
            "the perfect strike after an ordinary one never won");
    }

    [Fact]
    public void A_miss_with_two_balls_left_goes_on_with_the_last_one()
    {
        using var game = new GameFixture(Walls);
        game.StartGame();
        // Setting the count stands in for eight played strikes: of 10 balls 2 are left, and the
        // miss takes one, leaving 1.
        game.Balls.BallUsedCount = 8;
        game.AimAtNothing();
        Assert.Equal(GameState.None, game.Presenter.CurrentGameState);
        game.WaitForAim();
        Assert.Equal(1, game.Balls.BallLeftCount);
        Assert.False(game.Failure.IsOpen);
    }

    [Fact]
    public void A_lost_last_strike_opens_the_failure_panel_two_seconds_after_the_chain_is_back()
    {
        using var game = new GameFixture(Walls);
        game.StartGame();
        game.Balls.BallUsedCount = 9;
        game.StrikeAndReturn(game.BrickAt(WallEnd));
        var backAt = game.Time;
        Assert.Equal(GameState.Failure, game.Presenter.CurrentGameState);
        // This stops 0.1 s short of the two seconds to show the panel still closed. The next wait
        // allows 30 frames, half a second at 1/60 s each, and the range then narrows the opening
        // to 0.05 s either side.
        game.Host.RunUntil(() => game.Time >= backAt + 1.9f);
        Assert.False(game.Failure.IsOpen);
        Assert.True(game.Host.RunUntil(() => game.Failure.IsOpen, 30), "no failure panel after the lost last strike");
        Assert.InRange(game.Time - backAt, 1.95f, 2.05f);
    }

    [Fact]
    public void A_retry_in_the_wait_after_a_lost_strike_keeps_the_failure_panel_away()
    {
        using var game = new GameFixture(Walls);
        game.StartGame();
        game.Balls.BallUsedCount = 9;
        game.StrikeAndReturn(game.BrickAt(WallEnd));
        // The retry comes one second into the two-second wait. The three seconds after it run well
        // past the moment the panel would have opened.
        game.Host.RunSeconds(1);
        game.TapButton(game.Hud._retryBtn);
        game.Host.RunSeconds(3);
        Assert.False(game.Failure.IsOpen);
        Assert.True(game.Aiming);
        Assert.Equal(10, game.Balls.BallLeftCount);
    }

    /// <summary>At 0.1 s the old strike waits for its fall; at 0.52 s its bricks are coming down band by band.</summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.52f)]
    public void A_retry_after_the_contact_leaves_the_old_strike_nothing_to_do_in_the_new_level(float after)
    {
        using var game = new GameFixture([GameFixture.Tower, GameFixture.Wall, GameFixture.Wall]);
        game.StartGame();
        var contacts = 0;
        // The handler is added once and stays on through the retry, so a count of 1 is the old
        // level's contact and 2 the new level's first.
        game.Ball.OnCollideBrick += _ => contacts++;
        game.AimAt(game.BrickAt(new Vec3(27, 1, 0)));
        Assert.True(game.Host.RunUntil(() => contacts == 1, 600), "no contact");
        game.Host.RunSeconds(after);
        game.TapButton(game.Hud._retryBtn);
        Assert.True(game.Host.RunUntil(() => game.Aiming, 900));
        Assert.Equal(GameState.None, game.Presenter.CurrentGameState);
        // Equal counts show that the new level has all its bricks when its aim begins, none taken
        // by the old strike.
        Assert.Equal(game.Presenter.CurrentTotalCubeCount, game.Presenter.ModelCubes.Count);

        // The new level's first strike comes while the old one would still be waiting for its fall list.
        game.AimAt(game.BrickAt(new Vec3(27, 1, 0)));
        var released = new List<SceneNode>();
        Assert.True(game.Host.RunUntil(() =>
        {
            // Bricks are gathered only before the second contact, since that strike releases
            // bricks of its own. One brick may be added in several frames, which does no harm as
            // only an empty list passes.
            if (contacts == 1)
                released.AddRange(game.Presenter.ModelCubes.Where(b => b.Layer == "Building2"));
            return contacts == 2;
        }, 600), "no contact in the new level");
        Assert.Empty(released);
    }

    [Fact]
    public void The_marker_stays_away_once_a_strike_has_knocked_its_brick_off_the_perfect_point()
    {
        using var game = new GameFixture(Walls);
        game.StartGame();
        // Beside the perfect brick, far enough from its marker on screen to be an ordinary strike.
        game.StrikeAndReturn(game.BrickAt(new Vec3(18, 4, 0)));
        Assert.Equal(GameState.None, game.Presenter.CurrentGameState);
        game.WaitForAim();
        Assert.False(game.Target.IsPerfectAvailable);
        Assert.False(game.Target._perfectAim.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, "1", "2", 0.70f)]
    [InlineData(4, 3, "2", "1", 0.74f)]
    public void A_start_resumes_at_the_first_small_level_of_the_saved_big_level_at_its_speed(int saved, int index,
        string left, string right, float rate)
    {
        // Saved index 4 is the second small level of big level 2, so play resumes at index 3. The
        // event then reads "game_start 21", from 3 / 3 + 1 = 2 followed by small level 1, and the
        // right-hand text wraps round to "1".
        using var game = new GameFixture(SixTiny, settingsJson: $"{{\"ModelIndex\": {saved}}}");
        game.StartGame();
        Assert.Equal(index, game.Loader.ModelIndex);
        Assert.Equal((left, right), (game.Hud._bigLevelLeftText.Text, game.Hud._bigLevelRightText.Text));
        Assert.Equal(1.1f / rate, game.Target.HorizontalDuration, 4);
        Assert.Equal([$"game_start {index / 3 + 1}1"], game.EndAndReadEvents());
    }

    [Fact]
    public void The_HUD_counts_the_balls_left_across_small_levels_and_its_bar_starts_over_on_a_retry_and_a_new_big_level()
    {
        using var game = new GameFixture(SixTiny);
        var firstStart = game.Time;
        game.StartGame();
        var bar = game.Hud._levelProgressImage;
        // The starting fill is read from the bar and not assumed to be zero; later resets are
        // compared with it.
        var empty = bar.FillAmount;
        game.StrikeAndReturn(game.BrickAt(new Vec3(1, 1, 0)));
        Assert.True(game.Host.RunUntil(() => game.Loader.ModelIndex == 1 && game.Aiming, 600));
        Assert.Equal("9", game.Hud._ballCountLeftText.Text);
        Assert.True(bar.FillAmount > empty);

        // The retry is tapped in the second small level but leads back to the first, so the events
        // show 12 failed and then 11 started again.
        game.TapButton(game.Hud._retryBtn);
        game.WaitForAim();
        Assert.Equal(empty, bar.FillAmount);
        Assert.Equal("10", game.Hud._ballCountLeftText.Text);

        for (var level = 0; level < 3; level++)
        {
            // StrikeAndReturn waits for the aim too, but its argument is evaluated before that, so
            // without this wait BrickAt could pick a brick of the level just won.
            game.WaitForAim();
            game.StrikeAndReturn(game.BrickAt(new Vec3(1, 1, 0)));
        }
        Assert.True(game.Host.RunUntil(() => game.Success.IsOpen, 600));
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal("7", game.Hud._ballCountLeftText.Text);
        // Read before the tap on the next button, because the time spent on the success panel
        // belongs to no finished level.
        var lastFinish = game.Time;
        game.TapButton(game.Success._nextBtn);
        game.WaitForAim();
        Assert.Equal(empty, bar.FillAmount);
        Assert.Equal(("2", "1"), (game.Hud._bigLevelLeftText.Text, game.Hud._bigLevelRightText.Text));
        Assert.Equal("10", game.Hud._ballCountLeftText.Text);

        // Each finish counts its own level's time: one level follows another, so together they fill the play.
        Assert.Equal(["game_start 11", "game_finish 11 success", "game_start 12", "game_finish 12 failed", "game_start 11",
            "game_finish 11 success", "game_start 12", "game_finish 12 success", "game_start 13", "game_finish 13 success",
            "game_start 21"], game.EndAndReadEvents(out var times));
        // Five finishes add up here, the failed one included; level 21 is started but not finished
        // and adds nothing.
        Assert.InRange(times.Sum(), lastFinish - firstStart - 0.1, lastFinish - firstStart + 0.1);
    }
}
