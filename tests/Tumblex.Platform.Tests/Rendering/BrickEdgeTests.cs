/*
 * Checks the EdgeCoords stored beside each vertex position, for meshes from BrickMesh.Build and
 * for the single cube from MeshShapes. On the grid they repeat the position, so borders can be
 * found inside a merged rectangle; off the grid they are the cube's own corners before it was
 * placed. Vertices are read through At, which unpacks the flat float arrays.
 */
namespace Pellix.Platform.Tests;

/// <summary>The brick shader draws each brick's borders from coordinates the meshes carry, in their own space.</summary>
public sealed class BrickEdgeTests
{
    /// <summary>
    /// Reads the first three floats of a vertex. The stride is 3 for positions and normals but 4
    /// for EdgeCoords, whose last float is skipped here.
    /// </summary>
    private static Vec3 At(ReadOnlySpan<float> values, int vertex, int stride) =>
        new(values[vertex * stride], values[vertex * stride + 1], values[vertex * stride + 2]);

    private static List<BrickMesh.Chunk> Build(params Matrix4x4[] cubes)
    {
        var occupied = new GridOccupancy(cubes.Select(m => BrickMesh.GridCell(m)).OfType<BrickMesh.Int3>().ToList());
        return BrickMesh.Build(cubes, occupied);
    }

    [Fact]
    public void A_merged_rectangle_carries_its_grid_positions_so_every_brick_border_inside_it_lies_on_a_half()
    {
        // A 3 × 1 row merges into long rectangles; its inner borders must still be found from the coordinates.
        var chunk = Assert.Single(Build(Matrix4x4.CreateTranslation(4, 0, 0), Matrix4x4.CreateTranslation(5, 0, 0),
            Matrix4x4.CreateTranslation(6, 0, 0)));
        // A row of three shows 14 cube faces, so a smaller count proves that some were merged.
        Assert.True(chunk.FaceCount < 14);
        for (var v = 0; v < chunk.VertexCount; v++)
        {
            Assert.Equal(At(chunk.Positions, v, 3), At(chunk.EdgeCoords, v, 4));
            Assert.Equal(0, chunk.EdgeCoords[v * 4 + 3]);
            var p = At(chunk.Positions, v, 3);
            // Cubes are centred on whole numbers, so their borders lie halfway between: this row
            // runs from x = 3.5 to 6.5, and the fraction of each coordinate must be 0.5.
            Assert.True(new[] { p.X, p.Y, p.Z }.All(c => MathF.Abs(c - MathF.Floor(c) - 0.5f) < 1e-5f), $"{p}");
        }
    }

    [Fact]
    public void A_cube_off_the_grid_carries_its_own_corners_so_its_edges_stay_where_it_is_turned()
    {
        var turned = Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(1.2f, 0.4f, 0);
        var chunk = Assert.Single(Build(turned));

        Assert.Equal(6, chunk.FaceCount);
        for (var v = 0; v < chunk.VertexCount; v++)
        {
            var local = At(chunk.EdgeCoords, v, 4);
            // The corners are at ±0.5 in the cube's own space, and the placement matrix must take
            // them exactly to the stored positions.
            Assert.Equal(new Vec3(0.5f), Vec3.Abs(local));
            Assert.Equal(Vec3.Transform(local, turned), At(chunk.Positions, v, 3));
        }
    }

    [Fact]
    public void The_single_cube_mesh_carries_its_corners_and_its_faces_point_outwards()
    {
        var cube = MeshShapes.Cube();

        // Six faces with four vertices each, and four floats per vertex.
        Assert.Equal(24 * 4, cube.EdgeCoords!.Length);
        Assert.Equal(36, cube.Indices.Length);
        for (var v = 0; v < 24; v++)
            Assert.Equal(At(cube.Positions, v, 3), At(cube.EdgeCoords, v, 4));
        for (var t = 0; t < 12; t++)
        {
            var (a, b, c) = (At(cube.Positions, cube.Indices[t * 3], 3), At(cube.Positions, cube.Indices[t * 3 + 1], 3),
                At(cube.Positions, cube.Indices[t * 3 + 2], 3));
            var normal = At(cube.Normals, cube.Indices[t * 3], 3);
            Assert.True(Vec3.Dot(Vec3.Cross(b - a, c - a), normal) > 0, $"triangle {t} turns inwards");
            // The triangle's centre lies 0.5 out along its normal, which puts it on the surface of
            // a unit cube around the origin.
            Assert.Equal(0.5f, Vec3.Dot((a + b + c) / 3, normal), 4);
        }
    }
}
