namespace Pellix.Platform;

/// <summary>
/// Merges standing cubes into meshes of their visible faces. A face that touches another grid-aligned
/// unit cube is left out. Meshes have 16-bit indices, so the geometry is split into chunks of at most
/// <see cref="MaxFacesPerChunk"/> faces.
/// </summary>
internal static class BrickMesh
{
    public const int MaxFacesPerChunk = 65_535 / 4;

    internal sealed class Chunk(int faces)
    {
        public readonly float[] Positions = new float[faces * 12];
        public readonly float[] Normals = new float[faces * 12];
        public readonly ushort[] Indices = new ushort[faces * 6];
        public int FaceCount { get; private set; }
        public int VertexCount => FaceCount * 4;

        public void AddFace(ReadOnlySpan<Vec3> corners, Vec3 normal)
        {
            var v = FaceCount * 4;
            for (var i = 0; i < 4; i++)
            {
                Positions[(v + i) * 3] = corners[i].X;
                Positions[(v + i) * 3 + 1] = corners[i].Y;
                Positions[(v + i) * 3 + 2] = corners[i].Z;
                Normals[(v + i) * 3] = normal.X;
                Normals[(v + i) * 3 + 1] = normal.Y;
                Normals[(v + i) * 3 + 2] = normal.Z;
            }
            var k = FaceCount * 6;
            Indices[k] = (ushort)v;
            Indices[k + 1] = (ushort)(v + 1);
            Indices[k + 2] = (ushort)(v + 2);
            Indices[k + 3] = (ushort)v;
            Indices[k + 4] = (ushort)(v + 2);
            Indices[k + 5] = (ushort)(v + 3);
            FaceCount++;
        }
    }

    // The six faces of a unit cube: outward normal and two edge axes with u × v = n, so the corners
    // -u-v, +u-v, +u+v, -u+v run counter-clockwise seen from outside.
    private static readonly (Int3 Normal, Vec3 U, Vec3 V)[] Faces =
    [
        (new(1, 0, 0), Vec3.UnitY, Vec3.UnitZ),
        (new(-1, 0, 0), Vec3.UnitZ, Vec3.UnitY),
        (new(0, 1, 0), Vec3.UnitZ, Vec3.UnitX),
        (new(0, -1, 0), Vec3.UnitX, Vec3.UnitZ),
        (new(0, 0, 1), Vec3.UnitX, Vec3.UnitY),
        (new(0, 0, -1), Vec3.UnitY, Vec3.UnitX),
    ];

    internal readonly record struct Int3(int X, int Y, int Z)
    {
        public static Int3 operator +(Int3 a, Int3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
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
        Chunk? chunk = null;
        Span<Vec3> corners = stackalloc Vec3[4];
        foreach (var world in cubes)
        {
            var cell = GridCell(world);
            foreach (var (n, u, v) in Faces)
            {
                var normal = Vec3.Normalize(Vec3.TransformNormal(n.ToVec3(), world));
                if (cell is { } c && occupied.Contains(c + new Int3((int)MathF.Round(normal.X), (int)MathF.Round(normal.Y), (int)MathF.Round(normal.Z))))
                    continue;
                if (chunk is null || chunk.FaceCount == MaxFacesPerChunk)
                {
                    chunk = new Chunk(MaxFacesPerChunk);
                    chunks.Add(chunk);
                }
                var centre = n.ToVec3() * 0.5f;
                corners[0] = Vec3.Transform(centre - u * 0.5f - v * 0.5f, world);
                corners[1] = Vec3.Transform(centre + u * 0.5f - v * 0.5f, world);
                corners[2] = Vec3.Transform(centre + u * 0.5f + v * 0.5f, world);
                corners[3] = Vec3.Transform(centre - u * 0.5f + v * 0.5f, world);
                chunk.AddFace(corners, normal);
            }
        }
        return chunks;
    }
}
