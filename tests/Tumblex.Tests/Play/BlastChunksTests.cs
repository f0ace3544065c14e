using Pellix.Tumblex;

namespace Pellix.Tests.Play;

public sealed class BlastChunksTests
{
    /// <summary>A 2 × 2 × 2 block of standing bricks with its lowest corner at <paramref name="corner"/>.</summary>
    private static List<SceneNode> Block(StrikeRig rig, Vec3 corner) =>
        [.. from y in new[] { 0, 1 } from z in new[] { 0, 1 } from x in new[] { 0, 1 } select rig.Brick(corner + new Vec3(x, y, z))];

    /// <summary>The rig's chunks, from this many bricks of a level on, and none broken for the camera's sake.</summary>
    private static BlastChunks Giant(int fromBricks)
    {
        var chunks = BlastChunks.Instance!;
        chunks.FromBricks = fromBricks;
        chunks.NearCamera = 0;
        return chunks;
    }

    /// <summary>A second of aiming, in which a giant's spare chunks are made.</summary>
    private static void Aim(StrikeRig rig)
    {
        TargetView.Instance!.IsAvailable = true;
        rig.Host.RunFrames(60);
        TargetView.Instance!.IsAvailable = false;
    }

    /// <summary>The chunk is one made in the strike, or a spare made a second before it, with its body standing since.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blast_of_many_bricks_flies_as_one_body_per_full_block_of_eight_and_the_rest_brick_by_brick(bool spare)
    {
        using var rig = new StrikeRig();
        var chunks = Giant(10);
        var block = Block(rig, new Vec3(0, 0, 0));
        // Three bricks of the next block, an L: neither full nor filling their own box, so they fly alone.
        var loose = new List<SceneNode> { rig.Brick(new Vec3(2, 0, 0)), rig.Brick(new Vec3(3, 0, 0)), rig.Brick(new Vec3(2, 1, 0)) };
        var all = block.Concat(loose).ToList();
        if (spare)
        {
            Aim(rig);
            Assert.Equal(1, chunks.SpareCount);
        }

        rig.Strike(block[0], [.. all], [], perfect: true);
        rig.RunToContact();
        rig.Host.RunFrame();

        Assert.Equal(1, chunks.ChunkCount);
        Assert.Equal(0, chunks.SpareCount);
        var chunk = block[0].Parent!;
        Assert.All(block, b => Assert.Same(chunk, b.Parent));
        Assert.Equal(8, chunk.GetComponent<RigidBody>()!.Mass);
        Assert.False(chunk.GetComponent<RigidBody>()!.IsKinematic);
        Assert.All(block, b => Assert.False(b.GetComponent<RigidBody>()!.Enabled));
        Assert.All(loose, b => Assert.True(StrikeRig.Released(b)));
        // In flight the block keeps its shape: a brick and the one across the block stay a diagonal apart.
        var start = block[0].Position;
        var highest = start.Y;
        for (var frame = 0; frame < 20; frame++)
        {
            rig.Host.RunFrame();
            Assert.Equal(MathF.Sqrt(3), Vec3.Distance(block[0].Position, block[7].Position), 3);
            highest = MathF.Max(highest, block[0].Position.Y);
        }
        // The weakest push the blast gives (200 up) lifts it about half a unit at its peak, less while it touches.
        Assert.True(highest > start.Y + 0.25f, $"the chunk was not blown up: it rose {highest - start.Y:F2}");
        // Blown off the platform it did not break there, and it lands whole.
        Assert.Equal(1, chunks.ChunkCount);
    }

    [Fact]
    public void Spare_chunks_are_made_only_while_aiming_at_a_giant_and_the_level_change_takes_them_all_back()
    {
        using var rig = new StrikeRig();
        var chunks = BlastChunks.Instance!;
        Block(rig, new Vec3(0, 0, 0));
        Aim(rig);
        Assert.Equal(0, chunks.SpareCount);
        long Heap()
        {
            rig.Scene.Physics.RemoveLeavingNow();
            return GC.GetTotalMemory(forceFullCollection: true);
        }
        var (before, bodiesBefore) = (Heap(), rig.Scene.Physics.EngineBodyCount);

        // A level of 36,000 bricks, as far as the spares go: 6,000 of them, 200 a frame, their engine bodies made.
        rig.Presenter.CurrentTotalCubeCount = 36000;
        rig.Host.RunFrames(30);
        Assert.Equal(0, chunks.SpareCount);
        Aim(rig);
        Assert.Equal(6000, chunks.SpareCount);
        Assert.Equal(bodiesBefore + 6000, rig.Scene.Physics.EngineBodyCount);
        var withSpares = Heap();
        rig.Ball.Reset();
        Assert.Equal(0, chunks.SpareCount);
        // They go a thousand a frame.
        rig.Host.RunFrames(3);
        Assert.InRange(rig.Scene.Physics.EngineBodyCount, bodiesBefore + 1, bodiesBefore + 5000);
        rig.Host.RunFrames(5);
        var after = Heap();

        Assert.Equal(bodiesBefore, rig.Scene.Physics.EngineBodyCount);
        Assert.True(withSpares > before + 6_000_000, $"6,000 spares took {withSpares - before:N0} bytes");
        Assert.True(after < before * 1.1, $"the heap was {before:N0} bytes before the spares, {withSpares:N0} with them, {after:N0} after the level change");
    }

    /// <summary>A thin wall's blocks: a slab of four, a pair, each filling the box it spans.</summary>
    [Theory]
    [InlineData(2, 2, 1)]
    [InlineData(1, 2, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(1, 2, 1)]
    public void A_slab_or_pair_filling_its_own_box_flies_as_one_body_of_that_box(int sizeX, int sizeY, int sizeZ)
    {
        using var rig = new StrikeRig();
        var chunks = Giant(2);
        var corner = new Vec3(4, 0, 2);
        var slab = (from y in Enumerable.Range(0, sizeY) from z in Enumerable.Range(0, sizeZ) from x in Enumerable.Range(0, sizeX)
                    select rig.Brick(corner + new Vec3(x, y, z))).ToList();
        var center = slab.Aggregate(Vec3.Zero, (sum, b) => sum + b.Position) / slab.Count;

        rig.Strike(slab[0], [.. slab], [], perfect: true);
        rig.RunToContact();
        rig.Host.RunFrame();

        Assert.Equal(1, chunks.ChunkCount);
        var chunk = slab[0].Parent!;
        Assert.All(slab, b => Assert.Same(chunk, b.Parent));
        Assert.Equal(slab.Count, chunk.GetComponent<RigidBody>()!.Mass);
        // Its box is the slab's, not the block's: no invisible brick beside a wall's debris.
        var size = chunk.GetComponent<BoxCollider>()!.Size;
        var wanted = new Vec3(sizeX, sizeY, sizeZ) - new Vec3(1 - BrickTemplate.ColliderSize);
        Assert.True(Vec3.Distance(wanted, size) < 1e-4f, $"the box is {size}, the slab {wanted}");
        Assert.True(Vec3.Distance(center, chunk.Position) < 0.6f, $"the box sits at {chunk.Position}, the bricks' middle at {center}");
    }

    [Fact]
    public void On_a_giant_a_dropped_mass_falls_as_chunks_out_of_the_standing_bricks_and_a_short_block_falls_brick_by_brick()
    {
        using var rig = new StrikeRig();
        var chunks = Giant(20);
        var target = rig.Brick(new Vec3(0, 0, -4));
        // Over nothing: two full blocks, one above the other, and a block of five beside them.
        var tower = Block(rig, new Vec3(0, 4, 0)).Concat(Block(rig, new Vec3(0, 6, 0))).ToList();
        var side = Block(rig, new Vec3(2, 4, 0));
        var thin = side.Take(5).ToList();
        foreach (var b in side.Skip(5))
            b.DestroyImmediate();
        rig.Presenter.ModelCubes.RemoveAll(b => !b.IsAlive());

        rig.Strike(target, [target], [.. tower, .. thin]);
        rig.RunToContact();
        Assert.True(rig.Host.RunUntil(() => tower.All(b => b.Parent?.Name == "Chunk") && thin.All(StrikeRig.Released), 120),
            "the fall list was not dropped");

        Assert.Equal(2, chunks.ChunkCount);
        Assert.NotSame(tower[0].Parent, tower[^1].Parent);
        Assert.All(tower, b => Assert.False(b.Parent!.GetComponent<RigidBody>()!.IsKinematic));
        Assert.Empty(rig.Presenter.ModelCubes);
        var top = tower[^1].Position.Y;
        rig.Host.RunFrames(20);
        Assert.True(tower[^1].Position.Y < top - 0.5f, "the chunks did not fall");
    }

    /// <summary>
    /// Two blocks 40 bricks apart high over nothing, either side of the middle: the push alone moves a piece at most
    /// 6.7 m/s sideways; blown apart whole, each also flies out its distance from the middle each second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_giant_blown_apart_by_a_perfect_strike_flies_out_from_its_middle(bool perfect)
    {
        using var rig = new StrikeRig();
        var chunks = Giant(10);
        var target = rig.Brick(new Vec3(0, 0, -4));
        var left = Block(rig, new Vec3(-21, 10, 0));
        var right = Block(rig, new Vec3(19, 10, 0));
        rig.Presenter.ModelCenter = new Vec3(0, 5, 0.5f);

        rig.Strike(target, [target, .. left, .. right], [], perfect: perfect);
        rig.RunToContact();
        RigidBody? Body(List<SceneNode> block) => block[0].Parent?.Name == "Chunk" ? block[0].Parent!.GetComponent<RigidBody>() : null;
        Assert.True(rig.Host.RunUntil(() => Body(left) is { IsKinematic: false } && Body(right) is { IsKinematic: false }, 120),
            "the blocks were not blown apart as chunks");
        rig.Host.RunFrames(2);

        var (toLeft, toRight) = (Body(left)!.Velocity.X, Body(right)!.Velocity.X);
        if (perfect)
        {
            Assert.True(toLeft < -13 && toRight > 13, $"sideways {toLeft:0.0} and {toRight:0.0} m/s");
        }
        else
        {
            Assert.InRange(toLeft, -7f, 7f);
            Assert.InRange(toRight, -7f, 7f);
        }
    }

    /// <summary>Dropped from four bricks up onto the platform, onto standing bricks, or near the camera.</summary>
    [Theory]
    [InlineData("platform")]
    [InlineData("standing")]
    [InlineData("camera")]
    public void A_chunk_breaks_into_free_bricks_where_it_lands_on_the_platform_or_near_the_camera_and_stays_whole_on_standing_bricks(string where)
    {
        using var rig = new StrikeRig();
        var chunks = BlastChunks.Instance!;
        chunks.NearCamera = where == "camera" ? 1e5f : 0;
        // The platform's top just under the ground layer, as a level places it.
        var platform = rig.Presenter._platformTsfm;
        platform.Position = new Vec3(0, -1.51f, 0);
        platform.LocalScale = new Vec3(20, 2, 20);
        var ground = where == "standing" ? Block(rig, new Vec3(0, 0, 0)) : [];
        var block = Block(rig, new Vec3(0, 4, 0));
        var chunk = chunks.Make(block, 0, block.Count);
        chunk.GetComponent<RigidBody>()!.IsKinematic = false;

        if (where == "standing")
        {
            rig.Host.RunFrames(240);
            Assert.Equal(1, chunks.ChunkCount);
            Assert.All(block, b => Assert.Same(chunk, b.Parent));
            // It landed on the block under it, whole.
            Assert.InRange(block.Min(b => b.Position.Y), 1.5f, 2.6f);
            Assert.All(ground, b => Assert.False(StrikeRig.Released(b)));
            return;
        }
        Assert.True(rig.Host.RunUntil(() => chunks.ChunkCount == 0, 240), "the chunk never broke");

        Assert.False(chunk.IsAlive());
        Assert.All(block, b =>
        {
            Assert.Null(b.Parent?.Parent);
            Assert.True(StrikeRig.Released(b));
            Assert.True(b.GetComponent<RigidBody>()!.Enabled && b.GetComponent<Collider>()!.Enabled);
        });
        // Near the camera it breaks at once, in the air; otherwise only on landing, on the platform.
        var lowest = block.Min(b => b.Position.Y);
        Assert.InRange(lowest, where == "camera" ? 3.5f : -0.6f, where == "camera" ? 4.5f : 0.6f);
    }
}
