/*
 * Checks the per-step FixedUpdate hook and the ball-and-socket joint by running a headless scene
 * frame by frame and reading back body state. StepPusher serves as the probe for the hook: it logs
 * the frame number of each step and, while D is held, pushes its own body. The joint tests build
 * their ball through HangingBall or directly, run enough frames for the physics to show the
 * effect, then compare positions and IsConnected. Tests go through the Scene property, which reads
 * the current _host, so replacing the host also replaces the scene.
 */
namespace Pellix.Platform.Tests;

public sealed class StepHookAndJointTests : IDisposable
{
    private HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Scene Scene => _host.Scene;

    /// <summary>Pushes its body along +x while D is held, every physics step, and counts the steps per frame.</summary>
    private sealed class StepPusher : Component
    {
        public readonly List<int> StepFrames = [];
        public float Force = 6;

        protected override void FixedUpdate()
        {
            StepFrames.Add(Time.FrameCount);
            if (Scene.Input.IsKeyDown(Key.D))
                Node.GetComponent<RigidBody>()!.AddForce(new Vec3(Force, 0, 0));
        }
    }

    [Theory]
    [InlineData(1f / 60, new[] { 1, 1, 1, 1 })]
    [InlineData(1f / 30, new[] { 2, 2, 2, 2 })]
    [InlineData(1f / 120, new[] { 0, 1, 0, 1 })]
    public void The_step_hook_runs_once_per_fixed_step(float frameTime, int[] callsPerFrame)
    {
        // The field initialiser has already made a host with the default frame time, so it is
        // disposed before one with the tested frame time takes its place. The node must be created
        // after the swap, or it would belong to the old scene.
        _host.Dispose();
        _host = new HeadlessHost(frameTime: frameTime);
        var pusher = Scene.CreateNode("Pusher").AddComponent<StepPusher>();
        _host.RunFrames(4);

        // Frames are numbered from 1. At 1/120 s a frame fills only half a step, so frames 1 and 3
        // run none and frames 2 and 4 run one each.
        Assert.Equal(callsPerFrame, Enumerable.Range(1, 4).Select(f => pusher.StepFrames.Count(s => s == f)));
    }

    [Fact]
    public void A_force_added_in_the_step_hook_acts_in_that_step()
    {
        Scene.Physics.Gravity = Vec3.Zero;
        var ball = Scene.Ball("Sphere", Vec3.Zero, Motion.Dynamic);
        ball.Body().Mass = 2;
        var pusher = ball.AddComponent<StepPusher>();
        _host.HoldKey(Key.D, 1, 5);
        _host.RunFrames(5);

        // Five steps of 6 N on 2 kg at 1/60 s each (less the engine's damping); a hook after the step would have left out the fifth.
        Assert.Equal(5 * 6f / 2 / 60, ball.Body().Velocity.X, 2);
        // A disabled component gets no step hook, so the count stays at the five steps already
        // logged.
        pusher.Enabled = false;
        _host.RunFrames(3);
        Assert.Equal(5, pusher.StepFrames.Count);
    }

    /// <summary>
    /// The anchor is the pivot as seen from the unrotated ball: start (2, 5, 0) and pivot (0, 5, 0)
    /// give (-2, 0, 0). With no ConnectedBody set, the joint holds to the world.
    /// </summary>
    private (SceneNode Ball, BallSocketJoint Joint) HangingBall(Vec3 start, Vec3 pivot)
    {
        var ball = Scene.Ball("Ball", start, Motion.Dynamic, radius: 0.25f);
        var joint = ball.AddComponent<BallSocketJoint>();
        joint.Anchor = pivot - start;
        return (ball, joint);
    }

    [Fact]
    public void A_ball_on_a_joint_to_the_world_swings_about_its_pivot_instead_of_falling()
    {
        var pivot = new Vec3(0, 5, 0);
        var (ball, joint) = HangingBall(new Vec3(2, 5, 0), pivot);
        var lowest = float.PositiveInfinity;
        // 90 frames are 1.5 s, while a 2 m pendulum let go from the horizontal needs a little
        // under 0.9 s to reach its lowest point.
        for (var i = 0; i < 90; i++)
        {
            _host.RunFrame();
            Assert.Equal(2, Vec3.Distance(ball.Position, pivot), 1);
            lowest = MathF.Min(lowest, ball.Position.Y);
        }

        Assert.True(joint.IsConnected);
        Assert.InRange(lowest, 2.8f, 3.2f); // it swung through the bottom of its arc, 2 below the pivot
    }

    [Fact]
    public void A_joint_between_two_bodies_drags_the_connected_one_along()
    {
        Scene.Physics.Gravity = Vec3.Zero;
        var stick = Scene.Box("Stick", new Vec3(0, 0, 0), Motion.Dynamic);
        var ball = Scene.Ball("Ball", new Vec3(3, 0, 0), Motion.Dynamic);
        var joint = ball.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = stick.Body();
        joint.Anchor = new Vec3(-1.5f, 0, 0); // half way between them
        ball.Body().Velocity = new Vec3(0, 0, 4);
        _host.RunFrames(60);

        // The stick starts at rest with gravity off, so whatever distance it covers came to it
        // through the joint.
        Assert.True(stick.Position.Length() > 0.8f); // the pair turns about its middle as it moves on
        Assert.Equal(3, Vec3.Distance(ball.Position, stick.Position), 1);
    }

    [Fact]
    public void A_disabled_joint_lets_go_and_an_enabled_one_forms_again_where_the_ball_is()
    {
        var pivot = new Vec3(0, 5, 0);
        var (ball, joint) = HangingBall(new Vec3(0, 3, 0), pivot);
        _host.RunFrames(5);
        Assert.Equal(3, ball.Position.Y, 2);

        joint.Enabled = false;
        _host.RunFrames(20);
        Assert.False(joint.IsConnected);
        // Twenty steps of free fall cover about 0.55 m, which takes the ball from 3 to just under
        // the 2.5 limit.
        Assert.True(ball.Position.Y < 2.5f);

        ball.Body().IsKinematic = true;
        ball.Position = new Vec3(0, 3, 0);
        ball.Body().IsKinematic = false;
        // Enabled only once the ball is back at y = 3: the anchor is still (0, 2, 0), so the joint
        // forms with its pivot at y = 5 again.
        joint.Enabled = true;
        _host.RunFrames(20);
        Assert.True(joint.IsConnected);
        Assert.Equal(3, ball.Position.Y, 1);
    }

    [Fact]
    public void A_joint_whose_connected_node_is_destroyed_lets_go_without_harm()
    {
        Scene.Physics.Gravity = new Vec3(0, -9.81f, 0);
        var holder = Scene.Box("Holder", new Vec3(0, 5, 0));
        var (ball, joint) = HangingBall(new Vec3(0, 3, 0), new Vec3(0, 5, 0));
        // Kinematic, so the holder stays at y = 5 and carries the ball instead of falling with it.
        joint.ConnectedBody = holder.AddComponent(new RigidBody { IsKinematic = true });
        _host.RunFrames(10);
        Assert.True(joint.IsConnected);
        Assert.Equal(3, ball.Position.Y, 1);

        holder.Destroy();
        _host.RunFrames(20);

        Assert.False(joint.IsConnected);
        Assert.True(ball.Position.Y < 2.5f);
    }
}
