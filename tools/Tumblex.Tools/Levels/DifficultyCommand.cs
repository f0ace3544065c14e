/*
 * Measures levels and prints a report. Run parses the arguments, Load reads the shape list and
 * level files into cells, Analyze plays the levels in parallel through LevelDifficulty, and Table
 * or Json formats the rows. A level's index in the full shape list travels with it from Load to
 * its row, since its big level and strike box are derived from it. Exit codes are 0 for a report,
 * 1 for an unknown name or a ResourceException, 2 for bad arguments or no assets folder.
 */
using System.Globalization;
using System.Text.Json;

namespace Pellix.Tumblex.Tools;

/// <summary>A shipped level with its place in the play order and its difficulty.</summary>
public sealed record LevelDifficultyRow(int Index, string Name, float BoxRate, DifficultyReport Report)
{
    /// <summary>
    /// Integer division puts three levels in a big level: indices 0 to 2 give 1, 3 to 5 give 2.
    /// Analyze and LevelDifficulty.StrikeBox repeat this formula, so the three must change
    /// together.
    /// </summary>
    public int BigLevel => Index / 3 + 1;
}

/// <summary>"levels difficulty": how hard each level of the shape list is, as a table in play order or JSON.</summary>
public static class DifficultyCommand
{
    public const string Usage =
        "levels difficulty [NAME...] [--json] [--assets DIR]   how many strikes each level takes (all levels unless named)";

    /// <summary>The careless player's seed; fixed so that the table is the same every run.</summary>
    public const int Seed = 16;

    public static int Run(string[] args, Func<string?> findAssets)
    {
        string? assets = null;
        var json = false;
        var names = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                // A trailing --assets has no value, fails this guard and lands in the default case
                // as an incomplete option.
                case "--assets" when i + 1 < args.Length:
                    assets = args[++i];
                    break;
                case var arg when !arg.StartsWith("--", StringComparison.Ordinal):
                    names.Add(arg);
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"");
                    Console.Error.WriteLine("usage: " + Usage);
                    return 2;
            }
        }
        assets ??= findAssets();
        if (assets is null)
        {
            Console.Error.WriteLine("not inside the Tumblex repository: give the level files' folder with --assets");
            return 2;
        }

        List<LevelDifficultyRow> rows;
        try
        {
            var levels = Load(assets);
            var unknown = names.Where(n => levels.All(l => l.Name != n)).ToList();
            if (unknown.Count > 0)
            {
                Console.Error.WriteLine($"error: the shape list names no level {string.Join(", ", unknown)}");
                return 1;
            }
            // Filtering keeps play order and each level's original index, so a level named alone
            // is measured with the same box as in a full run.
            rows = Analyze(levels.Where(l => names.Count == 0 || names.Contains(l.Name)).ToList(), Seed);
        }
        catch (ResourceException e)
        {
            Console.Error.WriteLine("error: " + e.Message + " (run levels check)");
            return 1;
        }
        Console.Write(json ? Json(rows) : Table(rows));
        return 0;
    }

    /// <summary>Every level of the shape list, in play order, with its bricks and perfect point.</summary>
    public static List<(int Index, string Name, List<Cell> Bricks, Cell Perfect)> Load(string assets)
    {
        var resources = new Resources(assets);
        var names = resources.LoadJson<ModelShape>("shapes/_names").ShapeNames ?? [];
        var levels = new List<(int, string, List<Cell>, Cell)>();
        for (var i = 0; i < names.Length; i++)
        {
            var data = resources.LoadJson<JsonData>("shapes/" + names[i]);
            var blocks = data.Blocks ?? [];
            // Blocks is a flat run of x, y, z: seven numbers make two bricks and the seventh is
            // dropped.
            var bricks = Enumerable.Range(0, blocks.Length / 3).Select(k => new Cell(blocks[3 * k], blocks[3 * k + 1], blocks[3 * k + 2])).ToList();
            // The analysis finds the perfect brick by cell equality, so the point is rounded to
            // whole coordinates; MathF.Round takes halves to the even number, 2.5 to 2.
            levels.Add((i, names[i], bricks, new Cell((int)MathF.Round(data.Perfect.X), (int)MathF.Round(data.Perfect.Y), (int)MathF.Round(data.Perfect.Z))));
        }
        return levels;
    }

    /// <summary>The levels' difficulty, each with the strike box of its place; no careless player without a seed.</summary>
    public static List<LevelDifficultyRow> Analyze(IReadOnlyList<(int Index, string Name, List<Cell> Bricks, Cell Perfect)> levels, int? seed)
    {
        var rows = new LevelDifficultyRow[levels.Count];
        // Each pass writes only its own slot, so the rows need no lock and keep the input order
        // whichever level finishes first.
        Parallel.For(0, levels.Count, i =>
        {
            var (index, name, bricks, perfect) = levels[i];
            rows[i] = new LevelDifficultyRow(index, name, LevelConfigs.CollideRangeRate(index / 3 + 1),
                LevelDifficulty.Analyze(bricks, perfect, LevelDifficulty.StrikeBox(index), seed));
        });
        return [.. rows];
    }

    public static string Table(IReadOnlyList<LevelDifficultyRow> rows)
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("| # | big | box | level | bricks | targets | one-strike | best strike | greedy | first strike | careless | fill | perfect brick | marker | stands |");
        text.AppendLine("|--:|--:|--:|---|--:|--:|--:|--:|--:|---|--:|--:|---|--:|--:|");
        foreach (var row in rows)
        {
            var r = row.Report;
            var p = r.Perfect;
            // The place is shown from 1, while Json gives the index from 0. A null careless mean
            // leaves its cell empty.
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {row.Index + 1} | {row.BigLevel} | {row.BoxRate:0.0} | {row.Name} | {r.Bricks} | {r.Targets} | {100 * r.OneStrikeShare:0}% | "
                + $"{100 * r.BestFelledShare:0}% | {r.GreedyStrikes} | {r.FirstStrike?.ToString() ?? "none"} | {r.CarelessStrikes:0.0} | {r.Fill:0.00} | {(p.Found ? p.At.ToString() : "none")} | "
                + $"{p.MarkerPixels:0} px | {p.StandsThrough}/{r.GreedyStrikes} |"));
        }
        // The first group gets the label and later ones a comma, as in "greedy strikes per big
        // level: 1: 5, 2: 7". The sums cover just the rows given, so naming single levels can give
        // partial sums; with no rows the body does not run and rows[0] is not read.
        foreach (var big in rows.GroupBy(r => r.BigLevel))
            text.Append(CultureInfo.InvariantCulture, $"{(big.Key == rows[0].BigLevel ? "greedy strikes per big level:" : ",")} {big.Key}: {big.Sum(r => r.Report.GreedyStrikes)}");
        return text.AppendLine().ToString();
    }

    /// <summary>
    /// The property names become the JSON keys, so renaming one changes the output. The perfect
    /// brick's x, y and z are written even when found is false.
    /// </summary>
    public static string Json(IReadOnlyList<LevelDifficultyRow> rows) =>
        JsonSerializer.Serialize(rows.Select(r => new
        {
            index = r.Index,
            name = r.Name,
            bigLevel = r.BigLevel,
            boxRate = r.BoxRate,
            bricks = r.Report.Bricks,
            targets = r.Report.Targets,
            oneStrikeShare = Math.Round(r.Report.OneStrikeShare, 4),
            bestFelledShare = Math.Round(r.Report.BestFelledShare, 4),
            greedyStrikes = r.Report.GreedyStrikes,
            firstStrike = r.Report.FirstStrike is { } first ? new[] { first.X, first.Y, first.Z } : null,
            carelessStrikes = r.Report.CarelessStrikes,
            fill = Math.Round(r.Report.Fill, 4),
            perfect = new
            {
                found = r.Report.Perfect.Found,
                x = r.Report.Perfect.At.X,
                y = r.Report.Perfect.At.Y,
                z = r.Report.Perfect.At.Z,
                markerPixels = Math.Round(r.Report.Perfect.MarkerPixels, 1),
                standsThrough = r.Report.Perfect.StandsThrough,
            },
        }), new JsonSerializerOptions { WriteIndented = true }) + "\n";
}
