/*
 * Checks the tour that walks the model bench through its levels, pictures them and lays the
 * pictures out on one sheet. The in-process tests cover how pictures are named and what happens in
 * a headless host, where no picture can be taken and the callers must still be told. The window
 * tests start the game as a child process, then judge it by its exit code, its summary line and
 * the files it left. They read sizes straight from the PNG bytes, so a picture that was cut short
 * does not pass merely because its file exists.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Pellix.Tumblex;
using Pellix.Tumblex.Test;

namespace Pellix.Tests.TestBench;

public class TourTests
{
    /// <summary>
    /// The number is the index plus one, padded with zeros to the digits of the count: index 0 of
    /// 30 gives 01, index 99 of 120 gives 100. Slashes, dots and spaces each become one underscore,
    /// so "/../" turns into four and a level name cannot lead out of the tour's folder. Hyphens and
    /// underscores stay.
    /// </summary>
    [Theory]
    [InlineData(0, 30, "castle", "01-castle.png")]
    [InlineData(29, 30, "ferris_wheel-2", "30-ferris_wheel-2.png")]
    [InlineData(99, 120, "a/../b c", "100-a____b_c.png")]
    public void Pictures_are_named_by_play_order_and_a_plain_form_of_the_level_name(int index, int count, string name, string expected) =>
        Assert.Equal(expected, ModelTour.PictureName(index, count, name));

    [Fact]
    public void Without_a_window_the_tour_visits_every_level_and_reports_each_picture_it_could_not_take()
    {
        using var f = new BenchFixture();
        f.WriteShape("one", BenchFixture.Block(2, 1, 1));
        f.WriteShape("two", BenchFixture.Block(3, 2, 1));
        f.WriteNames("one", "two");
        ModelBenchScene.Build(f.Scene);
        var tour = ModelBenchScene.AddTour(f.Scene, Path.Combine(f.Root, "tour"));

        // The tour has to end by itself even though no picture succeeds; a tour that waited for a
        // picture would use up the limit of 200.
        Assert.True(f.Host.RunUntil(() => tour.IsDone, 200));

        // One fault per level in play order, then the one for the sheet, which has nothing to lay
        // out.
        Assert.Equal(["one: the picture could not be written", "two: the picture could not be written", "no level to picture"], tour.Faults);
        Assert.True(f.Scene.Screen.CloseRequested);
        Assert.False(f.Ui.Node.ActiveSelf);
        Assert.False(Directory.Exists(Path.Combine(f.Root, "tour")));
    }

    /// <summary>
    /// Callers wait for these callbacks, so a job that cannot be done must still answer; one frame
    /// is enough for both.
    /// </summary>
    [Fact]
    public void Screen_jobs_without_a_window_report_false_in_the_frame_they_were_asked()
    {
        using var folder = new TempFolder("tumblex-screen-");
        using var host = new HeadlessHost(new Settings(folder.Path));
        var results = new List<bool>();
        host.Scene.Screen.Capture("x.png", results.Add);
        host.Scene.Screen.WriteSheet([new SheetTile("x.png", "x")], 2, "sheet.png", results.Add);

        host.RunFrame();

        Assert.Equal([false, false], results);
        Assert.False(File.Exists("x.png"));
    }
}

/// <summary>The tour in the game executable, under a real window.</summary>
[Trait("Category", "Window")]
public sealed class TourWindowTests : IDisposable
{
    /// <summary>
    /// Serves as the child's working folder and as its config and state home, so a run neither
    /// reads nor changes the settings of whoever runs the tests.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-tour-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Exit, string Out, string Err) RunTour(string tour)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tumblex.dll"), "--scene", "model-bench", "--tour", tour })
            start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = _folder;
        start.Environment["XDG_STATE_HOME"] = _folder;
        using var process = Process.Start(start)!;
        // Both pipes are read from the start, before the wait: a child that filled an unread pipe
        // would block on its next write and run into the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the tour did not end");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string[] Names => Resources.Default.LoadJson<Pellix.Tumblex.ModelShape>("shapes/_names").ShapeNames!;

    [WindowFact]
    public void The_tour_pictures_every_shipped_level_in_play_order_and_lays_them_out_on_one_sheet()
    {
        var tour = Path.Combine(_folder, "tour");
        var (exit, stdout, stderr) = RunTour(tour);

        Assert.True(exit == 0, stderr);
        var names = Names;
        Assert.Contains($"tour: {names.Length} of {names.Length} levels pictured", stdout);
        // The order in which a folder lists its files is not guaranteed, so both sides are sorted
        // ordinally before they are compared.
        var expected = names.Select((n, i) => ModelTour.PictureName(i, names.Length, n)).Append(ModelTour.SheetName).Order(StringComparer.Ordinal);
        Assert.Equal(expected, Directory.GetFiles(tour).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Spelled out by hand, so it holds only while the level count has two digits and the first
        // name needs no underscores.
        var (width, height) = PngSize(Path.Combine(tour, "01-" + names[0] + ".png"));
        Assert.Equal((540, 960), (width, height));
        // Six half-size pictures a row, each with its two caption lines under it.
        var (sheetWidth, sheetHeight) = PngSize(Path.Combine(tour, ModelTour.SheetName));
        // Rounds up to whole rows: 30 levels give 35 / 6 = 5 rows, 31 give 36 / 6 = 6.
        var rows = (names.Length + 5) / 6;
        // A margin of 12, then six columns of 270 plus a gap of 12, which makes 1704. A row is
        // likewise 480 of picture, 56 of caption and 12 of gap.
        Assert.Equal(12 + 6 * (270 + 12), sheetWidth);
        Assert.Equal(12 + rows * (480 + 56 + 12), sheetHeight);
    }

    /// <summary>A disk with room for a few pictures: the tour counts those it wrote whole, and fails.</summary>
    [WindowFact(smallDisk: true)]
    public void On_a_disk_that_fills_up_the_tour_counts_only_the_pictures_written_and_exits_1()
    {
        using var disk = new SmallDisk(1024);
        var tour = Path.Combine(disk.Path, "tour");

        var (exit, stdout, _) = RunTour(tour);

        Assert.Equal(1, exit);
        var pictures = Names.Select((n, i) => ModelTour.PictureName(i, Names.Length, n)).ToHashSet();
        var files = Directory.GetFiles(tour).Select(Path.GetFileName).ToList();
        // Nothing but pictures and the sheet may remain, so a half-written temporary file would
        // fail here.
        Assert.All(files, f => Assert.True(pictures.Contains(f!) || f == ModelTour.SheetName, f));
        var written = files.Where(f => pictures.Contains(f!)).ToList();
        // At least one picture shows that the tour got going, and at least one missing shows that
        // the disk really filled up; otherwise the test would prove nothing.
        Assert.InRange(written.Count, 1, Names.Length - 1);
        Assert.Contains($"tour: {written.Count} of {Names.Length} levels pictured", stdout);
        foreach (var file in written)
        {
            var bytes = File.ReadAllBytes(Path.Combine(tour, file!));
            Assert.Equal((540, 960), PngSize(Path.Combine(tour, file!)));
            // A PNG ends with the IEND chunk, whose type stands just before its four checksum
            // bytes, hence the slice from 8 to 4 before the end.
            Assert.True(bytes.AsSpan()[^8..^4].SequenceEqual("IEND"u8), $"{file} is cut short");
        }
    }

    private static (int Width, int Height) PngSize(string path)
    {
        // Skips the 8-byte signature and the first chunk's length and type, 4 bytes each, to reach
        // width and height as two big-endian integers.
        var header = File.ReadAllBytes(path).AsSpan(16, 8);
        return (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header[4..]));
    }
}
