/*
 * Plays big levels through GameFixture without a window and compares the frames in which the audio
 * host logged a sound with the frames in which the game's own events fired. Frame numbers come
 * from the scene's clock, so a sound that is one frame late fails the test.
 */
using Pellix.Tests.Play;
using Pellix.Tumblex;

namespace Pellix.Tests.Services;

/// <summary>Each sound of a played big level in the frame of what it stands for.</summary>
public sealed class CueMomentsTests
{
    /// <summary>
    /// Frames come in the order played, and two plays in one frame give that frame twice, so
    /// comparing lists also checks the counts.
    /// </summary>
    private static List<int> PlayFrames(GameFixture game, string player) =>
        game.Host.Audio.Events.Where(e => e.Player == player && e.Action == AudioAction.Play).Select(e => e.Frame).ToList();

    [Fact]
    public void A_won_big_level_clicks_each_tap_drops_crashes_at_each_contact_and_ends_in_fireworks_and_the_success_sound()
    {
        using var game = new GameFixture([GameFixture.Tiny, GameFixture.Tiny, GameFixture.Tiny]);
        game.StartGame();
        var contacts = new List<int>();
        var returns = new List<int>();
        // Subscribed before the first strike, so no contact goes unrecorded.
        game.Ball.OnCollideBrick += _ => contacts.Add(game.Scene.Time.FrameCount);
        game.Chain.OnRecycle += () => returns.Add(game.Scene.Time.FrameCount);
        for (var level = 0; level < 3; level++)
        {
            game.WaitForAim();
            game.StrikeAndReturn(game.BrickAt(new Vec3(1, 1, 0)));
        }
        Assert.True(game.Host.RunUntil(() => game.Success.IsOpen, 300));

        // Two taps for each of the three strikes make six clicks, with one drop a strike.
        Assert.Equal(6, PlayFrames(game, "AimClick").Count);
        Assert.Equal(3, PlayFrames(game, "Drop").Count);
        Assert.Equal(contacts, PlayFrames(game, "Crash"));
        Assert.Equal(returns, PlayFrames(game, "Rocket"));
        // RunUntil stopped in the frame the panel opened, so the current frame is the one the
        // sound must have.
        Assert.Equal([game.Scene.Time.FrameCount], PlayFrames(game, "Goal"));
    }

    [Fact]
    public void A_miss_sounds_at_the_second_tap_and_the_lost_big_levels_panel_with_its_own()
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);
        game.StartGame();
        // With nine balls already counted as used, a single miss is enough to lose the level.
        game.Balls.BallUsedCount = 9;
        game.AimAtNothing();
        // Read before any further frame runs: this is still the frame of the second tap.
        var missedAt = game.Scene.Time.FrameCount;
        Assert.True(game.Host.RunUntil(() => game.Failure.IsOpen, 300));

        Assert.Equal([missedAt], PlayFrames(game, "Missed"));
        Assert.Equal([game.Scene.Time.FrameCount], PlayFrames(game, "Failure"));
        Assert.Empty(PlayFrames(game, "Crash"));
    }
}
