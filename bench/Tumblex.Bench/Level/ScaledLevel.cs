using System.Text.Json;
using Pellix.Platform;
using Pellix.Tumblex;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Level;

/// <summary>
/// Writes an assets folder for measuring a level larger than any shipped one: the shipped level files, plus a level
/// scaled by a whole factor on each axis (every brick becomes factor³ bricks, the perfect brick the matching corner),
/// appended to the shape list as "{LEVEL}x{FACTOR³}" with the same colour row.
/// Run: dotnet run -c Release -- scaled-level castle 2 DIR, then strike-frames castle castlex8 --assets DIR.
/// </summary>
public static class ScaledLevel
{
    public const string Usage = "scaled-level LEVEL FACTOR DIR";

    public static int Run(string[] args)
    {
        if (args is not [var level, var factorText, var folder] || !int.TryParse(factorText, out var factor) || factor is < 1 or > 4)
            return Refuse($"give a level, a factor from 1 to 4 and a folder (usage: {Usage})");
        var shipped = Resources.Default;
        var names = shipped.LoadJson<ModelShape>("shapes/_names").ShapeNames ?? [];
        var index = Array.IndexOf(names, level);
        if (index < 0)
            return Refuse($"no level \"{level}\" in the shape list");
        var data = shipped.LoadJson<JsonData>("shapes/" + level);
        var colors = shipped.LoadJson<ModelColor[]>("Colors/Colors");

        var blocks = data.Blocks ?? [];
        var scaled = new int[blocks.Length * factor * factor * factor];
        var n = 0;
        for (var i = 0; i < blocks.Length; i += 3)
            for (var dy = 0; dy < factor; dy++)
                for (var dz = 0; dz < factor; dz++)
                    for (var dx = 0; dx < factor; dx++)
                    {
                        scaled[n++] = blocks[i] * factor + dx;
                        scaled[n++] = blocks[i + 1] * factor + dy;
                        scaled[n++] = blocks[i + 2] * factor + dz;
                    }
        var name = $"{level}x{factor * factor * factor}";
        var big = new JsonData { Blocks = scaled, Size = data.Size * factor, Center = data.Center * factor, Perfect = data.Perfect * factor + new Vec3(factor - 1) };

        CopyFolder(shipped.RootFolder, folder);
        File.WriteAllText(Path.Combine(folder, "shapes", name + ".json"), JsonSerializer.Serialize(big, Json.Options));
        File.WriteAllText(Path.Combine(folder, "shapes", "_names.json"),
            JsonSerializer.Serialize(new ModelShape { ShapeNames = [.. names, name] }, Json.Options));
        // The level's own colours at the new index, which picks its row by position.
        var rows = new List<ModelColor>(colors);
        while (rows.Count <= names.Length)
            rows.Add(rows[rows.Count % colors.Length]);
        rows[names.Length] = colors[index % colors.Length];
        File.WriteAllText(Path.Combine(folder, "Colors", "Colors.json"), JsonSerializer.Serialize(rows, Json.Options));
        Console.WriteLine($"wrote {name}: {scaled.Length / 3} bricks, {big.Size.X} x {big.Size.Y} x {big.Size.Z}, into {Path.GetFullPath(folder)}");
        return 0;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine("scaled-level: " + message);
        return 2;
    }
}
