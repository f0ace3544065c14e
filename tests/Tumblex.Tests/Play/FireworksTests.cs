using Pellix.Tumblex;

namespace Pellix.Tests.Play;

public sealed class FireworksTests
{
    /// <summary>Sparks alive after two seconds of a won level's fireworks fitted to a model of this size.</summary>
    private static int SparksAfterTwoSeconds(Vec3 modelSize)
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var fireworks = host.Scene.CreateNode("Fireworks");
        host.Scene.Build(() =>
        {
            Effects.BuildFireworks(fireworks);
            Effects.FitFireworks(fireworks, modelSize);
        });
        host.RunFrames(40);
        return fireworks.Children.Sum(f => f.GetComponent<ParticleEmitter>()!.ParticleCount);
    }

    [Fact]
    public void A_giants_fireworks_spray_thicker_by_its_width_and_a_castles_or_smaller_keep_their_bursts()
    {
        var heart = SparksAfterTwoSeconds(new Vec3(17, 16, 11));
        var castle = SparksAfterTwoSeconds(new Vec3(25, 49, 25));
        var oak = SparksAfterTwoSeconds(new Vec3(50, 60, 35));

        // The bursts alone: three fountains, two cycles of 70 + 40 sparks, some of the first cycle's already gone.
        Assert.InRange(heart, 330, 660);
        Assert.InRange(castle, 330, 660);
        // Twice a castle's spread: about four times the sparks in the same view.
        Assert.InRange(oak, castle * 2.5, castle * 6);
    }
}
