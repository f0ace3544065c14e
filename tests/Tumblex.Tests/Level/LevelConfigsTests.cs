/*
 * Checks the two rates LevelConfigs gives for the big level set on a ModelLoader on the same node.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Level;

public class LevelConfigsTests
{
    /// <summary>
    /// Levels outside 1 to 14 expect the rates of 14: 0, 15 and -3 all give 1.04 and 1.5.
    /// </summary>
    [Theory]
    [InlineData(1, 0.70f, 2.0f)]
    [InlineData(2, 0.74f, 2.0f)]
    [InlineData(3, 0.78f, 1.5f)]
    [InlineData(4, 0.82f, 1.5f)]
    [InlineData(5, 0.85f, 1.5f)]
    [InlineData(6, 0.88f, 1.5f)]
    [InlineData(7, 0.90f, 1.5f)]
    [InlineData(13, 1.02f, 1.5f)]
    [InlineData(14, 1.04f, 1.5f)]
    [InlineData(0, 1.04f, 1.5f)]
    [InlineData(15, 1.04f, 1.5f)]
    [InlineData(-3, 1.04f, 1.5f)]
    public void Rates_follow_the_current_big_level(int bigLevel, float aimSpeedRate, float collideRangeRate)
    {
        using var host = new HeadlessHost();
        var node = host.Scene.CreateNode("Level");
        var loader = node.AddComponent<ModelLoader>();
        var configs = node.AddComponent<LevelConfigs>();
        loader.ModelBigLevelIndex = bigLevel;

        // One rate is read through Instance and the other through the component, so both ways in
        // are covered.
        Assert.Equal(aimSpeedRate, LevelConfigs.Instance!.GetAimSpeedRate());
        Assert.Equal(collideRangeRate, configs.GetCollideRangeRate());
    }
}
