/*
 * Plays through the loop of editing a level source, having the tool rebuild it and seeing the
 * result in the bench. The sources and built assets live in two folders under one temporary root,
 * and a bench fixture opened on the same assets folder is the only link between tool and scene.
 * Tests call Poll by hand instead of waiting for a background watcher, so an edit must be followed
 * by Poll to be built, and then by some frames before the bench shows it. Other tests read the
 * built files directly, to see what a rebuild writes, keeps or refuses to write.
 */
using Pellix.Tumblex;
using Pellix.Tumblex.Test;
using Pellix.Tumblex.Tools;

namespace Pellix.Tests.TestBench;

/// <summary>A level author's loop: a source edited in the sources folder, the level tool watching it, the model bench showing it.</summary>
public sealed class WatchTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tumblex-watch-").FullName;
    private readonly StringWriter _toolOutput = new();

    /// <summary>
    /// The order in the names file matters: it is also the order of the rows in the colours file,
    /// tower first and slab second. The tower starts with 3 bricks.
    /// </summary>
    public WatchTests()
    {
        Directory.CreateDirectory(Sources);
        File.WriteAllText(Path.Combine(Sources, "_names.txt"), "tower\nslab\n");
        WriteSource("tower", Box(1, 3, 1));
        WriteSource("slab", Box(4, 1, 4));
    }

    private string Sources => Path.Combine(_root, "levels");
    private string Assets => Path.Combine(_root, "assets");

    public void Dispose()
    {
        _toolOutput.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private static string Box(int width, int height, int depth) =>
        $"colors 10 20 30  200 210 220\nperfect 0 0 0\nbox 0 0 0 {width - 1} {height - 1} {depth - 1}\n";

    private void WriteSource(string name, string text) => File.WriteAllText(Path.Combine(Sources, name + ".shape"), text);

    /// <summary>
    /// Builds all the levels, then makes the first Poll, which names every watched level although
    /// nothing was edited since the build. With that report used up, later polls in a test name
    /// only what the test itself changed.
    /// </summary>
    private LevelsWatch StartTool(params string[] watched)
    {
        Assert.Equal(0, LevelsCommand.Build(Sources, Assets));
        var watch = new LevelsWatch(Sources, Assets, ["tower", "slab"], [.. watched], _toolOutput);
        Assert.Equal(watched, watch.Poll());
        return watch;
    }

    [Fact]
    public void An_edited_then_broken_then_mended_source_shows_the_new_model_then_keeps_it_with_the_fault_then_the_mended_one()
    {
        var watch = StartTool("tower");
        using var f = new BenchFixture(Assets);
        ModelBenchScene.Build(f.Scene);
        var status = ModelBenchScene.AddWatch(f.Scene)._statusText;
        f.Host.RunSeconds(1);
        Assert.Equal(3, f.Bricks.Length);
        Assert.StartsWith("3 bricks\ncheck: tower: 3 bricks, 3 layers", status.Text);
        // The author has turned the camera to look from the side.
        var camera = Camera.Main!.Node;
        camera.Position = new Vec3(-20, 5, 1);

        // Two by five bricks give 10, a count and a layer number that differ from the first model,
        // so a stale display cannot pass.
        WriteSource("tower", Box(2, 5, 1));
        Assert.Equal(["tower"], watch.Poll());
        f.Host.RunSeconds(1);
        Assert.Equal(10, f.Bricks.Length);
        // The loader's own list must match the scene, with none of the first model's 3 cubes left
        // in it.
        Assert.Equal(10, f.Loader.Cubes.Count);
        Assert.StartsWith("10 bricks\ncheck: tower: 10 bricks, 5 layers", status.Text);
        // A reload must not reset the view the author has chosen.
        Assert.Equal(new Vec3(-20, 5, 1), camera.Position);

        WriteSource("tower", Box(2, 5, 1) + "pyramid 1 2 3\n");
        Assert.Equal(["tower"], watch.Poll());
        f.Host.RunSeconds(1);
        Assert.Equal(10, f.Bricks.Length);
        Assert.Equal("10 bricks\nfault: tower.shape:4: unknown command \"pyramid\"\nthe last good files are kept", status.Text);
        Assert.NotEqual(Rgba.Black, status.Color);
        Assert.Contains("fault:", _toolOutput.ToString());

        // Mended to a third shape instead of the previous one, so the 4 bricks can only come from
        // a new build.
        WriteSource("tower", Box(1, 4, 1));
        Assert.Equal(["tower"], watch.Poll());
        f.Host.RunSeconds(1);
        Assert.Equal(4, f.Bricks.Length);
        Assert.StartsWith("4 bricks\ncheck: tower: 4 bricks, 4 layers", status.Text);
        Assert.Equal(new Vec3(-20, 5, 1), camera.Position);
        Assert.Empty(watch.Poll());
    }

    [SmallDiskFact]
    public void On_a_full_disk_a_rebuild_keeps_the_last_good_files_says_so_and_watching_goes_on()
    {
        // Only the assets go on the small disk. The sources stay under the ordinary root, so they
        // can still be edited once that disk is full.
        using var disk = new SmallDisk(512);
        var assets = Path.Combine(disk.Path, "assets");
        Assert.Equal(0, LevelsCommand.Build(Sources, assets));
        var watch = new LevelsWatch(Sources, assets, ["tower", "slab"], ["tower"], _toolOutput);
        // Uses up the first report, as StartTool does; that helper builds into the ordinary assets
        // folder and so cannot be used here.
        watch.Poll();
        var tower = Path.Combine(assets, "shapes", "tower.json");
        var before = File.ReadAllBytes(tower);
        disk.Fill();

        // 4096 bricks need far more room than the old 3, so the new file cannot fit into what is
        // left.
        WriteSource("tower", Box(16, 16, 16));
        Assert.Equal(["tower"], watch.Poll());
        Assert.Equal(before, File.ReadAllBytes(tower));
        Assert.Contains("fault: could not write the files of tower", _toolOutput.ToString());
        // A failed write must also clear away its temporary file, which would otherwise go on
        // taking up room.
        Assert.Empty(Directory.GetFiles(assets, "*.tmp", SearchOption.AllDirectories));

        disk.Empty();
        // One layer less than the failed attempt, so the source differs again. The level has 16 ×
        // 16 × 15 = 3840 bricks with three coordinates each, 11520 numbers in Blocks.
        WriteSource("tower", Box(16, 16, 15));
        Assert.Equal(["tower"], watch.Poll());
        Assert.Equal(16 * 16 * 15 * 3, new Resources(assets).LoadJson<Pellix.Tumblex.JsonData>("shapes/tower").Blocks!.Length);
    }

    [Fact]
    public void A_rebuild_writes_only_the_level_that_changed_and_its_colour_row()
    {
        // Both levels are watched, so the slab's file staying untouched shows that it was compared
        // and left alone, not merely that it was unwatched.
        var watch = StartTool("tower", "slab");
        var slab = Path.Combine(Assets, "shapes", "slab.json");
        var slabBefore = File.GetLastWriteTimeUtc(slab);
        var colors = Path.Combine(Assets, "Colors", "Colors.json");

        WriteSource("tower", Box(1, 2, 1).Replace("colors 10 20 30", "colors 90 80 70"));
        Assert.Equal(["tower"], watch.Poll());

        Assert.Equal(slabBefore, File.GetLastWriteTimeUtc(slab));
        var rows = Json.Parse<ModelColor[]>(File.ReadAllText(colors), "colors");
        Assert.Equal(new Vec3(90, 80, 70), rows[0].Color0);
        Assert.Equal(new Vec3(10, 20, 30), rows[1].Color0);
        // The same sources built in one go give the same bytes.
        var shape = File.ReadAllText(Path.Combine(Assets, "shapes", "tower.json"));
        var colorText = File.ReadAllText(colors);
        // A full build after the partial one must agree byte for byte, or the files would depend
        // on the way an author happened to reach them.
        Assert.Equal(0, LevelsCommand.Build(Sources, Assets));
        Assert.Equal(shape, File.ReadAllText(Path.Combine(Assets, "shapes", "tower.json")));
        Assert.Equal(colorText, File.ReadAllText(colors));
    }

    [Fact]
    public void Saving_the_vox_file_a_level_reads_rebuilds_it_and_the_model_bench_shows_it()
    {
        var drawing = Path.Combine(Sources, "tower.vox");
        // A column of two voxels, both using palette entry 1. The level's source only names this
        // file, so its own text never changes during the test.
        File.WriteAllBytes(drawing, new Pellix.Tests.Level.VoxBuilder().Model(1, 1, 2, (0, 0, 0, 1), (0, 0, 1, 1)).Palette(0xFF0000).Bytes());
        WriteSource("tower", "colors 10 20 30  200 210 220\nperfect 0 0 0\nvox tower.vox\n");
        var watch = StartTool("tower");
        using var f = new BenchFixture(Assets);
        ModelBenchScene.Build(f.Scene);
        ModelBenchScene.AddWatch(f.Scene);
        f.Host.RunSeconds(1);
        Assert.Equal(2, f.Bricks.Length);
        // Polling without a save reports nothing, so the report after the save below is due to the
        // drawing alone.
        Assert.Empty(watch.Poll());

        // Saved in the editor: taller, and green. The source's text is the same.
        File.WriteAllBytes(drawing, new Pellix.Tests.Level.VoxBuilder().Model(1, 1, 3, (0, 0, 0, 1), (0, 0, 1, 1), (0, 0, 2, 1)).Palette(0x00FF00).Bytes());
        // Moves the time stamp clearly ahead, so the save is noticed even where two quick writes
        // would get the same time.
        File.SetLastWriteTimeUtc(drawing, DateTime.UtcNow.AddSeconds(2));
        Assert.Equal(["tower"], watch.Poll());
        f.Host.RunSeconds(1);

        Assert.Equal(3, f.Bricks.Length);
        Assert.All(f.Bricks, b => Assert.Equal(Rgba.FromBytes(0, 255, 0), b.GetComponent<MeshRenderer>()!.OwnColor));
        Assert.Empty(watch.Poll());
    }

    [Fact]
    public void A_source_that_breaks_the_level_check_shows_the_check_fault()
    {
        var watch = StartTool("tower");

        // A brick floating above the ground.
        WriteSource("tower", "colors 10 20 30  200 210 220\nperfect 0 0 0\nbox 0 0 0 0 0 0\nbox 3 2 0 3 2 0\n");
        // The source reads without error; the fault comes from the level check, because the brick
        // at height 2 has nothing under it while the one at the origin stands on the ground.
        watch.Poll();

        var verdict = File.ReadAllText(LevelsWatch.VerdictPath(Assets, "tower"));
        Assert.StartsWith("fault: shapes/tower: 1 bricks would fall at once", verdict);
    }

    [Fact]
    public void Watching_a_name_that_is_no_level_of_the_names_file_is_refused_with_exit_2()
    {
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails.
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, LevelsCommand.Run(["build", "--watch", "tower", "../secret", "--sources", Sources, "--assets", Assets]));
        }
        finally
        {
            Console.SetError(before);
        }
        // Only the unknown name is listed, not the valid "tower" beside it. The assets folder does
        // not exist either, so the names are checked before anything is built.
        Assert.Equal("not levels of the names file: ../secret" + Environment.NewLine, error.ToString());
        Assert.False(Directory.Exists(Assets));
    }
}
