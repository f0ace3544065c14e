/*
 * Drives a game frame by frame to check what a pause and a minimised window each hold still. Being
 * paused and having a time scale of 0 are checked apart, because a resume can end the first while
 * the window still enforces the second.
 */
using Pellix.Tests.Play;
using Pellix.Tumblex;

namespace Pellix.Tests.Pause;

public sealed class MinimisedPauseTests
{
    /// <summary>
    /// Looked up on each use, since each test builds its own game; use it only after the fixture
    /// exists.
    /// </summary>
    private static PauseController Pause => PauseController.Instance!;

    [Fact]
    public void Minimising_alone_pauses_a_resume_while_minimised_keeps_time_still_and_restoring_lets_it_run()
    {
        using var game = new GameFixture([GameFixture.Wall, GameFixture.Wall, GameFixture.Wall]);
        game.StartGame();

        game.Host.Minimized = true;
        game.Host.RunFrame();
        Assert.True(Pause.IsPaused);
        Pause.Resume();
        Assert.False(Pause.IsPaused);
        game.Host.RunFrames(3);
        Assert.Equal(0, game.Scene.Time.TimeScale);

        game.Host.Minimized = false;
        game.Host.RunFrame();
        Assert.Equal(1, game.Scene.Time.TimeScale);
        Assert.False(Pause.IsPaused);
    }

    [Fact]
    public void Pausing_leaves_a_one_shot_sound_playing_to_its_end()
    {
        using var game = new GameFixture([GameFixture.Wall]);
        var hum = game.Scene.CreateNode("Hum").AddComponent<AudioPlayer>();
        hum.Clip = SoundClips.Chain();
        hum.Loop = true;
        var crash = game.Scene.CreateNode("Crash").AddComponent<AudioPlayer>();
        crash.Clip = SoundClips.Crash();
        hum.Play();
        crash.Play();
        game.Host.RunFrame();

        Pause.Pause();

        // Loop is the only setting that differs in kind between the two players.
        Assert.False(hum.IsPlaying);
        Assert.True(crash.IsPlaying);
    }
}
