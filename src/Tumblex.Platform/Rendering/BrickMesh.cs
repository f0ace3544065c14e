namespace Pellix.Platform;

/// <summary>
/// Merges standing cubes into meshes of their visible faces. A face that touches another grid cube is
/// left out, and the visible faces of grid cubes that lie side by side in one plane are joined into
/// larger rectangles: the software rasteriser pays per triangle far more than per pixel. Cubes off the
/// grid keep their six faces. Meshes have 16-bit indices, so the geometry comes in chunks of at most
/// <see cref="MaxFacesPerChunk"/> rectangles.
/// </summary>
internal static class BrickMesh
{
    public const int MaxFacesPerChunk = 65_535 / 4;

    /// <summary>The packed vertex colour of a cube without a colour of its own: the material's gradient shows.</summary>
    public const uint GradientColor = 0xFFFFFFFF;

    /// <summary>A cube's own colour packed as vertex bytes r, g, b and a = 0 (none of the gradient), or <see cref="GradientColor"/>.</summary>
    public static uint Pack(Rgba? own) => own is { } c
        ? (uint)Byte(c.R) | (uint)Byte(c.G) << 8 | (uint)Byte(c.B) << 16
        : GradientColor;

    private static int Byte(float channel) => (int)Math.Clamp(MathF.Round(channel * 255), 0, 255);

    internal sealed class Chunk
    {
        private float[] _positions = new float[1024 * 12];
        private float[] _normals = new float[1024 * 12];
        private float[] _edgeCoords = new float[1024 * 16];
        private ushort[] _indices = new ushort[1024 * 6];
        private byte[] _colors = new byte[1024 * 16];

        public ReadOnlySpan<float> Positions => _positions.AsSpan(0, VertexCount * 3);
        public ReadOnlySpan<float> Normals => _normals.AsSpan(0, VertexCount * 3);

        /// <summary>
        /// Per vertex, where it lies in brick units (x, y, z, 0): brick borders are at halves. On the grid that is the
        /// position itself; a cube off the grid carries its own corners (±0.5), so its edges are drawn where they are.
        /// </summary>
        public ReadOnlySpan<float> EdgeCoords => _edgeCoords.AsSpan(0, VertexCount * 4);
        public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, FaceCount * 6);

        /// <summary>Per vertex, r, g, b, a bytes: a cube's own colour with a = 0, or a = 255 where the material's gradient shows.</summary>
        public ReadOnlySpan<byte> Colors => _colors.AsSpan(0, VertexCount * 4);
        public int FaceCount { get; private set; }
        public int VertexCount => FaceCount * 4;

        /// <summary>How many unit cube faces the rectangles cover.</summary>
        public int UnitFaces { get; private set; }

        public void AddFace(ReadOnlySpan<Vec3> corners, Vec3 normal, uint color, int unitFaces = 1) =>
            AddFace(corners, corners, normal, color, unitFaces);

        public void AddFace(ReadOnlySpan<Vec3> corners, ReadOnlySpan<Vec3> edgeCorners, Vec3 normal, uint color, int unitFaces = 1)
        {
            if ((FaceCount + 1) * 12 > _positions.Length)
            {
                Array.Resize(ref _positions, _positions.Length * 2);
                Array.Resize(ref _normals, _normals.Length * 2);
                Array.Resize(ref _edgeCoords, _edgeCoords.Length * 2);
                Array.Resize(ref _indices, _indices.Length * 2);
                Array.Resize(ref _colors, _colors.Length * 2);
            }
            var v = VertexCount;
            for (var i = 0; i < 4; i++)
            {
                var k = (v + i) * 3;
                _positions[k] = corners[i].X;
                _positions[k + 1] = corners[i].Y;
                _positions[k + 2] = corners[i].Z;
                _normals[k] = normal.X;
                _normals[k + 1] = normal.Y;
                _normals[k + 2] = normal.Z;
                var e = (v + i) * 4;
                _edgeCoords[e] = edgeCorners[i].X;
                _edgeCoords[e + 1] = edgeCorners[i].Y;
                _edgeCoords[e + 2] = edgeCorners[i].Z;
                _edgeCoords[e + 3] = 0;
                _colors[e] = (byte)color;
                _colors[e + 1] = (byte)(color >> 8);
                _colors[e + 2] = (byte)(color >> 16);
                _colors[e + 3] = (byte)(color >> 24);
            }
            var j = FaceCount * 6;
            _indices[j] = (ushort)v;
            _indices[j + 1] = (ushort)(v + 1);
            _indices[j + 2] = (ushort)(v + 2);
            _indices[j + 3] = (ushort)v;
            _indices[j + 4] = (ushort)(v + 2);
            _indices[j + 5] = (ushort)(v + 3);
            FaceCount++;
            UnitFaces += unitFaces;
        }
    }

    // The six faces of a unit cube: outward normal and two edge axes with u × v = n, so the corners
    // -u-v, +u-v, +u+v, -u+v run counter-clockwise seen from outside.
    internal static readonly (Int3 Normal, Int3 U, Int3 V)[] Faces =
    [
        (new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)),
        (new(-1, 0, 0), new(0, 0, 1), new(0, 1, 0)),
        (new(0, 1, 0), new(0, 0, 1), new(1, 0, 0)),
        (new(0, -1, 0), new(1, 0, 0), new(0, 0, 1)),
        (new(0, 0, 1), new(1, 0, 0), new(0, 1, 0)),
        (new(0, 0, -1), new(0, 1, 0), new(1, 0, 0)),
    ];

    internal readonly record struct Int3(int X, int Y, int Z)
    {
        public static Int3 operator +(Int3 a, Int3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static int Dot(Int3 a, Int3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        public Vec3 ToVec3() => new(X, Y, Z);
    }

    /// <summary>The grid cell of a cube whose world matrix is an unscaled placement on whole coordinates, turned by right angles only.</summary>
    public static Int3? GridCell(in Matrix4x4 world)
    {
        const float e = 1e-4f;
        if (!IsRightAngleRow(world.M11, world.M12, world.M13) || !IsRightAngleRow(world.M21, world.M22, world.M23)
            || !IsRightAngleRow(world.M31, world.M32, world.M33))
            return null;
        var x = MathF.Round(world.M41);
        var y = MathF.Round(world.M42);
        var z = MathF.Round(world.M43);
        if (MathF.Abs(world.M41 - x) > e || MathF.Abs(world.M42 - y) > e || MathF.Abs(world.M43 - z) > e)
            return null;
        return new Int3((int)x, (int)y, (int)z);
    }

    // One entry of ±1 and two zeros: an axis mapped onto an axis.
    private static bool IsRightAngleRow(float a, float b, float c)
    {
        const float e = 1e-4f;
        var (x, y, z) = (MathF.Abs(a), MathF.Abs(b), MathF.Abs(c));
        return MathF.Abs(x + y + z - 1) < e && MathF.Abs(MathF.Max(x, MathF.Max(y, z)) - 1) < e;
    }

    /// <summary>Builds the visible faces of <paramref name="cubes"/>; <paramref name="occupied"/> holds every grid cell that hides a neighbour's face.</summary>
    public static List<Chunk> Build(IReadOnlyList<Matrix4x4> cubes, GridOccupancy occupied) =>
        Build(cubes.Select(m => (m, GridCell(m), GradientColor)).ToList(), occupied);

    /// <summary>
    /// As above, with each cube's grid cell (null off the grid) worked out already and its packed colour (<see cref="Pack"/>).
    /// Faces merge only with faces of the same colour.
    /// </summary>
    public static List<Chunk> Build(IReadOnlyList<(Matrix4x4 World, Int3? Cell, uint Color)> cubes, GridOccupancy occupied)
    {
        var chunks = new List<Chunk>();
        Span<Vec3> corners = stackalloc Vec3[4];
        Span<Vec3> local = stackalloc Vec3[4];

        // Visible grid faces, by direction and plane, as (u, v) cells of that plane.
        var planes = new Dictionary<(int Face, int Plane, uint Color), List<(int U, int V)>>();
        foreach (var (world, gridCell, color) in cubes)
        {
            if (gridCell is { } cell)
            {
                for (var f = 0; f < Faces.Length; f++)
                {
                    var (n, u, v) = Faces[f];
                    if (occupied.Contains(cell + n))
                        continue;
                    var key = (f, Int3.Dot(cell, n), color);
                    if (!planes.TryGetValue(key, out var list))
                        planes[key] = list = [];
                    list.Add((Int3.Dot(cell, u), Int3.Dot(cell, v)));
                }
                continue;
            }
            foreach (var (n, u, v) in Faces)
            {
                var centre = n.ToVec3() * 0.5f;
                var (hu, hv) = (u.ToVec3() * 0.5f, v.ToVec3() * 0.5f);
                local[0] = centre - hu - hv;
                local[1] = centre + hu - hv;
                local[2] = centre + hu + hv;
                local[3] = centre - hu + hv;
                for (var i = 0; i < 4; i++)
                    corners[i] = Vec3.Transform(local[i], world);
                ChunkFor(chunks).AddFace(corners, local, Vec3.Normalize(Vec3.TransformNormal(n.ToVec3(), world)), color);
            }
        }

        foreach (var ((f, plane, color), cells) in planes)
        {
            var (n, u, v) = Faces[f];
            var (nv, uv, vv) = (n.ToVec3(), u.ToVec3(), v.ToVec3());
            var (minU, minV, maxU, maxV) = (int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
            foreach (var (cu, cv) in cells)
                (minU, minV, maxU, maxV) = (Math.Min(minU, cu), Math.Min(minV, cv), Math.Max(maxU, cu), Math.Max(maxV, cv));
            var width = maxU - minU + 1;
            var mask = new bool[width * (maxV - minV + 1)];
            foreach (var (cu, cv) in cells)
                mask[(cv - minV) * width + cu - minU] = true;

            // Greedy: from each free cell in row order, grow along u, then grow whole rows along v.
            for (var row = 0; row * width < mask.Length; row++)
                for (var col = 0; col < width; col++)
                {
                    if (!mask[row * width + col])
                        continue;
                    var w = 1;
                    while (col + w < width && mask[row * width + col + w])
                        w++;
                    var h = 1;
                    while ((row + h) * width < mask.Length && mask.AsSpan((row + h) * width + col, w).IndexOf(false) < 0)
                        h++;
                    for (var y = row; y < row + h; y++)
                        mask.AsSpan(y * width + col, w).Clear();
                    var origin = nv * (plane + 0.5f) + uv * (minU + col - 0.5f) + vv * (minV + row - 0.5f);
                    corners[0] = origin;
                    corners[1] = origin + uv * w;
                    corners[2] = origin + uv * w + vv * h;
                    corners[3] = origin + vv * h;
                    ChunkFor(chunks).AddFace(corners, nv, color, w * h);
                }
        }
        return chunks;
    }

    private static Chunk ChunkFor(List<Chunk> chunks)
    {
        if (chunks.Count == 0 || chunks[^1].FaceCount == MaxFacesPerChunk)
            chunks.Add(new Chunk());
        return chunks[^1];
    }
}

/// <summary>The grid cells taken by standing cubes, as a bit grid over their bounding box (a set when that box is huge).</summary>
internal sealed class GridOccupancy
{
    private const long MaxGridCells = 1L << 26;

    private readonly BrickMesh.Int3 _min;
    private readonly (int X, int Y, int Z) _size;
    private readonly System.Collections.BitArray? _bits;
    private readonly HashSet<BrickMesh.Int3>? _set;

    public GridOccupancy(IReadOnlyCollection<BrickMesh.Int3> cells)
    {
        if (cells.Count == 0)
            return;
        var (min, max) = (cells.First(), cells.First());
        foreach (var c in cells)
        {
            min = new(Math.Min(min.X, c.X), Math.Min(min.Y, c.Y), Math.Min(min.Z, c.Z));
            max = new(Math.Max(max.X, c.X), Math.Max(max.Y, c.Y), Math.Max(max.Z, c.Z));
        }
        _min = min;
        _size = (max.X - min.X + 1, max.Y - min.Y + 1, max.Z - min.Z + 1);
        if ((long)_size.X * _size.Y * _size.Z > MaxGridCells)
        {
            _set = [.. cells];
            return;
        }
        _bits = new System.Collections.BitArray(_size.X * _size.Y * _size.Z);
        foreach (var c in cells)
            _bits[Index(c)] = true;
    }

    public bool Contains(BrickMesh.Int3 c)
    {
        if (_set is not null)
            return _set.Contains(c);
        if (_bits is null)
            return false;
        var (x, y, z) = (c.X - _min.X, c.Y - _min.Y, c.Z - _min.Z);
        return (uint)x < (uint)_size.X && (uint)y < (uint)_size.Y && (uint)z < (uint)_size.Z && _bits[Index(c)];
    }

    private int Index(BrickMesh.Int3 c) => ((c.Y - _min.Y) * _size.Z + c.Z - _min.Z) * _size.X + c.X - _min.X;
}
