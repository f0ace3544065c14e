/*
 * Checks how bricks are turned into merged meshes, at two levels. The first tests call
 * BrickMesh.Build directly with cube placements and a GridOccupancy, and count faces, rectangles,
 * indices and winding. The later ones feed rows of MeshRenderers to BrickBatcher.Update, which
 * returns true when it rebuilt the merged meshes and sorts bricks by material into Merged and
 * Moving. Update must be called once per simulated frame, since a moved brick rejoins the merged
 * mesh only after a run of calls in which it held still.
 */
namespace Pellix.Platform.Tests;

public sealed class BrickBatchingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Material _shared = new("Lit/DiffuseWithGradientColor");

    public void Dispose() => _host.Dispose();

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// Counts visible cube faces, whatever rectangles they were merged into: a 3 × 3 × 3 block has
    /// 54 of these but a FaceCount of 6.
    /// </summary>
    private static int Faces(IEnumerable<BrickMesh.Chunk> chunks) => chunks.Sum(c => c.UnitFaces);

    private static List<BrickMesh.Chunk> BuildGrid(params Matrix4x4[] cubes)
    {
        // GridCell gives null for a cube off the grid and OfType drops the nulls, so such a cube
        // takes up no cell and cannot hide a neighbour's face.
        var occupied = new GridOccupancy(cubes.Select(m => BrickMesh.GridCell(m)).OfType<BrickMesh.Int3>().ToList());
        return BrickMesh.Build(cubes, occupied);
    }

    [Fact]
    public void Faces_between_grid_neighbours_are_left_out_and_the_rest_merge_into_rectangles()
    {
        // Two cubes have 12 faces, and the two that touch are left out.
        Assert.Equal(10, Faces(BuildGrid(At(0, 0, 0), At(1, 0, 0))));

        var block = from x in Enumerable.Range(0, 3) from y in Enumerable.Range(0, 3) from z in Enumerable.Range(0, 3) select At(x, y, z);
        var chunks = BuildGrid([.. block]);
        Assert.Equal(54, Faces(chunks));
        Assert.Equal(6, chunks.Sum(c => c.FaceCount)); // each side of the block is one rectangle
    }

    [Fact]
    public void A_cube_off_the_grid_keeps_all_faces_and_hides_none_of_its_neighbours()
    {
        var turned = Matrix4x4.CreateRotationY(0.3f) * At(1, 0, 0);
        var shifted = At(0, 1.5f, 0);

        // Three cubes with six faces each: the 0.3 rad turn and the half-cell shift both take a
        // cube off the grid.
        Assert.Equal(18, Faces(BuildGrid(At(0, 0, 0), turned, shifted)));
    }

    [Fact]
    public void A_quarter_turn_keeps_a_cube_on_the_grid()
    {
        // In floats the cosine of a quarter turn is not quite zero, so GridCell has to accept
        // placements that are very slightly off.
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
        Assert.True(chunks.Count >= 2);
        // 65,536 vertices are the most that indices 0 to 65,535 can reach. Indices count from the
        // start of their own chunk, which the next check relies on.
        Assert.All(chunks, c => Assert.True(c.VertexCount <= 65_536));
        Assert.All(chunks, c => Assert.All(c.Indices.ToArray(), i => Assert.True(i < c.VertexCount)));
    }

    [Fact]
    public void Every_triangle_winds_counter_clockwise_seen_from_outside()
    {
        // One cube on the grid and one turned off it, so the winding is checked for both kinds of
        // placement.
        var chunk = BuildGrid(At(0, 0, 0), Matrix4x4.CreateRotationX(0.7f) * At(5, 0, 0)).Single();

        // Each rectangle is two triangles of three indices. The cross product of a triangle's
        // edges points to the side from which it winds counter-clockwise, so it must agree with
        // the stored normal.
        for (var t = 0; t < chunk.FaceCount * 2; t++)
        {
            var p = Enumerable.Range(0, 3).Select(k => chunk.Indices[t * 3 + k])
                .Select(v => new Vec3(chunk.Positions[v * 3], chunk.Positions[v * 3 + 1], chunk.Positions[v * 3 + 2])).ToArray();
            var v0 = chunk.Indices[t * 3];
            var normal = new Vec3(chunk.Normals[v0 * 3], chunk.Normals[v0 * 3 + 1], chunk.Normals[v0 * 3 + 2]);
            Assert.True(Vec3.Dot(Vec3.Cross(p[1] - p[0], p[2] - p[0]), normal) > 0);
        }
    }

    /// <summary>
    /// Bricks one unit apart touch, so a row of n shows 6n - 2(n - 1) faces: 18 for four, 14 for
    /// three. They share one material and so land in one batch.
    /// </summary>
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
        Assert.Equal(14, Faces(batcher.Merged[_shared]));
        Assert.Single(batcher.Moving[_shared]);

        // Runs one update fewer than the threshold, with the brick still listed as moving; the
        // update after the loop is the one that takes it back.
        for (var frame = 1; frame < BrickBatcher.RejoinAfterFrames; frame++)
            Assert.False(batcher.Update(bricks));
        Assert.Single(batcher.Moving[_shared]);

        Assert.True(batcher.Update(bricks));
        Assert.Equal(20, Faces(batcher.Merged[_shared])); // off the grid now: all six of its faces
        // Both a missing entry and an empty list count as nothing moving.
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
        // key in Merged.
        bricks[0].InstanceMaterial.Color = Rgba.White;
        Assert.True(batcher.Update(bricks[..3]));
        Assert.Equal(9, Faces(batcher.Merged[_shared])); // the brick that left the batch still hides one face
        // Brick 0 hides a face of brick 1 and loses one to it, although they are in different
        // meshes: occupancy is shared across materials. Without that the counts would be 10 and 6.
        Assert.Equal(5, Faces(batcher.Merged[bricks[0].Material!]));
        Assert.NotSame(_shared, bricks[0].Material);
    }

    [Fact]
    public void Own_colours_stay_in_one_merged_mesh_with_faces_merged_only_within_a_colour()
    {
        var bricks = Row(4);
        var red = Rgba.FromBytes(255, 0, 0);
        bricks[2].OwnColor = red;
        bricks[3].OwnColor = red;
        var batcher = new BrickBatcher();
        batcher.Update(bricks);

        var chunk = Assert.Single(Assert.Single(batcher.Merged).Value);
        // The colour does not affect which faces are hidden, so the count is the same 18 as for a
        // plain row of four.
        Assert.Equal(18, chunk.UnitFaces);
        // Top, bottom, front and back split at the colour change; the two ends stay single faces.
        Assert.Equal(10, chunk.FaceCount);
        var colors = chunk.Colors.ToArray();
        for (var v = 0; v < chunk.VertexCount; v++)
        {
            var x = chunk.Positions[v * 3];
            var rgba = colors[(v * 4)..(v * 4 + 4)];
            // The colours meet at x = 1.5, where vertices of both kinds lie, so the band from 1.4
            // to 1.6 is not checked. A vertex with its own colour has alpha 0, one without is 255
            // in all four bytes.
            if (x > 1.6f)
                Assert.Equal(new byte[] { 255, 0, 0, 0 }, rgba);
            else if (x < 1.4f)
                Assert.Equal(new byte[] { 255, 255, 255, 255 }, rgba);
        }

        // A colour changed on a standing brick is a rebuild.
        bricks[0].OwnColor = Rgba.FromBytes(0, 0, 255);
        Assert.True(batcher.Update(bricks));
    }

    [Fact]
    public void A_moving_brick_carries_its_own_colour_in_its_placements_unused_column_and_keeps_it_when_it_rejoins()
    {
        var bricks = Row(2);
        var green = Rgba.FromBytes(0, 255, 0);
        bricks[1].OwnColor = green;
        var batcher = new BrickBatcher();
        batcher.Update(bricks);

        // The two heights differ so that each placement can be found by its M42, and both are
        // exact in floats, so == is reliable.
        bricks[0].Node.LocalPosition += new Vec3(0, 3.25f, 0);
        bricks[1].Node.LocalPosition += new Vec3(0, 3.5f, 0);
        batcher.Update(bricks);
        var moving = batcher.Moving[_shared];
        Assert.Equal(2, moving.Count);
        var plain = moving.Single(m => m.M42 == 3.25f);
        var painted = moving.Single(m => m.M42 == 3.5f);
        // An ordinary placement has 0, 0, 0, 1 in its fourth column. A painted brick holds red,
        // green and blue there, with M44 at 0 to tell it apart, so code reading these matrices
        // must not take the column as it stands.
        Assert.Equal((0f, 0f, 0f, 1f), (plain.M14, plain.M24, plain.M34, plain.M44));
        Assert.Equal((0f, 1f, 0f, 0f), (painted.M14, painted.M24, painted.M34, painted.M44));

        for (var frame = 0; frame < BrickBatcher.RejoinAfterFrames; frame++)
            batcher.Update(bricks);
        var colors = batcher.Merged[_shared].Single().Colors.ToArray();
        // Both bricks are now off the grid and hide nothing: 2 cubes of 6 faces with 4 vertices
        // make 48, and half of them are green.
        Assert.Equal(6 * 4 * 2, colors.Length / 4);
        Assert.Equal(24, Enumerable.Range(0, colors.Length / 4).Count(v => colors[v * 4 + 1] == 255 && colors[v * 4] == 0 && colors[v * 4 + 3] == 0));
    }
}
