namespace Pellix.Platform;

/// <summary>Vertex data of the built-in meshes that Raylib has no generator for.</summary>
internal static class MeshShapes
{
    /// <summary>A mesh's vertices (x, y, z), normals, triangles and, for the brick shader's edges, brick-unit coordinates (x, y, z, 0) or null.</summary>
    internal sealed record Data(float[] Positions, float[] Normals, ushort[] Indices, float[]? EdgeCoords = null);

    /// <summary>A unit cube, 24 vertices (flat faces), carrying its own corners as edge coordinates, wound as the merged bricks are.</summary>
    public static Data Cube()
    {
        var positions = new List<float>();
        var normals = new List<float>();
        var edges = new List<float>();
        var indices = new List<ushort>();
        foreach (var (n, u, v) in BrickMesh.Faces)
        {
            var (nv, hu, hv) = (n.ToVec3(), u.ToVec3() * 0.5f, v.ToVec3() * 0.5f);
            var first = (ushort)(positions.Count / 3);
            foreach (var p in (ReadOnlySpan<Vec3>)[nv * 0.5f - hu - hv, nv * 0.5f + hu - hv, nv * 0.5f + hu + hv, nv * 0.5f - hu + hv])
            {
                positions.AddRange([p.X, p.Y, p.Z]);
                normals.AddRange([nv.X, nv.Y, nv.Z]);
                edges.AddRange([p.X, p.Y, p.Z, 0]);
            }
            indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
        return new Data([.. positions], [.. normals], [.. indices], [.. edges]);
    }

    /// <summary>1 × 1 in the xy plane, facing −z (towards a camera that looks along +z at it).</summary>
    public static Data Quad() => new(
        [0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0, -0.5f, -0.5f, 0],
        [0, 0, -1, 0, 0, -1, 0, 0, -1, 0, 0, -1],
        [0, 2, 1, 0, 3, 2]);

    /// <summary>An oval ring in the xy plane: two half circles joined by straight sides, 0.5 × 1 overall, wire 0.1 thick.</summary>
    public static Data ChainLink()
    {
        const int pathSteps = 48, sides = 10;
        const float bend = 0.2f, straight = 0.25f, wire = 0.05f;
        var positions = new List<float>();
        var normals = new List<float>();
        var indices = new List<ushort>();
        var length = 2 * MathF.PI * bend + 4 * straight;
        for (var i = 0; i < pathSteps; i++)
        {
            var (centre, outward) = PathPoint(i * length / pathSteps);
            for (var j = 0; j < sides; j++)
            {
                var a = j * 2 * MathF.PI / sides;
                var n = outward * MathF.Cos(a) + Vec3.UnitZ * MathF.Sin(a);
                var p = centre + n * wire;
                positions.AddRange([p.X, p.Y, p.Z]);
                normals.AddRange([n.X, n.Y, n.Z]);
            }
        }
        for (var i = 0; i < pathSteps; i++)
            for (var j = 0; j < sides; j++)
            {
                var a = (ushort)(i * sides + j);
                var b = (ushort)((i + 1) % pathSteps * sides + j);
                var c = (ushort)((i + 1) % pathSteps * sides + (j + 1) % sides);
                var d = (ushort)(i * sides + (j + 1) % sides);
                AddTriangle(a, b, c);
                AddTriangle(a, c, d);
            }
        return new Data([.. positions], [.. normals], [.. indices]);

        // Walks the oval: up the right side, over the top, down the left side, under the bottom.
        static (Vec3 Centre, Vec3 Outward) PathPoint(float s)
        {
            var arc = MathF.PI * bend;
            if (s < 2 * straight)
                return (new Vec3(bend, s - straight, 0), Vec3.UnitX);
            s -= 2 * straight;
            if (s < arc)
                return Bend(s / bend, straight);
            s -= arc;
            if (s < 2 * straight)
                return (new Vec3(-bend, straight - s, 0), -Vec3.UnitX);
            return Bend(MathF.PI + (s - 2 * straight) / bend, -straight);
        }

        static (Vec3, Vec3) Bend(float angle, float y)
        {
            var outward = new Vec3(MathF.Cos(angle), MathF.Sin(angle), 0);
            return (new Vec3(0, y, 0) + outward * bend, outward);
        }

        // Counter-clockwise seen from outside, as the other meshes are wound.
        void AddTriangle(ushort a, ushort b, ushort c)
        {
            var pa = Vertex(a);
            var face = Vec3.Cross(Vertex(b) - pa, Vertex(c) - pa);
            var n = new Vec3(normals[a * 3], normals[a * 3 + 1], normals[a * 3 + 2]);
            indices.AddRange(Vec3.Dot(face, n) >= 0 ? [a, b, c] : [a, c, b]);
        }

        Vec3 Vertex(int k) => new(positions[k * 3], positions[k * 3 + 1], positions[k * 3 + 2]);
    }
}
