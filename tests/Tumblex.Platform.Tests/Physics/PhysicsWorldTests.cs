using System.Reflection;

namespace Pellix.Platform.Tests;

public sealed class PhysicsWorldTests
{
    /// <summary>Counts steps by the velocity a free-falling body gains: 9.81 × step per step.</summary>
    [Theory]
    [InlineData(1f / 60, 6, 6)]
    [InlineData(1f / 30, 6, 12)]
    [InlineData(1f / 120, 6, 3)]
    [InlineData(0.25f, 2, 8)]
    public void TheWorldStepsAtTheFixedRateWithACapPerFrame(float frameTime, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        var brick = host.Scene.Box("Brick", Vec3.Zero, Motion.Dynamic);

        host.RunFrames(frames);

        var steps = -brick.Body().Velocity.Y / (9.81f / 60);
        Assert.Equal(expectedSteps, steps, 0.3f);
    }

    [Fact]
    public void ClearingTheSceneFreesTheWorldAndALaterSceneBuildsAFreshOne()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var bricks = Enumerable.Range(0, 50).Select(i => scene.Box($"B{i}", new Vec3(i % 5, 1 + i / 5, 0), Motion.Dynamic)).ToList();
        host.RunFrames(30);
        var body = bricks[0].Body();

        scene.Clear();

        Assert.Equal(0, scene.Physics.EngineBodyCount);
        // Reading a component after the world is gone reads what it holds, never the freed engine.
        Assert.False(body.IsSleeping);
        Assert.Equal(Vec3.Zero, body.Velocity);
        Assert.False(scene.Physics.Raycast(new Ray(new Vec3(0, 10, 0), -Vec3.UnitY), out _));

        scene.Platform();
        var brick = scene.Box("Again", new Vec3(0, 3, 0), Motion.Dynamic);
        host.RunSeconds(2);
        Assert.Equal(0.5f, brick.Position.Y, 0.03f);
        Assert.Equal(2, scene.Physics.EngineBodyCount);
    }

    [Fact]
    public void ADisposedHostLeavesNoBodyBehind()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var brick = scene.Box("Brick", new Vec3(0, 2, 0), Motion.Dynamic);
        host.RunFrames(10);

        host.Dispose();

        Assert.False(brick.IsAlive());
        Assert.Equal(0, scene.Physics.EngineBodyCount);
    }

    /// <summary>A stack and a trigger zone under one parent, a brick resting on top that is not part of it.</summary>
    [Fact]
    public void DestroyingAWholeModelTakesItsBodiesAndTriggersOutAtOnceAndWakesWhatRestedOnIt()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var model = scene.CreateNode("Model");
        for (var i = 0; i < 3; i++)
            scene.Box($"Stack{i}", new Vec3(0, 0.5f + i, 0), Motion.Dynamic).SetParent(model);
        scene.Box("Zone", new Vec3(0, 1.5f, 0), size: new Vec3(3, 1, 3), trigger: true).SetParent(model);
        var top = scene.Box("Top", new Vec3(0, 3.5f, 0), Motion.Dynamic);
        top.Recorder();
        host.RunSeconds(2);
        Assert.True(top.Body().IsSleeping);

        model.DestroyImmediate();

        Assert.Equal(2, scene.Physics.EngineBodyCount);
        Assert.False(scene.Physics.Raycast(new Ray(new Vec3(5, 1.5f, 0), -Vec3.UnitX), out _, 10));
        host.RunSeconds(2);
        Assert.Equal(0.5f, top.Position.Y, 0.05f);
        Assert.Empty(top.Recorder().Triggers);
    }

    /// <summary>
    /// A model of 2,400 standing bricks destroyed at once, one with a brick resting on it: the untouched ones leave the
    /// engine over the next steps, and meanwhile no ray finds them and a brick dropped into their place falls straight
    /// through; the touched one goes at once, so its load falls with the rest.
    /// </summary>
    [Fact]
    public void StandingBodiesOfADestroyedModelLeaveTheEngineOverStepsAndTouchNothingMeanwhile()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var model = scene.CreateNode("Model");
        const int side = 20, layers = 6, bricks = side * side * layers;
        for (var i = 0; i < bricks; i++)
            scene.Box($"Brick{i}", new Vec3(i % side - side / 2 + 0.5f, 5.5f + i / (side * side), i / side % side - side / 2 + 0.5f), Motion.Kinematic).SetParent(model);
        var load = scene.Box("Load", new Vec3(-side / 2 + 0.5f, 5.5f + layers, -side / 2 + 0.5f), Motion.Dynamic);
        host.RunSeconds(0.5f);
        Assert.Equal(5.5f + layers, load.Position.Y, 0.05f);

        model.DestroyImmediate();
        // Overlapping two bricks of the top layer: touched, it would be thrown out of them.
        var dropped = scene.Box("Dropped", new Vec3(0.8f, 4.5f + layers, 0.5f), Motion.Dynamic);

        Assert.Equal(bricks - 1, scene.Physics.LeavingCount);
        Assert.Equal(2, scene.Physics.EngineBodyCount);
        Assert.False(scene.Physics.Raycast(new Ray(new Vec3(5, 20, 5), -Vec3.UnitY), out var hit, 19.8f), $"the ray hit {hit.Node?.Name}");
        host.RunFrames(2);
        Assert.InRange(scene.Physics.LeavingCount, 1, bricks - 2);
        Assert.InRange(dropped.Body().Velocity.Y, -0.4f, -0.25f);
        Assert.Equal(0.8f, dropped.Position.X, 0.001f);
        var engineBodies = scene.Physics.EngineBodyCount;
        scene.Physics.RemoveLeavingNow();
        Assert.Equal((0, engineBodies), (scene.Physics.LeavingCount, scene.Physics.EngineBodyCount));
        host.RunSeconds(2);
        Assert.Equal(new Vec3(0.8f, 0.5f, 0.5f), dropped.Position, new Vec3Tolerance(0.05f));
        Assert.Equal(0.5f, load.Position.Y, 0.05f);
    }

    /// <summary>
    /// A reclaim asked while a destroyed model's standing bodies still leave the engine waits for the last of them:
    /// run earlier, the engine would still hold them. With time stopped nothing leaves, so they go at once. The
    /// collection then runs in the background; once it is done, the bodies are gone.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AReclaimAskedWhileBodiesLeaveTheEngineRunsOnceTheLastHasLeftAndFreesThem(float timeScale)
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var engineBodies = DestroyStandingModel(host, 2500);
        scene.Time.TimeScale = timeScale;

        scene.ReclaimMemory();
        scene.ReclaimMemory();
        var frames = 0;
        while (scene.Physics.LeavingCount > 0 && frames < 100)
        {
            Assert.True(scene.ReclaimPending);
            host.RunFrame();
            frames++;
        }
        Assert.InRange(frames, 1, timeScale > 0 ? 10 : 1);
        Assert.True(timeScale == 0 || frames > 1, "the bodies left before they could have left over steps");

        Assert.True(host.RunUntil(() => !scene.ReclaimPending, TimeSpan.FromSeconds(10)), "the collection never finished");
        Assert.Equal(0, engineBodies.Count(b => b.IsAlive));
    }

    /// <summary>A model of standing bricks, destroyed: its engine bodies, which now leave the engine over steps.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> DestroyStandingModel(HeadlessHost host, int bricks)
    {
        var scene = host.Scene;
        var model = scene.CreateNode("Model");
        for (var i = 0; i < bricks; i++)
            scene.Box($"Brick{i}", new Vec3(i % 20 - 9.5f, 5.5f + i / 400, i / 20 % 20 - 9.5f), Motion.Kinematic).SetParent(model);
        host.RunFrame();
        var engineBodies = model.Children.Select(b => new WeakReference(b.PhysicsBody!.EngineBody)).ToList();
        model.DestroyImmediate();
        scene.ForgetDestroyed();
        Assert.Equal(bricks, scene.Physics.LeavingCount);
        return engineBodies;
    }

    private const int PileSide = 6;
    private const int PileBricks = PileSide * PileSide * PileSide;

    /// <summary>A cube of PileSide³ dynamic bricks pressed together on the platform, after half a second of settling.</summary>
    private static SceneNode PressedPile(HeadlessHost host)
    {
        var scene = host.Scene;
        scene.Platform();
        var pile = scene.CreateNode("Pile");
        for (var i = 0; i < PileBricks; i++)
            scene.Box($"Brick{i}", new Vec3(i % PileSide * 0.98f, 0.5f + i / (PileSide * PileSide), i / PileSide % PileSide * 0.98f), Motion.Dynamic).SetParent(pile);
        host.RunSeconds(0.5f);
        return pile;
    }

    /// <summary>A pile of bricks pressed together: one island of the engine while they touch.</summary>
    [Fact]
    public void ForgettingTheDestroyedFreesTheRoomTheEnginesUnusedIslandsKeptForAPile()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var pile = PressedPile(host);

        pile.DestroyImmediate();
        var (islands, kept) = scene.Physics.IslandPool;
        scene.ForgetDestroyed();

        Assert.InRange(islands, PileBricks, int.MaxValue);
        Assert.InRange(kept, islands + PileBricks, int.MaxValue);
        // Three is the least room a set of the runtime keeps.
        Assert.Equal((islands, islands * 3), scene.Physics.IslandPool);
        Assert.Equal(1, scene.Physics.EngineBodyCount);
    }

    /// <summary>The same pile, made to stand before it goes: its bodies leave the engine over steps, the room its islands kept goes with the last.</summary>
    [Fact]
    public void AStoodPileLeavesTheEngineOverStepsAndItsIslandsRoomGoesWithTheLast()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var pile = PressedPile(host);
        foreach (var brick in pile.Children)
            brick.Body().IsKinematic = true;
        host.RunFrames(2);

        pile.DestroyImmediate();
        scene.ForgetDestroyed();
        Assert.InRange(scene.Physics.LeavingCount, 1, PileBricks);
        host.RunFrames(3);

        Assert.Equal(0, scene.Physics.LeavingCount);
        var (islands, room) = scene.Physics.IslandPool;
        Assert.Equal(islands * 3, room);
    }

    /// <summary>
    /// A block of a thousand bricks falling apart fills the engine's pair table past half its first size, then the bricks
    /// are thrown apart and their pairs fall away: the table is resized between steps, never holding more than the share it
    /// is grown at, nor (above the engine's smallest) less than the share it is halved at, when a step ends.
    /// </summary>
    [Fact]
    public void ThePairTableOfAPileIsResizedBetweenStepsAheadOfTheEngine()
    {
        Assert.True(EngineReach.PairTable is not null && EngineReach.PairTableResize is not null,
            "the physics engine no longer has DynamicTree.potentialPairs or PairHashSet.Resize(int)");
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        const int side = 10;
        var bricks = new List<SceneNode>();
        for (var i = 0; i < side * side * side; i++)
            bricks.Add(scene.Box($"Brick{i}", new Vec3(i % side * 1.02f, 3 + i / (side * side) * 1.02f, i / side % side * 1.02f), Motion.Dynamic, size: new Vec3(0.9f)));
        var (firstSlots, _) = scene.Physics.PairTable;
        var mostPairs = 0;
        var mostSlots = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame == 120)
                foreach (var brick in bricks)
                    brick.Body().Velocity = Vec3.Normalize(brick.Position - new Vec3(4.6f, 0, 4.6f)) * 12 + new Vec3(0, 6, 0);
            host.RunFrame();
            var (slots, pairs) = scene.Physics.PairTable;
            mostPairs = Math.Max(mostPairs, pairs);
            mostSlots = Math.Max(mostSlots, slots);
            Assert.True(pairs <= slots * PhysicsWorld.PairTableGrowAt, $"frame {frame}: {pairs} pairs in {slots} slots");
            Assert.True(slots == firstSlots || pairs >= slots * PhysicsWorld.PairTableShrinkAt, $"frame {frame}: only {pairs} pairs in {slots} slots");
        }
        Assert.True(mostPairs > firstSlots / 2, $"the pile made only {mostPairs} pairs; the table would not have grown in a step");
        Assert.True(scene.Physics.PairTable.Slots < mostSlots, $"the table kept its {mostSlots} slots; the thrown bricks' pairs did not fall away");
    }

    [Fact]
    public void AnEngineMemberNotFoundIsOneErrorLineNamingItAndWhatGoesWithoutIt()
    {
        using var log = Log.StartCapture();
        Assert.Null(EngineReach.Found<FieldInfo>("World.noSuchField", null, "nothing is trimmed"));
        Assert.Equal([(Log.Level.Error, "physics engine: no World.noSuchField; nothing is trimmed")], log.Lines.Select(l => (l.Level, l.Text)));
    }

    [Fact]
    public void ACallbackMayClearTheSceneMidStep()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var scene = host.Scene;
        var zone = scene.Box("Zone", new Vec3(0, -2, 0), size: new Vec3(10, 1, 10), trigger: true);
        zone.AddComponent<ClearOnEntry>();
        scene.Box("Brick", Vec3.Zero, Motion.Dynamic);

        host.RunSeconds(2);

        Assert.Empty(scene.Roots);
        Assert.Equal(0, scene.Physics.EngineBodyCount);
    }

    private sealed class ClearOnEntry : Component
    {
        protected override void OnTriggerEnter(Collider other) => Scene.Clear();
    }

    [Fact]
    public void TheWarmUpLeavesNoBodyBehindAndTheScenesBodiesAsTheyWere()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Physics.Deterministic = false;
        scene.Platform();
        var standing = scene.Box("Standing", new Vec3(2, 0.5f, 0), Motion.Kinematic);
        var falling = scene.Box("Falling", new Vec3(0, 3, 0), Motion.Dynamic);
        host.RunFrame();
        var bodies = scene.Physics.EngineBodyCount;

        scene.Physics.WarmUp(bricks: 300, steps: 4);
        Assert.Equal(bodies, scene.Physics.EngineBodyCount);
        host.RunSeconds(2);

        Assert.Equal(0.5f, falling.Position.Y, 0.03f);
        Assert.Equal(new Vec3(2, 0.5f, 0), standing.Position);
        Assert.True(scene.Physics.Raycast(new Ray(new Vec3(2, 10, 0), -Vec3.UnitY), out var hit));
        Assert.Equal(standing, hit.Node);
    }

    [Fact]
    public void A_deterministic_world_replays_a_release_the_same_after_its_warm_up()
    {
        static List<Vec3> Release(bool warmUp)
        {
            using var host = new HeadlessHost();
            var scene = host.Scene;
            Assert.True(scene.Physics.Deterministic);
            if (warmUp)
                scene.Physics.WarmUp(bricks: 300, steps: 4);
            scene.Platform();
            // A leaning tower that falls apart as it is released.
            var bricks = Enumerable.Range(0, 60)
                .Select(i => scene.Box($"B{i}", new Vec3(i % 3 + 0.15f * (i / 3), 0.5f + i / 3, i % 2), Motion.Dynamic)).ToList();
            host.RunSeconds(3);
            return bricks.Select(b => b.Position).ToList();
        }

        Assert.Equal(Release(warmUp: false), Release(warmUp: true));
    }
}
