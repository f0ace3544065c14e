using Pellix.Tumblex.Test;

namespace Pellix.Tests.TestBench;

/// <summary>The strike bench's small experiment components, in a bare headless scene with real physics.</summary>
public sealed class BenchPartsTests : IDisposable
{
    private readonly TempFolder _folder = new("tumblex-parts-");
    private readonly HeadlessHost _host;

    public BenchPartsTests() => _host = new HeadlessHost(new Settings(_folder.Path));

    private Scene Scene => _host.Scene;

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private SceneNode Brick(string name, Vec3 position, bool dynamic)
    {
        var brick = Scene.Box(name, position, dynamic ? Motion.Dynamic : Motion.Kinematic);
        brick.Tag = "Brick";
        brick.AddComponent<MeshRenderer>().Material = new Material("Lit/DiffuseWithGradientColor");
        return brick;
    }

    [Theory]
    // The plate's top at y = 2: a brick landing on it stands above the ground layer and is caught.
    [InlineData(2f, true)]
    // The plate's top a unit below the ground: a brick landing there stays free.
    [InlineData(-1f, false)]
    public void The_plate_stops_and_untags_only_bricks_that_land_above_the_ground(float plateTop, bool caught)
    {
        var plate = Scene.Box("Plate", new Vec3(0, plateTop - 1, 0), size: new Vec3(10, 2, 10));
        plate.AddComponent<PlateCollision>();
        var brick = Brick("Brick_0", new Vec3(0, plateTop + 3, 0), dynamic: true);

        _host.RunSeconds(1.5f);

        Assert.Equal(caught, brick.Body().IsKinematic);
        Assert.Equal(caught ? "None" : "Brick", brick.Tag);
    }

    [Fact]
    public void A_constraint_collects_the_bricks_that_touch_or_enter_it_and_logs_each_touch()
    {
        var constraint = Scene.Box("Post", new Vec3(0, 0, 0), size: new Vec3(4, 1, 4));
        var collected = constraint.AddComponent<CubeConstraint>();
        var zone = Scene.Box("Zone", new Vec3(10, 0, 0), size: new Vec3(4, 4, 4), trigger: true);
        var zoneCollected = zone.AddComponent<CubeConstraint>();
        var falling = Brick("Brick_1", new Vec3(0, 3, 0), dynamic: true);
        var entering = Brick("Brick_2", new Vec3(10, 4, 0), dynamic: true);
        var other = Scene.Box("Crate", new Vec3(1.5f, 3, 1.5f), Motion.Dynamic, size: new Vec3(0.5f));
        using var log = Log.StartCapture();

        _host.RunSeconds(1.5f);

        Assert.Equal([falling], collected.Constraints);
        Assert.Equal([entering], zoneCollected.Constraints);
        Assert.Contains("constraint: Post", log.Texts);
        Assert.True(other.Position.Y < 1, "the crate never landed on the post");
    }

    [Fact]
    public void The_range_box_greys_and_blows_away_every_brick_that_enters_it()
    {
        var box = Scene.Box("CollideRangeBox", new Vec3(0, 0, 0), Motion.Kinematic, size: new Vec3(6, 6, 6), trigger: true);
        box.AddComponent<CollideRangeBox>();
        var inside = Brick("Brick_3", new Vec3(0, 0, 0), dynamic: false);
        var outside = Brick("Brick_4", new Vec3(10, 0, 0), dynamic: false);
        var start = inside.Position;

        // The box moves onto the bricks as the bench's marker does.
        _host.RunFrames(2);
        box.Position = new Vec3(0.1f, 0, 0);
        _host.RunFrames(30);

        Assert.False(inside.Body().IsKinematic);
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 1), inside.GetComponent<MeshRenderer>()!.Material!.Color);
        // Pushed down and away from the camera, as the force's ranges say.
        Assert.True(inside.Position.Z > start.Z && inside.Position.Y < start.Y, $"{start} -> {inside.Position}");
        Assert.True(outside.Body().IsKinematic);
    }
}
