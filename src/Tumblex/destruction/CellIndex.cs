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

    // Whole coordinates up to this size stay whole, and exact, one step away.
    private const float ExactLimit = 1 << 23;

    private readonly Vec3[] _positions;
    private readonly int[] _heads;
    private readonly int[] _next;
    // Dense: one bucket per cell of the occupied box and a margin of one cell, storey by storey, so
    // that the cells of one storey lie together in memory. Sparse models hash their cells instead.
    private readonly bool _dense;
    private readonly long _minX, _minY, _minZ, _sizeX, _sizeY, _sizeZ;
    private readonly int _shift;
    // In a dense index, the bucket of an entry at whole coordinates, whose neighbours' buckets are
    // then one step away; -1 for any other entry.
    private readonly int[] _wholeCell;
    private readonly Vec3[] _offsets;
    private readonly int[] _steps;

    /// <summary>Indexes <paramref name="positions"/> for searches at them and at unit <paramref name="offsets"/> from them.</summary>
    public CellIndex(Vec3[] positions, Vec3[] offsets)
    {
        _positions = positions;
        _offsets = offsets;
        _next = new int[positions.Length];
        long minX = long.MaxValue, minY = long.MaxValue, minZ = long.MaxValue;
        long maxX = long.MinValue, maxY = long.MinValue, maxZ = long.MinValue;
        foreach (var p in positions)
        {
            if (!IsFinite(p))
                continue;
            long x = Cell(p.X), y = Cell(p.Y), z = Cell(p.Z);
            (minX, maxX) = (Math.Min(minX, x), Math.Max(maxX, x));
            (minY, maxY) = (Math.Min(minY, y), Math.Max(maxY, y));
            (minZ, maxZ) = (Math.Min(minZ, z), Math.Max(maxZ, z));
        }
        (_minX, _minY, _minZ) = (minX - 1, minY - 1, minZ - 1);
        (_sizeX, _sizeY, _sizeZ) = (maxX - minX + 3, maxY - minY + 3, maxZ - minZ + 3);
        var budget = 4L * positions.Length + 4096;
        // Sizes that overflowed come out as zero or less.
        _dense = maxX >= minX && _sizeX > 0 && _sizeY > 0 && _sizeZ > 0
            && _sizeX <= budget && _sizeY <= budget && _sizeZ <= budget
            && _sizeX * _sizeY <= budget && _sizeX * _sizeY * _sizeZ <= budget;
        int buckets;
        if (_dense)
            buckets = (int)(_sizeX * _sizeY * _sizeZ);
        else
        {
            var bits = Math.Max(4, System.Numerics.BitOperations.Log2((uint)positions.Length) + 2);
            _shift = 64 - bits;
            buckets = 1 << bits;
        }
        _steps = _dense ? [.. offsets.Select(o => (int)(o.X + o.Z * _sizeX + o.Y * _sizeX * _sizeZ))] : [];
        _heads = new int[buckets];
        Array.Fill(_heads, -1);
        _wholeCell = new int[positions.Length];
        // Filled from the back so that each bucket's chain runs in ascending entry order.
        for (var i = positions.Length - 1; i >= 0; i--)
        {
            var p = positions[i];
            _wholeCell[i] = -1;
            // A position with an infinite or NaN coordinate coincides with nothing.
            if (!IsFinite(p))
                continue;
            var bucket = Bucket(Cell(p.X), Cell(p.Y), Cell(p.Z));
            _next[i] = _heads[bucket];
            _heads[bucket] = i;
            if (_dense && IsWhole(p.X) && IsWhole(p.Y) && IsWhole(p.Z))
                _wholeCell[i] = bucket;
        }
    }

    public Vec3 this[int entry] => _positions[entry];

    /// <summary>
    /// Appends every entry that coincides with the position of <paramref name="entry"/> plus offset
    /// number <paramref name="offset"/> to <paramref name="found"/>, ascending.
    /// </summary>
    public void FindNext(int entry, int offset, List<int> found)
    {
        var point = _positions[entry] + _offsets[offset];
        var cell = _wholeCell[entry];
        // A whole point one step from a whole point: whatever coincides lies in the next cell.
        if (cell >= 0)
            Collect(cell + _steps[offset], point, found);
        else
            FindAll(point, found);
    }

    /// <summary>
    /// Appends, offset by offset for the first <paramref name="offsets"/> offsets, every entry that
    /// coincides with the position of <paramref name="entry"/> plus that offset; each offset's finds ascend.
    /// </summary>
    public void FindAround(int entry, int offsets, List<int> found)
    {
        var at = _positions[entry];
        var cell = _wholeCell[entry];
        if (cell < 0)
        {
            for (var k = 0; k < offsets; k++)
                FindAll(at + _offsets[k], found);
            return;
        }
        var (heads, next, positions) = (_heads, _next, _positions);
        for (var k = 0; k < offsets; k++)
        {
            var point = at + _offsets[k];
            for (var e = heads[cell + _steps[k]]; e >= 0; e = next[e])
                if (BrickGrid.Coincide(positions[e], point))
                    found.Add(e);
        }
    }

    /// <summary>Appends every entry that coincides with <paramref name="point"/> to <paramref name="found"/>, ascending.</summary>
    public void FindAll(Vec3 point, List<int> found)
    {
        double x = point.X, y = point.Y, z = point.Z;
        double cx = Math.Round(x), cy = Math.Round(y), cz = Math.Round(z);
        // An infinite or NaN coordinate fails every test below and the coincidence test.
        if (Math.Abs(x - cx) > 0.5 - Reach || Math.Abs(y - cy) > 0.5 - Reach || Math.Abs(z - cz) > 0.5 - Reach)
        {
            FindNearBorder(point, found);
            return;
        }
        Collect(Bucket((long)cx, (long)cy, (long)cz), point, found);
    }

    // Near a cell border whatever coincides may lie in the next cell too: up to eight cells, which may
    // report out of order (or twice, when they share a bucket: harmless to every search here).
    private void FindNearBorder(Vec3 point, List<int> found)
    {
        var (x0, x1) = Cells(point.X);
        var (y0, y1) = Cells(point.Y);
        var (z0, z1) = Cells(point.Z);
        var before = found.Count;
        for (var x = x0; ; x = x1)
        {
            for (var y = y0; ; y = y1)
            {
                for (var z = z0; ; z = z1)
                {
                    Collect(Bucket(x, y, z), point, found);
                    if (z == z1)
                        break;
                }
                if (y == y1)
                    break;
            }
            if (x == x1)
                break;
        }
        Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(found)[before..]);
    }

    private void Collect(int bucket, Vec3 point, List<int> found)
    {
        if (bucket < 0)
            return;
        for (var e = _heads[bucket]; e >= 0; e = _next[e])
            if (BrickGrid.Coincide(_positions[e], point))
                found.Add(e);
    }

    // The cell a coordinate rounds to and, when it is within reach of a border, the cell beyond.
    private static (long Low, long High) Cells(float coordinate)
    {
        double v = coordinate;
        var rounded = Math.Round(v);
        var cell = (long)rounded;
        var offset = v - rounded;
        if (offset > 0.5 - Reach)
            return (cell, cell + 1);
        if (offset < Reach - 0.5)
            return (cell - 1, cell);
        return (cell, cell);
    }

    /// <summary>Sorts a few entries ascending.</summary>
    public static void Sort(Span<int> entries)
    {
        for (var i = 1; i < entries.Length; i++)
        {
            var v = entries[i];
            var j = i - 1;
            for (; j >= 0 && entries[j] > v; j--)
                entries[j + 1] = entries[j];
            entries[j + 1] = v;
        }
    }

    // Saturating conversion: coordinates beyond the long range share a cell, which costs candidates, not results.
    private static long Cell(double coordinate) => (long)Math.Round(coordinate);

    private static bool IsWhole(float v) => MathF.Abs(v) <= ExactLimit && v == MathF.Round(v);

    private static bool IsFinite(Vec3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    // The cell's bucket, or -1 for a cell outside the dense box (which holds nothing).
    private int Bucket(long x, long y, long z)
    {
        if (_dense)
        {
            ulong dx = (ulong)(x - _minX), dy = (ulong)(y - _minY), dz = (ulong)(z - _minZ);
            if (dx >= (ulong)_sizeX || dy >= (ulong)_sizeY || dz >= (ulong)_sizeZ)
                return -1;
            return (int)(((long)dy * _sizeZ + (long)dz) * _sizeX + (long)dx);
        }
        var h = (ulong)x * 0x9E3779B97F4A7C15UL + (ulong)y * 0xC2B2AE3D27D4EB4FUL + (ulong)z * 0x165667B19E3779F9UL;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        return (int)(h >> _shift);
    }
}
