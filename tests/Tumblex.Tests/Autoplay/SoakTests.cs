using Pellix.Tests.Play;
using Pellix.Tumblex;
using Xunit.Abstractions;

namespace Pellix.Tests.Autoplay;

/// <summary>
/// The best bot plays a game's levels twice through headless: nothing is left behind between levels. The shipped
/// levels' run (a few minutes) is the bench's soak run.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Two_rounds_of_every_level_keep_the_heap_and_the_scene_and_leave_no_worker_running()
    {
        using var game = new GameFixture([GameFixture.Tiny, GameFixture.Wall, GameFixture.Tiny, GameFixture.Tower, GameFixture.Wall, GameFixture.Tiny]);
        game.Host.Dispose();

        var report = AutoplaySoak.Run(new Settings(Path.GetDirectoryName(game.SettingsFile)!), game.Scene.Resources, rounds: 2);

        output.WriteLine(report.ToString());
        Assert.Empty(report.Errors);
        Assert.Equal((12, 12), (report.Levels, report.Won));
        Assert.Equal(0, report.WorkersLeft);
        Assert.Equal(report.NodesAfterFirstBigLevel, report.NodesAtEnd);
        Assert.InRange(report.HeapRatio, 0, 1.1);
        Assert.InRange(report.RoundHeapRatio, 0, 1.1);
    }
}
