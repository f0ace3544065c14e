/*
 * Tests how ModelLoader turns level files into bricks in a headless scene: their pace over frames,
 * order, materials and colours, how they are cleared, and how the largest level is counted. A
 * typical test writes files through LoaderFixture, calls CreateModel from inside a frame with
 * RunFrameCalling, then steps the host frame by frame. It compares two views: Bricks, the live
 * nodes in the scene, and Delivered, what the loader handed out when a build was done. The loader
 * reuses the list it delivers, so tests that need the old bricks after a clear copy them first.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Level;

public class ModelBuildTests
{
    /// <summary>
    /// Returns a fixture with one level and one colour row, already started, so the caller can
    /// build at once. The caller must dispose it.
    /// </summary>
    private static LoaderFixture WithShape(int[] blocks, Vec3 size = default, Vec3 center = default, Vec3 perfect = default)
    {
        var f = new LoaderFixture();
        f.WriteNames("model");
        f.WriteShape("model", blocks, size, center, perfect);
        f.WriteColors((new Vec3(0, 0, 255), new Vec3(255, 0, 0)));
        f.Start();
        return f;
    }

    [Theory]
    // Heights 0, 1 and 2: the ground layer at the end of the calling frame, then one layer per frame.
    [InlineData(new[] { 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 2, 0, 1, 2, 0, 2, 2, 0 }, new[] { 2, 3, 6 })]
    // A lowest layer above 0 waits one frame first.
    [InlineData(new[] { 0, 2, 0, 1, 2, 0 }, new[] { 0, 2 })]
    // Gaps between heights cost one frame each, not one per missing height.
    [InlineData(new[] { 0, 0, 0, 0, 5, 0, 0, 9, 0 }, new[] { 1, 2, 3 })]
    public void Bricks_appear_one_layer_per_frame(int[] blocks, int[] bricksAfterEachFrame)
    {
        using var f = WithShape(blocks);
        var sizeReports = new List<(int Frame, int Bricks)>();
        // Notes how many bricks stand when the size is reported. The report must come in the
        // calling frame, before the first brick.
        f.Loader.OnModelSizeCenter = (_, _, _) => sizeReports.Add((f.Host.Scene.Time.FrameCount, f.Bricks.Length));

        var counts = new List<int>();
        f.RunFrameCalling(f.Loader.CreateModel);
        var first = f.Host.Scene.Time.FrameCount;
        counts.Add(f.Bricks.Length);
        // Runs two frames past the last expected one, to show that nothing more appears. With
        // three expected counts, i goes from 1 to 4 and five counts are taken.
        for (var i = 1; i < bricksAfterEachFrame.Length + 2; i++)
        {
            f.Host.RunFrame();
            counts.Add(f.Bricks.Length);
        }

        Assert.Equal([(first, 0)], sizeReports);
        Assert.Equal(bricksAfterEachFrame.Concat(Enumerable.Repeat(blocks.Length / 3, 2)), counts);
        var delivered = Assert.Single(f.Delivered);
        // Delivery falls in the frame that makes the last layer, not one later: with three layers,
        // two frames after the first.
        Assert.Equal(first + bricksAfterEachFrame.Length - 1, delivered.Frame);
        Assert.Equal(blocks.Length / 3, delivered.Count);
    }

    /// <summary>Blocks of a box <paramref name="width"/> × <paramref name="height"/> × <paramref name="depth"/>, its layers in the file from the top down and each layer's rows shuffled, so the build must sort them.</summary>
    private static int[] Box(int width, int height, int depth)
    {
        var places = (from y in Enumerable.Range(0, height).Reverse()
                      from x in Enumerable.Range(0, width)
                      from z in Enumerable.Range(0, depth)
                      select (x, y, z)).ToList();
        // The shuffle covers the whole list, so bricks of different layers end up mixed. The fixed
        // seed gives the same file each run, and the span lets the list be shuffled in place.
        new Random(5).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(places));
        return [.. places.SelectMany(p => new[] { p.x, p.y, p.z })];
    }

    /// <summary>
    /// The second case also shows that room left in a frame is not given to the next layer: the
    /// third frame makes just the 300 bricks still missing, and the count then goes from 1,500 to
    /// 2,100.
    /// </summary>
    [Theory]
    // Below the frame's share a layer still comes in one frame.
    [InlineData(20, 2, 30, new[] { 600, 1200 })]
    // A layer of 1,500: 600, 600 and 300 over three frames, then the next layer.
    [InlineData(50, 2, 30, new[] { 600, 1200, 1500, 2100, 2700, 3000 })]
    public void A_layer_wider_than_a_frames_share_rises_over_frames_and_the_bricks_keep_the_layer_order(
        int width, int height, int depth, int[] bricksAfterEachFrame)
    {
        using var f = WithShape(Box(width, height, depth));
        var counts = new List<int>();
        f.RunFrameCalling(f.Loader.CreateModel);
        counts.Add(f.Bricks.Length);
        // The limit of 20 counts makes a build that never delivers fail the comparison below
        // instead of hanging the test.
        while (f.Delivered.Count == 0 && counts.Count < 20)
        {
            f.Host.RunFrame();
            counts.Add(f.Bricks.Length);
        }

        Assert.Equal(bricksAfterEachFrame, counts);
        var built = Assert.Single(f.Delivered).Cubes;
        Assert.Equal(width * height * depth, built.Count);
        // Built in y, x, z order: the ground layer whole before any brick above it.
        var order = built.Select(b => (b.Position.Y, b.Position.X, b.Position.Z)).ToList();
        // Tuples compare item by item, y first, then x, then z, so sorting them gives the expected
        // build order.
        Assert.Equal(order.Order(), order);
        // With the right count and no place repeated, no brick was skipped or made twice.
        Assert.Equal(built.Count, order.Distinct().Count());
    }

    /// <summary>A giant of 9,000 bricks, built and delivered.</summary>
    private static LoaderFixture BuiltGiant()
    {
        // 60 × 50 is 3,000 bricks a layer, so each of the three layers takes several frames.
        var f = WithShape(Box(60, 3, 50));
        // If the build fails, the caller never receives the fixture and cannot dispose it, so it
        // is done here.
        try
        {
            f.RunFrameCalling(f.Loader.CreateModel);
            // Waits for delivery rather than for a fixed number of frames, because a background
            // collection can hold the build up.
            Assert.True(f.Host.RunUntil(() => f.Delivered.Count == 1, TimeSpan.FromSeconds(30)));
            return f;
        }
        catch
        {
            f.Dispose();
            throw;
        }
    }

    [Fact]
    public void A_cleared_giant_goes_over_frames_before_the_next_build_makes_a_brick_and_none_of_it_is_delivered()
    {
        // 9,000 bricks: 5,000 go in the clearing frame, the rest in the next.
        using var f = BuiltGiant();
        // A copy, since ClearModel empties the delivered list.
        var old = f.Delivered[0].Cubes.ToHashSet();
        Assert.Equal(9000, old.Count);
        // While a giant is played a full collection starts only in the background; the level change releases the hold.
        Assert.Equal(System.Runtime.GCLatencyMode.SustainedLowLatency, System.Runtime.GCSettings.LatencyMode);

        var oldAlive = new List<int>();
        var newAlive = new List<int>();
        // Splits the live bricks into those of the first giant and the rest. The old count must be
        // added first, because the new one is worked out from it.
        void Count()
        {
            var bricks = f.Bricks;
            oldAlive.Add(bricks.Count(old.Contains));
            newAlive.Add(bricks.Length - oldAlive[^1]);
        }
        f.RunFrameCalling(() =>
        {
            // Both calls fall in one frame, so the new build is asked for while thousands of old
            // bricks still stand.
            f.Loader.ClearModel();
            f.Loader.CreateModel();
        });
        // Counted after the clearing frame, then after each frame on.
        Assert.True(f.Host.RunUntil(() =>
        {
            // The condition does the counting, so there is one entry for each time RunUntil tests
            // it.
            Count();
            return f.Delivered.Count == 2;
        }, TimeSpan.FromSeconds(30)));

        // 9,000 less the 5,000 of the clearing frame leaves 4,000, and the next frame takes those.
        Assert.Equal([4000, 0], oldAlive.Take(2));
        Assert.All(oldAlive.Zip(newAlive), n => Assert.True(n.First == 0 || n.Second == 0, "old and new bricks stood together"));
        Assert.All(old, b => Assert.False(b.IsAlive()));
        var delivered = f.Delivered[1].Cubes;
        Assert.Equal(9000, delivered.Count);
        // The second delivery holds live bricks of the new build, none carried over from the
        // first.
        Assert.All(delivered, b => Assert.True(b.IsAlive() && !old.Contains(b)));
        // The second giant holds the latency mode too. It is a setting of the whole process, so
        // clearing the model must give it back.
        f.Loader.ClearModel();
        Assert.NotEqual(System.Runtime.GCLatencyMode.SustainedLowLatency, System.Runtime.GCSettings.LatencyMode);
    }

    [Fact]
    public void A_giant_makes_no_bricks_while_a_full_collection_runs_in_the_background_and_builds_on_after_it()
    {
        using var f = WithShape(Box(60, 3, 50));
        f.RunFrameCalling(f.Loader.CreateModel);
        // Stops part-way: more than one frame's share stands, but the giant is not complete, so
        // there is a running build to pause.
        Assert.True(f.Host.RunUntil(() => f.Bricks.Length > ModelLoader.BricksPerFrame, TimeSpan.FromSeconds(30)));
        // Many small objects, so marking them in the background lasts a number of frames.
        var graph = new object[3_000_000];
        // Each small array points to the one before, and the big array keeps them reachable, so
        // the collector has millions of objects to follow.
        for (var i = 0; i < graph.Length; i++)
            graph[i] = new object[] { i > 0 ? graph[i - 1] : null! };
        // Making them may have started one of its own.
        while (Scene.FullCollectionRunning)
            Thread.Sleep(1);

        // Not blocking, so the call can return while the collection goes on and frames can run
        // beside it.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        // Makes sure the collection is really under way; otherwise the loop below would have
        // nothing to watch.
        Assert.True(Scene.FullCollectionRunning);
        // The frame that was under way when it started may finish its share.
        f.Host.RunFrame();
        var during = new List<int>();
        while (Scene.FullCollectionRunning && during.Count < 10_000)
        {
            // Counted before the frame runs. Bricks made in a frame during which the collection
            // ends are therefore left out, as the loop stops before counting them.
            during.Add(f.Bricks.Length);
            f.Host.RunFrame();
        }
        // Without this the runtime could treat the graph as dead after its last use, and the
        // collection would have little left to mark.
        GC.KeepAlive(graph);

        Assert.NotEmpty(during);
        // One distinct value means that the number of bricks stood still throughout.
        Assert.Single(during.Distinct());
        Assert.True(f.Host.RunUntil(() => f.Delivered.Count == 1, TimeSpan.FromSeconds(30)));
        // The pause costs time but no bricks: the build carries on where it stopped.
        Assert.Equal(9000, f.Delivered[0].Cubes.Count);
    }

    [Fact]
    public void A_cleared_giant_finished_at_once_leaves_no_brick_and_the_next_build_still_delivers()
    {
        using var f = BuiltGiant();
        // Copied before the clear empties the list, so the old bricks can still be asked whether
        // they are alive.
        var old = f.Delivered[0].Cubes.ToList();

        // As the soak measures between levels: inside the frame that clears the giant and starts the next build.
        f.RunFrameCalling(() =>
        {
            f.Loader.ClearModel();
            // Confirms that ClearModel alone leaves bricks standing in this frame, so
            // FinishClearing has something to do.
            Assert.Contains(old, b => b.IsAlive());
            // Takes away the remaining bricks within the call, without waiting for the next frame.
            f.Loader.FinishClearing();
            Assert.All(old, b => Assert.False(b.IsAlive()));
            f.Loader.CreateModel();
        });
        Assert.True(f.Host.RunUntil(() => f.Delivered.Count == 2, TimeSpan.FromSeconds(30)));
        Assert.Equal(9000, f.Delivered[1].Cubes.Count(b => b.IsAlive()));
    }

    [Fact]
    public void Bricks_are_named_in_y_x_z_order_and_stand_at_their_grid_coordinates()
    {
        // Six triples over two layers, out of order in both: (2,1,0), (0,0,1), (1,0,0), (0,1,0),
        // (0,0,0), (1,0,1).
        int[] blocks = [2, 1, 0, 0, 0, 1, 1, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1];
        using var f = WithShape(blocks);
        // The model's parent stays at the world origin wherever the loader's own node is.
        f.Loader.Node.LocalPosition = new Vec3(5, 2, -3);
        f.Loader.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0);
        f.Loader.Node.LocalScale = new Vec3(2, 2, 2);

        f.RunFrameCalling(f.Loader.CreateModel);
        f.Host.RunFrame();

        var cubes = Assert.Single(f.Delivered).Cubes;
        var modelParent = cubes[0].Parent!;
        Assert.Equal("ModelParentGo", modelParent.Name);
        // The parent hangs below the loader's node, which is moved, turned and doubled in size
        // above, so that transform has to be cancelled for the bricks to stand on the grid.
        Assert.Same(f.Loader.Node, modelParent.Parent);
        Assert.All(cubes, c => Assert.Same(modelParent, c.Parent));
        // The layer decides first, then x, then z: (1,0,1) comes before (0,1,0).
        Vec3[] sorted = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 0, 1), new(0, 1, 0), new(2, 1, 0)];
        Assert.Equal(sorted.Select((_, i) => $"Brick_{i}"), cubes.Select(c => c.Name));
        foreach (var (brick, expected) in cubes.Zip(sorted))
        {
            // A squared distance of 1e-8 allows 0.0001 units of rounding, as undoing a turn and a
            // scale is not exact in floats.
            Assert.True(Vec3.DistanceSquared(expected, brick.Position) < 1e-8f, $"{brick.Name} at {brick.Position}");
            Assert.True(Vec3.DistanceSquared(Vec3.One, brick.LossyScale) < 1e-8f);
        }
    }

    [Fact]
    public void Bricks_carry_the_template_and_share_one_coloured_copy_of_the_base_material()
    {
        using var f = WithShape([0, 0, 0, 1, 0, 0, 0, 1, 0], size: new Vec3(2, 2, 1));
        f.RunFrameCalling(f.Loader.CreateModel);
        f.Host.RunFrame();

        var cubes = Assert.Single(f.Delivered).Cubes;
        var material = cubes[0].GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(f.BaseMaterial, material);
        // The colours go onto a copy. Set on the base material, they would show in whatever else
        // uses it.
        Assert.False(f.BaseMaterial.HasProperty("_TopColor"));
        Assert.Equal("Lit/DiffuseWithGradientColor", material.ShaderName);
        foreach (var brick in cubes)
        {
            Assert.Equal(("Brick", "Building"), (brick.Tag, brick.Layer));
            var renderer = brick.GetComponent<MeshRenderer>()!;
            Assert.Equal(MeshKind.Cube, renderer.Mesh);
            // The same instance, not an equal one: the model's bricks share a single material.
            Assert.Same(material, renderer.Material);
            Assert.Equal(new Vec3(BrickTemplate.ColliderSize), brick.GetComponent<BoxCollider>()!.Size);
            var body = brick.GetComponent<RigidBody>()!;
            // Gravity is already on but has no effect while the body is kinematic, so freeing a
            // brick takes no more than ending that.
            Assert.True(body.IsKinematic && body.UseGravity);
        }

        // They hold still until a strike frees them, and the aim's ray cast on "Building" finds them.
        f.Host.RunSeconds(2);
        Assert.Equal([new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0)], cubes.Select(c => c.Position));
        // Starts ten units in front of the model and runs along z at x = 1, y = 0, straight into
        // brick (1,0,0), the second in build order.
        var ray = new Ray(new Vec3(1, 0, -10), Vec3.UnitZ);
        Assert.True(f.Host.Scene.Physics.Raycast(ray, out var hit, mask: LayerMask.Of("Building")));
        Assert.Same(cubes[1], hit.Node);
        // The same ray with another layer mask finds nothing, so the hit above depended on the
        // bricks' layer.
        Assert.False(f.Host.Scene.Physics.Raycast(ray, out _, mask: LayerMask.Of("Default")));
    }

    [Fact]
    public void Own_colours_follow_their_bricks_through_the_layer_sort_and_a_file_without_them_keeps_the_gradient()
    {
        using var f = new LoaderFixture();
        f.WriteNames("painted", "plain");
        // Written out of layer order: each colour must stay with its own triple.
        f.WriteFile("shapes/painted.json", "{\"Blocks\": [0, 1, 0,  0, 0, 0,  1, 0, 0], \"Colors\": [16711680, 65280, 255]}");
        f.WriteShape("plain", [0, 0, 0, 1, 0, 0]);
        f.WriteColors((new Vec3(0, 0, 255), new Vec3(255, 0, 0)));
        f.Start();

        f.RunFrameCalling(f.Loader.CreateModel);
        f.Host.RunFrames(2);
        var painted = Assert.Single(f.Delivered).Cubes;
        // Colours are packed as red, green, blue from the high byte down: 16711680 is 0xFF0000,
        // 65280 is 0x00FF00 and 255 is blue. The red one was written first with (0,1,0) and comes
        // last here, still with that brick.
        Assert.Equal([(new Vec3(0, 0, 0), Rgba.FromBytes(0, 255, 0)), (new Vec3(1, 0, 0), Rgba.FromBytes(0, 0, 255)), (new Vec3(0, 1, 0), Rgba.FromBytes(255, 0, 0))],
            painted.Select(c => (c.Position, c.GetComponent<MeshRenderer>()!.OwnColor!.Value)));

        f.Loader.ClearModel();
        f.Loader.ModelIndex = 1;
        f.RunFrameCalling(f.Loader.CreateModel);
        f.Host.RunFrames(2);
        // No colour of its own, rather than white or the painted level's, lets the shared gradient
        // show.
        Assert.All(f.Delivered[^1].Cubes, c => Assert.Null(c.GetComponent<MeshRenderer>()!.OwnColor));
    }

    [Fact]
    public void Level_index_picks_its_colour_row_modulo_the_table_and_channels_are_clamped()
    {
        using var f = new LoaderFixture();
        // Five levels against four colour rows, so the last level has to wrap round to the first
        // row.
        var names = Enumerable.Range(0, 5).Select(i => "level" + i).ToArray();
        foreach (var name in names)
            f.WriteShape(name, [0, 0, 0], size: new Vec3(1, 7, 1));
        f.WriteNames(names);
        f.WriteColors(
            (new Vec3(300, -20, 127.5f), new Vec3(0, 255, 51)),
            (new Vec3(1, 1, 1), new Vec3(2, 2, 2)),
            (new Vec3(3, 3, 3), new Vec3(4, 4, 4)),
            (new Vec3(5, 5, 5), new Vec3(6, 6, 6)));
        f.Start();

        // Clears the previous level, then builds the given one. A level of one ground brick is
        // delivered within the calling frame, so the last entry belongs to this build.
        Material BuildAndGetMaterial(int index)
        {
            f.Loader.ClearModel();
            f.Loader.ModelIndex = index;
            f.RunFrameCalling(f.Loader.CreateModel);
            return f.Delivered[^1].Cubes[0].GetComponent<MeshRenderer>()!.Material!;
        }

        var level0 = BuildAndGetMaterial(0);
        // Channels are cut to 0 to 255 and then divided by 255: 300 becomes 1, -20 becomes 0 and
        // 127.5 becomes 0.5.
        Assert.Equal(new Vector4(1, 0, 0.5f, 1), level0.GetVector("_BottomColor"));
        Assert.Equal(new Vector4(0, 1, 0.2f, 1), level0.GetVector("_TopColor"));
        // The top of the gradient comes from the Size in the file, 7, not from the single brick,
        // which is just one high.
        Assert.Equal(7f, level0.GetFloat("_TopPosY"));
        Assert.True(level0.HasProperty("_BottomPosY"));
        Assert.Equal(0f, level0.GetFloat("_BottomPosY"));

        Assert.Equal(new Vector4(3 / 255f, 3 / 255f, 3 / 255f, 1), BuildAndGetMaterial(2).GetVector("_BottomColor"));
        // 4 modulo 4 rows is row 0, so the colours match level 0, though each build makes its own
        // copy of the material.
        var level4 = BuildAndGetMaterial(4);
        Assert.Equal(level0.GetVector("_BottomColor"), level4.GetVector("_BottomColor"));
        Assert.NotSame(level0, level4);
    }

    [Fact]
    public void Repeated_triples_each_make_a_brick()
    {
        using var f = WithShape([1, 0, 1, 1, 0, 1, 0, 0, 0]);
        f.RunFrameCalling(f.Loader.CreateModel);

        var cubes = Assert.Single(f.Delivered).Cubes;
        Assert.Equal(3, cubes.Count);
        // Both bricks stay on the same spot. Names come from the running number, not the place, so
        // they still differ.
        Assert.Equal(2, cubes.Count(c => c.Position == new Vec3(1, 0, 1)));
        Assert.Equal(3, cubes.Select(c => c.Name).Distinct().Count());
    }

    /// <summary>
    /// Blocks may be empty or left out altogether. Coordinates that are not given read as 0, and
    /// unknown names such as "q" and "Other" are ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"Blocks\": [], \"Size\": {\"x\": 3, \"y\": 4, \"z\": 5}, \"Center\": {\"x\": 1}, \"Perfect\": {\"z\": 2}}")]
    [InlineData("{\"Size\": {\"x\": 3, \"y\": 4, \"z\": 5}, \"Center\": {\"x\": 1, \"q\": 9}, \"Perfect\": {\"z\": 2}, \"Other\": 1}")]
    public void A_model_without_bricks_reports_its_size_at_once_and_an_empty_list_at_the_frame_end(string shapeFile)
    {
        using var f = WithShape([]);
        // Replaces the shape after the fixture has started, which works because the file is read
        // when the model is built.
        f.WriteFile("shapes/model.json", shapeFile);
        var reports = new List<(Vec3 Size, Vec3 Center, Vec3 Perfect)>();
        f.Loader.OnModelSizeCenter = (size, center, perfect) => reports.Add((size, center, perfect));
        // Starts at -1, so the check for 0 below fails if the action never ran.
        var deliveredBeforeFrameEnd = -1;

        f.RunFrameCalling(() =>
        {
            f.Loader.CreateModel();
            // Checked inside the action: the size report must be made before CreateModel returns,
            // while the list comes later in the same frame.
            Assert.Equal([(new Vec3(3, 4, 5), new Vec3(1, 0, 0), new Vec3(0, 0, 2))], reports);
            deliveredBeforeFrameEnd = f.Delivered.Count;
        });

        Assert.Equal(0, deliveredBeforeFrameEnd);
        var delivered = Assert.Single(f.Delivered);
        Assert.Equal(f.Host.Scene.Time.FrameCount, delivered.Frame);
        Assert.Empty(delivered.Cubes);
    }

    [Fact]
    public void A_new_build_while_one_runs_replaces_it()
    {
        // Four layers: the first build is still running when the second starts.
        int[] blocks = [0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 2, 0, 0, 3, 0];
        using var f = WithShape(blocks);
        f.RunFrameCalling(f.Loader.CreateModel);
        f.Host.RunFrame();
        // Two bricks of the ground layer and one of the next; two layers are still to come.
        Assert.Equal(3, f.Bricks.Length);

        f.RunFrameCalling(f.Loader.CreateModel);
        f.Host.RunFrames(6);

        // The replaced build must not deliver, neither its own bricks nor a second time.
        var delivered = Assert.Single(f.Delivered);
        Assert.Equal(5, delivered.Cubes.Count);
        // Five and not eight: the three bricks of the first build were taken away.
        Assert.Equal(5, f.Bricks.Length);
        Assert.All(delivered.Cubes, c => Assert.True(c.IsAlive()));
        Assert.Equal(5, delivered.Cubes.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Clearing_the_model_stops_a_build_that_is_still_running()
    {
        using var f = WithShape([0, 0, 0, 0, 1, 0, 0, 2, 0]);
        f.RunFrameCalling(f.Loader.CreateModel);
        f.Loader.ClearModel();
        // Two layers were left, so five frames give a build that was not stopped ample time to
        // show itself.
        f.Host.RunFrames(5);

        Assert.Empty(f.Bricks);
        Assert.Empty(f.Delivered);
    }

    [Fact]
    public void Clearing_empties_the_delivered_list_and_the_next_build_reuses_it()
    {
        using var f = WithShape([0, 0, 0, 1, 0, 0]);
        f.RunFrameCalling(f.Loader.CreateModel);
        var list = f.Delivered[0].Cubes;

        f.RunFrameCalling(() =>
        {
            f.Loader.ClearModel();
            f.Loader.CreateModel();
        });

        // The very same list object is filled again, so whoever keeps it sees the next model's
        // bricks in it.
        Assert.Same(list, f.Delivered[1].Cubes);
        Assert.Equal(2, list.Count);
        Assert.Equal(2, f.Bricks.Length);
    }

    /// <summary>
    /// The largest stands in the middle of the first row, so neither the first nor the last level
    /// can be taken for it. The broken and the far-out file each list three triples, more than the
    /// expected 1 and 2, so counting either would show.
    /// </summary>
    public static TheoryData<string[], int> LargestLevels => new()
    {
        // the levels listed (a listed name without a file is missing), then the most bricks one of them holds
        { ["two", "five", "one"], 5 },
        { ["one", "missing", "two"], 2 },
        // A file that does not parse or lies beyond the limits is reported by its build and sizes nothing.
        { ["broken", "one"], 1 },
        { ["beyond", "two"], 2 },
        { [], 0 },
    };

    [Theory]
    [MemberData(nameof(LargestLevels))]
    public void The_largest_level_is_counted_from_the_listed_files_that_can_be_built(string[] listed, int largest)
    {
        using var f = new LoaderFixture();
        f.WriteShape("one", [0, 0, 0]);
        f.WriteShape("two", [0, 0, 0, 1, 0, 0]);
        f.WriteShape("five", [0, 0, 0, 1, 0, 0, 2, 0, 0, 3, 0, 0, 4, 0, 0]);
        // Not listed: it must not count.
        f.WriteShape("unlisted", [0, 0, 0, 1, 0, 0, 2, 0, 0, 3, 0, 0, 4, 0, 0, 5, 0, 0]);
        f.WriteFile("shapes/broken.json", "{\"Blocks\": [0, 0, 0, 1, 0, 0, 2, 0, 0,");
        f.WriteShape("beyond", [0, 0, 0, 1, 0, 0, 999, 0, 0]);
        f.WriteNames(listed);

        // Works from the files alone: the fixture is not started and no model is built.
        Assert.Equal(largest, ModelLoader.CountLargestLevel(new Resources(f.AssetsFolder)));
    }

    [Fact]
    public void Without_a_shape_list_the_largest_level_is_empty()
    {
        using var f = new LoaderFixture();
        f.WriteShape("one", [0, 0, 0]);

        // A missing list counts as no levels and gives 0 instead of an exception, although a shape
        // file is there.
        Assert.Equal(0, ModelLoader.CountLargestLevel(new Resources(f.AssetsFolder)));
    }
}
