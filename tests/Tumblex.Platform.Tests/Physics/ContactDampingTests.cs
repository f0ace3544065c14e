/*
 * Compares bodies with and without contact damping in one scene, so that the undamped twin serves
 * as the measure rather than fixed numbers. A second test checks that shares outside 0 to 1 are
 * refused.
 */
namespace Pellix.Platform.Tests;

public class ContactDampingTests
{
    private static readonly (float, float) Damping = (0.05f, 0.1f);

    /// <summary>Pairs of boxes, one of each with contact damping: one pair pushed along the platform, one dropped from high above it.</summary>
    [Fact]
    public void ABodyWithContactDampingStopsSoonerOnTheGroundAndFallsLikeAnyOtherInFlight()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        // The pairs are kept apart in x and z so that no box touches another.
        var slider = scene.Box("Slider", new Vec3(-8, 0.5f, -4), Motion.Dynamic);
        var dampedSlider = scene.Box("DampedSlider", new Vec3(-8, 0.5f, 4), Motion.Dynamic);
        var faller = scene.Box("Faller", new Vec3(4, 40, -4), Motion.Dynamic);
        var dampedFaller = scene.Box("DampedFaller", new Vec3(4, 40, 4), Motion.Dynamic);
        dampedSlider.Body().ContactDamping = Damping;
        dampedFaller.Body().ContactDamping = Damping;
        // Gives the sliders time in contact with the platform before both get the same push.
        host.RunSeconds(0.2f);
        slider.Body().Velocity = dampedSlider.Body().Velocity = new Vec3(6, 0, 0);

        host.RunSeconds(0.5f);

        Assert.InRange(dampedSlider.Body().Velocity.X, 0, slider.Body().Velocity.X * 0.5f);
        Assert.InRange(dampedSlider.Position.X, -8, slider.Position.X - 0.5f);
        // In flight both fall alike, at nearly the speed gravity alone gives.
        Assert.Equal(faller.Position.Y, dampedFaller.Position.Y, 0.001f);
        Assert.Equal(faller.Body().Velocity.Y, dampedFaller.Body().Velocity.Y, 0.001f);
        // The fall has lasted 0.2 + 0.5 = 0.7 s, so gravity alone gives about 6.87; up to a tenth
        // may be lost. They drop only some 2.4 from a height of 40, so they are still in flight.
        Assert.InRange(-faller.Body().Velocity.Y, 9.81f * 0.7f * 0.9f, 9.81f * 0.7f);
    }

    /// <summary>
    /// NaN has its own row because it compares false with both bounds.
    /// </summary>
    public static TheoryData<float, float> SharesOutOfRange => new() { { -0.01f, 0 }, { 0, 1.01f }, { float.NaN, 0.1f } };

    [Theory]
    [MemberData(nameof(SharesOutOfRange))]
    public void ASharePastZeroToOneIsRefused(float linear, float angular)
    {
        var body = new RigidBody();
        Assert.Throws<ArgumentOutOfRangeException>(() => body.ContactDamping = (linear, angular));
        // A refused value must leave the property as it was.
        Assert.Equal(default, body.ContactDamping);
    }
}
