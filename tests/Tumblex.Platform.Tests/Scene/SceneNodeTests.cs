/*
 * Checks the node tree: how world placement follows from the parents' position, rotation and
 * scale, and what happens to placement and child order when nodes are moved or destroyed. The
 * tests build small trees on a headless host and compare the world and local values by distance,
 * since rotations leave rounding errors. Moves are tried one at a time through SetParent and in a
 * batch through SetParents, and both must refuse a cycle.
 */
namespace Pellix.Platform.Tests;

public sealed class SceneNodeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Many_nodes_reparented_at_once_keep_their_world_placement_and_the_old_parent_keeps_the_rest_in_order()
    {
        var model = _host.Scene.CreateNode("model");
        model.LocalPosition = new Vec3(5, 0, 0);
        var bricks = Enumerable.Range(0, 6).Select(i =>
        {
            var b = model.CreateChild("b" + i);
            b.LocalPosition = new Vec3(i, 0, 0);
            return b;
        }).ToList();
        var chunk = _host.Scene.CreateNode("chunk");
        chunk.LocalPosition = new Vec3(0, 10, 0);
        chunk.LocalRotation = Rotations.Euler(0, 90, 0);
        var placements = bricks.Select(b => b.Position).ToList();

        // The batch mixes the kinds of move: two bricks to a turned and shifted parent, one to no
        // parent, and b0 to the parent it already has. b0 must keep its place at the front of the
        // model's children.
        SceneNode.SetParents([(bricks[1], chunk), (bricks[4], chunk), (bricks[2], null), (bricks[0], model)]);

        Assert.Equal(["b0", "b3", "b5"], model.Children.Select(c => c.Name));
        Assert.Equal([bricks[1], bricks[4]], chunk.Children);
        Assert.Null(bricks[2].Parent);
        for (var i = 0; i < bricks.Count; i++)
            AssertNear(placements[i], bricks[i].Position);
        // A cycle is refused before anything moves.
        Assert.Throws<InvalidOperationException>(() => SceneNode.SetParents([(bricks[3], chunk), (chunk, bricks[1])]));
        Assert.Same(model, bricks[3].Parent);
    }

    [Fact]
    public void World_placement_follows_the_parent_chain()
    {
        var root = _host.Scene.CreateNode("root");
        root.LocalPosition = new Vec3(10, 0, 0);
        root.LocalRotation = Rotations.Euler(0, 90, 0);
        root.LocalScale = new Vec3(2, 2, 2);
        var child = root.CreateChild("child");
        child.LocalPosition = new Vec3(0, 0, 1);
        child.LocalScale = new Vec3(1, 3, 0.5f);

        // Turning 90° about y takes +z to +x; the parent's scale doubles the offset.
        AssertNear(new Vec3(12, 0, 0), child.Position);
        AssertNear(Vec3.UnitX, child.Forward);
        AssertNear(new Vec3(2, 6, 1), child.LossyScale);

        // Going back from world to local: the offset from the root is (0, 4, 0), the turn about y
        // leaves it as it is, and dividing by the scale of 2 gives (0, 2, 0).
        child.Position = new Vec3(10, 4, 0);
        AssertNear(new Vec3(0, 2, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_placement_only_when_asked(bool keepWorld)
    {
        var parent = _host.Scene.CreateNode("parent");
        parent.LocalPosition = new Vec3(5, 5, 5);
        parent.LocalRotation = Rotations.Euler(0, 0, 90);
        var node = _host.Scene.CreateNode("node");
        node.LocalPosition = new Vec3(1, 2, 3);

        node.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            AssertNear(new Vec3(1, 2, 3), node.Position);
            // A quaternion and its negative are the same rotation, so the absolute value of the
            // dot product is compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, node.Rotation)) > 0.9999f);
        }
        else
        {
            // The local values are kept, so the node's world placement changes with its new
            // parent.
            AssertNear(new Vec3(1, 2, 3), node.LocalPosition);
        }
        Assert.Same(parent, node.Parent);
        Assert.Equal([node], parent.Children);
        Assert.DoesNotContain(node, _host.Scene.Roots);

        var next = _host.Scene.CreateNode("next");
        // The first move took the node from the roots; this one takes it from another parent,
        // whose child list must lose it.
        node.SetParent(next, keepWorld);
        Assert.Empty(parent.Children);
        Assert.Equal([node], next.Children);
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = _host.Scene.CreateNode("a");
        var b = a.CreateChild("b");
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// The first, a middle and the last of five children, so closing the gap is tried at both ends
    /// and inside.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Children_keep_their_order_when_one_goes(int gone)
    {
        var parent = _host.Scene.CreateNode("p");
        for (var i = 0; i < 5; i++)
            parent.CreateChild($"c{i}");
        parent.Children[gone].DestroyImmediate();
        Assert.Equal(Enumerable.Range(0, 5).Where(i => i != gone).Select(i => $"c{i}"), parent.Children.Select(c => c.Name));
    }

    [Fact]
    public void LookRotation_points_forward_along_the_given_direction()
    {
        var direction = Vec3.Normalize(new Vec3(1, -1, 2));
        var q = Rotations.LookRotation(direction, Vec3.UnitY);
        AssertNear(direction, Vec3.Transform(Vec3.UnitZ, q));
        // Up stays in the vertical plane through forward, on the upper side.
        Assert.True(Vec3.Transform(Vec3.UnitY, q).Y > 0);
        // The turned x axis has no vertical part, which means the rotation adds no roll.
        Assert.True(MathF.Abs(Vec3.Dot(Vec3.Transform(Vec3.UnitX, q), Vec3.UnitY)) < 1e-5f);
    }
}
