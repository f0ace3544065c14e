/*
 * Checks when trigger colliders report an entry, to whom, and how often. Nodes are built in a
 * headless scene, either moved by hand or left to fall, and the entries are read afterwards from
 * recorders on both sides or from DestroyOnEntry. Recorders are attached before the first frame
 * and keep adding to their lists, so a later assertion sees the entries of earlier frames too.
 */
namespace Pellix.Platform.Tests;

public sealed class TriggerTests
{
    /// <summary>Boxes at x = 2, 4, 6, 8 and a ball swept along x from −1 to 11 and back, 0.1 per frame.</summary>
    [Theory]
    [InlineData(true, Motion.Kinematic)]
    [InlineData(true, Motion.Static)]
    [InlineData(false, Motion.Kinematic)]
    public void AKinematicBallSweptThroughARowOfBoxesEntersEachOnceAndInOrder(bool ballIsTrigger, Motion boxes)
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var names = new[] { "A", "B", "C", "D" };
        // One side of each pair is the trigger and the other is solid, so both directions of the
        // callback are covered.
        var row = names.Select((n, i) => scene.Box(n, new Vec3(2 + 2 * i, 0, 0), boxes, trigger: !ballIsTrigger)).ToArray();
        var ball = scene.Ball("Ball", new Vec3(-1, 0, 0), trigger: ballIsTrigger);
        ball.Recorder();
        foreach (var box in row)
            box.Recorder();

        void Sweep(float from, float to)
        {
            // Rounded before use as a count because 12 / 0.1 in floats may land just under 120,
            // and a plain cast would lose a frame.
            var frames = (int)MathF.Round(MathF.Abs(to - from) / 0.1f);
            for (var f = 1; f <= frames; f++)
            {
                // The position is worked out from the frame number rather than summed up, so
                // rounding errors do not build up and the last frame lands on the end point.
                ball.Position = new Vec3(from + (to - from) * f / frames, 0, 0);
                host.RunFrame();
            }
        }

        Sweep(-1, 11);
        Assert.Equal(names, ball.Recorder().Triggers.Select(t => t.Other));
        foreach (var box in row)
            Assert.Equal(["Ball"], box.Recorder().Triggers.Select(t => t.Other));
        var frames = ball.Recorder().Triggers.Select(t => t.Frame).ToArray();
        // A list equal to its own sorted copy never steps back; equal frame numbers would still
        // pass.
        Assert.Equal(frames.Order(), frames);

        // Leaving and coming back is a new entry.
        Sweep(11, -1);
        // The recorder still holds the first sweep, so the full list reads A B C D D C B A.
        Assert.Equal([.. names, .. names.Reverse()], ball.Recorder().Triggers.Select(t => t.Other));
    }

    [Fact]
    public void ATriggerPushesNothingAndSeesAFallingBrickOnce()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var zone = scene.Box("Zone", new Vec3(0, -5, 0), size: new Vec3(10, 2, 10), trigger: true);
        var brick = scene.Box("Brick", new Vec3(0, 0, 0), Motion.Dynamic);
        zone.Recorder();
        brick.Recorder();

        host.RunSeconds(2);
        // The zone spans y = -6 to -4, so a brick below -8 has passed right through it. Two
        // seconds of free fall are nearly 20 m, far more than needed.
        Assert.True(brick.Position.Y < -8, $"held up at {brick.Position}");
        Assert.Equal(["Brick"], zone.Recorder().Triggers.Select(t => t.Other));
        Assert.Equal(["Zone"], brick.Recorder().Triggers.Select(t => t.Other));
        Assert.Empty(brick.Recorder().Collisions);
    }

    [Fact]
    public void ARemovalZoneDestroyingWhatEntersEndsEachBrickOnce()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var zone = scene.Box("Zone", new Vec3(0, -3, 0), size: new Vec3(10, 2, 10), trigger: true);
        var remover = zone.AddComponent<DestroyOnEntry>();
        // The bricks start at x = -3 to 3, within the zone's width of -5 to 5, and at heights 0 to
        // 4, so they reach the zone one after another.
        var bricks = Enumerable.Range(0, 5).Select(i => scene.Box($"B{i}", new Vec3(i * 1.5f - 3, i, 0), Motion.Dynamic)).ToArray();

        host.RunSeconds(3);
        Assert.All(bricks, b => Assert.False(b.IsAlive()));
        Assert.Equal(bricks.Select(b => b.Name).Order(), remover.Destroyed.Order());
        // The one body left is the zone's own, so the destroyed bricks have left the physics
        // engine as well as the scene.
        Assert.Equal(1, scene.Physics.EngineBodyCount);
    }

    [Fact]
    public void LayersThatDoNotCollideDoNotTrigger()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Physics.SetLayersCollide("Ghost", "Default", false);
        var ghost = scene.Box("Ghost", Vec3.Zero, Motion.Kinematic, layer: "Ghost");
        var ball = scene.Ball("Ball", new Vec3(3, 0, 0), trigger: true);
        ball.Recorder();
        host.RunFrame();
        ball.Position = Vec3.Zero;
        host.RunFrame();
        Assert.Empty(ball.Recorder().Triggers);

        // Neither node moves here: changing the layer alone must turn the existing overlap into an
        // entry.
        ghost.Layer = "Default";
        host.RunFrame();
        Assert.Equal(["Ghost"], ball.Recorder().Triggers.Select(t => t.Other));
    }

    private sealed class DestroyOnEntry : Component
    {
        public List<string> Destroyed { get; } = [];

        /// <summary>
        /// Destroys the entering node from inside the callback. The name is noted first, and a
        /// brick reported twice would show up twice in Destroyed.
        /// </summary>
        protected override void OnTriggerEnter(Collider other)
        {
            Destroyed.Add(other.Node.Name);
            other.Node.Destroy();
        }
    }
}
