/*
 * Checks how bricks are merged into few meshes and when those meshes are rebuilt. The first tests
 * call BrickMesh.Build on bare matrices and count faces, vertices and winding. The later ones pass
 * a row of renderers to BrickBatcher.Update, whose result tells whether the merged meshes were
 * rebuilt, and then read Merged and Moving by material. Bricks on whole grid cells hide the faces
 * they share, and most expected counts follow from that.
 */
namespace Pellix.Tests.Presentation;

public sealed class BrickBatchingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Bricks that share this one instance fall under a single key in Merged and Moving.
    /// </summary>
    private readonly Material _shared = new("Lit/DiffuseWithGradientColor");

    public void Dispose() => _host.Dispose();

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// UnitFaces counts brick faces before merging; FaceCount, used elsewhere, counts the
    /// rectangles left after it.
    /// </summary>
    private static int Faces(IEnumerable<BrickMesh.Chunk> chunks) => chunks.Sum(c => c.UnitFaces);

    private static List<BrickMesh.Chunk> BuildGrid(params Matrix4x4[] cubes)
    {
        // GridCell gives null for a cube off the grid and OfType drops it, so such a cube is still
        // built but occupies no cell.
        var occupied = new GridOccupancy(cubes.Select(m => BrickMesh.GridCell(m)).OfType<BrickMesh.Int3>().ToList());
        return BrickMesh.Build(cubes, occupied);
    }

    [Fact]
    public void Faces_between_grid_neighbours_are_left_out_and_the_rest_merge_into_rectangles()
    {
        // Two cubes have 12 faces, and the touching pair is left out.
        Assert.Equal(10, Faces(BuildGrid(At(0, 0, 0), At(1, 0, 0))));

        var block = from x in Enumerable.Range(0, 3) from y in Enumerable.Range(0, 3) from z in Enumerable.Range(0, 3) select At(x, y, z);
        var chunks = BuildGrid([.. block]);
        // Six sides of 3 × 3 faces make 54; the inner faces of the 27 cubes are gone.
        Assert.Equal(54, Faces(chunks));
        Assert.Equal(6, chunks.Sum(c => c.FaceCount)); // each side of the block is one rectangle
    }

    [Fact]
    public void A_cube_off_the_grid_keeps_all_faces_and_hides_none_of_its_neighbours()
    {
        // The turn comes before the move, so the cube spins in place at (1, 0, 0). The other cube
        // sits half a cell too high; three full cubes make 18 faces.
        var turned = Matrix4x4.CreateRotationY(0.3f) * At(1, 0, 0);
        var shifted = At(0, 1.5f, 0);

        Assert.Equal(18, Faces(BuildGrid(At(0, 0, 0), turned, shifted)));
    }

    [Fact]
    public void A_quarter_turn_keeps_a_cube_on_the_grid()
    {
        // A quarter turn maps a cube onto itself, and the small rounding error of the sine and
        // cosine must not push it off the grid.
        var quarter = Matrix4x4.CreateRotationY(MathF.PI / 2) * At(1, 0, 0);

        Assert.Equal(new BrickMesh.Int3(1, 0, 0), BrickMesh.GridCell(quarter));
        Assert.Equal(10, Faces(BuildGrid(At(0, 0, 0), quarter)));
    }

    [Fact]
    public void Large_models_are_split_into_meshes_that_16_bit_indices_can_address()
    {
        // Spaced out, so every cube shows all six faces: 18,000 faces, 72,000 vertices.
        var cubes = Enumerable.Range(0, 3000).Select(i => At(i % 60 * 2, 0, i / 60 * 2)).ToArray();

        var chunks = BuildGrid(cubes);

        Assert.Equal(18_000, Faces(chunks));
        // 72,000 vertices exceed the 65,536 that 16-bit indices can reach, so one mesh cannot hold
        // them.
        Assert.True(chunks.Count >= 2);
        Assert.All(chunks, c => Assert.True(c.VertexCount <= 65_536));
        Assert.All(chunks, c => Assert.All(c.Indices.ToArray(), i => Assert.True(i < c.VertexCount)));
    }

    [Fact]
    public void Every_triangle_winds_counter_clockwise_seen_from_outside()
    {
        // One cube is on the grid and one is tilted, so both ways of making faces are covered.
        // Single also requires that they share a chunk.
        var chunk = BuildGrid(At(0, 0, 0), Matrix4x4.CreateRotationX(0.7f) * At(5, 0, 0)).Single();

        for (var t = 0; t < chunk.FaceCount * 2; t++)
        {
            var p = Enumerable.Range(0, 3).Select(k => chunk.Indices[t * 3 + k])
                .Select(v => new Vec3(chunk.Positions[v * 3], chunk.Positions[v * 3 + 1], chunk.Positions[v * 3 + 2])).ToArray();
            var v0 = chunk.Indices[t * 3];
            var normal = new Vec3(chunk.Normals[v0 * 3], chunk.Normals[v0 * 3 + 1], chunk.Normals[v0 * 3 + 2]);
            // The cross product of two edges points along the stored normal only when the corners
            // run counter-clockwise seen from outside.
            Assert.True(Vec3.Dot(Vec3.Cross(p[1] - p[0], p[2] - p[0]), normal) > 0);
        }
    }

    private List<MeshRenderer> Row(int count)
    {
        var parent = _host.Scene.CreateNode("model");
        return Enumerable.Range(0, count).Select(i =>
        {
            var r = _host.Scene.CreateNode($"Brick_{i}", parent).AddComponent<MeshRenderer>();
            r.Node.LocalPosition = new Vec3(i, 0, 0);
            r.Material = _shared;
            return r;
        }).ToList();
    }

    [Fact]
    public void Standing_bricks_merge_at_once_and_are_not_rebuilt_while_nothing_changes()
    {
        var bricks = Row(4);
        var batcher = new BrickBatcher();

        Assert.True(batcher.Update(bricks));
        Assert.False(batcher.Update(bricks));

        Assert.Equal(1, batcher.Build);
        // Four cubes have 24 faces, and three contacts hide two each.
        Assert.Equal(18, Faces(batcher.Merged[_shared]));
        Assert.All(batcher.Moving.Values, list => Assert.Empty(list));
    }

    [Fact]
    public void A_moving_brick_leaves_the_merged_mesh_and_rejoins_after_holding_still()
    {
        var bricks = Row(4);
        var batcher = new BrickBatcher();
        batcher.Update(bricks);

        bricks[3].Node.LocalPosition += new Vec3(0, 0.5f, 0);
        Assert.True(batcher.Update(bricks));
        // The three bricks left have 18 faces less 4 hidden ones; the end face that touched the
        // moved brick is now shown.
        Assert.Equal(14, Faces(batcher.Merged[_shared]));
        Assert.Single(batcher.Moving[_shared]);

        // This loop stops one update short of the limit, so the next call is the one that takes
        // the brick back.
        for (var frame = 1; frame < BrickBatcher.RejoinAfterFrames; frame++)
            Assert.False(batcher.Update(bricks));
        Assert.Single(batcher.Moving[_shared]);

        Assert.True(batcher.Update(bricks));
        Assert.Equal(20, Faces(batcher.Merged[_shared])); // off the grid now: all six of its faces
        // Both an absent entry and an empty list count as nothing moving.
        Assert.False(batcher.Moving.TryGetValue(_shared, out var moving) && moving.Count > 0);
    }

    [Fact]
    public void A_brick_that_leaves_or_gets_its_own_material_rebuilds_the_merged_meshes()
    {
        var bricks = Row(4);
        var batcher = new BrickBatcher();
        batcher.Update(bricks);

        Assert.True(batcher.Update(bricks[..3]));
        Assert.Equal(14, Faces(batcher.Merged[_shared]));

        // Using InstanceMaterial gives this brick a material of its own, which moves it to another
        // batch.
        bricks[0].InstanceMaterial.Color = Rgba.White;
        Assert.True(batcher.Update(bricks[..3]));
        // Bricks 1 and 2 alone would show 10 faces, less the one against brick 0. Occupancy spans
        // materials, so brick 0 shows 5 and the total is still 14.
        Assert.Equal(9, Faces(batcher.Merged[_shared])); // the brick that left the batch still hides one face
        Assert.Equal(5, Faces(batcher.Merged[bricks[0].Material!]));
        Assert.NotSame(_shared, bricks[0].Material);
    }
}
