using System.Globalization;

namespace Pellix.Tumblex.Tools;

/// <summary>
/// "levels export NAME FILE.vox" writes a level as a file a voxel editor opens; "levels new NAME --from FILE.vox"
/// starts a level source from one. The game's y is up and its z runs away from the player; the file's z is up and
/// its y runs away from its front view.
/// </summary>
public static class VoxCommands
{
    public const string Usage =
        "levels export NAME FILE.vox [--sources DIR]   write a level, with its colours, as a .vox file\n"
        + "levels new NAME --from FILE.vox [--sources DIR]\n"
        + "                                              write NAME.shape, drawn by a .vox file inside the sources folder";

    /// <summary>The levels' sources folder is given; the rest of the command line follows the command's name.</summary>
    public static int Export(string sources, string name, string target)
    {
        var file = Path.Combine(sources, name + ".shape");
        if (!File.Exists(file))
            return Fault($"{Shown(file)}: no such file");
        ShapeSource shape;
        try
        {
            shape = ShapeSource.Parse(File.ReadAllText(file), Shown(file), sources);
        }
        catch (ShapeSourceException e)
        {
            return Fault(e.Message);
        }
        var colors = shape.BrickColors();
        var bottom = shape.Cells.Min(c => c.Y);
        var voxels = shape.Cells.Select((c, i) => new VoxFile.Voxel(c.X, c.Z, c.Y - bottom, colors[i])).ToList();
        try
        {
            File.WriteAllBytes(target, VoxFile.Write(voxels));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fault($"{target}: cannot be written: {e.Message}");
        }
        Console.WriteLine($"wrote {target}: {voxels.Count} bricks, {colors.Distinct().Count()} colours");
        return 0;
    }

    public static int New(string sources, string name, string voxPath)
    {
        var root = Path.GetFullPath(sources);
        var full = Path.GetFullPath(voxPath);
        var relative = Path.GetRelativePath(root, full);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            return Fault($"{voxPath}: not inside the level sources folder {Shown(root)}");
        var target = Path.Combine(root, name + ".shape");
        if (File.Exists(target))
            return Fault($"{Shown(target)} already exists; it is left as it is");
        List<VoxFile.Voxel> voxels;
        try
        {
            voxels = VoxFile.Read(full, voxPath);
        }
        catch (VoxFileException e)
        {
            return Fault(e.Message);
        }
        if (voxels.Count == 0)
            return Fault($"{voxPath}: holds no voxels");
        // The model's lowest voxels on the ground, and a perfect brick on its top brick furthest back (in the level's axes, y up).
        var lift = -voxels.Min(v => v.Z);
        var top = voxels.OrderByDescending(v => v.Z).ThenByDescending(v => v.Y).ThenBy(v => v.X).First();
        var (x, y, z) = (top.X, top.Z + lift + 1, top.Y);
        var vox = relative.Replace(Path.DirectorySeparatorChar, '/');
        var text = string.Create(CultureInfo.InvariantCulture, $"""
            # {name}: drawn in {vox}; its bricks keep the file's colours
            colors 90 90 110  230 230 240
            vox {vox}{(lift != 0 ? $" 0 {lift} 0" : "")}
            color 255 215 0
            box {x} {y} {z} {x} {y} {z}
            perfect {x} {y} {z}

            """);
        try
        {
            ShapeSource.Parse(text, Shown(target), root);
        }
        catch (ShapeSourceException e)
        {
            return Fault(e.Message);
        }
        File.WriteAllText(target, text);
        Console.WriteLine($"wrote {Shown(target)}: {voxels.Count + 1} bricks; list it in {NamesFile} to play it");
        return 0;
    }

    private const string NamesFile = "_names.txt";

    private static string Shown(string path) => Path.GetRelativePath(Environment.CurrentDirectory, path);

    private static int Fault(string message)
    {
        Console.WriteLine("fault: " + message);
        return 1;
    }
}
