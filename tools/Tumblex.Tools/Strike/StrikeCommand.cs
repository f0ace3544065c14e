/*
 * Runs the game's strike calculation on one shape and prints the resulting brick sets. Run reads
 * the arguments, has LoadShape fetch the shape from a file or the asset folder, turns its flat
 * number list into sorted bricks and finds the struck one. Three CalculationThread calls follow,
 * each building on earlier results, and Json formats what they return. Only the result goes to
 * standard output; problems go to standard error, through Fail (exit code 2) for bad usage and
 * Error (1) for bad input.
 */
using System.Globalization;
using System.Text;

namespace Pellix.Tumblex.Tools;

/// <summary>
/// "strike" previews a strike on a shape: which bricks the calculation blows apart and which it
/// drops, as one JSON object, in the calculation's order.
/// </summary>
public static class StrikeCommand
{
    public const string Usage =
        "strike SHAPE --at X,Y,Z [--box X,Y,Z] [--assets DIR]   explode and fall sets of a strike at a brick, as JSON\n"
        + "  SHAPE: a shape file, or a name from the shape list; box default 8,16,10;\n"
        + "  assets default: src/Tumblex/assets/ of the repository around the current folder";

    private static readonly Vec3 DefaultBox = new(8, 16, 10);

    public static int Run(string[] args)
    {
        string? shape = null, assets = null;
        Vec3? at = null;
        var box = DefaultBox;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--at" or "--box":
                    if (i + 1 == args.Length || ParseVector(args[i + 1]) is not { } vector)
                        return Fail($"{args[i]} takes X,Y,Z: three numbers with commas between");
                    // The comparison reads the option and then moves i on to its value, and the
                    // loop's own i++ steps past that. The error message above needs args[i] to be
                    // the option still, so the increment can't come earlier.
                    if (args[i++] == "--at")
                        at = vector;
                    else
                        box = vector;
                    break;
                case "--assets" when i + 1 < args.Length:
                    assets = args[++i];
                    break;
                case var arg when shape is null && !arg.StartsWith("--", StringComparison.Ordinal):
                    shape = arg;
                    break;
                // Also catches a second shape and an --assets with nothing after it, as the guards
                // above turn both away.
                default:
                    return Fail($"unknown or incomplete argument \"{args[i]}\"");
            }
        }
        if (shape is null || at is null)
            return Fail("expected a shape and --at X,Y,Z");

        if (LoadShape(shape, assets, out var error) is not { } data)
            return Error(error!);
        // A shape without blocks passes the length check, since 0 % 3 is 0, and ends at the "no
        // brick" error below.
        var blocks = data.Blocks ?? [];
        if (blocks.Length % 3 != 0)
            return Error($"{shape}: Blocks holds {blocks.Length} numbers, not whole x, y, z triples");

        // The bricks as the game builds them: at their grid coordinates, by layer.
        var positions = new List<Vec3>(blocks.Length / 3);
        for (var i = 0; i + 2 < blocks.Length; i += 3)
            positions.Add(new Vec3(blocks[i], blocks[i + 1], blocks[i + 2]));
        // Sorting has to come before the snapshot, because each record's TsfmIndex is its place in
        // this sorted list.
        positions.Sort(new Comparers.V3YXZComparer());
        var target = positions.FindIndex(p => BrickGrid.Coincide(p, at.Value));
        if (target < 0)
            return Error($"{shape}: no brick at {Show(at.Value)}");

        var calc = CalculationThread.Instance;
        var snapshot = positions.Select((p, i) => new TsfmPosition { TsfmIndex = i, Position = p }).ToList();
        // The strike is centred on the brick's own stored position, not on the coordinates typed
        // after --at.
        var center = positions[target];
        var explode = calc.ThreadGetExplodeCubes(center, box, snapshot);
        // The order of these calls is fixed: this one needs the explode set, and the next needs
        // both results. The upFall set isn't printed itself.
        var upFall = calc.ThreadGetHighFallCubes(center, box, explode);
        var fall = calc.ThreadGetFallCubes(snapshot, explode, upFall);
        Console.WriteLine($"{{\"explode\": {Json(explode)}, \"fall\": {Json(fall)}}}");
        return 0;
    }

    /// <summary>
    /// An existing file wins over a listed name, and then no asset folder is needed. On a failure
    /// handled here the result is null and error holds the message for Run to print.
    /// </summary>
    private static JsonData? LoadShape(string shape, string? assets, out string? error)
    {
        error = null;
        try
        {
            if (File.Exists(shape))
                return Pellix.Platform.Json.Parse<JsonData>(File.ReadAllText(shape), shape);
            assets ??= FindAssets();
            if (assets is null)
            {
                error = $"no shape file \"{shape}\"; to look the name up in the shape list, run inside the repository or give --assets";
                return null;
            }
            var resources = new Resources(assets);
            var names = resources.LoadJson<ModelShape>("shapes/_names").ShapeNames ?? [];
            if (!names.Contains(shape))
            {
                error = $"no shape file \"{shape}\", and the shape list names no such shape (it names {string.Join(", ", names)})";
                return null;
            }
            return resources.LoadJson<JsonData>("shapes/" + shape);
        }
        catch (Exception e) when (e is ResourceException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Climbs from the current folder to the root and stops at the nearest folder holding the
    /// solution file. Null means that none was found.
    /// </summary>
    private static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tumblex.slnx")))
                return Path.Combine(dir.FullName, "src", "Tumblex", "assets");
        return null;
    }

    private static Vec3? ParseVector(string text)
    {
        var parts = text.Split(',');
        var values = new float[3];
        if (parts.Length != 3)
            return null;
        // TryParse accepts "NaN" and "Infinity", so finiteness is checked separately. The
        // invariant culture keeps the point as decimal mark, as the comma already separates the
        // numbers.
        for (var i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                return null;
        return new Vec3(values[0], values[1], values[2]);
    }

    private static string Json(List<TsfmPosition> records)
    {
        var text = new StringBuilder("[");
        foreach (var r in records)
        {
            // Length is 1 while only the opening bracket is there, so the first record gets no
            // comma before it. An empty list gives "[]".
            if (text.Length > 1)
                text.Append(", ");
            text.Append(CultureInfo.InvariantCulture, $"[{r.Position.X:R}, {r.Position.Y:R}, {r.Position.Z:R}]");
        }
        return text.Append(']').ToString();
    }

    private static string Show(Vec3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");

    private static int Error(string message)
    {
        Console.Error.WriteLine("error: " + message);
        return 1;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        // The seven spaces match the width of "usage: ", which lines up the later usage lines
        // under the first.
        Console.Error.WriteLine("usage: " + Usage.ReplaceLineEndings(Environment.NewLine + "       "));
        return 2;
    }
}
