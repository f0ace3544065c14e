using Pellix.Tumblex;
using Pellix.Tumblex.Tools;

namespace Pellix.Tests.Level;

/// <summary>Level difficulty on small models whose answers are known by hand.</summary>
public class LevelDifficultyTests
{
    // Big level 1: the strike box (16, 32, 20) spans x - 8 to x + 8 around the hit.
    private static readonly Vec3 BigBox = LevelDifficulty.StrikeBox(0);

    private static List<Cell> Box(int x0, int y0, int z0, int x1, int y1, int z1) =>
        [.. from y in Enumerable.Range(y0, y1 - y0 + 1) from x in Enumerable.Range(x0, x1 - x0 + 1)
            from z in Enumerable.Range(z0, z1 - z0 + 1) select new Cell(x, y, z)];

    [Fact]
    public void The_strike_box_follows_the_big_level()
    {
        Assert.Equal(new Vec3(16, 32, 20), LevelDifficulty.StrikeBox(5));
        Assert.Equal(new Vec3(12, 24, 15), LevelDifficulty.StrikeBox(6));
    }

    [Fact]
    public void A_single_column_falls_to_any_one_strike()
    {
        var column = Box(0, 0, 0, 0, 9, 0);
        var report = LevelDifficulty.Analyze(column, new Cell(0, 5, 0), BigBox, carelessSeed: 1);

        // Every brick but the perfect one is in front somewhere; from the middle brick up the
        // camera above looks down onto the tops, so all nine are targets.
        Assert.Equal(9, report.Targets);
        Assert.Equal((1.0, 1.0, 1), (report.OneStrikeShare, report.BestFelledShare, report.GreedyStrikes));
        Assert.Equal(1.0, report.CarelessStrikes);
        Assert.Equal(0, report.Perfect.StandsThrough);
        // Start distance 1.6 · 5 / tan 30° + 0.5 = 14.36; the brick sits 0.58 nearer, so a unit
        // shows 480 / (tan 30° · 13.78) = 60.3 pixels.
        Assert.Equal(60.3, report.Perfect.MarkerPixels, 0.1);
    }

    [Fact]
    public void A_wall_wider_than_the_box_takes_two_strikes_and_the_far_end_stands_through_the_first()
    {
        var wall = Box(0, 0, 0, 29, 2, 0);
        var report = LevelDifficulty.Analyze(wall, new Cell(29, 2, 0), BigBox, carelessSeed: 1);

        Assert.Equal(89, report.Targets);
        Assert.Equal(0, report.OneStrikeShare);
        // One strike takes 17 of the 30 columns.
        Assert.Equal(17.0 / 30, report.BestFelledShare, 1e-9);
        Assert.Equal(2, report.GreedyStrikes);
        Assert.True(report.CarelessStrikes >= 2);
        Assert.Equal(1, report.Perfect.StandsThrough);
    }

    [Fact]
    public void A_perfect_footing_is_no_target_but_falls_with_the_first_strike()
    {
        // A table on one leg, the leg the perfect brick.
        var table = Box(0, 1, 0, 20, 2, 3);
        table.Insert(0, new Cell(10, 0, 1));
        var report = LevelDifficulty.Analyze(table, new Cell(10, 0, 1), BigBox, carelessSeed: null);

        Assert.True(report.Perfect.Found);
        // A strike that reaches down to the leg (x 2 to 18) fells the whole table; one at an end
        // leaves the rest on its leg.
        Assert.Equal((1.0, 1), (report.BestFelledShare, report.GreedyStrikes));
        Assert.InRange(report.OneStrikeShare, 0.5, 0.99);
        Assert.Equal(0, report.Perfect.StandsThrough);
        Assert.Null(report.CarelessStrikes);
    }

    [Fact]
    public void A_deep_block_falls_at_once_to_a_strike_at_its_back_top()
    {
        // The region runs without end towards the camera and upwards, so a strike on the top at the
        // back takes everything in front of it: depth alone is no footing.
        var report = LevelDifficulty.Analyze(Box(0, 0, 0, 5, 1, 29), new Cell(0, 1, 29), BigBox, carelessSeed: null);
        Assert.Equal(1, report.GreedyStrikes);
        Assert.InRange(report.OneStrikeShare, 0.01, 0.99);
    }

    [Fact]
    public void The_start_camera_fits_the_wider_of_width_and_height()
    {
        Assert.Equal(32.2, StartCamera.HorizontalFov(60, 0.5f), 0.1);
        var (horizontalZ, verticalZ) = StartCamera.FitDistances(new Vec3(4, 3, 2), 60, 32.2f);
        Assert.Equal(18.6, horizontalZ, 0.1);
        Assert.Equal(10.3, verticalZ, 0.1);
        var position = StartCamera.Position(new Vec3(4, 3, 2), 60, 32.2f);
        Assert.Equal(18.6, Vec3.Distance(position, new Vec3(4, 3, 2)), 0.1);
        Assert.True(position.Z < 0 && position.X < 4 && position.Y > 3);
    }
}

/// <summary>The difficulty bounds that levels check holds from the second big level on, and the command's output.</summary>
public sealed class DifficultyCheckTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("tumblex-difficulty-").FullName;

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    private static string Shape(IEnumerable<Cell> cells, Cell perfect)
    {
        var list = cells.ToList();
        var blocks = string.Join(", ", list.Select(c => $"{c.X}, {c.Y}, {c.Z}"));
        return $"{{\"Blocks\": [{blocks}], \"Size\": {{\"x\": {list.Max(c => c.X) + 1}, \"y\": {list.Max(c => c.Y) + 1}, \"z\": {list.Max(c => c.Z) + 1}}}, "
            + $"\"Perfect\": {{\"x\": {perfect.X}, \"y\": {perfect.Y}, \"z\": {perfect.Z}}}}}";
    }

    private void Write(params string[] names)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "shapes"));
        Directory.CreateDirectory(Path.Combine(_assets, "Colors"));
        File.WriteAllText(Path.Combine(_assets, "shapes", "_names.json"), $"{{\"ShapeNames\": [{string.Join(", ", names.Select(n => $"\"{n}\""))}]}}");
        File.WriteAllText(Path.Combine(_assets, "Colors", "Colors.json"), "[{\"Color0\": {\"x\": 1}, \"Color1\": {\"x\": 2}}]");
        // A column falls to any strike; a wall 30 wide and 20 high fills a fifth of the view and takes two strikes
        // of the big box and three of the small one.
        File.WriteAllText(Path.Combine(_assets, "shapes", "column.json"),
            Shape(Enumerable.Range(0, 10).Select(y => new Cell(0, y, 0)), new Cell(0, 0, 0)));
        File.WriteAllText(Path.Combine(_assets, "shapes", "wall.json"),
            Shape(from y in Enumerable.Range(0, 20) from x in Enumerable.Range(0, 30) select new Cell(x, y, 0), new Cell(29, 2, 0)));
        // The same strikes on a wall 3 high, small in its frame.
        File.WriteAllText(Path.Combine(_assets, "shapes", "lowwall.json"),
            Shape(from y in Enumerable.Range(0, 3) from x in Enumerable.Range(0, 30) select new Cell(x, y, 0), new Cell(29, 2, 0)));
    }

    [Fact]
    public void The_first_big_level_may_fall_to_one_strike_and_walls_keep_the_bounds_after_it()
    {
        Write("column", "column", "column", "wall", "wall", "wall");
        Assert.Empty(LevelCheck.Run(_assets).Faults);
    }

    [Fact]
    public void A_level_of_the_second_big_level_that_one_strike_wins_fails_with_rule_and_figure()
    {
        Write("column", "column", "column", "wall", "column", "wall");
        Assert.Equal([
            "shapes/column: one strike wins at 100% of the 9 targets; from the second big level on none may",
            "shapes/column: the greedy player needs 1 strikes; from the second big level on 2 to 4",
            "shapes/column: the bricks fill 0.08 of the start view; from the second big level on at least 0.20",
            "shapes/column: the perfect brick (0,0,0) lies on the ground layer, which an ordinary strike takes anyway",
        ], LevelCheck.Run(_assets).Faults);
        Assert.Equal(1, LevelsCommand.Check(_assets));
    }

    [Fact]
    public void A_model_small_in_its_frame_fails_from_the_second_big_level_on()
    {
        Write("lowwall", "column", "column", "wall", "lowwall", "wall");
        Assert.Equal(["shapes/lowwall: the bricks fill 0.04 of the start view; from the second big level on at least 0.20"],
            LevelCheck.Run(_assets).Faults);
    }

    [Fact]
    public void A_big_level_over_eight_strikes_one_easier_than_the_last_and_a_step_up_fail()
    {
        // Big level 3 has the small box: each wall takes 3, 9 in all; big level 4 then drops to 7.
        Write("column", "column", "column", "wall", "wall", "wall", "wall", "wall", "wall", "column", "wall", "wall");
        var faults = LevelCheck.Run(_assets).Faults;
        Assert.Contains("big level 3 (wall, wall, wall): the greedy player needs 9 strikes in all, more than 8", faults);
        Assert.Contains("big level 4 (column, wall, wall): the greedy player needs 7 strikes in all, more than one fewer than big level 3's 9", faults);
        // And big level 3 climbs from big level 2's 6 by three: a step, not a ramp.
        Assert.Contains("big level 3 (wall, wall, wall): the greedy player needs 9 strikes in all, more than one more than big level 2's 6", faults);
        Assert.Contains(faults, f => f.StartsWith("shapes/column: one strike wins", StringComparison.Ordinal));
        Assert.DoesNotContain(faults, f => f.StartsWith("big level 2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_command_prints_the_table_in_play_order_and_json()
    {
        Write("column", "wall");
        var output = new StringWriter();
        var before = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, LevelsCommand.Run(["difficulty", "--assets", _assets]));
            Assert.Equal(0, LevelsCommand.Run(["difficulty", "wall", "--json", "--assets", _assets]));
            Assert.Equal(1, LevelsCommand.Run(["difficulty", "tower", "--assets", _assets]));
        }
        finally
        {
            Console.SetOut(before);
        }
        var text = output.ToString();
        Assert.Contains("| 1 | 1 | 2.0 | column | 10 | 9 | 100% | 100% | 1 |", text);
        Assert.Contains("| 2 | 1 | 2.0 | wall | 600 | 599 | 0% | 57% | 2 |", text);
        // The wall is framed by its width, 30 units over 450 of the 540 pixels, so its 20 rows show 300 high:
        // 450 · 300 of 540 · 960 pixels.
        Assert.Contains("| 5.4 | 0.26 | (29,2,0) |", text);
        var json = System.Text.Json.JsonDocument.Parse(text[text.IndexOf('[')..]).RootElement;
        Assert.Equal(1, json.GetArrayLength());
        Assert.Equal("wall", json[0].GetProperty("name").GetString());
        Assert.Equal(2, json[0].GetProperty("greedyStrikes").GetInt32());
        Assert.Equal(0.26, json[0].GetProperty("fill").GetDouble(), 0.005);
        Assert.Equal(1, json[0].GetProperty("perfect").GetProperty("standsThrough").GetInt32());
    }
}
