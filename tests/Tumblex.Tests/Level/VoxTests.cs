/*
 * Covers the path of a colour from a level line or a .vox file to the bricks. Level texts go
 * through Parse with the test's temporary folder as the sources folder, and .vox bytes made by
 * VoxBuilder go to that folder or straight to VoxFile.Parse. Writing is tested by reading the
 * result back. The tests of the command line start the real tool as a process, so that its exit
 * code and output count too.
 */
using System.Diagnostics;
using Pellix.Tumblex;
using Pellix.Tumblex.Tools;

namespace Pellix.Tests.Level;

/// <summary>Colours in the level language, and .vox files as level sources: read, placed, written and refused.</summary>
public sealed class VoxTests : IDisposable
{
    /// <summary>
    /// The gradient starts at black, so a brick at the bottom is 0x000000 and one halfway up is 50,
    /// 100, 125, or 0x32647D.
    /// </summary>
    private const string Header = "perfect 0 0 0\ncolors 0 0 0  100 200 250\n";
    private readonly TempFolder _folder = new("tumblex-vox-");

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so no test sees
    /// another's files.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    private string Sources => _folder.Path;

    private void WriteVox(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Sources, name), bytes);

    private ShapeSource Parse(string body) => ShapeSource.Parse(Header + body, "test.shape", Sources);

    /// <summary>
    /// Pairs the two lists by position, so it holds only while BrickColors keeps the order of
    /// Cells. A cell listed twice would make ToDictionary throw.
    /// </summary>
    private static Dictionary<Cell, int> ColorsByCell(ShapeSource shape) =>
        shape.Cells.Zip(shape.BrickColors()).ToDictionary(p => p.First, p => p.Second);

    [Fact]
    public void Color_paints_the_bricks_added_after_it_until_gradient_and_an_overwrite_recolours()
    {
        var shape = Parse("""
            box 0 0 0 3 0 0
            color 255 0 0
            box 1 0 0 2 1 0
            color gradient
            box 3 1 0 3 1 0
            color 0 0 255
            box 2 0 0 2 0 0
            cut box 1 1 0 1 1 0
            box 1 1 0 1 1 0
            """);

        var colors = ColorsByCell(shape);
        // The gradient's colour at a brick's middle height: y / 2 of the way up a model 2 high.
        Assert.Equal(0x000000, colors[new(0, 0, 0)]);
        // Laid by the first box under the gradient, then painted by the red box that covers it.
        Assert.Equal(0xFF0000, colors[new(1, 0, 0)]);
        // Painted twice, red and then blue: the last line to cover a brick decides.
        Assert.Equal(0x0000FF, colors[new(2, 0, 0)]);
        Assert.Equal(0x000000, colors[new(3, 0, 0)]);
        Assert.Equal(0xFF0000, colors[new(2, 1, 0)]);
        // The model is 2 high and this brick is at y 1, so it takes half of 100, 200, 250.
        Assert.Equal(0x3264_7D, colors[new(3, 1, 0)]);
        Assert.Equal(0x0000FF, colors[new(1, 1, 0)]); // cut, then added again under the current colour
        // One entry a brick, by height and then x, with -1 for a brick that takes the gradient.
        // The brick that was cut and added again is back in its sorted place, fifth, not at the
        // end.
        Assert.Equal([-1, 0xFF0000, 0x0000FF, -1, 0x0000FF, 0xFF0000, -1], shape.OwnColors!);
    }

    [Theory]
    [InlineData("box 0 0 0 1 1 1\n")]
    [InlineData("color 9 9 9\nbox 3 0 0 3 0 0\ncut box 3 0 0 3 0 0\ncolor gradient\nbox 0 0 0 1 1 1\n")]
    [InlineData("color 9 9 9\ncolor gradient\nbox 0 0 0 1 1 1\n")]
    public void A_source_whose_bricks_all_take_the_gradient_has_no_own_colours_and_builds_without_Colors(string body)
    {
        // A color line alone is not enough: in the second body the only painted brick is cut
        // again, and in the third no brick is added before the gradient returns.
        var shape = Parse(body);

        Assert.Null(shape.OwnColors);
        Assert.DoesNotContain("Colors", LevelJson.Shape(shape));
    }

    [Fact]
    public void Build_writes_Colors_only_for_the_levels_that_use_a_colour_and_the_game_reads_them_brick_for_brick()
    {
        File.WriteAllText(Path.Combine(Sources, "_names.txt"), "plain\npainted\n");
        File.WriteAllText(Path.Combine(Sources, "plain.shape"), Header + "box 0 0 0 1 0 0\n");
        File.WriteAllText(Path.Combine(Sources, "painted.shape"), Header + "box 0 0 0 1 1 0\ncolor 10 20 30\nbox 1 1 0 1 1 0\n");
        var assets = Path.Combine(Sources, "assets");

        Assert.Equal(0, LevelsCommand.Build(Sources, assets));

        var resources = new Resources(assets);
        Assert.Null(resources.LoadJson<JsonData>("shapes/plain").Colors);
        var painted = resources.LoadJson<JsonData>("shapes/painted");
        // The painted box covers a brick that is there already, so there are still four bricks,
        // not five.
        Assert.Equal([0, 0, 0, 1, 0, 0, 0, 1, 0, 1, 1, 0], painted.Blocks!);
        // Once one brick has a colour of its own, the file gives a colour for each brick, with the
        // gradient's already worked out: black for the lower two and the halfway colour for the
        // third.
        Assert.Equal([0x000000, 0x000000, 0x32647D, 0x0A141E], painted.Colors!);
        Assert.Null(ModelLimits.Fault(painted));
    }

    [Fact]
    public void A_vox_line_stands_the_file_upright_keeps_its_handedness_and_front_and_applies_its_offset_and_palette()
    {
        // In the file: a row along x, a voxel on top of its left end (z up) and one behind it (y away from the front view).
        WriteVox("ell.vox", new VoxBuilder()
            .Model(3, 4, 2, (0, 0, 0, 1), (1, 0, 0, 1), (2, 0, 0, 2), (0, 0, 1, 3), (0, 3, 0, 1))
            .Palette(0xFF0000, 0x00FF00, 0x0000FF)
            .Bytes());

        // Later lines meet the file's voxels at their offset places, before the move to 0. The
        // voxel at 0 0 1 stands at 5 3 -7 and is repainted, and the green one at 2 0 0 stands at 7
        // 2 -7 and is cut.
        var shape = Parse("vox ell.vox 5 2 -7\ncolor 1 1 1\nbox 5 3 -7 5 3 -7\ncut box 7 2 -7 7 2 -7\n");

        // x stays to the right, the file's z is the height, its y the depth; x and z start at 0 again, y keeps its offset.
        Assert.Equal(new Dictionary<Cell, int>
        {
            [new(0, 2, 0)] = 0xFF0000,
            [new(1, 2, 0)] = 0xFF0000,
            [new(0, 2, 3)] = 0xFF0000,
            [new(0, 3, 0)] = 0x010101,
        }, ColorsByCell(shape));
        Assert.Equal([Path.Combine(Sources, "ell.vox")], shape.VoxFiles!);
    }

    [Theory]
    [InlineData("vox ../outside.vox\n", "is not a path inside the level sources folder")]
    [InlineData("vox /etc/passwd\n", "is not a path inside the level sources folder")]
    [InlineData("vox missing.vox\n", "\"missing.vox\": no such file")]
    [InlineData("vox a.vox 1 2\n", "vox needs a file and optionally an offset")]
    [InlineData("color 256 0 0\n", "a colour is three whole numbers from 0 to 255")]
    [InlineData("color red\n", "expected 3 numbers, found 1")]
    public void Faulty_vox_and_color_lines_name_the_line(string body, string message)
    {
        // These faults surface while the source is parsed, so they carry a line number like those
        // of other commands.
        var e = Assert.Throws<ShapeSourceException>(() => Parse(body));
        Assert.StartsWith("test.shape:3: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_scene_graph_places_each_shape_by_its_transforms_and_leaves_hidden_objects_and_layers_out()
    {
        // Transforms 2, 6, 8 and 10 share shape node 3, so the hidden ones must be dropped by
        // transform or layer, not by shape. The layer's chunk comes after the transform that uses
        // it, so whether that one shows can't be settled when it is read.
        var bytes = new VoxBuilder()
            .Model(1, 1, 1, (0, 0, 0, 1))
            .Model(3, 1, 1, (0, 0, 0, 2), (2, 0, 0, 3))
            .Transform(0, 1)
            .Group(1, 2, 4, 6, 8, 10)
            .Transform(2, 3, translation: "10 0 0")
            .Shape(3, 0)
            // A quarter turn about z: the rod along x comes to lie along y, about its centre.
            .Transform(4, 5, translation: "0 0 5", rotation: "17")
            .Shape(5, 1)
            .Transform(6, 3, translation: "-4 -4 -4", hidden: true)
            .Transform(8, 3, translation: "7 7 7", layer: 1)
            .Layer(1, hidden: true)
            // The first shape a second time, elsewhere.
            .Transform(10, 3, translation: "0 -2 1")
            .Palette(0x111111, 0x222222, 0x333333)
            .Bytes();

        var voxels = VoxFile.Parse(bytes, "scene.vox").OrderBy(v => (v.X, v.Y, v.Z));

        // The rod's voxels at x 0 and 2 lie 1 either side of its centre. Turned, they are at y -1
        // and 1, and the translation lifts them to z 5.
        Assert.Equal([new(0, -2, 1, 0x111111), new(0, -1, 5, 0x222222), new(0, 1, 5, 0x333333), new(10, 0, 0, 0x111111)], voxels);
    }

    [Fact]
    public void Without_a_scene_graph_only_the_first_model_counts_and_without_RGBA_the_default_palette_colours_it()
    {
        var bytes = new VoxBuilder()
            .Model(2, 1, 1, (0, 0, 0, 1), (1, 0, 0, 255))
            .Model(1, 1, 1, (0, 0, 0, 5))
            .Bytes();

        var voxels = VoxFile.Parse(bytes, "frames.vox").OrderBy(v => v.X);

        // The second model's voxel is missing, and the positions are those in the file, with no
        // shift to a centre.
        Assert.Equal([new(0, 0, 0, 0xFFFFFF), new(1, 0, 0, 0x111111)], voxels);
    }

    [Fact]
    public void Written_files_read_back_the_same_and_more_than_255_colours_share_a_palette_of_nearest_ones()
    {
        // 40 different colours fit in one palette, so they must come back exactly. The order of
        // the voxels is not compared.
        var few = Enumerable.Range(0, 40).Select(i => new VoxFile.Voxel(i % 7, i / 7, 3, i * 6 * 0x010101 ^ 0x3000)).ToList();
        Assert.Equal(few.OrderBy(v => (v.X, v.Y, v.Z)), VoxFile.Parse(VoxFile.Write(few), "few.vox").OrderBy(v => (v.X, v.Y, v.Z)));

        // A gradient of 300 layers, one colour each: neighbours merge, nothing moves far.
        var ramp = Enumerable.Range(0, 300)
            .Select(i => new VoxFile.Voxel(0, 0, i % 256, (int)(i * 0.85f) << 16 | (int)(i * 0.5f) << 8 | 30) with { X = i / 256 }).ToList();
        // A file's coordinates are single bytes, so the ramp goes on at x 1 after 256 layers.
        // Keying by position lets each voxel be compared with its own source.
        var back = VoxFile.Parse(VoxFile.Write(ramp), "ramp.vox").ToDictionary(v => (v.X, v.Y, v.Z), v => v.Rgb);
        Assert.Equal(ramp.Select(v => (v.X, v.Y, v.Z)).Order(), back.Keys.Order());
        // The upper bound is what a palette can hold, and the lower one fails a writer that merges
        // far more colours than it has to.
        Assert.InRange(back.Values.Distinct().Count(), 200, 255);
        // Each channel is compared alone, as a difference of 1 in red would be 65,536 in the
        // packed number.
        foreach (var v in ramp)
            foreach (var shift in new[] { 16, 8, 0 })
                Assert.InRange(Math.Abs((v.Rgb >> shift & 0xFF) - (back[(v.X, v.Y, v.Z)] >> shift & 0xFF)), 0, 1);
    }

    /// <summary>
    /// Builds a new array on each call, so a test can patch one copy and leave the others whole.
    /// </summary>
    private static byte[] Good() => new VoxBuilder().Model(2, 2, 2, (0, 0, 0, 1), (1, 1, 1, 2)).Palette(0xFF0000, 0x00FF00).Bytes();

    public static TheoryData<string, byte[], string> BrokenFiles()
    {
        var good = Good();
        var pastParent = Good();
        // SIZE starts at byte 20 with its four-letter name, so its content length is at byte 24.
        BitConverter.GetBytes(5000).CopyTo(pastParent, 20 + 4); // SIZE, the first child of MAIN, claims 5,000 bytes
        var hugeCount = new VoxBuilder().Model(2, 2, 2).Bytes();
        // Past the 20 bytes of the file's start and the 24 of SIZE, 12 of header and 12 of
        // content, XYZI has its own 12-byte header before the count. The count is one over the
        // limit, and the file must be refused for it, not for the voxels it lacks.
        BitConverter.GetBytes(100_001).CopyTo(hugeCount, 20 + 24 + 12); // XYZI's voxel count, with no voxels behind it
        var rgbaOnly = new VoxBuilder().Palette(0xFFFFFF).Bytes();
        // One shape of 100 voxels placed 1,001 times by a group.
        var repeated = new VoxBuilder().Model(10, 10, 1, [.. Enumerable.Range(0, 100).Select(i => (i % 10, i / 10, 0, 1))])
            .Transform(0, 1).Group(1, [.. Enumerable.Repeat(2, 1001)]).Transform(2, 3).Shape(3, 0).Bytes();
        // Each row's name becomes the file's name, and its last value is how the fault begins. The
        // repeated scene comes to 100 × 1,001 = 100,100 voxels, although its one model is well
        // within the limit.
        return new()
        {
            { "truncated", good[..(good.Length / 2)], "truncated: MAIN holds" },
            { "header", "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), "wrong header: not a .vox file" },
            { "short", "VOX "u8.ToArray(), "truncated: shorter than the 8-byte header" },
            { "oversized", new VoxBuilder().Model(300, 2, 2, (0, 0, 0, 1)).Bytes(), "model 0 is 300 × 2 × 2, beyond 256 units an axis" },
            { "crowded", hugeCount, "model 0 has 100001 voxels, more than the 100000 bricks a model may have" },
            { "pastparent", pastParent, "chunk SIZE at byte 20 runs past its parent MAIN" },
            { "nomodel", rgbaOnly, "holds no model" },
            { "repeated", repeated, "the scene holds more than the 100000 voxels a model may have as bricks" },
        };
    }

    /// <summary>As a level author meets them: the tool says what is wrong with the file in one line and exits 1.</summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_vox_file_is_one_line_naming_the_file_and_its_fault_and_exit_1(string name, byte[] bytes, string fault)
    {
        WriteVox(name + ".vox", bytes);

        // The bare file name is enough because RunTool starts the tool in the sources folder.
        var (exit, stdout, stderr) = RunTool("levels", "new", "drawn", "--from", name + ".vox", "--sources", Sources);

        Assert.Equal(1, exit);
        // Single fails on a second line of output, and what follows the expected start is left
        // open.
        Assert.StartsWith($"fault: {name}.vox: {fault}", Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(stderr);
        // A refused file must not leave a level source behind.
        Assert.False(File.Exists(Path.Combine(Sources, "drawn.shape")));
    }

    [Fact]
    public void New_from_a_vox_file_writes_a_source_with_the_vox_line_and_a_perfect_brick_on_top_and_leaves_the_names_alone()
    {
        Directory.CreateDirectory(Path.Combine(Sources, "drawings"));
        WriteVox("drawings/tower.vox", new VoxBuilder().Model(2, 3, 4, (0, 0, 0, 1), (0, 0, 1, 1), (1, 2, 0, 1)).Palette(0x804020).Bytes());
        File.WriteAllText(Path.Combine(Sources, "_names.txt"), "other\n");

        var (exit, stdout, _) = RunTool("levels", "new", "tower", "--from", Path.Combine(Sources, "drawings", "tower.vox"), "--sources", Sources);

        Assert.Equal(0, exit);
        Assert.Contains("tower.shape", stdout);
        var source = File.ReadAllText(Path.Combine(Sources, "tower.shape"));
        // Given as a full path, but written relative to the sources folder and with a forward
        // slash.
        Assert.Contains("vox drawings/tower.vox\n", source);
        var shape = ShapeSource.Parse(source, "tower.shape", Sources);
        // The file's highest voxel, at z 1, stands at y 1 in the level, and the perfect brick goes
        // on the place above it.
        Assert.Equal(new Cell(0, 2, 0), shape.Perfect);
        Assert.Equal(0x804020, ColorsByCell(shape)[new Cell(0, 1, 0)]);
        Assert.Equal("other\n", File.ReadAllText(Path.Combine(Sources, "_names.txt")));

        // Never over a source that is there already.
        (exit, stdout, _) = RunTool("levels", "new", "tower", "--from", Path.Combine(Sources, "drawings", "tower.vox"), "--sources", Sources);
        Assert.Equal(1, exit);
        Assert.Contains("already exists", stdout);
        // The refusal has to come before anything is written, so an author's edits survive a
        // second run.
        Assert.Equal(source, File.ReadAllText(Path.Combine(Sources, "tower.shape")));
    }

    /// <summary>
    /// Runs the built tool from the test's output folder with the sources folder as its working
    /// directory, and returns once it has ended and both outputs are read.
    /// </summary>
    private (int Exit, string Out, string Err) RunTool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = Sources, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumblex.Tools.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both outputs are read while the tool runs. If they were read one after the other, or
        // only after the exit, a full pipe could block the tool and the wait with it.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Ends child processes too, so a hung run leaves none behind.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the tool did not exit");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
