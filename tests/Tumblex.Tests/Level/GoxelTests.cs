using System.Diagnostics;
using System.Globalization;
using Pellix.Tumblex.Tools;

namespace Pellix.Tests.Level;

/// <summary>
/// A real voxel editor on both sides of our .vox files: Goxel (Debian's goxel, installed by the CI script) lists a
/// file's voxels as "X Y Z RRGGBB" lines in the file's own axes, shifted by a whole offset.
/// </summary>
public sealed class GoxelTests : IDisposable
{
    private readonly TempFolder _folder = new("tumblex-goxel-");

    public void Dispose() => _folder.Dispose();

    private string In(string name) => Path.Combine(_folder.Path, name);

    [Fact]
    public void A_level_we_export_is_read_by_Goxel_with_the_same_bricks_and_colours()
    {
        File.WriteAllText(In("sign.shape"), """
            perfect 0 0 0
            colors 40 60 200  240 240 250
            box 0 0 0 6 0 2
            color 200 30 30
            grid xy 1 1 0 1
            #.#.###
            ###..#.
            #.#.###
            end
            color 250 210 0
            box 6 4 2 6 4 2
            """);
        Assert.Equal(0, VoxCommands.Export(_folder.Path, "sign", In("sign.vox")));

        var shape = ShapeSource.Parse(File.ReadAllText(In("sign.shape")), "sign.shape", _folder.Path);
        // The file's axes: our x, our z (depth) and our y (up).
        var expected = shape.Cells.Zip(shape.BrickColors()).Select(p => (p.First.X, p.First.Z, p.First.Y, p.Second)).ToList();
        AssertSameUpToOffset(expected, GoxelList(In("sign.vox")));
    }

    [Fact]
    public void A_file_Goxel_writes_imports_with_the_bricks_and_colours_Goxel_lists()
    {
        // Drawn with two objects placed by a scene graph, then saved by Goxel as its own plain file.
        File.WriteAllBytes(In("drawn.vox"), new VoxBuilder()
            .Model(3, 2, 4, (0, 0, 0, 1), (1, 0, 0, 1), (2, 0, 0, 2), (0, 0, 1, 3), (0, 0, 2, 3), (0, 0, 3, 3), (2, 1, 0, 4))
            .Model(1, 1, 2, (0, 0, 0, 2), (0, 0, 1, 4))
            .Transform(0, 1)
            .Group(1, 2, 4)
            .Transform(2, 3, translation: "0 0 2")
            .Shape(3, 0)
            .Transform(4, 5, translation: "6 0 1")
            .Shape(5, 1)
            .Palette(0xC83C3C, 0x3CC83C, 0x3C3CC8, 0xF0D000)
            .Bytes());
        RunGoxel(In("drawn.vox"), In("saved.vox"));

        var listed = GoxelList(In("saved.vox"));
        Assert.Equal(9, listed.Count);
        AssertSameUpToOffset(listed, VoxFile.Read(In("saved.vox"), "saved.vox").Select(v => (v.X, v.Y, v.Z, v.Rgb)).ToList());
        // And as a level: upright, each brick in its colour.
        var shape = ShapeSource.Parse("perfect 0 0 0\ncolors 0 0 0 0 0 0\nvox saved.vox\n", "drawn.shape", _folder.Path);
        AssertSameUpToOffset(listed, shape.Cells.Zip(shape.BrickColors()).Select(p => (p.First.X, p.First.Z, p.First.Y, p.Second)).ToList());
    }

    [Fact]
    public void A_file_without_a_palette_has_the_colours_Goxel_gives_it()
    {
        var all = Enumerable.Range(1, 255).Select(i => (i % 16, i / 16, 0, i)).ToArray();
        File.WriteAllBytes(In("plain.vox"), new VoxBuilder().Model(16, 16, 1, all).Bytes());

        AssertSameUpToOffset(GoxelList(In("plain.vox")), VoxFile.Read(In("plain.vox"), "plain.vox").Select(v => (v.X, v.Y, v.Z, v.Rgb)).ToList());
    }

    /// <summary>The same voxels and colours once both sets are moved to start at 0 on every axis.</summary>
    private static void AssertSameUpToOffset(List<(int X, int Y, int Z, int Rgb)> expected, List<(int X, int Y, int Z, int Rgb)> actual)
    {
        static List<string> Normal(List<(int X, int Y, int Z, int Rgb)> voxels)
        {
            var (x, y, z) = (voxels.Min(v => v.X), voxels.Min(v => v.Y), voxels.Min(v => v.Z));
            return voxels.Select(v => $"{v.X - x} {v.Y - y} {v.Z - z} {v.Rgb:x6}").Order(StringComparer.Ordinal).ToList();
        }
        Assert.Equal(Normal(expected), Normal(actual));
    }

    private List<(int X, int Y, int Z, int Rgb)> GoxelList(string vox)
    {
        var txt = Path.ChangeExtension(vox, ".txt");
        RunGoxel(vox, txt);
        return File.ReadAllLines(txt).Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split(' '))
            .Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture),
                int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture)))
            .ToList();
    }

    // Goxel opens a GL context even to convert: it runs on a virtual screen of its own.
    private void RunGoxel(string input, string output)
    {
        var start = new ProcessStartInfo("xvfb-run") { WorkingDirectory = _folder.Path, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "goxel", input, "-e", output })
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = _folder.Path;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("goxel did not exit");
        }
        Assert.True(File.Exists(output), $"goxel wrote no {Path.GetFileName(output)}: {stdout.Result} {stderr.Result}");
    }
}
