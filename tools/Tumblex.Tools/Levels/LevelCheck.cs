/*
 * Validates the level and colour files and gathers every problem as text instead of stopping at
 * the first bad file. Run is the way in: it reads the shape list, checks each level, measures the
 * difficulty of those that passed, and checks the colour rows last. CheckShape adds a level to
 * _sound only if it caused no fault, so the difficulty simulation meets only well-formed levels.
 * Load records a read failure itself and returns null, which callers take as a sign to move on.
 */
using System.Globalization;

namespace Pellix.Tumblex.Tools;

/// <summary>
/// Checks the level files of an assets folder as the game reads them: every level of the shape
/// list and every colour row, then the difficulty of the levels in play order. Each fault is one
/// line naming its file.
/// </summary>
public sealed class LevelCheck
{
    // The game's test for a brick at a position (a distance below 0.00001).
    private const float SamePositionSquared = 9.99999944e-11f;
    private readonly Resources _assets;
    // The levels without faults of their own, in play order, for the difficulty bounds.
    private readonly List<(int Index, string Name, List<Cell> Bricks, Cell Perfect)> _sound = [];

    private LevelCheck(string assetsFolder) => _assets = new Resources(assetsFolder);

    /// <summary>
    /// Empty after Run when all checks passed; otherwise in the order the checks ran.
    /// </summary>
    public List<string> Faults { get; } = [];

    /// <summary>One line per level that passed: its name, bricks, layers and what its perfect brick holds.</summary>
    public List<string> Levels { get; } = [];

    /// <summary>
    /// Counts every listed name, faulty or not, whereas BrickCount takes in only levels whose
    /// blocks could be read and lie within the limits.
    /// </summary>
    public int LevelCount { get; private set; }
    public int BrickCount { get; private set; }
    public int ColorRowCount { get; private set; }

    public static LevelCheck Run(string assetsFolder)
    {
        var check = new LevelCheck(assetsFolder);
        if (check.Load<ModelShape>("shapes/_names") is { } list)
        {
            if (list.ShapeNames is not { Length: > 0 } names)
                check.Faults.Add("shapes/_names: lists no shape names");
            else
                foreach (var name in names)
                    check.CheckShape(name);
        }
        // No seed, because the bounds do not use the careless player's figure and its runs would
        // be wasted.
        check.Faults.AddRange(DifficultyBounds.Faults(DifficultyCommand.Analyze(check._sound, seed: null)));
        check.CheckColors();
        return check;
    }

    private void CheckShape(string name)
    {
        // Must come before any return: LevelCount - 1 serves below as the level's place in play
        // order, so a skipped count would shift all later levels.
        LevelCount++;
        var path = "shapes/" + name;
        bool exists;
        try
        {
            exists = _assets.Exists(path);
        }
        catch (ResourceException e)
        {
            Faults.Add($"{path}: {e.Message}");
            return;
        }
        if (!exists)
        {
            Faults.Add($"{path}: listed in shapes/_names but there is no such file");
            return;
        }
        if (Load<JsonData>(path) is not { } data)
            return;
        if (data.Blocks is not { } blocks)
        {
            Faults.Add($"{path}: no Blocks");
            return;
        }
        // The faults up to here end the check, since no dependable brick list can be built; those
        // further down are collected together.
        if (blocks.Length % 3 != 0)
        {
            Faults.Add($"{path}: Blocks holds {blocks.Length} numbers, not a multiple of 3");
            return;
        }
        if (ModelLimits.Fault(data) is { } beyond)
        {
            Faults.Add($"{path}: {beyond}");
            return;
        }
        var bricks = Enumerable.Range(0, blocks.Length / 3).Select(k => new Cell(blocks[3 * k], blocks[3 * k + 1], blocks[3 * k + 2])).ToList();
        BrickCount += bricks.Count;
        // Remembered so that this level's own faults can be told from those of earlier levels.
        var faultsBefore = Faults.Count;

        var repeated = bricks.GroupBy(b => b).Where(g => g.Count() > 1).ToList();
        // Counts the surplus copies: a cell listed three times adds 2 but is shown once.
        if (repeated.Count > 0)
            Faults.Add($"{path}: {repeated.Sum(g => g.Count() - 1)} duplicate bricks, {Few(repeated.Select(g => g.Key))}");

        // Min and Max throw on an empty list. A level without bricks is still faulted below, where
        // no brick matches Perfect.
        if (bricks.Count > 0)
        {
            var min = new Cell(bricks.Min(b => b.X), bricks.Min(b => b.Y), bricks.Min(b => b.Z));
            // A brick is one unit wide, so a highest x of 4 gives an extent of 5.
            var extent = new Vec3(bricks.Max(b => b.X) + 1, bricks.Max(b => b.Y) + 1, bricks.Max(b => b.Z) + 1);
            if (min.Y != 0)
                Faults.Add($"{path}: the lowest layer is at y = {min.Y}, not 0");
            if (min.X != 0 || min.Z != 0)
                Faults.Add($"{path}: the bricks start at x = {min.X}, z = {min.Z}; they should start at 0 so that Size / 2 is the model's centre");
            if (data.Size != extent)
                Faults.Add($"{path}: Size {V(data.Size)} is not the bricks' extent {V(extent)}");
        }

        // Compares with the unrounded Perfect, so 2.4 is a fault here even though rounding would
        // turn it into 2.
        var perfect = bricks.FindIndex(b => Vec3.DistanceSquared(new Vec3(b.X, b.Y, b.Z), data.Perfect) < SamePositionSquared);
        if (perfect < 0)
            Faults.Add($"{path}: no brick at Perfect {V(data.Perfect)}");

        var unsupported = SupportCheck.FindUnsupported(bricks);
        if (unsupported.Count > 0)
            Faults.Add($"{path}: {unsupported.Count} bricks would fall at once, {Few(unsupported)}");

        // Past this point the level has at least one brick and perfect is a valid index.
        if (Faults.Count > faultsBefore)
            return;
        // Takes the perfect brick away; the bricks that then lack support are the ones it holds.
        var withoutPerfect = bricks.Where((_, i) => i != perfect);
        var held = SupportCheck.FindUnsupported(withoutPerfect).Count;
        // The index counts faulty levels too: if the second level fails, the third still gets 2
        // and keeps its own strike box.
        _sound.Add((LevelCount - 1, name, bricks, bricks[perfect]));
        // The lowest layer is known to be 0, so the highest y plus 1 is the layer count. Holding
        // 12 of 48 bricks prints as 25%.
        Levels.Add(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {bricks.Count} bricks, {bricks.Max(b => b.Y) + 1} layers, perfect brick {bricks[perfect]} holds {held} ({100.0 * held / bricks.Count:0}%)"));
    }

    private void CheckColors()
    {
        const string path = "Colors/Colors";
        if (Load<ModelColor[]>(path) is not { } rows)
            return;
        ColorRowCount = rows.Length;
        if (rows.Length == 0)
            Faults.Add($"{path}: holds no colour rows");
        for (var i = 0; i < rows.Length; i++)
        {
            // A JSON array may contain null entries; the row is reported and the rest are still
            // checked.
            if (rows[i] is not { } row)
            {
                Faults.Add($"{path}: row {i} is null");
                continue;
            }
            // Tests six numbers per row and names the exact one at fault; 0 and 255 themselves
            // pass.
            foreach (var (member, color) in new[] { ("Color0", row.Color0), ("Color1", row.Color1) })
                foreach (var (axis, value) in new[] { ("x", color.X), ("y", color.Y), ("z", color.Z) })
                    if (value is < 0 or > 255)
                        Faults.Add(string.Create(CultureInfo.InvariantCulture, $"{path}: row {i} {member}.{axis} is {value}, outside 0 to 255"));
        }
    }

    /// <summary>
    /// Only ResourceException becomes a fault; other exceptions pass on to the caller.
    /// </summary>
    private T? Load<T>(string path) where T : class
    {
        try
        {
            return _assets.LoadJson<T>(path);
        }
        catch (ResourceException e)
        {
            Faults.Add($"{path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Keeps a fault to one short line: six cells print as "first at", five cells and an ellipsis,
    /// while five print in full.
    /// </summary>
    private static string Few(IEnumerable<Cell> cells)
    {
        var list = cells.ToList();
        var shown = string.Join(" ", list.Take(5));
        return list.Count > 5 ? $"first at {shown} …" : $"at {shown}";
    }

    /// <summary>
    /// A fixed culture matters because commas part the numbers, and a decimal comma would make them
    /// unreadable.
    /// </summary>
    private static string V(Vec3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X},{v.Y},{v.Z})");
}
