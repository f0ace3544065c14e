namespace Pellix.Tumblex.Tools;

/// <summary>
/// Which bricks would fall at once, by the game's storey rule: a brick is held when it stands on
/// a held brick of the storey below or is joined sideways within its storey to one (the ground
/// storey y = 0 is held), and bricks hanging directly below held bricks are rescued together with
/// everything joined to them sideways or further down. Works on a grid index, so it stays linear
/// in the number of bricks.
/// </summary>
public static class SupportAnalysis
{
    private static readonly Cell[] Sides = [new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1)];
    private static readonly Cell[] SidesAndDown = [.. Sides, new(0, -1, 0)];

    /// <summary>The bricks without support, in y, x, z order; repeated cells count once.</summary>
    public static List<Cell> FindUnsupported(IEnumerable<Cell> bricks)
    {
        var storeys = bricks.Distinct().GroupBy(c => c.Y).ToDictionary(g => g.Key, g => g.ToHashSet());
        if (storeys.Count == 0)
            return [];
        var held = storeys.GetValueOrDefault(0)?.ToHashSet() ?? [];
        var loose = new HashSet<Cell>(storeys.Where(s => s.Key < 0).SelectMany(s => s.Value));
        var heldAbove = new List<Cell>();
        for (var y = 1; y <= storeys.Keys.Max(); y++)
        {
            if (!storeys.TryGetValue(y, out var storey))
                continue;
            var seeds = storey.Where(c => held.Contains(c with { Y = y - 1 }));
            var storeyHeld = Flood(seeds, storey, Sides);
            held.UnionWith(storeyHeld);
            heldAbove.AddRange(storeyHeld);
            loose.UnionWith(storey.Where(c => !storeyHeld.Contains(c)));
        }
        var hanging = Flood(heldAbove.Select(c => c with { Y = c.Y - 1 }).Where(loose.Contains), loose, SidesAndDown);
        return loose.Where(c => !hanging.Contains(c)).OrderBy(c => c.Y).ThenBy(c => c.X).ThenBy(c => c.Z).ToList();
    }

    private static HashSet<Cell> Flood(IEnumerable<Cell> seeds, HashSet<Cell> within, Cell[] steps)
    {
        var reached = new HashSet<Cell>();
        var open = new Stack<Cell>();
        foreach (var seed in seeds)
            if (reached.Add(seed))
                open.Push(seed);
        while (open.TryPop(out var c))
            foreach (var s in steps)
            {
                var n = new Cell(c.X + s.X, c.Y + s.Y, c.Z + s.Z);
                if (within.Contains(n) && reached.Add(n))
                    open.Push(n);
            }
        return reached;
    }
}
