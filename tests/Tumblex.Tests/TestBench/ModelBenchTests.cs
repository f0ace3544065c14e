/*
 * Drives the model bench frame by frame in a headless host and checks which bricks stand, what the
 * labels show and when a build ends. Most tests use ModelBench, which writes generated shapes to a
 * temporary assets folder before building the scene; they then run frames or tap buttons through
 * the fixture. A build is spread over frames, so results hold only after RunUntilBuilt or a known
 * number of frames. The last two tests cover the separate apple viewer and its shipped model.
 */
using Pellix.Tumblex;
using Pellix.Tumblex.Test;

namespace Pellix.Tests.TestBench;

public class ModelBenchTests
{
    /// <summary>
    /// Writes shape0, shape1 and so on, with bricksOf giving the bricks for each index, then the
    /// name list whose order sets the level numbers. The files must exist before Build. The caller
    /// disposes the fixture.
    /// </summary>
    private static BenchFixture ModelBench(int shapes, Func<int, IEnumerable<(int, int, int)>> bricksOf)
    {
        var f = new BenchFixture();
        var names = Enumerable.Range(0, shapes).Select(i => "shape" + i).ToArray();
        for (var i = 0; i < shapes; i++)
            f.WriteShape(names[i], bricksOf(i));
        f.WriteNames(names);
        ModelBenchScene.Build(f.Scene);
        return f;
    }

    [Fact]
    public void A_shape_of_112_bricks_is_built_in_two_frames_of_111_and_1()
    {
        // 14 × 8 × 1: 112 bricks, 336 values.
        using var f = ModelBench(1, _ => BenchFixture.Block(14, 8, 1));

        f.Host.RunFrame();
        // The frame ends after 111 bricks, which is 333 of the 336 values.
        Assert.Equal(111, f.Loader.Cubes.Count);
        Assert.Equal(112, f.Loader.CurrentTotalCubes);
        // The label already shows the full count though one brick is still to come: it tells
        // bricks left over total, not how far the build is.
        Assert.Equal("112/112", f.Ui._progressText.Text);
        Assert.True(f.Loader.IsBuilding);

        f.Host.RunFrame();
        Assert.Equal(112, f.Loader.Cubes.Count);
        Assert.False(f.Loader.IsBuilding);
        // Further frames must not add bricks once the build has ended.
        f.Host.RunFrames(3);
        Assert.Equal(112, f.Bricks.Length);
        var last = f.Loader.Cubes[^1];
        Assert.Equal("Brick_111", last.Name);
        // Block yields y, then x, then z, so the last brick is at the far end of the top row. The
        // name's number is the brick's index.
        Assert.Equal(new Vec3(13, 7, 0), last.Position);
        Assert.Equal(("Brick", "Building"), (last.Tag, last.Layer));
        Assert.True(last.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal((14, 8, 1), (f.Loader.ModelSizeMaxX, f.Loader.ModelSizeMaxY, f.Loader.ModelSizeMaxZ));
        // The plate is square, sized by the width, under the model's middle.
        Assert.Equal(new Vec3(7, -1.51f, 0.5f), f.Scene.Roots.Single(n => n.Name == "Plate").Position);
        Assert.Equal(new Vec3(14 * 1.1f, 2, 14 * 1.1f), f.Scene.Roots.Single(n => n.Name == "Plate").LocalScale);
    }

    [Fact]
    public void Previous_and_next_wrap_around_a_list_of_ten_shapes_and_replace_the_model()
    {
        // Shape i has i + 1 bricks, so each model tells which shape it is.
        using var f = ModelBench(10, i => BenchFixture.Block(i + 1, 1, 1));
        f.RunUntilBuilt();
        Assert.Equal("Level 0 - shape0", f.Ui._levelText.Text);

        // From level 0, previous goes to the last of the ten.
        f.Tap(f.Ui._preBtn);
        f.RunUntilBuilt();
        f.Host.RunFrame();
        Assert.Equal("Level 9 - shape9", f.Ui._levelText.Text);
        // Shape 9 has ten bricks; an eleventh would be the one left from shape 0.
        Assert.Equal(10, f.Bricks.Length);
        Assert.Equal(10, f.Loader.Cubes.Count);

        f.Tap(f.Ui._nextBtn);
        f.RunUntilBuilt();
        f.Host.RunFrame();
        Assert.Equal("Level 0 - shape0", f.Ui._levelText.Text);
        Assert.Single(f.Bricks);
        Assert.Equal("1/1", f.Ui._progressText.Text);
    }

    [Fact]
    public void A_level_button_pressed_during_a_build_stops_it_so_only_the_new_model_stands()
    {
        // 400 bricks take four frames; the press comes in the second.
        using var f = ModelBench(2, i => i == 0 ? BenchFixture.Block(20, 20, 1) : BenchFixture.Block(3, 1, 1));
        f.Host.RunFrame();
        Assert.True(f.Loader.IsBuilding);

        f.Tap(f.Ui._nextBtn);
        f.RunUntilBuilt();
        // The first build had 289 bricks left, three more frames' worth. Running five gives a
        // build that was not stopped time to show itself.
        f.Host.RunFrames(5);
        Assert.Equal(3, f.Bricks.Length);
        Assert.Equal(3, f.Loader.Cubes.Count);
    }

    [Fact]
    public void SetProgress_fills_the_bar_by_the_share_left_and_shows_left_over_total()
    {
        using var f = ModelBench(1, _ => BenchFixture.Block(1, 1, 1));
        f.Host.RunFrame();

        // The total comes first and the number left second: 50 of 200 fills a quarter.
        f.Ui.SetProgress(200, 50);

        Assert.Equal(0.25f, f.Ui._progressBar.FillAmount);
        Assert.Equal("50/200", f.Ui._progressText.Text);
    }

    [Fact]
    public void A_shape_list_that_cannot_be_read_leaves_an_empty_bench_and_an_error()
    {
        // Made by hand, since ModelBench would write a valid name list.
        using var f = new BenchFixture();
        f.WriteFile("shapes/_names.json", "{ not json");
        // Capturing starts before Build so that an error logged while the scene is built is caught
        // as well.
        using var log = Log.StartCapture();
        ModelBenchScene.Build(f.Scene);
        f.Host.RunFrames(2);

        Assert.Empty(f.Bricks);
        Assert.NotNull(f.Loader.ModelError);
        Assert.Contains(log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("shapes/_names"));
        // The buttons still work and find nothing to show.
        f.Tap(f.Ui._nextBtn);
        Assert.Empty(f.Bricks);
    }

    [Fact]
    public void The_apple_viewer_builds_every_brick_under_its_own_node_with_a_green_to_red_gradient()
    {
        using var f = new BenchFixture();
        // Blocks is a flat list of x, y, z triples: bricks at (0, 0, 0), (0, 1, 0) and (1, 0, 0).
        f.WriteFile("Apple.json", "{\"Blocks\": [0, 0, 0, 0, 1, 0, 1, 0, 0], \"Size\": {\"x\": 2, \"y\": 2, \"z\": 1}}");
        var node = f.Scene.CreateNode("Apple");
        node.AddComponent<CreateModel>();
        f.Host.RunFrame();

        // Here the number in a name is the position of the brick's first value in Blocks, so it
        // goes up by three, unlike the level bricks.
        Assert.Equal(["Brick_0", "Brick_3", "Brick_6"], node.Children.Select(c => c.Name));
        Assert.Equal(new Vec3(0, 1, 0), node.Children[1].LocalPosition);
        var material = node.Children[0].GetComponent<MeshRenderer>()!.Material!;
        // The bricks share one material object, so a change to its gradient shows on them all.
        Assert.Same(material, node.Children[2].GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(new Vector4(1, 0, 0, 1), material.GetVector("_TopColor"));
        Assert.Equal(new Vector4(0, 1, 0, 0), material.GetVector("_BottomColor"));
        Assert.Equal(2f, material.GetFloat("_TopPosY"));
        // Viewer bricks are only for looking at and have no body, where level bricks have a
        // kinematic one.
        Assert.All(node.Children, c => Assert.Null(c.GetComponent<RigidBody>()));
    }

    [Fact]
    public void The_shipped_apple_model_is_a_separate_resource_from_the_level_apple()
    {
        // The real assets, not a fixture's temporary folder.
        var assets = Resources.Default;
        var apple = assets.LoadJson<CreateModel.JsonData>("Apple");
        Assert.NotEmpty(apple.Blocks!);
        // Three values make a brick, so a remainder would mean a cut-off position.
        Assert.Equal(0, apple.Blocks!.Length % 3);
        Assert.NotEqual(assets.LoadText("Apple"), assets.LoadText("shapes/apple"));
    }
}
