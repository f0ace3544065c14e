namespace Pellix.Tests.Play;

/// <summary>Frames where nothing new happens allocate nothing, so no collection can land on them.</summary>
public sealed class SteadyFrameTests
{
    [Fact]
    public void The_start_screen_and_an_idle_aim_allocate_nothing_frame_after_frame()
    {
        using var game = new GameFixture();
        game.Host.RunFrames(30);
        Assert.Equal(0, AllocatedOver(game.Host, 120));

        game.StartGame();
        game.Host.RunFrames(60);
        Assert.Equal(0, AllocatedOver(game.Host, 120));
    }

    private static long AllocatedOver(HeadlessHost host, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
