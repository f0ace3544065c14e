using Pellix.Tests.Play;
using Pellix.Tumblex;

namespace Pellix.Tests.Autoplay;

/// <summary>The bot as a player waits: it reads a screen before pressing its button, and leaves a paused game alone.</summary>
public sealed class BotPatienceTests
{
    [Fact]
    public void The_bot_leaves_a_paused_game_alone_and_looks_at_a_screen_for_half_a_second_before_pressing_its_button()
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);
        var presses = new List<int>();
        AutoPlayer.Add(game.Scene, AutoplaySkill.Best, 1, p =>
        {
            presses.Add(game.Scene.Time.FrameCount);
            game.Host.PressNext(p);
        });
        var pause = PauseController.Instance!;
        pause.Pause();
        game.Host.RunFrames(90);
        Assert.Empty(presses);
        Assert.True(pause.IsPaused);

        pause.Resume();
        var resumedAt = game.Scene.Time.FrameCount;
        Assert.True(game.Host.RunUntil(() => presses.Count > 0, 120));
        Assert.InRange(presses[0] - resumedAt, 29, 32);
        game.WaitForAim();
    }
}
