using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>Released bricks come to rest on something: none stays standing in the air once the strike is over.</summary>
public sealed class FloatingBrickTests
{
    /// <summary>The palm tree's leaves: blown bricks land on bricks due to drop half a second later.</summary>
    private static int PalmTree =>
        Array.IndexOf(System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "shapes", "_names.json")))
            .RootElement.GetProperty("ShapeNames").EnumerateArray().Select(n => n.GetString()).ToArray(), "palmtree");

    [Theory]
    [InlineData("Brick_817")]
    [InlineData("Brick_692")]
    public void Every_released_brick_at_rest_is_held_up_from_the_ground(string target)
    {
        using var game = new GameFixture(startLevel: PalmTree);
        game.WaitForAim();
        var before = game.Presenter.ModelCubes.ToList();
        game.StrikeAndReturn(before.Single(b => b.Name == target));
        game.Host.RunSeconds(4);

        // Held: the platform, the standing bricks, and whatever rests on or against something held.
        var held = new HashSet<SceneNode>(game.Presenter.ModelCubes);
        var released = before.Where(b => b.IsAlive() && !held.Contains(b)).ToList();
        var hanging = new List<SceneNode>(released);
        for (var grew = true; grew;)
        {
            var nowHeld = hanging.Where(b => game.Scene.Physics.SphereCast(new Ray(b.Position, -Vec3.UnitY), 0.8f, out _, 0.3f,
                accept: c => c.Node != b && (held.Contains(c.Node) || c.Node.Name == "Platform"))).ToList();
            held.UnionWith(nowHeld);
            hanging.RemoveAll(held.Contains);
            grew = nowHeld.Count > 0;
        }
        // Still moving, a brick may be on its way down; at rest, it must be held.
        var hangingAtRest = hanging.Where(b => b.GetComponent<RigidBody>() is not { IsKinematic: false } body || body.Velocity.Length() < 0.1f).ToList();
        Assert.True(hangingAtRest.Count == 0, $"{hangingAtRest.Count} of {released.Count} released bricks hang in the air at rest: "
            + string.Join("; ", hangingAtRest.Take(8).Select(b => $"{b.Name} {b.Position}")));

        // Blown or dropped, a brick at rest on something stands again: a pile left simulating costs every frame after.
        // Looked at again half a second on, so a heap that has only just come to rest (a brick under it moved) has stood.
        static bool SimulatingAtRest(SceneNode b) => b.GetComponent<RigidBody>() is { IsKinematic: false } body && body.Velocity.Length() < 0.1f;
        var simulatingAtRest = released.Where(b => SimulatingAtRest(b) && !hanging.Contains(b)).ToList();
        game.Host.RunSeconds(0.5f);
        simulatingAtRest.RemoveAll(b => !SimulatingAtRest(b));
        Assert.True(simulatingAtRest.Count <= released.Count / 40, $"{simulatingAtRest.Count} of {released.Count} released bricks rest on something and still simulate");
    }
}
