using Pellix.Tests.Play;
using Pellix.Tumblex;

namespace Pellix.Tests.Autoplay;

/// <summary>
/// A headless bot's run lets released bricks fall through to the removal zone: play never reads the rubble, so every
/// level must go as it goes with the rubble piled up on the platform.
/// </summary>
public sealed class RubbleTests
{
    private static int ShippedLevel(string name) =>
        Array.IndexOf(System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "shapes", "_names.json")))
            .RootElement.GetProperty("ShapeNames").EnumerateArray().Select(n => n.GetString()).ToArray(), name);

    /// <summary>The level lines of a run, without its summary (which tells the time it took).</summary>
    private static string[] Levels(AutoplaySkill skill, int level, bool rubble)
    {
        var output = new StringWriter();
        Assert.Equal(0, AutoplayRun.Headless(skill, 2, level, seed: 4, output, rubble));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("summary ", lines[^1]);
        return lines[..^1];
    }

    // Several strikes each, among the rubble of the ones before; the human bot's perfect strikes blow whole levels apart.
    [Theory]
    [InlineData(AutoplaySkill.Best)]
    [InlineData(AutoplaySkill.Human)]
    [InlineData(AutoplaySkill.Casual)]
    public void A_run_without_the_pile_plays_every_level_as_the_run_with_it(AutoplaySkill skill)
    {
        var apple = ShippedLevel("apple");

        var piled = Levels(skill, apple, rubble: true);
        var fallen = Levels(skill, apple, rubble: false);

        Assert.Equal(2, piled.Length);
        Assert.Equal(piled, fallen);
    }

    [Fact]
    public void Released_bricks_fall_through_to_the_removal_zone_and_the_standing_ones_stay_as_they_would()
    {
        (List<string> Standing, int Released, int Left) Strike(bool fallThrough)
        {
            using var game = new GameFixture(startLevel: ShippedLevel("palmtree"));
            if (fallThrough)
                GameScene.LetRubbleFallThrough(game.Scene.Physics);
            game.WaitForAim();
            var before = game.Presenter.ModelCubes.ToList();
            game.StrikeAndReturn(before.Single(b => b.Name == "Brick_817"));
            // Long enough for a brick blown up and away to come down past the platform to the zone.
            game.Host.RunSeconds(6);
            var standing = game.Presenter.ModelCubes.Select(b => b.Name).ToList();
            var stands = standing.ToHashSet();
            return (standing, before.Count - standing.Count, before.Count(b => b.IsAlive() && !stands.Contains(b.Name)));
        }

        var piled = Strike(fallThrough: false);
        var fallen = Strike(fallThrough: true);

        Assert.Equal(piled.Standing, fallen.Standing);
        Assert.True(piled.Released > 50, $"the strike released {piled.Released} bricks");
        // Piled up, most of them lie on the platform; falling through, every one has reached the zone.
        Assert.True(piled.Left > piled.Released / 2, $"{piled.Left} of {piled.Released} released bricks are left in the pile");
        Assert.Equal(0, fallen.Left);
    }
}
