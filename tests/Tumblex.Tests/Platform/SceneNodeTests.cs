/*
 * Checks how scene nodes combine local and world placement, how they move between parents, and
 * that rotations look the right way. Nodes are built in a fresh headless host and read back
 * without running a frame, so placement and child lists must be up to date as soon as they are
 * set.
 */
namespace Pellix.Tests.Platform;

public sealed class SceneNodeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rotations go through floating-point trigonometry, so vectors are compared by distance and
    /// not for equality.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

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
        // Scales multiply axis by axis down the chain: (2·1, 2·3, 2·0.5).
        AssertNear(new Vec3(2, 6, 1), child.LossyScale);

        // Setting the world position solves for the local one: the offset from the root is (0, 4,
        // 0), the turn about y leaves it as it is, and the scale of 2 halves it to (0, 2, 0).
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
            // A quaternion and its negative are the same rotation, hence the absolute value of the
            // dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, node.Rotation)) > 0.9999f);
        }
        else
        {
            // The local values stay as they were, so the node moves in the world with its new
            // parent.
            AssertNear(new Vec3(1, 2, 3), node.LocalPosition);
        }
        Assert.Same(parent, node.Parent);
        Assert.Equal([node], parent.Children);
        Assert.DoesNotContain(node, _host.Scene.Roots);

        var next = _host.Scene.CreateNode("next");
        // A second move must also take the node out of its previous parent's list.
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
    /// First, middle and last child: filling the gap with the last child would break the order for
    /// 0 and 2.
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
        // The right axis stays horizontal, so the rotation adds no roll.
        Assert.True(MathF.Abs(Vec3.Dot(Vec3.Transform(Vec3.UnitX, q), Vec3.UnitY)) < 1e-5f);
    }
}
