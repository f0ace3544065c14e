/*
 * Casts rays and spheres into small scenes run by a headless host, and checks which collider is
 * met, at what distance and in what order. The boxes are one unit wide unless scaled or resized,
 * so a ray along z meets one half a unit before its centre, and the expected distances follow from
 * that. Many casts come straight after a change, with no frame run in between: a query has to see
 * the scene as the nodes stand now, not as the last step left it. Each test builds and disposes
 * its own host, so no bodies carry over from one to the next.
 */
namespace Pellix.Platform.Tests;

public sealed class RaycastTests
{
    /// <summary>
    /// Starts at the origin with a unit direction, so a hit's distance equals the z of the point it
    /// met.
    /// </summary>
    private static readonly Ray AlongZ = new(Vec3.Zero, Vec3.UnitZ);

    /// <summary>Along +z from the origin: "Near" (Default) at z = 2, "Mid" and "Far" (Building) at z = 4 and 6, "Aside" off the ray.</summary>
    private static Scene Row(HeadlessHost host)
    {
        var scene = host.Scene;
        scene.Box("Near", new Vec3(0, 0, 2));
        scene.Box("Mid", new Vec3(0, 0, 4), Motion.Kinematic, layer: "Building");
        scene.Box("Far", new Vec3(0, 0, 6), Motion.Kinematic, layer: "Building");
        // Shares the "Building" layer but spans x from 2.5 to 3.5, so only its place keeps it out
        // of a ray's hits, not the mask.
        scene.Box("Aside", new Vec3(3, 0, 3), Motion.Kinematic, layer: "Building");
        return scene;
    }

    /// <summary>
    /// The 3.5 and 3.4 cases bracket the near face of "Mid" at 4 − 0.5 = 3.5: a face exactly at the
    /// maximum distance still counts, one 0.1 beyond it does not. No box of the row is on
    /// "Perfect".
    /// </summary>
    [Theory]
    [InlineData(null, 1000f, "Near", 1.5f)]
    [InlineData("Building", 1000f, "Mid", 3.5f)]
    [InlineData("Building", 3.5f, "Mid", 3.5f)]
    [InlineData("Building", 3.4f, null, 0f)]
    [InlineData("Perfect", 1000f, null, 0f)]
    public void TheFirstHitIsTheNearestOnTheMaskedLayers(string? layer, float maxDistance, string? expected, float distance)
    {
        using var host = new HeadlessHost();
        var scene = Row(host);
        // A null mask restricts nothing, which is how the first case meets "Near" on its Default
        // layer.
        var mask = layer is null ? (LayerMask?)null : LayerMask.Of(layer);

        var found = scene.Physics.Raycast(AlongZ, out var hit, maxDistance, mask);

        Assert.Equal(expected is not null, found);
        // The distance of 0 in the rows that expect a miss is a filler and is not compared.
        if (expected is null)
            return;
        Assert.Equal(expected, hit.Node.Name);
        Assert.Equal(hit.Node.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(distance, hit.Distance, 1e-4f);
        Assert.True(Vec3.Distance(new Vec3(0, 0, distance), hit.Point) < 1e-4f, $"point {hit.Point}");
        // The face met looks back at the ray's origin, so its normal is the ray's direction
        // reversed.
        Assert.True(Vec3.Distance(-Vec3.UnitZ, hit.Normal) < 1e-4f, $"normal {hit.Normal}");
    }

    /// <summary>
    /// With a limit of 5, "Mid" at 3.5 is within reach and the near face of "Far" at 5.5 is not.
    /// </summary>
    [Theory]
    [InlineData(null, 1000f, new[] { "Near", "Mid", "Far" })]
    [InlineData("Building", 1000f, new[] { "Mid", "Far" })]
    [InlineData(null, 5f, new[] { "Near", "Mid" })]
    [InlineData("Perfect", 1000f, new string[0])]
    public void TheAllHitsCastReturnsEveryBoxAlongTheRayNearestFirst(string? layer, float maxDistance, string[] expected)
    {
        using var host = new HeadlessHost();
        var scene = Row(host);
        var mask = layer is null ? (LayerMask?)null : LayerMask.Of(layer);

        var hits = scene.Physics.RaycastAll(AlongZ, maxDistance, mask);

        Assert.Equal(expected, hits.Select(h => h.Node.Name));
        // Compared without a tolerance and in order: 1.5, 3.5 and 5.5 for the whole row.
        Assert.Equal(hits.Select(h => h.Node.Position.Z - 0.5f), hits.Select(h => h.Distance));
    }

    /// <summary>
    /// A sphere of radius 1 swept along +z from the origin over the row: "Aside" at x = 3 lies 2.5 from the path's
    /// axis to its near face, beyond the radius; a box at x = 1.4 reaches within it.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1000f, "Near", 0.5f)]
    [InlineData("Building", null, 1000f, "Mid", 2.5f)]
    [InlineData("Building", "Mid", 1000f, "Far", 4.5f)]
    [InlineData("Building", null, 2.4f, null, 0f)]
    [InlineData("Grazed", null, 1000f, "Grazed", 2.064f)]
    public void ASphereCastMeetsTheFirstAcceptedColliderAlongItsPath(string? layer, string? skip, float maxDistance, string? expected, float distance)
    {
        using var host = new HeadlessHost();
        var scene = Row(host);
        // Its near face at x = 0.9, within the radius: met where its front edge comes within 1 of the path, 2.5 − √0.19.
        scene.Box("Grazed", new Vec3(1.4f, 0, 3), Motion.Kinematic, layer: "Grazed");
        // "Grazed" has a layer of its own because on "Building" it would be met at 2.064, ahead of
        // "Mid" at 2.5, and spoil the other cases.
        var mask = layer is null ? (LayerMask?)null : LayerMask.Of(layer);
        // A refused collider does not end the sweep: with "Mid" turned down, the cast goes on to
        // "Far".
        Predicate<Collider>? accept = skip is null ? null : c => c.Node.Name != skip;

        // The distance is what the sphere's centre travels until its surface touches, so the
        // radius comes off: 3.5 − 1 = 2.5 for "Mid", which is why a limit of 2.4 finds nothing.
        var found = scene.Physics.SphereCast(AlongZ, 1, out var hit, maxDistance, mask, accept);

        Assert.Equal(expected is not null, found);
        if (expected is null)
            return;
        Assert.Equal(expected, hit.Node.Name);
        Assert.Equal(distance, hit.Distance, 0.02f);
    }

    [Fact]
    public void ASphereCastStartingInsideAColliderMeetsItAtOnce()
    {
        using var host = new HeadlessHost();
        var scene = Row(host);
        // The centre is outside "Mid", 0.3 above its top at y = 0.5, but the radius of 0.5 already
        // reaches into it. An overlap at the start counts as a hit at distance 0.
        Assert.True(scene.Physics.SphereCast(new Ray(new Vec3(0, 0.8f, 4), Vec3.UnitZ), 0.5f, out var hit, 10, LayerMask.Of("Building")));
        Assert.Equal("Mid", hit.Node.Name);
        Assert.Equal(0, hit.Distance);
        // At y = 3 the sphere's lowest point is 2.5, well above the row, so it misses even without
        // a mask.
        Assert.False(scene.Physics.SphereCast(new Ray(new Vec3(0, 3, 0), Vec3.UnitZ), 0.5f, out _, 10));
    }

    [Fact]
    public void ACameraCastsThroughAViewportPoint()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var camera = scene.CreateNode("Camera").AddComponent<Camera>();
        camera.Node.Position = new Vec3(0, 5, -20);
        // The direction is the origin minus the camera's position, so the camera looks at the
        // middle of the bricks.
        camera.Node.Rotation = Rotations.LookRotation(new Vec3(0, -5, 20));
        var bricks = new[] { new Vec3(-3, 0, 0), new Vec3(0, 2, 1), new Vec3(4, 1, -2) }
            .Select((p, i) => scene.Box($"Brick{i}", p, Motion.Kinematic, layer: "Building"))
            .ToArray();

        foreach (var brick in bricks)
        {
            // A round trip: the brick's centre is projected to the viewport, and the ray cast back
            // through that point must meet the same brick.
            var viewport = camera.WorldToViewportPoint(brick.Position);
            Assert.True(scene.Physics.Raycast(camera, new Vec2(viewport.X, viewport.Y), out var hit, 1000, LayerMask.Of("Building")));
            Assert.Equal(brick, hit.Node);
            // Single also demands that no other brick lies behind or before this one on the ray,
            // so the three positions must stay clear of each other as seen from the camera.
            Assert.Equal(brick, Assert.Single(scene.Physics.RaycastAll(camera, new Vec2(viewport.X, viewport.Y), 1000)).Node);
        }
        Assert.False(scene.Physics.Raycast(camera, new Vec2(0.02f, 0.98f), out _, 1000));
    }

    [Fact]
    public void AReleasedBrickMovedToAnotherLayerLeavesTheCastAtOnce()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var front = scene.Box("Front", new Vec3(0, 0, 2), Motion.Kinematic, layer: "Building");
        scene.Box("Back", new Vec3(0, 0, 3), Motion.Kinematic, layer: "Building");
        host.RunFrame();

        front.Body().IsKinematic = false;
        front.Layer = "Building2";

        // No frame runs after the layer change, so the cast must already leave "Front" out, though
        // it is still in place ahead of "Back".
        Assert.Equal(["Back"], scene.Physics.RaycastAll(AlongZ, 1000, LayerMask.Of("Building")).Select(h => h.Node.Name));
    }

    [Fact]
    public void ABodyAddedThisFrameIsHitBeforeAnyStep()
    {
        using var host = new HeadlessHost();
        host.RunFrame();
        var brick = host.Scene.Box("Brick", new Vec3(0, 0, 5), Motion.Kinematic);
        Assert.True(host.Scene.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal(brick, hit.Node);

        // Moved by code with no step after it; the next cast must find the near face at 8 − 0.5 =
        // 7.5.
        brick.Position = new Vec3(0, 0, 8);
        Assert.True(host.Scene.Physics.Raycast(AlongZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void ACastSeesTheColliderAsItsNodeAndSettingsChangeIt()
    {
        using var host = new HeadlessHost();
        var box = host.Scene.Box("Box", new Vec3(0, 0, 5), Motion.Kinematic);
        var collider = box.GetComponent<BoxCollider>()!;
        // A miss gives NaN, which fails the comparison with whatever distance is expected.
        float Distance() => host.Scene.Physics.Raycast(AlongZ, out var hit) ? hit.Distance : float.NaN;
        host.RunFrame();
        Assert.Equal(4.5f, Distance(), 1e-4f);

        // Changes build on each other from here. Scale 3 makes the half depth 1.5, so the face is
        // at 5 − 1.5 = 3.5; size 2 makes it 3, so 2; the centre offset of 1 is scaled too and
        // moves the box by 3, so 5.
        box.LocalScale = new Vec3(1, 1, 3);
        Assert.Equal(3.5f, Distance(), 1e-4f);
        collider.Size = new Vec3(1, 1, 2);
        Assert.Equal(2f, Distance(), 1e-4f);
        collider.Center = new Vec3(0, 0, 1);
        Assert.Equal(5f, Distance(), 1e-4f);
        box.Rotation = Rotations.Euler(0, 90, 0);
        // Turned a quarter, the long side lies along x and the centre offset points along it too.
        Assert.Equal(4.5f, Distance(), 1e-4f);

        // A sphere stays round and takes the largest scale: radius 0.25 × 4.
        var ball = host.Scene.Ball("Ball", new Vec3(0, 0, 4), radius: 0.25f);
        // The largest scale is on y, across the ray, yet it sets the radius along z: 4 − 1 = 3.
        // Scaled by z alone the ball would be met at 3.5.
        ball.LocalScale = new Vec3(1, 4, 2);
        Assert.Equal(3f, Distance(), 1e-4f);
        ball.GetComponent<SphereCollider>()!.Radius = 0.5f;
        Assert.Equal(2f, Distance(), 1e-4f);
    }

    [Fact]
    public void AColliderTurnedIntoATriggerLetsABodyThrough()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var platform = scene.Platform();
        var brick = scene.Box("Brick", new Vec3(0, 1, 0), Motion.Dynamic);
        // The brick must be asleep before its support goes, so the test also covers waking a body
        // that rests on a collider turned trigger.
        Assert.True(host.RunUntil(() => brick.Body().IsSleeping, maxFrames: 600));

        platform.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.RunSeconds(1);
        Assert.True(brick.Position.Y < -2, $"still held at {brick.Position}");
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Removal { DestroyImmediate, Destroy, Deactivate, DisableCollider }

    [Theory]
    [InlineData(Removal.DestroyImmediate)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableCollider)]
    public void ARemovedNodeIsNeverHit(Removal removal)
    {
        using var host = new HeadlessHost();
        var scene = Row(host);
        host.RunFrame();
        var near = scene.FindAll<BoxCollider>().Single(c => c.Node.Name == "Near").Node;
        // Waits far from the row with a recorder on it, to be moved later into the place the
        // removed box leaves.
        var ball = scene.Ball("Ball", new Vec3(10, 0, 2), trigger: true);
        ball.Recorder();
        host.RunFrame();
        // Counted after a frame that already includes the ball, so the removal alone accounts for
        // the difference of one.
        var bodies = scene.Physics.EngineBodyCount;

        switch (removal)
        {
            case Removal.DestroyImmediate: near.DestroyImmediate(); break;
            // Destroy gets a frame to take effect; the other three must have removed the body by
            // the time they return.
            case Removal.Destroy: near.Destroy(); host.RunFrame(); break;
            case Removal.Deactivate: near.SetActive(false); break;
            case Removal.DisableCollider: near.GetComponent<BoxCollider>()!.Enabled = false; break;
        }

        Assert.Equal(bodies - 1, scene.Physics.EngineBodyCount);
        Assert.True(scene.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("Mid", hit.Node.Name);
        Assert.DoesNotContain(scene.Physics.RaycastAll(AlongZ), h => h.Node == near);
        // A body left behind in the box's place would now enter the trigger and be recorded.
        ball.Position = new Vec3(0, 0, 2);
        host.RunFrames(2);
        Assert.Empty(ball.Recorder().Triggers);
    }

    /// <summary>
    /// Two standing bricks edge to edge and a ray exactly in the plane between them, as the aim's ray is
    /// when the camera sits on that plane: it must hit a brick, before their release and after they
    /// were made to stand again.
    /// </summary>
    [Fact]
    public void ARayAlongTheSeamBetweenStandingBricksHitsThem()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Platform();
        var pair = new[] { scene.Box("Left", new Vec3(0, 0.5f, 0), Motion.Kinematic), scene.Box("Right", new Vec3(1, 0.5f, 0), Motion.Kinematic) };
        // Stays at x = 0.5, the face both bricks share, and rises by 0.01 per unit, so it reaches
        // them at about y = 0.6, between their bottom and top.
        var seam = new Ray(new Vec3(0.5f, 0.5f, -10), Vec3.Normalize(new Vec3(0, 0.01f, 1)));
        var mask = LayerMask.Of("Default");
        host.RunFrame();
        Assert.True(scene.Physics.Raycast(seam, out var before, 100, mask));
        Assert.Equal(9.5f, before.Distance, 0.01f);

        foreach (var brick in pair)
            brick.Body().IsKinematic = false;
        host.RunSeconds(2);
        foreach (var brick in pair)
            brick.Body().IsKinematic = true;

        // Only the node is checked this time, not the distance, since two seconds as dynamic
        // bodies may have shifted the bricks a little.
        Assert.True(scene.Physics.Raycast(seam, out var after, 100, mask));
        Assert.Contains(after.Node, pair);
    }
}
