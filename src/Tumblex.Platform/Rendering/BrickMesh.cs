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

    internal sealed class Chunk
    {
        public readonly List<float> Positions = [];
        public readonly List<float> Normals = [];
        public readonly List<ushort> Indices = [];
        public int FaceCount { get; private set; }
        public int VertexCount => FaceCount * 4;

        /// <summary>How many unit cube faces the rectangles cover.</summary>
        public int UnitFaces { get; private set; }

        public void AddFace(ReadOnlySpan<Vec3> corners, Vec3 normal, int unitFaces = 1)
        {
            var v = (ushort)VertexCount;
            foreach (var c in corners)
            {
                Positions.AddRange([c.X, c.Y, c.Z]);
                Normals.AddRange([normal.X, normal.Y, normal.Z]);
            }
            Indices.AddRange([v, (ushort)(v + 1), (ushort)(v + 2), v, (ushort)(v + 2), (ushort)(v + 3)]);
            FaceCount++;
            UnitFaces += unitFaces;
        }
    }

    // The six faces of a unit cube: outward normal and two edge axes with u × v = n, so the corners
    // -u-v, +u-v, +u+v, -u+v run counter-clockwise seen from outside.
    private static readonly (Int3 Normal, Int3 U, Int3 V)[] Faces =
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
    public static List<Chunk> Build(IReadOnlyList<Matrix4x4> cubes, HashSet<Int3> occupied)
    {
        var chunks = new List<Chunk>();
        Span<Vec3> corners = stackalloc Vec3[4];

        // Visible grid faces, by direction and plane, as (u, v) cells of that plane.
        var planes = new Dictionary<(int Face, int Plane), HashSet<(int U, int V)>>();
        foreach (var world in cubes)
        {
            if (GridCell(world) is { } cell)
            {
                for (var f = 0; f < Faces.Length; f++)
                {
                    var (n, u, v) = Faces[f];
                    if (occupied.Contains(cell + n))
                        continue;
                    var key = (f, Int3.Dot(cell, n));
                    if (!planes.TryGetValue(key, out var set))
                        planes[key] = set = [];
                    set.Add((Int3.Dot(cell, u), Int3.Dot(cell, v)));
                }
                continue;
            }
            foreach (var (n, u, v) in Faces)
            {
                var centre = n.ToVec3() * 0.5f;
                var (hu, hv) = (u.ToVec3() * 0.5f, v.ToVec3() * 0.5f);
                corners[0] = Vec3.Transform(centre - hu - hv, world);
                corners[1] = Vec3.Transform(centre + hu - hv, world);
                corners[2] = Vec3.Transform(centre + hu + hv, world);
                corners[3] = Vec3.Transform(centre - hu + hv, world);
                ChunkFor(chunks).AddFace(corners, Vec3.Normalize(Vec3.TransformNormal(n.ToVec3(), world)));
            }
        }

        foreach (var ((f, plane), cells) in planes)
        {
            var (n, u, v) = Faces[f];
            var (nv, uv, vv) = (n.ToVec3(), u.ToVec3(), v.ToVec3());
            // Greedy: from each free cell in row order, grow along u, then grow whole rows along v.
            foreach (var (u0, v0) in cells.OrderBy(c => c.V).ThenBy(c => c.U).ToArray())
            {
                if (!cells.Contains((u0, v0)))
                    continue;
                var width = 1;
                while (cells.Contains((u0 + width, v0)))
                    width++;
                var height = 1;
                while (Enumerable.Range(u0, width).All(x => cells.Contains((x, v0 + height))))
                    height++;
                for (var y = v0; y < v0 + height; y++)
                    for (var x = u0; x < u0 + width; x++)
                        cells.Remove((x, y));
                var origin = nv * (plane + 0.5f) + uv * (u0 - 0.5f) + vv * (v0 - 0.5f);
                corners[0] = origin;
                corners[1] = origin + uv * width;
                corners[2] = origin + uv * width + vv * height;
                corners[3] = origin + vv * height;
                ChunkFor(chunks).AddFace(corners, nv, width * height);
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
