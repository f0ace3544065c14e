/*
 * Tests the level tool from both ends: checking a finished assets folder for faults, and building
 * that folder from text sources. Tests write small files under a temporary root, with sources in
 * "levels" and results in "assets", then call LevelCheck, LevelsCommand or the console entry and
 * look at exit codes, fault lines and the files left behind. The check tests start from a good
 * folder and vary one file. The build tests start from WriteSources, and those about failed writes
 * compare snapshots of the files taken before and after.
 */
using Pellix.Tumblex;
using Pellix.Tumblex.Tools;

namespace Pellix.Tests.Level;

public sealed class LevelToolTests : IDisposable
{
    /// <summary>
    /// A good colour row whose 0 and 255 sit on both ends of the allowed range, so the passing
    /// check also shows that the limits are inclusive.
    /// </summary>
    private const string Colors = "[{\"Color0\": {\"x\": 0, \"y\": 128, \"z\": 255}, \"Color1\": {\"x\": 10, \"y\": 20, \"z\": 30}}]";
    /// <summary>
    /// xUnit makes a new instance for each test case, so even the rows of one theory get separate
    /// folders.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tumblex-tools-").FullName;

    /// <summary>
    /// Just a path: nothing creates the folder up front, which lets a test assert that a failed
    /// build did not create it.
    /// </summary>
    private string Assets => Path.Combine(_root, "assets");
    private string Sources => Path.Combine(_root, "levels");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, so a test can write a good
    /// file first and overwrite it with a faulty one.
    /// </summary>
    private void Write(string relativePath, string text)
    {
        var path = Path.Combine(_root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The fragments are pasted in unparsed, so a caller can pass a broken triple or leave
    /// coordinates out. An empty perfect gives "Perfect": {}.
    /// </summary>
    private static string Shape(string blocks, string size, string perfect) =>
        $"{{\"Blocks\": [{blocks}], \"Size\": {{{size}}}, \"Perfect\": {{{perfect}}}}}";

    // Two bricks side by side, the right one perfect: a level without faults.
    private static readonly string GoodShape = Shape("0,0,0, 1,0,0", "\"x\": 2, \"y\": 1, \"z\": 1", "\"x\": 1");

    /// <summary>
    /// Each row replaces one file of a good folder. The expected text is a prefix, cut to
    /// "shapes/a: " where the rest is the error's own wording. Some numbers sit just past a limit:
    /// 1e39 overflows a float to Infinity, and 16777216 is one more than 0xFFFFFF. In the row with
    /// bricks at y = 0 and y = 2 nothing stands at y = 1, so the upper one would fall. The colour
    /// text with 256 and -1 appears twice, because both faults must be reported from one file.
    /// </summary>
    public static TheoryData<string, string?, string> Faults => new()
    {
        // file, its text (null: no such file), the expected fault
        { "shapes/a.json", Shape("0,0,0, 1,0", "\"x\": 2, \"y\": 1, \"z\": 1", ""), "shapes/a: Blocks holds 5 numbers, not a multiple of 3" },
        { "shapes/a.json", Shape("0,0,0, 1,0,0, 1,0,0", "\"x\": 2, \"y\": 1, \"z\": 1", ""), "shapes/a: 1 duplicate bricks, at (1,0,0)" },
        { "shapes/a.json", Shape("0,1,0, 1,1,0", "\"x\": 2, \"y\": 2, \"z\": 1", ""), "shapes/a: the lowest layer is at y = 1, not 0" },
        { "shapes/a.json", Shape("1,0,0, 2,0,0", "\"x\": 3, \"y\": 1, \"z\": 1", "\"x\": 1"), "shapes/a: the bricks start at x = 1, z = 0" },
        { "shapes/a.json", Shape("0,0,0, 1,0,0", "\"x\": 2, \"y\": 2, \"z\": 1", ""), "shapes/a: Size (2,2,1) is not the bricks' extent (2,1,1)" },
        { "shapes/a.json", Shape("0,0,0, 1,0,0", "\"x\": 2, \"y\": 1, \"z\": 1", "\"x\": 2"), "shapes/a: no brick at Perfect (2,0,0)" },
        { "shapes/a.json", Shape("0,0,0, 0,2,0", "\"x\": 1, \"y\": 3, \"z\": 1", ""), "shapes/a: 1 bricks would fall at once, at (0,2,0)" },
        { "shapes/a.json", "{\"Blocks\": [0, 0,", "shapes/a: " },
        { "shapes/a.json", "{\"Size\": {\"x\": 2, \"y\": 1, \"z\": 1}}", "shapes/a: no Blocks" },
        { "shapes/a.json", Shape("0,0,0, 99999,0,0", "\"x\": 100000, \"y\": 1, \"z\": 1", ""), "shapes/a: a brick coordinate of 99999 lies beyond 256 from 0" },
        { "shapes/a.json", Shape("0,0,0, 1,0,0", "\"x\": 1e39, \"y\": 1, \"z\": 1", ""), "shapes/a: Size (Infinity, 1, 1) is not finite or lies beyond 256 from 0" },
        { "shapes/a.json", "{\"Blocks\": [0,0,0, 1,0,0], \"Colors\": [1], \"Size\": {\"x\": 2, \"y\": 1, \"z\": 1}}", "shapes/a: Colors holds 1 colours for 2 bricks" },
        { "shapes/a.json", "{\"Blocks\": [0,0,0, 1,0,0], \"Colors\": [1, 16777216], \"Size\": {\"x\": 2, \"y\": 1, \"z\": 1}}", "shapes/a: Colors holds 16777216, not a colour" },
        { "shapes/a.json", null, "shapes/a: listed in shapes/_names but there is no such file" },
        { "shapes/_names.json", "{\"ShapeNames\": []}", "shapes/_names: lists no shape names" },
        { "shapes/_names.json", null, "shapes/_names: " },
        { "Colors/Colors.json", "[{\"Color0\": {\"x\": 256}, \"Color1\": {\"z\": -1}}]", "Colors/Colors: row 0 Color0.x is 256, outside 0 to 255" },
        { "Colors/Colors.json", "[{\"Color0\": {\"x\": 256}, \"Color1\": {\"z\": -1}}]", "Colors/Colors: row 0 Color1.z is -1, outside 0 to 255" },
        { "Colors/Colors.json", "[]", "Colors/Colors: holds no colour rows" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_reports_each_fault_on_a_line_and_fails(string file, string? text, string fault)
    {
        // Start from a folder without faults, so what is reported comes from the one file changed
        // below.
        Write("assets/shapes/_names.json", "{\"ShapeNames\": [\"a\", \"b\"]}");
        Write("assets/shapes/a.json", GoodShape);
        Write("assets/shapes/b.json", GoodShape);
        Write("assets/Colors/Colors.json", Colors);
        var path = Path.Combine(Assets, file);
        if (text is null)
            File.Delete(path);
        else
            File.WriteAllText(path, text);

        var check = LevelCheck.Run(Assets);
        // Looks for the fault among the others instead of comparing the whole list, since one bad
        // file can raise several.
        Assert.Contains(check.Faults, f => f.StartsWith(fault, StringComparison.Ordinal));
        // The same folder through the command: a fault must also become exit code 1.
        Assert.Equal(1, LevelsCommand.Check(Assets));
    }

    [Fact]
    public void Check_passes_good_levels_and_says_what_the_perfect_brick_holds()
    {
        Write("assets/shapes/_names.json", "{\"ShapeNames\": [\"a\", \"tower\"]}");
        Write("assets/shapes/a.json", GoodShape);
        // The perfect brick (0,1,0) carries (0,2,0), and (1,2,0) hangs on that one sideways, so
        // taking it out drops 2 of 4 bricks, 50%. A side neighbour counts as support here: (1,2,0)
        // has nothing below it and is still no fault.
        Write("assets/shapes/tower.json", Shape("0,0,0, 0,1,0, 0,2,0, 1,2,0", "\"x\": 2, \"y\": 3, \"z\": 1", "\"y\": 1"));
        Write("assets/Colors/Colors.json", Colors);

        var check = LevelCheck.Run(Assets);
        Assert.Empty(check.Faults);
        Assert.Equal(["a: 2 bricks, 1 layers, perfect brick (1,0,0) holds 0 (0%)",
            "tower: 4 bricks, 3 layers, perfect brick (0,1,0) holds 2 (50%)"], check.Levels);
        // Totals over both levels: 2 + 4 = 6 bricks, and one colour row.
        Assert.Equal((2, 6, 1), (check.LevelCount, check.BrickCount, check.ColorRowCount));
        Assert.Equal(0, LevelsCommand.Check(Assets));
    }

    private void WriteSources()
    {
        // The list sets the level order. Text after # is ignored, both on a line of its own and
        // behind a name.
        Write("levels/_names.txt", "# play order\nsmall\ntower   # the second\n");
        Write("levels/small.shape", "perfect 0 0 0\ncolors 10 20 30 40 50 60\nbox 0 0 0 1 0 1\n");
        // The 300 lies outside the colour range on purpose: the build must pass it on and leave it
        // to the check to report.
        Write("levels/tower.shape", "perfect 0 0 0\ncolors 300 0 0 0 0 0\ncylinder y 0 0 0 4 1.5\n");
    }

    [Fact]
    public void Build_writes_the_files_the_game_reads_and_the_same_bytes_every_time()
    {
        WriteSources();
        Assert.Equal(0, LevelsCommand.Build(Sources, Assets));
        // Keyed by full path with the bytes as value, so the two builds can be compared file by
        // file.
        var first = Directory.GetFiles(Assets, "*", SearchOption.AllDirectories).Order().ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(0, LevelsCommand.Build(Sources, Assets));
        var second = Directory.GetFiles(Assets, "*", SearchOption.AllDirectories).Order().ToDictionary(f => f, File.ReadAllBytes);

        Assert.Equal(first.Keys, second.Keys);
        Assert.All(first, kv => Assert.Equal(kv.Value, second[kv.Key]));

        // Read back through the same Resources class that the model loader is given, not by
        // parsing the text here.
        var resources = new Resources(Assets);
        Assert.Equal(["small", "tower"], resources.LoadJson<ModelShape>("shapes/_names").ShapeNames!);
        var tower = resources.LoadJson<JsonData>("shapes/tower");
        // Radius 1.5 takes in the 3 by 3 square around the axis, as its corners are about 1.41
        // away: 9 bricks in each of 5 layers, 3 numbers a brick.
        Assert.Equal(9 * 5 * 3, tower.Blocks!.Length);
        Assert.Equal(new Vec3(3, 5, 3), tower.Size);
        // The centre is half the size: 3 / 2 and 5 / 2.
        Assert.Equal(new Vec3(1.5f, 2.5f, 1.5f), tower.Center);
        // The source says perfect 0 0 0, but the cylinder reaches down to -1 in x and z. The build
        // moves the bricks so they start at 0, and the perfect brick moves along to (1,0,1).
        Assert.Equal(new Vec3(1, 0, 1), tower.Perfect);
        var colors = resources.LoadJson<ModelColor[]>("Colors/Colors");
        Assert.Equal([new Vec3(10, 20, 30), new Vec3(300, 0, 0)], colors.Select(c => c.Color0));
        var check = LevelCheck.Run(Assets);
        // Row 1 is the tower, second in the list. Being the sole fault, it also shows that the
        // built shapes pass the check.
        Assert.Equal(["Colors/Colors: row 1 Color0.x is 300, outside 0 to 255"], check.Faults);
    }

    [Fact]
    public void Build_removes_only_the_levels_it_wrote_before_that_left_the_list()
    {
        WriteSources();
        // Never written by the build, so it is not in _built.txt and must survive the clean-up.
        Write("assets/shapes/mine.json", GoodShape);
        Assert.Equal(0, LevelsCommand.Build(Sources, Assets));
        // A hand-edited list of built files must not reach outside the shapes folder.
        File.AppendAllText(Path.Combine(Assets, "shapes", "_built.txt"), "../Colors/Colors\n");
        // Taking the tower off the list makes its file from the first build stale.
        Write("levels/_names.txt", "small\n");

        Assert.Equal(0, LevelsCommand.Build(Sources, Assets));

        // Ordinal order puts the underscore before lower-case letters, whatever the machine's
        // culture.
        var left = Directory.GetFiles(Path.Combine(Assets, "shapes")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["_built.txt", "_names.json", "mine.json", "small.json"], left);
        Assert.True(File.Exists(Path.Combine(Assets, "Colors", "Colors.json")));
        // The record is rewritten from the current list, so the tower and the line added by hand
        // are both gone.
        Assert.Equal(["small"], File.ReadAllLines(Path.Combine(Assets, "shapes", "_built.txt")));
    }

    [Fact]
    public void Build_with_a_faulty_source_writes_nothing_and_fails()
    {
        WriteSources();
        // The box has four numbers where the good sources give six.
        Write("levels/tower.shape", "perfect 0 0 0\ncolors 1 2 3 4 5 6\nbox 0 0 0 1\n");
        // The list also names a level without a source. The small level is still good, yet it must
        // not be written on its own.
        Write("levels/_names.txt", "small\ntower\nmissing\n");

        Assert.Equal(1, LevelsCommand.Build(Sources, Assets));
        Assert.False(Directory.Exists(Assets));
    }

    /// <summary>
    /// A snapshot of contents by path. A missing folder gives an empty one, so it can be taken
    /// before anything was built.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes)
            : [];

    private static void AssertSame(Dictionary<string, byte[]> before, Dictionary<string, byte[]> after)
    {
        // Compare the names first: the loop below walks the old files alone and would not notice
        // an added one.
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
    }

    /// <summary>
    /// Takes the result of a console run that must fail. The message belongs on standard output,
    /// with nothing on standard error.
    /// </summary>
    private static string OneFaultLine((int Code, string Out, string Error) run)
    {
        Assert.Equal(1, run.Code);
        Assert.Empty(run.Error);
        var line = Assert.Single(run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("fault: could not write the level files into ", line);
        // Splitting at \n leaves a \r behind where lines end in \r\n, so trim before looking at
        // the end.
        Assert.EndsWith("; nothing was changed", line.TrimEnd());
        return line;
    }

    public enum Unwritable { ShapesIsAFile, UnderProc }

    /// <summary>Root can write almost anywhere: a file where a folder must go, and /proc, cannot be written by anyone.</summary>
    [Theory]
    [InlineData(Unwritable.ShapesIsAFile)]
    [InlineData(Unwritable.UnderProc)]
    public void A_build_into_a_folder_it_cannot_write_says_so_in_one_line_and_changes_nothing(Unwritable kind)
    {
        WriteSources();
        var assets = Assets;
        if (kind == Unwritable.ShapesIsAFile)
        {
            Write("assets/shapes", "not a folder");
            // An old colour file that a half-done build would replace. The snapshot comparison
            // shows that it did not.
            Write("assets/Colors/Colors.json", Colors);
        }
        else
            assets = "/proc/tumblex-assets";
        // Covers the whole root, so a change to the sources would show as well.
        var before = Files(_root);

        OneFaultLine(ToolConsole.Run("levels", "build", "--sources", Sources, "--assets", assets));

        AssertSame(before, Files(_root));
        Assert.False(Directory.Exists("/proc/tumblex-assets"));
    }

    [SmallDiskFact]
    public void A_build_onto_a_full_disk_keeps_every_old_file_and_goes_through_once_there_is_room()
    {
        WriteSources();
        using var disk = new SmallDisk(512);
        var assets = Path.Combine(disk.Path, "assets");
        string[] build = ["levels", "build", "--sources", Sources, "--assets", assets];
        Assert.Equal(0, ToolConsole.Run(build).Code);
        // A bigger tower: its file needs more room than the old one had.
        Write("levels/tower.shape", "perfect 0 0 0\ncolors 300 0 0 0 0 0\nbox 0 0 0 15 15 15\n");
        // Taken after the source has changed but before the second build, so it holds the output
        // of the first.
        var before = Files(assets);
        disk.Fill();

        OneFaultLine(ToolConsole.Run(build));
        AssertSame(before, Files(assets));

        // The same command must now go through without any repair in between.
        disk.Empty();
        Assert.Equal(0, ToolConsole.Run(build).Code);
        // A box includes both of its corners: 0 to 15 is 16 bricks a side, 4,096 in all, with 3
        // numbers each.
        Assert.Equal(16 * 16 * 16 * 3, new Resources(assets).LoadJson<JsonData>("shapes/tower").Blocks!.Length);
        // The same set of names as after the first build, so the failed attempt left no stray
        // files behind.
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), Files(assets).Keys.Order(StringComparer.Ordinal));
    }
}
