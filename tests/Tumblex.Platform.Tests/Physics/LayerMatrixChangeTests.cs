
/*
 * Changes physics settings between frames and checks that bodies already touching, overlapping or
 * falling respond without being moved or woken by the test. The physical tests step the host to a
 * known state, make the change, then step again and compare.
 */
namespace Pellix.Platform.Tests;

/// <summary>The layer matrix and gravity changed while bodies are in the world: the change holds at once, both ways round.</summary>
public sealed class LayerMatrixChangeTests
{
    [Fact]
    public void Turning_a_pair_of_layers_off_and_on_again_holds_in_both_orders()
    {
        using var host = new HeadlessHost();
        var physics = host.Scene.Physics;
        physics.SetLayersCollide("Building", "Building2", false);
        physics.SetLayersCollide("Building", "Building2", true);
        Assert.True(physics.LayersCollide("Building", "Building2"));
        // The pair was only set in the other order, so this holds only if the matrix is symmetric.
        Assert.True(physics.LayersCollide("Building2", "Building"));
    }

    [Fact]
    public void A_brick_resting_on_another_drops_through_once_their_layers_stop_colliding()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        scene.Box("Standing", new Vec3(0, 0.5f, 0), Motion.Kinematic, layer: "Building");
        var brick = scene.Box("Brick", new Vec3(0, 1.5f, 0), Motion.Dynamic, layer: "Building2");
        // Asserted, so that the change below surely meets a sleeping brick, which has to react all
        // the same.
        Assert.True(host.RunUntil(() => brick.Body().IsSleeping, maxFrames: 600));

        scene.Physics.SetLayersCollide("Building", "Building2", false);
        host.RunSeconds(1);
        // Half a brick above the platform's top at y = 0: the platform is on the Default layer,
        // which still collides with Building2.
        Assert.Equal(0.5f, brick.Position.Y, 0.03f);
    }

    [Fact]
    public void A_trigger_already_overlapping_fires_once_its_layers_are_made_to_collide()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Physics.SetLayersCollide("Ghost", "Default", false);
        scene.Box("Ghost", Vec3.Zero, Motion.Kinematic, layer: "Ghost");
        var ball = scene.Ball("Ball", Vec3.Zero, trigger: true);
        ball.Recorder();
        host.RunFrames(2);
        Assert.Empty(ball.Recorder().Triggers);

        scene.Physics.SetLayersCollide("Ghost", "Default", true);
        host.RunFrame();
        // Nothing moved, so the report comes from the existing overlap; comparing the whole list
        // also rules out a second report.
        Assert.Equal(["Ghost"], ball.Recorder().Triggers.Select(t => t.Other));
    }

    [Fact]
    public void Gravity_changed_while_a_brick_falls_takes_hold_within_a_step()
    {
        using var host = new HeadlessHost();
        var brick = host.Scene.Box("Brick", Vec3.Zero, Motion.Dynamic);
        host.RunFrame();
        host.Scene.Physics.Gravity = Vec3.Zero;
        // One frame for the change to take hold before the reference speed is read.
        host.RunFrame();
        var before = brick.Body().Velocity;
        host.RunFrames(10);
        // Only the engine's damping slows it; nothing pulls it faster.
        Assert.InRange(brick.Body().Velocity.Y, before.Y, 0);
    }
}
