using System.Globalization;

namespace Pellix.Tumblex.Tools;

/// <summary>
/// The difficulty a level must keep from the second big level on (the first may still fall to one
/// lucky strike): no single strike wins, the greedy player needs 2 to 4 strikes and at most 8 in a big
/// level, a big level's strikes differ from the one before by at most one (a ramp, no step) and the last
/// full one is harder than the second; the model fills at least a fifth of the start view, and the
/// perfect brick stands off the ground and through the first strike. The bounds go by a big level's
/// place, so a big level added anywhere is held to them as well.
/// </summary>
public static class DifficultyBounds
{
    public const int FirstBoundLevel = 3;
    public const int MinGreedy = 2;
    public const int MaxGreedy = 4;
    public const int MaxBigLevelGreedy = 8;
    /// <summary>Below this a model sits small in its frame, and strikes take its footing rather than the object.</summary>
    public const double MinFill = 0.20;

    public static List<string> Faults(IReadOnlyList<LevelDifficultyRow> rows)
    {
        var faults = new List<string>();
        foreach (var row in rows.Where(r => r.Index >= FirstBoundLevel))
        {
            var r = row.Report;
            var path = "shapes/" + row.Name;
            if (r.OneStrikeShare > 0)
                faults.Add(Invariant($"{path}: one strike wins at {100 * r.OneStrikeShare:0.#}% of the {r.Targets} targets; from the second big level on none may"));
            if (r.GreedyStrikes is < MinGreedy or > MaxGreedy)
                faults.Add(Invariant($"{path}: the greedy player needs {r.GreedyStrikes} strikes; from the second big level on {MinGreedy} to {MaxGreedy}"));
            if (r.Fill < MinFill)
                faults.Add(Invariant($"{path}: the bricks fill {r.Fill:0.00} of the start view; from the second big level on at least {MinFill:0.00}"));
            if (r.Perfect.Found && r.Perfect.At.Y == 0)
                faults.Add($"{path}: the perfect brick {r.Perfect.At} lies on the ground layer, which an ordinary strike takes anyway");
            if (r.Perfect.Found && r.GreedyStrikes > 1 && r.Perfect.StandsThrough == 0)
                faults.Add($"{path}: the greedy player's first strike takes the perfect brick {r.Perfect.At}");
        }

        // Whole big levels only: a level with faults of its own is not in the rows.
        var sums = rows.Where(r => r.Index >= FirstBoundLevel).GroupBy(r => r.BigLevel)
            .Where(g => g.Count() == 3 || g.Key == rows.Max(r => r.BigLevel) && g.Count() == rows.Count(r => r.BigLevel == g.Key))
            .Select(g => (Big: g.Key, Names: string.Join(", ", g.Select(r => r.Name)), Sum: g.Sum(r => r.Report.GreedyStrikes), Full: g.Count() == 3))
            .OrderBy(s => s.Big).ToList();
        foreach (var s in sums.Where(s => s.Sum > MaxBigLevelGreedy))
            faults.Add($"big level {s.Big} ({s.Names}): the greedy player needs {s.Sum} strikes in all, more than {MaxBigLevelGreedy}");
        var full = sums.Where(s => s.Full).ToList();
        for (var i = 1; i < full.Count; i++)
        {
            if (full[i].Big != full[i - 1].Big + 1)
                continue;
            if (full[i].Sum < full[i - 1].Sum - 1)
                faults.Add($"big level {full[i].Big} ({full[i].Names}): the greedy player needs {full[i].Sum} strikes in all, more than one fewer than big level {full[i - 1].Big}'s {full[i - 1].Sum}");
            if (full[i].Sum > full[i - 1].Sum + 1)
                faults.Add($"big level {full[i].Big} ({full[i].Names}): the greedy player needs {full[i].Sum} strikes in all, more than one more than big level {full[i - 1].Big}'s {full[i - 1].Sum}");
        }
        if (full.Count > 1 && full[^1].Sum <= full[0].Sum)
            faults.Add($"big level {full[^1].Big} ({full[^1].Names}): the greedy player needs {full[^1].Sum} strikes in all, no more than big level {full[0].Big}'s {full[0].Sum}; the levels should grow harder");
        return faults;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
