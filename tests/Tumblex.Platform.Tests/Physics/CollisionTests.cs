namespace Pellix.Platform.Tests;

public sealed class CollisionTests
{
    [Fact]
    public void ABrickLandingOnThePlatformReportsTheContactOnceToBothSides()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var platform = scene.Platform();
        var brick = scene.Box("Brick", new Vec3(0, 2, 0), Motion.Dynamic);
        brick.Recorder();
        platform.Recorder();

        host.RunSeconds(3);
        var landed = Assert.Single(brick.Recorder().Collisions);
        Assert.Equal(platform, landed.Node);
        Assert.Equal(platform.GetComponent<BoxCollider>(), landed.Collider);
        Assert.True(Vec3.Distance(Vec3.UnitY, landed.Normal) < 0.01f, $"normal {landed.Normal}");
        Assert.Equal(0, landed.Point.Y, 0.05f);

        var hit = Assert.Single(platform.Recorder().Collisions);
        Assert.Equal(brick, hit.Node);
        Assert.True(Vec3.Distance(-Vec3.UnitY, hit.Normal) < 0.01f, $"normal {hit.Normal}");
    }

    /// <summary>A row of kinematic bricks edge to edge on the platform, as a model stands, all released at once.</summary>
    [Fact]
    public void BricksReleasedEdgeToEdgeTouchOnlyWhatHoldsThemUp()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var platform = scene.Platform();
        var row = Enumerable.Range(0, 3).Select(i => scene.Box($"Brick{i}", new Vec3(i, 0.5f, 0), Motion.Kinematic)).ToList();
        row[1].Recorder();
        host.RunFrames(10);

        foreach (var brick in row)
            brick.Body().IsKinematic = false;
        host.RunSeconds(2);

        Assert.Equal(platform, Assert.Single(row[1].Recorder().Collisions).Node);
        Assert.All(row, b => Assert.Equal(0.5f, b.Position.Y, 0.02f));
    }

    /// <summary>Throws at its first contact, as a faulty game component might.</summary>
    private sealed class ThrowingListener : Component
    {
        public int Heard { get; private set; }

        protected override void OnCollisionEnter(Collision collision)
        {
            if (++Heard == 1)
                throw new InvalidOperationException("faulty listener");
        }
    }

    [Fact]
    public void AContactWhoseListenerThrewIsNotToldAgain()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var listener = scene.Box("Brick", new Vec3(0, 2, 0), Motion.Dynamic).AddComponent<ThrowingListener>();

        var threw = 0;
        for (var i = 0; i < 180; i++)
        {
            try
            {
                host.RunFrame();
            }
            catch (InvalidOperationException)
            {
                threw++;
            }
        }

        Assert.Equal(1, threw);
        Assert.Equal(1, listener.Heard);
    }

    [Fact]
    public void AListenerAddedLaterHearsTheNextContact()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var platform = scene.Platform();
        var brick = scene.Box("Brick", new Vec3(0, 3, 0), Motion.Dynamic);
        host.RunFrames(5);

        platform.Recorder();
        host.RunSeconds(2);
        Assert.Equal(brick, Assert.Single(platform.Recorder().Collisions).Node);
    }

    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 0.5f)]
    public void TheLayerMatrixDecidesWhetherAReleasedBrickLandsOnAStandingOne(bool collide, float restingHeight)
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Physics.SetLayersCollide("Building", "Building2", collide);
        Assert.Equal(collide, scene.Physics.LayersCollide("Building2", "Building"));
        scene.Platform();
        scene.Box("Standing", new Vec3(0, 0.5f, 0), Motion.Kinematic, layer: "Building");
        var released = scene.Box("Released", new Vec3(0, 3, 0), Motion.Dynamic, layer: "Building2");

        host.RunUntil(() => released.Body().IsSleeping, maxFrames: 600);
        Assert.Equal(restingHeight, released.Position.Y, 0.03f);
    }

    [Fact]
    public void ABrickMovedToALayerThatNoLongerCollidesDropsThroughAtOnce()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Physics.SetLayersCollide("Building", "Building2", false);
        scene.Platform();
        scene.Box("Standing", new Vec3(0, 0.5f, 0), Motion.Kinematic, layer: "Building");
        var brick = scene.Box("Brick", new Vec3(0, 1.5f, 0), Motion.Dynamic, layer: "Building");
        Assert.True(host.RunUntil(() => brick.Body().IsSleeping, maxFrames: 600));
        Assert.Equal(1.5f, brick.Position.Y, 0.03f);

        brick.Layer = "Building2";
        host.RunSeconds(1);
        Assert.Equal(0.5f, brick.Position.Y, 0.03f);
    }

    [Fact]
    public void KinematicAndStaticBodiesMakeNoContacts()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var standing = scene.Box("Standing", Vec3.Zero, Motion.Kinematic);
        var wall = scene.Box("Wall", new Vec3(0.5f, 0, 0));
        standing.Recorder();
        wall.Recorder();
        host.RunFrames(3);
        standing.Position = new Vec3(0.3f, 0, 0);
        host.RunFrames(3);
        Assert.Empty(standing.Recorder().Collisions);
        Assert.Empty(wall.Recorder().Collisions);
        Assert.Equal(new Vec3(0.3f, 0, 0), standing.Position);
    }

    /// <summary>
    /// Overlapping pairs released at once, without gravity: two fresh bricks stay where they are for their
    /// fresh steps and are pushed apart after them; a fresh brick and one without fresh steps push apart at once.
    /// Stepped on one thread and on all of them, as the game steps.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FreshBricksPassThroughEachOtherForTheirStepsThenCollideAgain(bool deterministic)
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Physics.Deterministic = deterministic;
        scene.Physics.Gravity = Vec3.Zero;
        var freshA = scene.Box("FreshA", new Vec3(0, 5, 0), Motion.Kinematic);
        var freshB = scene.Box("FreshB", new Vec3(0.5f, 5, 0), Motion.Kinematic);
        var fresh = scene.Box("Fresh", new Vec3(10, 5, 0), Motion.Kinematic);
        var plain = scene.Box("Plain", new Vec3(10.5f, 5, 0), Motion.Kinematic);
        host.RunFrames(2);
        foreach (var brick in new[] { freshA, freshB, fresh, plain })
        {
            brick.Body().FreshSteps = brick == plain ? 0 : 6;
            brick.Body().IsKinematic = false;
        }

        host.RunFrames(6);
        Assert.Equal(0.5f, Vec3.Distance(freshA.Position, freshB.Position), 1e-4f);
        Assert.True(Vec3.Distance(fresh.Position, plain.Position) > 0.6f, "a fresh brick passed through one without fresh steps");

        host.RunFrames(30);
        Assert.True(Vec3.Distance(freshA.Position, freshB.Position) > 0.9f, "the fresh pair never collided after its steps");
    }

    /// <summary>
    /// Bricks fresh until they touch something: a pair released overlapping in empty space passes through each
    /// other long past its fresh steps; one that has landed on the platform is solid to one falling onto it.
    /// </summary>
    [Fact]
    public void BricksFreshUntilTouchingPassThroughEachOtherUntilTheyLand()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var floatingA = scene.Box("FloatingA", new Vec3(20, 10, 0), Motion.Kinematic);
        var floatingB = scene.Box("FloatingB", new Vec3(20.5f, 10, 0), Motion.Kinematic);
        var lower = scene.Box("Lower", new Vec3(0, 0.6f, 0), Motion.Kinematic);
        var upper = scene.Box("Upper", new Vec3(0, 3f, 0), Motion.Kinematic);
        host.RunFrames(2);
        floatingA.Body().UseGravity = floatingB.Body().UseGravity = false;
        foreach (var brick in new[] { floatingA, floatingB, lower, upper })
        {
            brick.Body().FreshSteps = 2;
            brick.Body().FreshUntilTouching = true;
            brick.Body().IsKinematic = false;
        }

        host.RunSeconds(2);
        Assert.Equal(0.5f, Vec3.Distance(floatingA.Position, floatingB.Position), 1e-4f);
        Assert.Equal(0.5f, lower.Position.Y, 0.03f);
        Assert.Equal(1.5f, upper.Position.Y, 0.05f);
    }

    /// <summary>
    /// Fresh bricks falling onto two standing ones: the standing brick kept fresh lets its faller through, the other
    /// catches its own; once the hold is over the kept one is solid again.
    /// </summary>
    [Fact]
    public void AStandingBrickKeptFreshLetsFreshBricksThroughUntilItsStepsEnd()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var kept = scene.Box("Kept", new Vec3(0, 0.5f, 0), Motion.Kinematic);
        var plain = scene.Box("Plain", new Vec3(4, 0.5f, 0), Motion.Kinematic);
        var throughKept = scene.Box("ThroughKept", new Vec3(0, 3, 0), Motion.Kinematic, size: new Vec3(0.5f));
        var ontoPlain = scene.Box("OntoPlain", new Vec3(4, 3, 0), Motion.Kinematic, size: new Vec3(0.5f));
        host.RunFrames(2);
        kept.Body().KeepFreshFor(60);
        foreach (var brick in new[] { throughKept, ontoPlain })
        {
            brick.Body().FreshSteps = 1000;
            brick.Body().IsKinematic = false;
        }

        host.RunSeconds(0.8f);
        Assert.InRange(throughKept.Position.Y, 0, 0.5f);
        Assert.Equal(1.25f, ontoPlain.Position.Y, 0.05f);

        host.RunSeconds(0.5f);
        var late = scene.Box("Late", new Vec3(0, 3, 0), Motion.Kinematic, size: new Vec3(0.5f));
        host.RunFrames(2);
        late.Body().FreshSteps = 1000;
        late.Body().IsKinematic = false;
        host.RunSeconds(1);
        Assert.Equal(1.25f, late.Position.Y, 0.05f);
    }

    [Fact]
    public void AFreshBrickLandsOnThePlatformAndOnBricksReleasedBefore()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var below = scene.Box("Below", new Vec3(3, 0.5f, 0), Motion.Dynamic);
        host.RunSeconds(1);
        var onPlatform = scene.Box("OnPlatform", new Vec3(0, 0.6f, 0), Motion.Kinematic);
        var onBrick = scene.Box("OnBrick", new Vec3(3, 1.6f, 0), Motion.Kinematic);
        host.RunFrames(2);
        foreach (var brick in new[] { onPlatform, onBrick })
        {
            brick.Body().FreshSteps = 1000;
            brick.Body().IsKinematic = false;
        }

        host.RunSeconds(2);
        Assert.Equal(0.5f, onPlatform.Position.Y, 0.03f);
        Assert.Equal(1.5f, onBrick.Position.Y, 0.03f);
        Assert.Equal(0.5f, below.Position.Y, 0.03f);
    }

    /// <summary>
    /// Bricks dropped onto the platform, one onto another: those asked to stand once settled do so where
    /// they came to rest, the upper one on the lower; one in flight and one not asked keep simulating.
    /// </summary>
    [Fact]
    public void BricksAskedToStandWhenSettledStandWhereTheyCameToRest()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var lower = scene.Box("Lower", new Vec3(0, 0.6f, 0), Motion.Kinematic);
        var upper = scene.Box("Upper", new Vec3(0, 2f, 0), Motion.Kinematic);
        var plain = scene.Box("Plain", new Vec3(3, 0.6f, 0), Motion.Kinematic);
        var flying = scene.Box("Flying", new Vec3(-3, 0.6f, 0), Motion.Kinematic);
        host.RunFrames(2);
        foreach (var brick in new[] { lower, upper, plain, flying })
        {
            brick.Body().StandsWhenSettled = brick != plain;
            brick.Body().IsKinematic = false;
        }
        flying.Body().UseGravity = false;
        flying.Body().Velocity = new Vec3(0, 0.1f, 0);

        host.RunSeconds(2);
        Assert.True(lower.Body().IsKinematic, "the lower brick never stood");
        Assert.True(upper.Body().IsKinematic, "the upper brick never stood");
        Assert.Equal(0.5f, lower.Position.Y, 0.05f);
        Assert.Equal(1.5f, upper.Position.Y, 0.05f);
        Assert.False(plain.Body().IsKinematic, "a brick not asked to stand stood");
        Assert.False(flying.Body().IsKinematic, "a slow brick touching nothing stood");

        // Standing, it stays put under a knock a simulating brick would feel.
        var landed = upper.Position;
        var drop = scene.Box("Drop", new Vec3(0, 4f, 0), Motion.Dynamic);
        host.RunSeconds(1);
        Assert.Equal(landed, upper.Position);
        Assert.Equal(2.5f, drop.Position.Y, 0.05f);
    }

    /// <summary>
    /// A brick at rest against a standing brick's side (gravity off for it) touches it but lies on nothing: it does
    /// not stand there (in a pile it would be sliding down a wall), while one resting on top of the same brick does.
    /// </summary>
    [Fact]
    public void ABrickTouchingOnlyAtItsSideDoesNotStand()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var wall = scene.Box("Wall", new Vec3(0, 5f, 0), Motion.Kinematic);
        var beside = scene.Box("Beside", new Vec3(0.99f, 5f, 0), Motion.Kinematic);
        var onTop = scene.Box("OnTop", new Vec3(0, 6f, 0), Motion.Kinematic);
        host.RunFrames(2);
        foreach (var brick in new[] { beside, onTop })
        {
            brick.Body().StandsWhenSettled = true;
            brick.Body().IsKinematic = false;
        }
        beside.Body().UseGravity = false;
        host.RunSeconds(2);
        Assert.True(wall.Body().IsKinematic);
        Assert.Equal(5f, beside.Position.Y, 0.05f);
        Assert.False(beside.Body().IsKinematic, "a brick touching only at its side stood");
        Assert.True(onTop.Body().IsKinematic, "a brick resting on top never stood");
    }

    /// <summary>
    /// A brick wedged in a V of two slopes steeper than 60° lies on neither face alone; held by both, it stands
    /// (in a heap most bricks rest so, on the slanted faces of several).
    /// </summary>
    [Fact]
    public void ABrickWedgedBetweenTwoSteepSlopesStands()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var slope = 62f * MathF.PI / 180f;
        foreach (var side in new[] { -1f, 1f })
        {
            // Slabs 4 long whose inner faces meet at the origin, rising to either side.
            var along = new Vec3(side * MathF.Cos(slope), MathF.Sin(slope), 0);
            var outward = new Vec3(side * MathF.Sin(slope), -MathF.Cos(slope), 0);
            var slab = scene.Box($"Slope{side}", 2f * along + 0.25f * outward, Motion.Kinematic, size: new Vec3(4f, 0.5f, 2f));
            slab.Rotation = Quaternion.CreateFromAxisAngle(Vec3.UnitZ, side * slope);
        }
        var brick = scene.Box("Wedged", new Vec3(0, 2.5f, 0), Motion.Kinematic);
        host.RunFrames(2);
        brick.Body().StandsWhenSettled = true;
        brick.Body().IsKinematic = false;
        host.RunSeconds(3);
        // Its lower edges touch the slopes half a brick out from the middle.
        Assert.Equal(0.5f * MathF.Tan(slope) + 0.5f, brick.Position.Y, 0.1f);
        Assert.True(brick.Body().IsKinematic, "a wedged brick never stood");
    }

    /// <summary>
    /// Bricks settle on a standing brick in the air, one on another: when that brick is released or put away, they
    /// are released too and come down, instead of standing on nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 0.5f)]
    public void BricksSettledOnAStandingBrickComeDownWhenItGoes(bool released, float settlerY)
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var due = scene.Box("Due", new Vec3(0, 3f, 0), Motion.Kinematic);
        var settler = scene.Box("Settler", new Vec3(0, 4.2f, 0), Motion.Kinematic);
        var top = scene.Box("Top", new Vec3(0, 5.6f, 0), Motion.Kinematic);
        host.RunFrames(2);
        foreach (var brick in new[] { settler, top })
        {
            brick.Body().StandsWhenSettled = true;
            brick.Body().IsKinematic = false;
        }
        host.RunSeconds(2);
        Assert.True(settler.Body().IsKinematic && top.Body().IsKinematic, "the bricks never stood");
        Assert.Equal(4f, settler.Position.Y, 0.05f);

        if (released)
            due.Body().IsKinematic = false;
        else
            due.SetActive(false);
        host.RunSeconds(3);
        Assert.Equal(settlerY, settler.Position.Y, 0.05f);
        Assert.Equal(settlerY + 1, top.Position.Y, 0.05f);
        Assert.True(settler.Body().IsKinematic && top.Body().IsKinematic, "the bricks did not stand again where they came down");
    }

    /// <summary>Released, a brick that settled on another lets go of nothing under it: the one below stays standing.</summary>
    [Fact]
    public void ABrickReleasedFromOnTopLeavesTheOneUnderItStanding()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var lower = scene.Box("Lower", new Vec3(0, 0.6f, 0), Motion.Kinematic);
        var upper = scene.Box("Upper", new Vec3(0, 1.8f, 0), Motion.Kinematic);
        host.RunFrames(2);
        foreach (var brick in new[] { lower, upper })
        {
            brick.Body().StandsWhenSettled = true;
            brick.Body().IsKinematic = false;
        }
        host.RunSeconds(2);
        Assert.True(lower.Body().IsKinematic && upper.Body().IsKinematic, "the bricks never stood");

        upper.Body().StandsWhenSettled = false;
        upper.Body().IsKinematic = false;
        // Released, it would stand again within a few steps where it lies.
        host.RunFrames(3);
        Assert.True(lower.Body().IsKinematic, "the brick underneath was released");
        host.RunSeconds(1);
        Assert.Equal(1.5f, upper.Position.Y, 0.05f);
    }
}
