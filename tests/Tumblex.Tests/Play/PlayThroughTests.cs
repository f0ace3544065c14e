/*
 * Plays levels in GameFixture by aiming, striking and tapping buttons, then checks what the player
 * and the event log would see. A strike runs from the aim through the ball's contact to the
 * chain's return, and the outcome is settled at that return; a miss is settled at once. Tests hook
 * the contact and return events to note times and brick counts, since later frames change both.
 * Three small levels form a big level, so events name index 0 as 11, index 1 as 12 and index 3 as
 * 21.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>Levels played with scripted taps and real physics, from the start button to the level's end.</summary>
public sealed class PlayThroughTests
{
    [Fact]
    public void An_ordinary_strike_that_does_not_win_runs_from_the_aim_to_the_next_aim()
    {
        using var game = new GameFixture([GameFixture.Tower, GameFixture.Wall, GameFixture.Wall]);
        using var log = Log.StartCapture();
        game.StartGame();
        var total = game.Presenter.CurrentTotalCubeCount;
        // The foot of the tower: its top loses its support, the left of the base stands.
        var target = game.BrickAt(new Vec3(27, 1, 0));
        var contactAt = -1f;
        var standingAtContact = -1;
        // The brick count has to be caught inside the event. Compared below with the total less
        // the explode list, it shows that the struck bricks had already left ModelCubes when the
        // contact was reported.
        game.Ball.OnCollideBrick += _ => (contactAt, standingAtContact) = (game.Time, game.Presenter.ModelCubes.Count);
        var checkedAt = new List<float>();
        game.Chain.OnRecycle += () => checkedAt.Add(game.Time);

        game.AimAt(target);
        Assert.Contains("Target:" + target.Name, log.Texts);
        Assert.Same(target, game.Presenter.AimedCube);
        Assert.Equal(9, game.Balls.BallLeftCount);
        Assert.True(game.Host.RunUntil(() => contactAt > 0, 600), "no contact");
        var explode = game.Presenter.ExplodeCubes!;
        var fall = game.Presenter.FallCubes;
        Assert.NotEmpty(explode);
        Assert.Equal(total - explode.Count, standingAtContact);
        Assert.All(explode, b => Assert.Equal("Building2", b.Layer));
        Assert.Contains("collider:" + target.Name, log.Texts);

        Assert.NotNull(fall);
        Assert.NotEmpty(fall);
        // Heights are stored before the fall begins, because the positions change as soon as the
        // bricks come down.
        var heights = fall.ToDictionary(b => b, b => b.Position.Y);
        var fallFrames = new Dictionary<SceneNode, (int Frame, float Time)>();
        Assert.True(game.Host.RunUntil(() =>
        {
            // The condition is evaluated again and again while the game runs, and TryAdd keeps
            // only the first sighting. Each brick is thus recorded with the frame in which its
            // layer turned to Building2.
            foreach (var b in fall)
                if (b.Layer == "Building2")
                    fallFrames.TryAdd(b, (game.Scene.Time.FrameCount, game.Time));
            return checkedAt.Count > 0;
        }, 600), "the chain never came back");
        Assert.Equal(fall.Count, fallFrames.Count);
        // Half a second after the contact, from the bottom up, one band of ten units a frame.
        Assert.True(fallFrames.Values.Min(f => f.Time) >= contactAt + 0.5f);
        // Bricks released in the same frame form one band. The loop then requires consecutive
        // frames, less than ten units of height within a band, and each band wholly above the one
        // before it.
        var bands = fallFrames.GroupBy(f => f.Value.Frame).OrderBy(g => g.Key).ToList();
        Assert.True(bands.Count >= 2, "the fall list came down in one frame");
        for (var i = 0; i < bands.Count; i++)
        {
            Assert.Equal(bands[0].Key + i, bands[i].Key);
            Assert.True(bands[i].Max(b => heights[b.Key]) - bands[i].Min(b => heights[b.Key]) < 10);
            if (i > 0)
                Assert.True(bands[i].Min(b => heights[b.Key]) > bands[i - 1].Max(b => heights[b.Key]));
        }
        // The return is timed from the contact, not from the aim, so the length of the swing does
        // not enter into it.
        Assert.InRange(checkedAt[0] - contactAt, 4.55f - 0.05f, 4.55f + 0.1f);
        Assert.Equal(GameState.None, game.Presenter.CurrentGameState);
        Assert.True(game.Aiming, "the next aim did not begin at the chain's return");
        if (fall is { Count: > 0 })
            Assert.All(fall, b => Assert.Equal("Building2", b.Layer));
        // At least a twentieth of the bricks still stand, which goes with the state staying None:
        // of 200 bricks, 10 or more would have to remain.
        Assert.True((float)game.Presenter.ModelCubes.Count / total >= 0.05f);
        Assert.Single(checkedAt);
        Assert.Equal(["game_start 11"], game.EndAndReadEvents());
    }
}

public sealed class LevelFlowTests
{
    /// <summary>
    /// Indices 0 to 2 fill the first big level; the fourth entry is index 3, which opens the
    /// second.
    /// </summary>
    private static readonly string[] ThreeTiny = [GameFixture.Tiny, GameFixture.Tiny, GameFixture.Tiny, GameFixture.Tiny];

    /// <summary>
    /// Follows a perfect strike from the aim to the next small level. The win is declared at the
    /// chain's return, but the level index and the save change only two seconds later.
    /// </summary>
    [Fact]
    public void A_perfect_strike_blows_everything_apart_completes_the_swing_and_wins_the_small_level()
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);
        using var log = Log.StartCapture();
        var startedAt = game.Time;
        game.StartGame();
        var total = game.Presenter.CurrentTotalCubeCount;
        var standingAtContact = -1;
        game.Ball.OnCollideBrick += _ => standingAtContact = game.Presenter.ModelCubes.Count;
        var backAt = -1f;
        var endOfSwingAt = -1f;
        game.Chain.OnRecycle += () => backAt = game.Time;

        game.AimAtPerfect();
        Assert.True(game.Presenter.IsPerfect);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Target:"));
        Assert.True(game.Host.RunUntil(() =>
        {
            // The drop ends at -200 degrees, so passing -199.9 marks its end. Only the first such
            // moment is kept, and it can be reached only if the contact did not cut the swing
            // short.
            if (endOfSwingAt < 0 && PivotEulerX(game.Chain._chainMover) < -199.9f)
                endOfSwingAt = game.Time;
            return backAt > 0;
        }, 1200));
        // The start value was -1, so zero proves both that the contact was reported and that no
        // brick was left in ModelCubes by then.
        Assert.Equal(0, standingAtContact);
        Assert.Equal(total, game.Presenter.ExplodeCubes!.Count);
        Assert.True(endOfSwingAt > 0, "the swing did not run through");
        Assert.InRange(backAt - endOfSwingAt, 5.45f, 5.6f);
        Assert.Equal(GameState.Success, game.Presenter.CurrentGameState);
        Assert.Contains("Success", log.Texts);
        Assert.True(game.Presenter._successFireworks.ActiveSelf);
        Assert.Equal(0, game.SavedModelIndex());

        // Sampling at 1.9 and 2.05 seconds brackets the switch: the old index must still hold at
        // the first and the new one at the second.
        game.Host.RunUntil(() => game.Time >= backAt + 1.9f);
        Assert.Equal(0, game.Loader.ModelIndex);
        game.Host.RunUntil(() => game.Time >= backAt + 2.05f);
        Assert.Contains("Next Small Level", log.Texts);
        Assert.Equal(1, game.Loader.ModelIndex);
        Assert.Equal(1, game.SavedModelIndex());
        Assert.False(game.Presenter._successFireworks.ActiveSelf);
        game.WaitForAim();
        // The ball spent on the first small level stays spent: 10 - 1 leaves 9.
        Assert.Equal(9, game.Balls.BallLeftCount);
        // The time sent with the finish runs from the start of the game to the switch of level, so
        // it includes the two seconds after the chain's return.
        var levelTime = backAt + 2 - startedAt;
        Assert.Equal(["game_start 11", "game_finish 11 success", "game_start 12"], game.EndAndReadEvents(out var times));
        Assert.InRange(times[0], levelTime - 0.1, levelTime + 0.1);
    }

    /// <summary>
    /// A miss costs a ball and the next aim waits about 1.5 seconds for the label, with the state
    /// staying None throughout.
    /// </summary>
    [Fact]
    public void A_miss_with_balls_left_restarts_the_aim_after_the_missed_label()
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);
        game.StartGame();
        game.AimAtNothing();
        var missedAt = game.Time;
        Assert.Equal(9, game.Balls.BallLeftCount);
        Assert.Null(game.Presenter.AimedCube);
        Assert.True(game.Target._missedText.Node.ActiveSelf);
        game.WaitForAim();
        Assert.InRange(game.Time - missedAt, 1.45f, 1.6f);
        Assert.False(game.Failure.IsOpen);
        Assert.Equal(GameState.None, game.Presenter.CurrentGameState);
        Assert.Equal(["game_start 11"], game.EndAndReadEvents());
    }

    [Fact]
    public void A_miss_with_the_last_ball_opens_the_failure_panel_right_after_the_missed_label()
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);
        using var log = Log.StartCapture();
        game.StartGame();
        // With nine of ten balls used, the miss spends the last one.
        game.Balls.BallUsedCount = 9;
        game.AimAtNothing();
        var missedAt = game.Time;
        // The state turns to Failure at the miss itself, while the panel opens only after the
        // label's 1.5 seconds.
        Assert.Equal(GameState.Failure, game.Presenter.CurrentGameState);
        Assert.True(game.Host.RunUntil(() => game.Failure.IsOpen, 200));
        Assert.InRange(game.Time - missedAt, 1.45f, 1.6f);
        Assert.DoesNotContain("Failure", log.Texts);
        Assert.False(game.Aiming);
        // A lost level that is never retried sends no finish.
        Assert.Equal(["game_start 11"], game.EndAndReadEvents());
    }

    [Fact]
    public void Winning_the_third_small_level_opens_the_success_panel_and_next_starts_the_next_big_level_with_ten_balls()
    {
        using var game = new GameFixture(ThreeTiny);
        game.StartGame();
        // Two misses first: the used balls carry over to the next small level.
        game.AimAtNothing();
        game.AimAtNothing();
        game.StrikeAndReturn(game.BrickAt(new Vec3(1, 1, 0)));
        Assert.Equal(GameState.Success, game.Presenter.CurrentGameState);
        Assert.True(game.Host.RunUntil(() => game.Loader.ModelIndex == 1 && game.Aiming, 600));
        // Two misses and one winning strike have used three balls, and 10 - 3 leaves 7 for the
        // second small level.
        Assert.Equal(7, game.Balls.BallLeftCount);
        game.StrikeAndReturn(game.BrickAt(new Vec3(1, 1, 0)));
        Assert.True(game.Host.RunUntil(() => game.Loader.ModelIndex == 2 && game.Aiming, 600));
        Assert.Equal(1, game.Loader.ModelBigLevelIndex);

        game.StrikeAndReturn(game.BrickAt(new Vec3(1, 1, 0)));
        var backAt = game.Time;
        // The big level index moves on as soon as the third win is settled, while ModelIndex and
        // the save stay at 2 until the next button is tapped.
        Assert.Equal(2, game.Loader.ModelBigLevelIndex);
        Assert.Equal(2, game.SavedModelIndex());
        Assert.True(game.Host.RunUntil(() => game.Success.IsOpen, 300));
        Assert.InRange(game.Time - backAt, 1.95f, 2.1f);
        Assert.Equal(2, game.Loader.ModelIndex);

        game.TapButton(game.Success._nextBtn);
        game.WaitForAim();
        Assert.Equal(3, game.Loader.ModelIndex);
        Assert.Equal(10, game.Balls.BallLeftCount);
        Assert.Equal(2, game.Loader.ModelBigLevelIndex);
        Assert.Equal(["game_start 11", "game_finish 11 success", "game_start 12", "game_finish 12 success",
            "game_start 13", "game_finish 13 success", "game_start 21"], game.EndAndReadEvents());
    }

    /// <summary>
    /// Both delays fall before the contact, as the log check ahead of the tap confirms, so the
    /// retry interrupts a strike that has hit nothing yet.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.5f)]
    public void A_retry_during_a_strike_cuts_it_off(float after)
    {
        using var game = new GameFixture([GameFixture.Tower, GameFixture.Wall, GameFixture.Wall]);
        using var log = Log.StartCapture();
        game.StartGame();
        var returns = 0;
        game.Chain.OnRecycle += () => returns++;
        game.AimAt(game.BrickAt(new Vec3(27, 1, 0)));
        game.Host.RunSeconds(after);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("collider:"));
        game.TapButton(game.Hud._retryBtn);
        Assert.Null(game.Presenter.ExplodeCubes);
        Assert.Null(game.Presenter.FallCubes);
        // Eight seconds give a strike that was still running time to show itself through a
        // contact, a return or a result in the log.
        game.Host.RunSeconds(8);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("collider:") || t is "next" or "Failure" or "Success");
        Assert.Equal(0, returns);
        Assert.Null(game.Presenter.ExplodeCubes);
        Assert.Contains("RetryLevel ModelIndex->0", log.Texts);
        Assert.True(game.Aiming);
        Assert.Equal(10, game.Balls.BallLeftCount);
        Assert.All(game.Presenter.ModelCubes, b => Assert.Equal("Building", b.Layer));
        // Retrying reports the abandoned attempt as failed and then starts the same level again.
        Assert.Equal(["game_start 11", "game_finish 11 failed", "game_start 11"], game.EndAndReadEvents());
    }

    [Fact]
    public void A_retry_while_the_next_level_is_pending_stops_it()
    {
        using var game = new GameFixture(ThreeTiny);
        using var log = Log.StartCapture();
        game.StartGame();
        game.StrikeAndReturn(game.BrickAt(new Vec3(1, 1, 0)));
        Assert.Equal(GameState.Success, game.Presenter.CurrentGameState);
        // One second is half of the two-second wait before the next small level, so the retry
        // arrives while the switch is still pending.
        game.Host.RunSeconds(1);
        game.TapButton(game.Hud._retryBtn);
        game.Host.RunSeconds(4);
        Assert.DoesNotContain("Next Small Level", log.Texts);
        Assert.Equal(0, game.Loader.ModelIndex);
        Assert.Equal(10, game.Balls.BallLeftCount);
        Assert.True(game.Aiming);
        Assert.False(game.Success.IsOpen || game.Failure.IsOpen);
        // The win was already settled, yet the attempt is reported as failed, because a success is
        // sent only when the game moves on and the retry came first.
        Assert.Equal(["game_start 11", "game_finish 11 failed", "game_start 11"], game.EndAndReadEvents());
    }

    /// <summary>
    /// The tenth ball wins the first small level, and the second then opens with none and goes
    /// straight to Failure. Retry returns to index 0, the start of the big level, with ten balls
    /// again, and does not replay index 1.
    /// </summary>
    [Fact]
    public void A_small_level_opened_with_no_ball_left_is_lost_at_once()
    {
        using var game = new GameFixture(ThreeTiny);
        game.StartGame();
        game.Balls.BallUsedCount = 9;
        game.StrikeAndReturn(game.BrickAt(new Vec3(1, 1, 0)));
        Assert.Equal(GameState.Success, game.Presenter.CurrentGameState);
        Assert.True(game.Host.RunUntil(() => game.Failure.IsOpen, 600));
        Assert.Equal(1, game.Loader.ModelIndex);
        Assert.Equal(GameState.Failure, game.Presenter.CurrentGameState);
        Assert.Equal(0, game.Balls.BallLeftCount);
        Assert.False(game.Aiming);
        game.TapButton(game.Failure._retryBtn);
        game.WaitForAim();
        Assert.Equal(0, game.Loader.ModelIndex);
        Assert.Equal(10, game.Balls.BallLeftCount);
        Assert.Equal(["game_start 11", "game_finish 11 success", "game_start 12", "game_finish 12 failed", "game_start 11"],
            game.EndAndReadEvents());
    }

    [Fact]
    public void A_level_without_a_brick_on_its_perfect_point_has_no_perfect_strike()
    {
        using var game = new GameFixture([GameFixture.Tiny, GameFixture.NoPerfect, GameFixture.Tiny]);
        game.StartGame();
        game.StrikeAndReturn(game.BrickAt(new Vec3(1, 1, 0)));
        Assert.True(game.Host.RunUntil(() => game.Loader.ModelIndex == 1 && game.Aiming, 600));
        Assert.False(game.Target.IsPerfectAvailable);
        // The marker gets two seconds in which it could appear, so its absence is not just a
        // matter of checking too early.
        game.Host.RunSeconds(2);
        Assert.False(game.Target._perfectAim.Node.ActiveSelf);
        // Aiming where the old level's marker stood is an ordinary report now.
        game.AimAt(game.BrickAt(new Vec3(1, 0, 0)));
        Assert.False(game.Presenter.IsPerfect);
    }

    /// <summary>
    /// The second level's file is cut off in the middle of its array and cannot be parsed. The save
    /// already points at index 1 when the error shows, and tapping next moves both the level and
    /// the save to index 2.
    /// </summary>
    [Fact]
    public void A_level_that_cannot_be_built_says_so_and_goes_on_to_the_next()
    {
        using var game = new GameFixture(ThreeTiny,
            writeAssets: assets => File.WriteAllText(Path.Combine(assets, "shapes", "tiny1.json"), "{\"Blocks\": [1, 2"));
        game.StartGame();
        game.StrikeAndReturn(game.BrickAt(new Vec3(1, 1, 0)));
        var view = game.Presenter._levelErrorView!;
        Assert.True(game.Host.RunUntil(() => view.Message.Length > 0, 600));
        Assert.Contains("Level 12 (\"tiny1\")", view.Message);
        Assert.False(game.Aiming);
        Assert.Equal(1, game.SavedModelIndex());

        game.TapButton(view._nextButton.GetComponent<UiButton>()!);
        game.WaitForAim();
        // The old message must be gone once the following level is playable, and the twelve bricks
        // show that this level was really built.
        Assert.Equal("", view.Message);
        Assert.Equal(2, game.Loader.ModelIndex);
        Assert.Equal(2, game.SavedModelIndex());
        Assert.Equal(12, game.Presenter.CurrentTotalCubeCount);
    }

    /// <summary>
    /// Reads the pivot's turn about X from where it carries the Y axis. Atan2 reports -200 degrees
    /// as 160, so results above 90 are lowered by 360 to keep the drop from -140 to -200
    /// continuous: 160 - 360 gives -200, while -140 is returned unchanged.
    /// </summary>
    internal static float PivotEulerX(SceneNode pivot)
    {
        var down = Vec3.Transform(Vec3.UnitY, pivot.Rotation);
        var degrees = MathF.Atan2(down.Z, down.Y) * 180 / MathF.PI;
        return degrees > 90 ? degrees - 360 : degrees;
    }
}
