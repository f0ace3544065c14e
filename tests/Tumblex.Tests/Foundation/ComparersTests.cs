/*
 * Pins down the orderings in Comparers for scene nodes, TsfmPosition records and plain vectors.
 * Results are checked as exactly -1, 0 or 1, not merely by sign. The cases cover ties, the order
 * in which axes decide, exact float comparison, absent or destroyed operands, and nodes placed
 * under a parent.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Foundation;

public class ComparersTests
{
    private static readonly Vec3 A = new(2, 3, 1);

    [Fact]
    public void Every_comparer_ties_a_value_with_itself()
    {
        using var host = new HeadlessHost();
        var node = host.Scene.CreateNode("Brick");
        node.Position = A;
        var record = new TsfmPosition { Position = A };

        IComparer<SceneNode>[] nodes =
        [
            new Comparers.TsfmXComparer(), new Comparers.TsfmYComparer(), new Comparers.TsfmZComparer(),
            new Comparers.TsfmXYComparer(), new Comparers.TsfmXZComparer(),
        ];
        IComparer<TsfmPosition>[] records =
            [new Comparers.TsfmPositionXComparer(), new Comparers.TsfmPositionYComparer(), new Comparers.TsfmPositionZComparer()];
        IComparer<Vec3>[] vectors =
        [
            new Comparers.V3XComparer(), new Comparers.V3YComparer(), new Comparers.V3ZComparer(),
            new Comparers.V3XZComparer(), new Comparers.V3YXZComparer(),
        ];
        // Sorting requires that an item compared with itself gives 0; List.Sort may throw or
        // misorder when a comparer breaks this.
        Assert.All(nodes, c => Assert.Equal(0, c.Compare(node, node)));
        Assert.All(records, c => Assert.Equal(0, c.Compare(record, record)));
        Assert.All(vectors, c => Assert.Equal(0, c.Compare(A, A)));
    }

    /// <summary>
    /// Each later axis counts only when the earlier ones tie. In the first row y gives -1 (0 &lt;
    /// 1) although x and z are both larger on the left.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 9, 0, 1, 0, -1)] // y decides
    [InlineData(2, 3, 9, 4, 3, 0, -1)] // then x
    [InlineData(2, 3, 1, 2, 3, 0, 1)] // then z
    [InlineData(2, 3, 1, 2, 3, 1, 0)]
    [InlineData(0, 7, 0, 0, -7, 0, 1)]
    public void V3YXZComparer_orders_by_y_then_x_then_z(float lx, float ly, float lz, float rx, float ry, float rz, int expected) =>
        Assert.Equal(expected, new Comparers.V3YXZComparer().Compare(new Vec3(lx, ly, lz), new Vec3(rx, ry, rz)));

    [Fact]
    public void Sorting_with_V3YXZComparer_puts_the_ground_first()
    {
        // Two bricks share y = 0, so x orders them and (0, 1, 0) comes last. Comparing x first
        // would put it ahead of (1, 0, 0).
        List<Vec3> list = [new(0, 1, 0), new(1, 0, 0), new(0, 0, 0)];
        list.Sort(new Comparers.V3YXZComparer());
        Assert.Equal([new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0)], list);
    }

    [Fact]
    public void Coordinates_compare_exactly_without_tolerance()
    {
        var left = new TsfmPosition { Position = new Vec3(1.0f, 0, 0) };
        // This literal becomes the next float above 1, the smallest difference possible there, and
        // must still decide the order in both directions.
        var right = new TsfmPosition { Position = new Vec3(1.0000001f, 0, 0) };
        Assert.Equal(-1, new Comparers.TsfmPositionXComparer().Compare(left, right));
        Assert.Equal(1, new Comparers.TsfmPositionXComparer().Compare(right, left));
        // The x values tie at 0, so z decides, and even a millionth counts as greater.
        Assert.Equal(1, new Comparers.V3XZComparer().Compare(new Vec3(0, 0, 1e-6f), Vec3.Zero));
    }

    [Fact]
    public void Absent_records_and_destroyed_bricks_tie_with_everything_in_the_height_orders()
    {
        var high = new TsfmPosition { Position = new Vec3(0, 9, 0) };
        // A null on either side gives 0 instead of throwing, whatever height the other record has.
        Assert.Equal(0, new Comparers.TsfmPositionYComparer().Compare(null, high));
        Assert.Equal(0, new Comparers.TsfmPositionYComparer().Compare(high, null));

        using var host = new HeadlessHost();
        var destroyed = host.Scene.CreateNode("Gone");
        destroyed.Position = new Vec3(0, -5, 0);
        var standing = host.Scene.CreateNode("Brick");
        standing.Position = new Vec3(0, 4, 0);
        // While both nodes exist, -5 sorts below 4. This shows that the 0 after the destruction
        // comes from the node's state and not from its height.
        Assert.Equal(-1, new Comparers.TsfmYComparer().Compare(destroyed, standing));
        // Destroys the node at once, so the next comparison already sees it as gone while the
        // reference itself is still not null.
        destroyed.DestroyImmediate();
        Assert.Equal(0, new Comparers.TsfmYComparer().Compare(destroyed, standing));
        Assert.Equal(0, new Comparers.TsfmYComparer().Compare(standing, null));
    }

    [Fact]
    public void Node_comparers_read_world_positions_through_the_parent()
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.CreateNode("Parent");
        parent.Position = new Vec3(10, 0, 0);
        var child = host.Scene.CreateNode("Child", parent);
        child.LocalPosition = new Vec3(-5, 0, 0);
        var loose = host.Scene.CreateNode("Loose");
        loose.Position = new Vec3(6, 0, 0);

        // The child's world x is 10 - 5 = 5, just below the 6 of the loose node. In the XY order x
        // also decides, so both comparers give -1.
        Assert.Equal(-1, new Comparers.TsfmXComparer().Compare(child, loose));
        Assert.Equal(-1, new Comparers.TsfmXYComparer().Compare(child, loose));
    }
}
