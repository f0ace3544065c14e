
namespace Pellix.Platform.Tests;

public sealed class StepCapTests
{
    /// <summary>A hitch's steps beyond the cap are dropped, not owed: the next frame of one step's length runs one.</summary>
    [Fact]
    public void The_steps_a_long_frame_drops_are_not_made_up_in_the_frames_after_it()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var brick = scene.Box("Brick", Vec3.Zero, Motion.Dynamic);

        scene.RunFrame(0.26f, 0.26);
        scene.RunFrame(1f / 60, 0.26 + 1f / 60);

        var steps = -brick.Body().Velocity.Y / (9.81f / 60);
        Assert.Equal(scene.Physics.MaxStepsPerFrame + 1, steps, 0.3f);
    }
}
