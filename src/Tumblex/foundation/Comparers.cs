/*
 * Each nested comparer reads coordinates from its two arguments and hands them to Key, or to Keys
 * when a second axis breaks ties. None holds state, so one instance can serve several passes, as
 * when ModelLoader checks the order of its positions and then sorts them with the same
 * V3YXZComparer. List.Sort is not stable, so items that compare as 0 may end up in either order.
 */
namespace Pellix.Tumblex;

/// <summary>
/// The coordinate orders used for every sort of bricks, records and positions: lexicographic over
/// exact float coordinates, no tolerance, results exactly 1, 0 or -1.
/// </summary>
public static class Comparers
{
    /// <summary>
    /// Nearly aligned values are not ties: 0.5 against 0.50001 gives -1. Both must be numbers,
    /// since a NaN on either side also gives -1.
    /// </summary>
    private static int Key(float left, float right) => left > right ? 1 : left != right ? -1 : 0;

    private static int Keys(float l1, float r1, float l2, float r2)
    {
        // The second pair counts only on an exact tie: (2, 2, 5, 3) gives 1 from 5 > 3, while (1,
        // 2, 5, 3) gives -1 at once.
        var c = Key(l1, r1);
        return c != 0 ? c : Key(l2, r2);
    }

    public sealed class TsfmXComparer : IComparer<SceneNode>
    {
        public int Compare(SceneNode? left, SceneNode? right) => Key(left!.Position.X, right!.Position.X);
    }

    /// <summary>A destroyed or absent brick ties with every other.</summary>
    public sealed class TsfmYComparer : IComparer<SceneNode>
    {
        /// <summary>
        /// Both nodes are checked before Position is read, so a list may be sorted after some of
        /// its bricks were destroyed.
        /// </summary>
        public int Compare(SceneNode? left, SceneNode? right) =>
            !left.IsAlive() || !right.IsAlive() ? 0 : Key(left!.Position.Y, right!.Position.Y);
    }

    public sealed class TsfmZComparer : IComparer<SceneNode>
    {
        public int Compare(SceneNode? left, SceneNode? right) => Key(left!.Position.Z, right!.Position.Z);
    }

    public sealed class TsfmXYComparer : IComparer<SceneNode>
    {
        public int Compare(SceneNode? left, SceneNode? right) =>
            Keys(left!.Position.X, right!.Position.X, left.Position.Y, right.Position.Y);
    }

    /// <summary>
    /// Y is ignored, so bricks stacked in one vertical column tie.
    /// </summary>
    public sealed class TsfmXZComparer : IComparer<SceneNode>
    {
        public int Compare(SceneNode? left, SceneNode? right) =>
            Keys(left!.Position.X, right!.Position.X, left.Position.Z, right.Position.Z);
    }

    public sealed class TsfmPositionXComparer : IComparer<TsfmPosition>
    {
        public int Compare(TsfmPosition? left, TsfmPosition? right) => Key(left!.Position.X, right!.Position.X);
    }

    /// <summary>An absent record ties with every other.</summary>
    public sealed class TsfmPositionYComparer : IComparer<TsfmPosition>
    {
        public int Compare(TsfmPosition? left, TsfmPosition? right) =>
            left is null || right is null ? 0 : Key(left.Position.Y, right.Position.Y);
    }

    public sealed class TsfmPositionZComparer : IComparer<TsfmPosition>
    {
        public int Compare(TsfmPosition? left, TsfmPosition? right) => Key(left!.Position.Z, right!.Position.Z);
    }

    public sealed class V3XComparer : IComparer<Vec3>
    {
        public int Compare(Vec3 left, Vec3 right) => Key(left.X, right.X);
    }

    public sealed class V3YComparer : IComparer<Vec3>
    {
        public int Compare(Vec3 left, Vec3 right) => Key(left.Y, right.Y);
    }

    public sealed class V3ZComparer : IComparer<Vec3>
    {
        public int Compare(Vec3 left, Vec3 right) => Key(left.Z, right.Z);
    }

    public sealed class V3XZComparer : IComparer<Vec3>
    {
        public int Compare(Vec3 left, Vec3 right) => Keys(left.X, right.X, left.Z, right.Z);
    }

    /// <summary>
    /// ModelLoader's build relies on Y coming first: it starts a new layer whenever Y rises, so (9,
    /// 0, 9) must precede (0, 1, 0).
    /// </summary>
    public sealed class V3YXZComparer : IComparer<Vec3>
    {
        public int Compare(Vec3 left, Vec3 right)
        {
            var c = Keys(left.Y, right.Y, left.X, right.X);
            return c != 0 ? c : Key(left.Z, right.Z);
        }
    }
}
