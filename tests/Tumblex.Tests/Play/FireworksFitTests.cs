using Pellix.Tumblex;

namespace Pellix.Tests.Play;

public sealed class FireworksFitTests
{
    /// <summary>Small models get sparks six units high at the least; wide ones climb with their width.</summary>
    [Theory]
    [InlineData(4, 3, 1, 6)]
    [InlineData(30, 6, 2, 18)]
    [InlineData(4, 40, 2, 40)]
    public void The_sparks_climb_about_as_high_as_the_model_stands_from_fountains_spread_with_its_footprint(
        float x, float y, float z, float height)
    {
        using var host = new HeadlessHost();
        var fireworks = host.Scene.CreateNode("Fireworks");
        Effects.BuildFireworks(fireworks);
        var size = new Vec3(x, y, z);

        Effects.FitFireworks(fireworks, size);

        Assert.Equal(3, fireworks.Children.Count);
        foreach (var fountain in fireworks.Children)
        {
            var speed = fountain.GetComponent<ParticleEmitter>()!.Speed;
            // The fastest spark, straight up against gravity alone, a tenth above the height.
            Assert.Equal(height * 1.1f, speed.Max * speed.Max / (2 * 9.81f), 2);
            Assert.Equal(0.6f * speed.Max, speed.Min, 3);
            var at = fountain.LocalPosition;
            Assert.Equal(MathF.Max(x, z) * 0.35f, MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)), 3);
            Assert.True(at.Z < 0, "a fountain stands in front of the model, on the camera's side");
        }
    }
}
