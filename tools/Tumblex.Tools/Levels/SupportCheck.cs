namespace Pellix.Tumblex.Tools;

/// <summary>Which bricks would fall at once, by the game's own support analysis: the storey climb, then the gap scan.</summary>
public static class SupportCheck
{
    /// <summary>The bricks without support, in y, x, z order; a repeated brick counts once.</summary>
    public static List<Cell> FindUnsupported(IEnumerable<Cell> bricks)
    {
        var records = bricks.Distinct().Select(c => new TsfmPosition { Position = new Vec3(c.X, c.Y, c.Z) }).ToList();
        var falling = CalculationThread.FindUnstickys2(records, null, removeReported: true);
        falling.AddRange(CalculationThread.ScanY(records));
        return falling.Select(r => new Cell((int)r.Position.X, (int)r.Position.Y, (int)r.Position.Z)).Distinct()
            .OrderBy(c => c.Y).ThenBy(c => c.X).ThenBy(c => c.Z).ToList();
    }
}
