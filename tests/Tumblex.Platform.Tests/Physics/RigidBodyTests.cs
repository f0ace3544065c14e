/*
 * Checks how rigid bodies fall, take forces, switch between kinematic and dynamic, follow or leave
 * their parents and come to rest. Each test builds a scene in a headless host, changes a body
 * through its component or its node, runs frames and reads position and velocity back. One frame
 * of the default host is one physics step of 1/60 s, so frame counts stand for time and the
 * expected values can be worked out by hand. Values are compared exactly where no step may alter
 * them, and within a margin where damping or contact does.
 */
namespace Pellix.Platform.Tests;

public sealed class RigidBodyTests
{
    /// <summary>
    /// Has to match the world's fixed step, as the expected velocities are computed from it.
    /// </summary>
    private const float Step = 1f / 60f;

    [Fact]
    public void ReleasedBrickFallsUnderGravityAndComesToRestOnThePlatform()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var brick = scene.Box("Brick", new Vec3(0, 5, 0), Motion.Dynamic);

        host.RunFrames(30);
        // Half a second of free fall from 5 m: about 1.2 m lower, falling at about 4.9 m/s
        // (a little less: the engine damps velocity by 0.2 % per step).
        Assert.InRange(brick.Position.Y, 3.6f, 3.9f);
        Assert.InRange(brick.Body().Velocity.Y, -4.95f, -4.5f);

        // The limit is 600 frames, ten seconds; RunUntil gives false if the brick is still awake
        // by then.
        Assert.True(host.RunUntil(() => brick.Body().IsSleeping, maxFrames: 600), "the brick never went to sleep");
        // Half a brick above the platform is 0.5; the range leaves more room below than above, for
        // the brick sinking slightly into its support.
        Assert.InRange(brick.Position.Y, 0.48f, 0.51f);
        Assert.InRange(MathF.Abs(brick.Position.X) + MathF.Abs(brick.Position.Z), 0, 0.01f);
    }

    /// <summary>
    /// For example a force of 120 on mass 1 gives 120 / 60 = 2, and (30, −60, 0) on mass 2 gives
    /// (0.25, −0.5, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 120f, 1f)]
    [InlineData(30f, -60f, 0f, 2f)]
    [InlineData(-400f, 500f, 300f, 5f)]
    public void AddForceChangesTheVelocityByForceTimesStepOverMassAfterOneStep(float x, float y, float z, float mass)
    {
        using var host = new HeadlessHost();
        var brick = host.Scene.Box("Brick", Vec3.Zero, Motion.Dynamic);
        var body = brick.Body();
        body.Mass = mass;
        // Without gravity the force is the only thing that changes the velocity.
        body.UseGravity = false;
        host.RunFrame();

        var force = new Vec3(x, y, z);
        body.AddForce(force);
        // A plain force only takes effect in the next step, unlike an impulse, so nothing has
        // changed yet.
        Assert.Equal(Vec3.Zero, body.Velocity);
        host.RunFrame();
        AssertClose(force * Step / mass, body.Velocity);

        // Integrated once: the next step keeps the velocity.
        host.RunFrame();
        AssertClose(force * Step / mass, body.Velocity);
    }

    [Fact]
    public void AnImpulseActsAtOnceEvenOnABodyNotYetInTheWorld()
    {
        using var host = new HeadlessHost();
        var brick = host.Scene.Box("Brick", Vec3.Zero, Motion.Dynamic);
        var body = brick.Body();
        body.Mass = 4;
        body.UseGravity = false;

        body.AddForce(new Vec3(8, 0, 0), ForceMode.Impulse);
        // 8 / 4 = 2, exact because no step has run yet to damp it.
        Assert.Equal(new Vec3(2, 0, 0), body.Velocity);
        host.RunFrame();
        body.AddForce(new Vec3(0, 4, 0), ForceMode.Impulse);
        // The second impulse adds 4 / 4 = 1 on y to what the body already has; x has been through
        // a step, hence the tolerance.
        AssertClose(new Vec3(2, 1, 0), body.Velocity);
    }

    [Fact]
    public void AKinematicBodyIgnoresForcesAndGravity()
    {
        using var host = new HeadlessHost();
        var brick = host.Scene.Box("Brick", new Vec3(0, 5, 0), Motion.Kinematic);
        brick.Body().AddForce(new Vec3(0, 500, 0));
        host.RunFrames(10);
        // Exact, as a kinematic body is not moved at all; ten steps of gravity would have lowered
        // it by about 0.15.
        Assert.Equal(new Vec3(0, 5, 0), brick.Position);
        Assert.Equal(Vec3.Zero, brick.Body().Velocity);
    }

    [Fact]
    public void ABodySwitchedFromKinematicToDynamicStartsMovingOnTheNextStep()
    {
        using var host = new HeadlessHost();
        var brick = host.Scene.Box("Brick", new Vec3(0, 5, 0), Motion.Kinematic);
        var body = brick.Body();
        host.RunFrames(5);
        Assert.Equal(new Vec3(0, 5, 0), brick.Position);

        // The way a strike releases a brick: free it, push it, spin it.
        body.IsKinematic = false;
        // Comes after the switch, because a kinematic body ignores forces. It adds 60 / 60 = 1 to
        // the velocity on x in the next step.
        body.AddForce(new Vec3(60, 0, 0));
        body.AngularVelocity = new Vec3(0, 3, 0);
        // Releasing and pushing do not move the brick by themselves, while the spin can be read
        // back at once.
        Assert.Equal(new Vec3(0, 5, 0), brick.Position);
        Assert.Equal(new Vec3(0, 3, 0), body.AngularVelocity);

        host.RunFrame();
        Assert.True(brick.Position.Y < 5, $"not falling: {brick.Position}");
        Assert.True(brick.Position.X > 0, $"not pushed: {brick.Position}");
        // Damping only takes speed away, so 1.0 is the upper bound, and the fall below is likewise
        // at most 9.81 / 60.
        Assert.InRange(body.Velocity.X, 0.99f, 1.0f);
        Assert.InRange(body.Velocity.Y, -9.81f * Step, -0.99f * 9.81f * Step);
        Assert.InRange(body.AngularVelocity.Y, 2.9f, 3.0f);
        Assert.NotEqual(Quaternion.Identity, brick.Rotation);
    }

    /// <summary>
    /// With 0 the brick is released before its first step, with 30 after standing for half a
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(30)]
    public void ABrickReleasedAnyFramesAfterItWasBuiltFalls(int framesStanding)
    {
        using var host = new HeadlessHost();
        var brick = host.Scene.Box("Brick", new Vec3(0, 5, 0), Motion.Kinematic);
        host.RunFrames(framesStanding);

        brick.Body().IsKinematic = false;
        host.RunFrames(10);

        Assert.False(brick.Body().IsSleeping);
        // Ten steps of free fall lower it by about 0.15, to roughly 4.85, so a release that is
        // lost or late by several steps shows.
        Assert.True(brick.Position.Y < 4.9f, $"still at {brick.Position} after its release");
    }

    [Fact]
    public void ABodyMadeKinematicAgainStopsWhereItIs()
    {
        using var host = new HeadlessHost();
        var brick = host.Scene.Box("Brick", new Vec3(0, 5, 0), Motion.Dynamic);
        host.RunFrames(20);
        brick.Body().IsKinematic = true;
        // Read right after the switch, while the brick was falling at about 3 m/s; any speed left
        // over would carry it away from here.
        var stopped = brick.Position;
        host.RunFrames(20);
        Assert.Equal(stopped, brick.Position);
        Assert.Equal(Vec3.Zero, brick.Body().Velocity);
    }

    [Fact]
    public void AKinematicBallFollowsItsRotatingPivot()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var pivot = scene.CreateNode("Pivot");
        pivot.Position = new Vec3(0, 10, 0);
        // The position is relative to the pivot, so the ball hangs at y = 5 in the world.
        var ball = scene.Ball("Ball", new Vec3(0, -5, 0), parent: pivot);
        host.RunFrame();
        Assert.True(scene.Physics.Raycast(new Ray(new Vec3(0, 20, 0), -Vec3.UnitY), out var hit));
        Assert.Equal(ball, hit.Node);

        // Only the pivot's node is turned; the ball's body has to follow through its parent.
        pivot.LocalRotation = Rotations.Euler(0, 0, 90);
        host.RunFrame();
        // Hanging 5 below the pivot, turned a quarter about z: now 5 to the right of it.
        Assert.False(scene.Physics.Raycast(new Ray(new Vec3(0, 20, 0), -Vec3.UnitY), out _));
        Assert.True(scene.Physics.Raycast(new Ray(new Vec3(5, 20, 0), -Vec3.UnitY), out hit));
        Assert.Equal(ball, hit.Node);
        // The ball's centre is now level with the pivot at y = 10, and its radius of 0.5 puts the
        // top at 10.5.
        Assert.Equal(10.5f, hit.Point.Y, 0.01f);
    }

    [Fact]
    public void ADynamicBodyMovedByCodeContinuesFromThere()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var brick = scene.Box("Brick", new Vec3(0, 0.5f, 0), Motion.Dynamic);
        host.RunFrames(10);

        // Setting the node's position has to move the engine's body too, or the next steps would
        // put the brick back where it rested.
        brick.Position = new Vec3(3, 4, 0);
        host.RunUntil(() => brick.Body().IsSleeping, maxFrames: 600);
        Assert.Equal(3, brick.Position.X, 0.01f);
        Assert.Equal(0.5f, brick.Position.Y, 0.02f);
    }

    [Fact]
    public void BricksUnderMovedAndTurnedParentsLandInWorldSpace()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var left = scene.CreateNode("Left");
        left.Position = new Vec3(-4, 2, 1);
        left.Rotation = Rotations.Euler(0, 90, 0);
        var right = scene.CreateNode("Right");
        right.Position = new Vec3(4, 1, -2);
        var bricks = new List<(SceneNode Brick, SceneNode Parent, Vec3 World)>();
        for (var i = 0; i < 4; i++)
        {
            var parent = i % 2 == 0 ? left : right;
            var brick = scene.Box($"B{i}", Vec3.Zero, Motion.Dynamic);
            // With keepWorld off, the local position set next is read in the parent's moved and
            // turned space, and brick.Position then gives the world point the drop starts from.
            // For i = 1 that is (4, 1, −2) + (1, 3, 0) = (5, 4, −2).
            brick.SetParent(parent, keepWorld: false);
            brick.LocalPosition = new Vec3(i, 3, 0);
            bricks.Add((brick, parent, brick.Position));
        }

        host.RunUntil(() => bricks.All(b => b.Brick.Body().IsSleeping), maxFrames: 600);
        foreach (var (brick, parent, start) in bricks)
        {
            Assert.Equal(parent, brick.Parent);
            // The fall must be straight down in world space: x and z stay as they were at the
            // start, whatever the parent's rotation, and only y changes.
            Assert.True(Vec3.Distance(start with { Y = 0.5f }, brick.Position) < 0.03f, $"{brick.Name} at {brick.Position}, dropped from {start}");
        }
        // The bodies write to their own nodes and leave the parent where it was.
        Assert.Equal(new Vec3(-4, 2, 1), left.Position);
    }

    [Fact]
    public void TheSameSceneReplaysToTheSamePlacements()
    {
        static Vec3[] Run()
        {
            using var host = new HeadlessHost();
            var scene = host.Scene;
            scene.Platform();
            // Three columns of four bricks, 1.01 apart. Brick 9 is the top one of the first
            // column, and pushing it disturbs the stack so that the replay includes contacts.
            var bricks = Enumerable.Range(0, 12)
                .Select(i => scene.Box($"B{i}", new Vec3(i % 3 * 1.01f, 0.5f + i / 3, 0), Motion.Dynamic))
                .ToArray();
            host.RunFrame();
            bricks[9].Body().AddForce(new Vec3(-300, 100, 80));
            host.RunFrames(120);
            return [.. bricks.Select(b => b.Position)];
        }

        // Compared without a tolerance: two runs in separate hosts must agree to the last bit, so
        // state carried from one to the other, or an order that varies, would fail here.
        Assert.Equal(Run(), Run());
    }

    private static void AssertClose(Vec3 expected, Vec3 actual)
    {
        // The engine damps velocity by 0.2 % per step.
        var tolerance = 0.01f * expected.Length() + 1e-4f;
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
