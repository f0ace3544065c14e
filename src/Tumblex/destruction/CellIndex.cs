namespace Pellix.Tumblex;

/// <summary>
/// Positions bucketed by the grid cell they round to, so a coincidence search looks at a handful of
/// candidates instead of the whole list. Entries are numbered by their place in the positions array,
/// and every search reports them in that order.
/// </summary>
internal sealed class CellIndex
{
    // Far wider than the coincidence distance: whatever coincides with a point lies in a cell that
    // the point's box of this half-width touches.
    private const double Reach = 1e-4;

    private readonly Vec3[] _positions;
    private readonly int[] _heads;
    private readonly int[] _next;
    private readonly int _shift;

    public CellIndex(Vec3[] positions)
    {
        _positions = positions;
        var bits = Math.Max(4, System.Numerics.BitOperations.Log2((uint)positions.Length) + 2);
        _shift = 64 - bits;
        _heads = new int[1 << bits];
        Array.Fill(_heads, -1);
        _next = new int[positions.Length];
        // Filled from the back so that each bucket's chain runs in ascending entry order.
        for (var i = positions.Length - 1; i >= 0; i--)
        {
            var p = positions[i];
            // A position with an infinite or NaN coordinate coincides with nothing.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                continue;
            var bucket = Bucket(Cell(p.X), Cell(p.Y), Cell(p.Z));
            _next[i] = _heads[bucket];
            _heads[bucket] = i;
        }
    }

    public Vec3 this[int entry] => _positions[entry];

    /// <summary>Appends every entry that coincides with <paramref name="point"/> to <paramref name="found"/>, ascending and each once.</summary>
    public void FindAll(Vec3 point, List<int> found)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            return;
        long x0 = Cell(point.X - Reach), x1 = Cell(point.X + Reach);
        long y0 = Cell(point.Y - Reach), y1 = Cell(point.Y + Reach);
        long z0 = Cell(point.Z - Reach), z1 = Cell(point.Z + Reach);
        var before = found.Count;
        // Each range holds one cell, or two when the point lies near a cell border.
        for (var x = x0; ; x = x1)
        {
            for (var y = y0; ; y = y1)
            {
                for (var z = z0; ; z = z1)
                {
                    for (var e = _heads[Bucket(x, y, z)]; e >= 0; e = _next[e])
                        if (BrickGrid.Coincide(_positions[e], point))
                            found.Add(e);
                    if (z == z1)
                        break;
                }
                if (y == y1)
                    break;
            }
            if (x == x1)
                break;
        }
        // Several cells (or cells sharing a bucket) can report out of order or twice.
        if (x0 != x1 || y0 != y1 || z0 != z1)
            SortDistinct(found, before);
    }

    /// <summary>Sorts the tail of <paramref name="list"/> from <paramref name="from"/> on and drops repeats; tails are a few entries long.</summary>
    public static void SortDistinct(List<int> list, int from)
    {
        for (var i = from + 1; i < list.Count; i++)
        {
            var v = list[i];
            var j = i - 1;
            while (j >= from && list[j] > v)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = v;
        }
        var w = from;
        for (var i = from; i < list.Count; i++)
            if (i == from || list[i] != list[w - 1])
                list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }

    // Saturating conversion: coordinates beyond the long range share a cell, which costs candidates, not results.
    private static long Cell(double coordinate) => (long)Math.Round(coordinate, MidpointRounding.ToEven);

    private int Bucket(long x, long y, long z)
    {
        var h = (ulong)x * 0x9E3779B97F4A7C15UL + (ulong)y * 0xC2B2AE3D27D4EB4FUL + (ulong)z * 0x165667B19E3779F9UL;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        return (int)(h >> _shift);
    }
}
