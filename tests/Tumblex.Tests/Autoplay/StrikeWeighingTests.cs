using Pellix.Tests.Play;
using Pellix.Tumblex;

namespace Pellix.Tests.Autoplay;

/// <summary>The best and human bots weigh every strike they see; on a giant that makes large arrays by the gigabyte.</summary>
public sealed class StrikeWeighingTests
{
    [Fact]
    public void Weighing_a_giant_s_strikes_lets_full_collections_free_the_arrays_and_holds_them_off_again_after()
    {
        var names = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "shapes", "_names.json")))
            .RootElement.GetProperty("ShapeNames").EnumerateArray().Select(n => n.GetString()).ToArray();
        using var game = new GameFixture(startLevel: Array.IndexOf(names, "clocktower"));
        // The giant's file is read on a worker, in real time.
        Assert.True(game.Host.RunUntil(() => game.Aiming, TimeSpan.FromSeconds(60)), "the aim never began");
        // A giant is played with full collections held off, and the arrays of the model's size live in the large-object heap,
        // which only a full collection frees: held off through the weighing, they piled up until the process ran out of memory.
        Assert.True(Scene.FullCollectionsHeld, "the giant is played without the hold");
        var canvas = game.Target.CanvasSize;
        var fullBefore = GC.CollectionCount(2);

        var aim = StrikeChoice.Best(game.Scene, game.MainCamera, game.Presenter.ModelCubes, game.Ball.CollideBoxRange, canvas,
            new Rect(0, 0, canvas.X, canvas.Y), null, 1);

        Assert.NotNull(aim);
        Assert.True(GC.CollectionCount(2) > fullBefore, "no full collection ran while the strikes were weighed");
        Assert.True(Scene.FullCollectionsHeld, "the hold did not come back after the weighing");
    }
}
