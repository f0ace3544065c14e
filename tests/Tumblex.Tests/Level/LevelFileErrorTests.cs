/*
 * Gives the model loader missing, malformed and out-of-range files and checks that a failure is
 * reported once and builds nothing. Each test writes its files into a LoaderFixture of its own,
 * lets the lists be read, calls CreateModel inside a frame and then runs further frames where late
 * results could still arrive. The outcome is read from the loader's ModelError, the fixture's
 * Errors, Delivered and Bricks, and in some tests the log. The last two tests cover what must
 * survive a failure: the saved progress and the ability to build another level.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Level;

public class LevelFileErrorTests
{
    /// <summary>
    /// The order matters: index 0 is house, the shape most rows break, and index 1 is tower, which
    /// the last test moves on to.
    /// </summary>
    private const string GoodNames = "{\"ShapeNames\": [\"house\", \"tower\"]}";
    /// <summary>
    /// One brick at the origin, without Perfect or Colors; the last test builds a model from it, so
    /// both may be left out.
    /// </summary>
    private const string GoodShape = "{\"Blocks\": [0, 0, 0], \"Size\": {\"x\": 1, \"y\": 1, \"z\": 1}}";
    private const string GoodColors = "[{\"Color0\": {\"x\": 1, \"y\": 2, \"z\": 3}, \"Color1\": {\"x\": 4, \"y\": 5, \"z\": 6}}]";

    /// <summary>
    /// Each row spoils one file and keeps the other two good, so the reason can only come from the
    /// file named. Some values sit just past a limit: 300,003 numbers make 100,001 bricks, 16777216
    /// is one more than 0xFFFFFF, and 1e39 overflows a float to Infinity.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> BrokenFiles => new()
    {
        // file at fault, then the shape list, house shape and colour table (null = missing)
        { "shapes/_names", null, GoodShape, GoodColors, "not found" },
        { "shapes/_names", "{\"ShapeNames\": [\"house\",", GoodShape, GoodColors, "not valid JSON" },
        { "shapes/_names", "{\"ShapeNames\": []}", GoodShape, GoodColors, "no shape names" },
        { "shapes/_names", "{}", GoodShape, GoodColors, "no shape names" },
        { "Colors/Colors", GoodNames, GoodShape, null, "not found" },
        { "Colors/Colors", GoodNames, GoodShape, "[]", "no colour rows" },
        { "Colors/Colors", GoodNames, GoodShape, "{\"Color0\": {}}", "not valid JSON" },
        { "shapes/house", GoodNames, null, GoodColors, "not found" },
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0, 0", GoodColors, "not valid JSON" },
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0.5, 0]}", GoodColors, "not valid JSON" },
        { "shapes/house", GoodNames, "{\"Size\": {\"x\": \"wide\"}}", GoodColors, "not valid JSON" },
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0, 0, 1]}", GoodColors, "not whole x, y, z triples" },
        { "shapes/house", GoodNames, "null", GoodColors, "JSON null" },
        // Beyond what a model may be, or not a number at all: refused before anything is built.
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0, 0, 99999, 99999, 99999]}", GoodColors, "a brick coordinate of 99999 lies beyond 256 from 0" },
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0, 0], \"Size\": {\"x\": 1e39}}", GoodColors, "Size (Infinity, 0, 0) is not finite" },
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0, 0], \"Perfect\": {\"y\": -1e6}}", GoodColors, "Perfect (0, -1000000, 0) is not finite or lies beyond 256" },
        { "shapes/house", GoodNames, $"{{\"Blocks\": [{string.Join(", ", Enumerable.Repeat(0, 300_003))}]}}", GoodColors, "100001 bricks, more than the 100000" },
        // Own brick colours: one per brick, each 0xRRGGBB.
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0, 0, 1, 0, 0], \"Colors\": [255]}", GoodColors, "Colors holds 1 colours for 2 bricks" },
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0, 0], \"Colors\": [255, 0]}", GoodColors, "Colors holds 2 colours for 1 bricks" },
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0, 0], \"Colors\": [16777216]}", GoodColors, "Colors holds 16777216, not a colour" },
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0, 0], \"Colors\": [-1]}", GoodColors, "Colors holds -1, not a colour" },
        { "shapes/house", GoodNames, "{\"Blocks\": [0, 0, 0], \"Colors\": [\"red\"]}", GoodColors, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_level_file_is_one_error_line_naming_it_and_no_model(
        string faultyFile, string? names, string? house, string? colors, string reason)
    {
        using var f = new LoaderFixture("{\"ModelIndex\": 0}");
        // A null leaves the file unwritten, which is what the "not found" rows rely on.
        if (names is not null)
            f.WriteFile("shapes/_names.json", names);
        if (house is not null)
            f.WriteFile("shapes/house.json", house);
        if (colors is not null)
            f.WriteFile("Colors/Colors.json", colors);
        // Counts the size callbacks, since a size reported for a model that is never built would
        // be wrong too.
        var sizeReports = 0;
        f.Loader.OnModelSizeCenter = (_, _, _) => sizeReports++;

        // Capture starts before the lists are read, so an error logged during start-up counts
        // towards the single one allowed.
        using var log = Log.StartCapture();
        f.Start();
        f.Loader.ModelIndex = 0;
        f.RunFrameCalling(f.Loader.CreateModel);
        // A file as long as a giant's is parsed on a worker: its error comes when the parse is done.
        for (var i = 0; i < 5000 && f.Errors.Count == 0; i++)
        {
            f.Host.RunFrame();
            // The pause gives the worker time to parse. With 5000 rounds the wait ends after some
            // seconds at the least, and the assertions below then fail instead of the test
            // hanging.
            Thread.Sleep(1);
        }
        // Extra frames after the first error give a second error or a late model the chance to
        // show up.
        f.Host.RunFrames(3);

        var error = Assert.Single(log.Lines, l => l.Level == Log.Level.Error).Text;
        Assert.Contains($"\"{faultyFile}\"", error);
        Assert.Contains(reason, error);
        // The log, the loader and the error callback must all carry the same text, so a player and
        // a log reader see one fault.
        Assert.Equal(error, f.Loader.ModelError);
        Assert.Equal([error], f.Errors);
        Assert.Equal(0, sizeReports);
        Assert.Empty(f.Delivered);
        Assert.Empty(f.Bricks);
    }

    /// <summary>
    /// Here null means the Init method is not called at all, unlike in BrokenFiles. A fault found
    /// while reading wins over the "must run" message, as the rows with one null and one broken
    /// list show; when both lists are broken, the shape list is named because it is read first.
    /// </summary>
    public static TheoryData<string?, string?, string> UnreadyLists => new()
    {
        // the shape list and the colour table as read (null = never read), then the fault shown
        { null, GoodColors, "InitModelShape and InitModelColors must run" },
        { GoodNames, null, "InitModelShape and InitModelColors must run" },
        { "{}", "[]", "\"shapes/_names\"" },
        { "{}", null, "\"shapes/_names\"" },
        { null, "[]", "\"Colors/Colors\"" },
    };

    [Theory]
    [MemberData(nameof(UnreadyLists))]
    public void A_build_without_its_lists_shows_the_first_fault_in_reading_order_and_no_model(string? names, string? colors, string shown)
    {
        // Start is not called: the test runs the Init methods itself, so that either can be left
        // out.
        using var f = new LoaderFixture();
        f.WriteFile("shapes/house.json", GoodShape);
        if (names is not null)
        {
            // The file has to be in place before the Init call that reads it.
            f.WriteFile("shapes/_names.json", names);
            f.Loader.InitModelShape();
        }
        if (colors is not null)
        {
            f.WriteFile("Colors/Colors.json", colors);
            f.Loader.InitModelColors();
        }
        var sizeReports = 0;
        f.Loader.OnModelSizeCenter = (_, _, _) => sizeReports++;

        f.RunFrameCalling(f.Loader.CreateModel);
        f.Host.RunFrames(3);

        Assert.Contains(shown, f.Loader.ModelError);
        Assert.Equal([f.Loader.ModelError!], f.Errors);
        Assert.Equal(0, sizeReports);
        Assert.Empty(f.Delivered);
        Assert.Empty(f.Bricks);
    }

    [Fact]
    public void Without_the_brick_template_the_build_says_so_and_makes_no_model()
    {
        using var f = new LoaderFixture(withBrickTemplate: false);
        f.StartWithLevels(1);
        // Capture starts only after start-up here, so the one error expected comes from the build
        // itself.
        using var log = Log.StartCapture();

        f.RunFrameCalling(f.Loader.CreateModel);
        // A file as long as a giant's is parsed on a worker: its error comes when the parse is done.
        for (var i = 0; i < 5000 && f.Errors.Count == 0; i++)
        {
            f.Host.RunFrame();
            // The same bounded wait as for the broken files: if no error comes, the loop runs out
            // and the assertions fail.
            Thread.Sleep(1);
        }
        f.Host.RunFrames(3);

        var error = Assert.Single(log.Lines, l => l.Level == Log.Level.Error).Text;
        Assert.Contains("\"Brick/Brick\"", error);
        Assert.Equal(error, f.Loader.ModelError);
        Assert.Equal([error], f.Errors);
        Assert.Empty(f.Delivered);
        Assert.Empty(f.Bricks);
    }

    [Theory]
    [InlineData(null, GoodColors)]
    [InlineData(GoodNames, "[]")]
    public void A_broken_shape_list_or_colour_table_keeps_the_saved_progress(string? names, string colors)
    {
        // The saved index of 5 lies beyond the two names in GoodNames, so a loader that reset or
        // wrapped it after a failed read would be caught.
        using var f = new LoaderFixture("{\"ModelIndex\": 5}");
        if (names is not null)
            f.WriteFile("shapes/_names.json", names);
        f.WriteFile("Colors/Colors.json", colors);
        f.Start();
        f.RunFrameCalling(f.Loader.CreateModel);

        Assert.NotNull(f.Loader.ModelError);
        // A new Settings on the same folder reads what was stored, not what the loader holds in
        // memory.
        Assert.Equal(5, new Settings(f.SettingsFolder).GetInt(ModelLoader.ModelIndexKey));
    }

    [Fact]
    public void After_a_level_that_failed_the_next_one_builds_and_clears_the_error()
    {
        using var f = new LoaderFixture();
        // The list names house, but its file is not written, so the first build fails on a missing
        // shape while tower can be built.
        f.WriteFile("shapes/_names.json", GoodNames);
        f.WriteFile("shapes/tower.json", GoodShape);
        f.WriteFile("Colors/Colors.json", GoodColors);
        f.Start();

        f.RunFrameCalling(f.Loader.CreateModel);
        Assert.Contains("shapes/house", f.Loader.ModelError);

        f.Loader.ModelIndex = 1;
        // The same loader is used again without another Start, so the lists read earlier must
        // still serve after the failure.
        f.RunFrameCalling(f.Loader.CreateModel);
        Assert.Null(f.Loader.ModelError);
        // Exactly one delivery with one cube: the failed build delivered nothing, and GoodShape
        // has a single brick.
        Assert.Single(Assert.Single(f.Delivered).Cubes);
    }
}
