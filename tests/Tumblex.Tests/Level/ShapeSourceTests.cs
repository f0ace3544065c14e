/*
 * Gives short level texts to ShapeSource.Parse and compares the cells, the perfect brick, the
 * colours or the fault message it ends with. Tests of shape commands pass only a body, and Header
 * supplies the lines a source must have. Tests of those required lines, or of the move to 0, pass
 * a whole text instead. The oversized cases hold the parser to refusing a shape by its extent,
 * before it spends time on cells.
 */
using Pellix.Tumblex.Tools;

namespace Pellix.Tests.Level;

public class ShapeSourceTests
{
    private const string Header = "perfect 0 0 0\ncolors 1 2 3 4 5 6\n";

    private static Cell[] Cells(string body) => ShapeSource.Parse(Header + body, "test.shape").Cells.ToArray();

    [Fact]
    public void A_front_view_grid_puts_columns_on_x_rows_upwards_from_its_bottom_row_and_repeats_along_z()
    {
        // After the plane come the range to repeat over, here z 0 to 1, and the grid's origin. The
        // bottom row gives x 0 and 1 at y 0, the top row only x 0 at y 1. The expected list also
        // pins the order of the cells: by y, then x, then z.
        var cells = Cells("grid xy 0 1 0 0\n#.\n##\nend\n");
        Assert.Equal([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 0, 1), new(0, 1, 0), new(0, 1, 1)], cells);
    }

    [Theory]
    // A plan: the bottom row is the front (low z), repeated upwards.
    [InlineData("grid xz 0 1 0 0\n#.\n.#\nend\n", new[] { 0, 0, 1, 1, 0, 0, 0, 1, 1, 1, 1, 0 })]
    // A side view: columns run along z.
    [InlineData("grid zy 0 0 0 0\n.#\n#.\nend\n", new[] { 0, 0, 0, 0, 1, 1 })]
    public void Grids_in_other_planes(string body, int[] expected)
    {
        var cells = Cells(body);
        // Sorted and flattened to plain numbers, since inline data can't hold cells. In the plan,
        // the bottom row's # is at x 1, z 0 and the top row's at x 0, z 1, on both heights.
        var flat = cells.OrderBy(c => c.Y).ThenBy(c => c.X).ThenBy(c => c.Z).SelectMany(c => new[] { c.X, c.Y, c.Z });
        Assert.Equal(expected, flat);
    }

    [Fact]
    public void Later_lines_add_to_and_cut_from_what_earlier_lines_made()
    {
        // 3 × 3 is 9 bricks, the cut leaves 8, and the last box fills the hole and puts one brick
        // above it: 10, with 9 on the ground.
        var cells = Cells("box 0 0 0 2 0 2\ncut box 1 0 1 1 0 1   # a hole\nbox 1 0 1 1 1 1\n");
        Assert.Equal(10, cells.Length);
        Assert.Contains(new Cell(1, 1, 1), cells);
        Assert.Equal(9, cells.Count(c => c.Y == 0));
    }

    [Fact]
    public void Round_shapes_keep_the_cells_whose_centres_are_inside()
    {
        // Radius 1: the centre and its four neighbours, not the corners at distance 1.41.
        Assert.Equal(5, Cells("cylinder y 0 0 0 0 1").Length);
        // The centre and its six face neighbours.
        Assert.Equal(7, Cells("sphere 0 0 0 1").Length);
        // A cone from radius 2 down to 0: 13, then 5 (radius 1 at the middle), then 1.
        Assert.Equal([13, 5, 1], Cells("cylinder y 0 0 0 2 2 0").GroupBy(c => c.Y).Select(g => g.Count()));
        // A pyramid: 5 × 5, 3 × 3, 1, and nothing once the steps meet.
        Assert.Equal([25, 9, 1], Cells("steps 0 0 4 4 0 5 1 1").GroupBy(c => c.Y).Select(g => g.Count()));
    }

    [Fact]
    public void A_slanted_rod_is_joined_face_to_face_so_it_can_carry_itself()
    {
        var rod = Cells("rod 0 0 0 6 9 3");
        // The rod starts on the ground, so a step that met the next cell only at an edge or corner
        // would leave the bricks after it unsupported.
        Assert.Empty(SupportCheck.FindUnsupported(rod));
        Assert.Contains(new Cell(6, 9, 3), rod);
    }

    [Fact]
    public void The_model_is_moved_to_start_at_0_on_x_and_z_and_the_perfect_brick_moves_with_it()
    {
        var shape = ShapeSource.Parse("perfect -3 2 5\ncolors 9 8 7 6 5 4\nbox -3 0 5 -1 2 6\n", "test.shape");
        // The box starts at x -3 and z 5, so everything moves by 3 on x and -5 on z. Height is
        // left alone, so the perfect brick at -3 2 5 comes to 0 2 0.
        Assert.Equal(new Cell(0, 0, 0), shape.Cells[0]);
        Assert.Equal(new Cell(2, 2, 1), shape.Cells[^1]);
        Assert.Equal(new Cell(0, 2, 0), shape.Perfect);
        Assert.Equal((new Vec3(9, 8, 7), new Vec3(6, 5, 4)), (shape.BottomColor, shape.TopColor));
    }

    /// <summary>
    /// A fault in a line carries that line's number, and a grid without its end carries the number
    /// of the line that opens it. A fault of the whole model has no number. In the last case each
    /// box is within 256 units, but together they span 301.
    /// </summary>
    [Theory]
    [InlineData("box 0 0 0\n", "test.shape:3: expected 6 numbers, found 3")]
    [InlineData("box 0 0 0 1 1 one\n", "test.shape:3: \"one\" is not a number")]
    [InlineData("wall 0 0 0 1 1 1\n", "test.shape:3: unknown command \"wall\"")]
    [InlineData("cylinder w 0 0 0 1 1\n", "test.shape:3: \"w\" is not an axis")]
    [InlineData("box 0 0 0 0 0 0\ngrid xy 0 0 0 0\n##\n", "test.shape:4: grid without \"end\"")]
    [InlineData("cut box 0 0 0 1 1 1\n", "test.shape: the shape has no bricks")]
    // Beyond what a model may be: refused before a cell is made.
    [InlineData("box 0 0 0 99999 99999 99999\n", "test.shape:3: the shape spans more than 256 units on an axis")]
    [InlineData("sphere 0 0 0 200\n", "test.shape:3: the shape spans more than 256 units on an axis")]
    [InlineData("box 0 0 0 99 99 20\n", "test.shape:3: the model has more than the 100000 bricks a model may have")]
    [InlineData("grid xy 0 100000 0 0\n#\nend\n", "test.shape:3: the shape spans more than 256 units on an axis")]
    [InlineData("box 0 0 0 200 0 0\nbox 250 0 0 300 0 0\n", "test.shape: the model spans more than 256 units on an axis, or lies beyond 256 in height")]
    public void Faults_name_the_file_and_line(string body, string message)
    {
        var e = Assert.Throws<ShapeSourceException>(() => ShapeSource.Parse(Header + body, "test.shape"));
        Assert.StartsWith(message, e.Message);
    }

    public static TheoryData<string> GridsWiderThanAModel => new()
    {
        // 20 rows of 2,000 characters: cut cell by cell, this took minutes.
        "box 0 0 0 1 0 1\ncut grid xy 0 0 0 0\n" + string.Concat(Enumerable.Repeat(new string('#', 2000) + "\n", 20)) + "end\n",
        "box 0 0 0 1 0 1\ncut grid xy 0 0 0 0\n" + string.Concat(Enumerable.Repeat("#\n", 300)) + "end\n",
        "box 0 0 0 1 0 1\ncut grid xz -100000 100000 0 0\n#\nend\n",
    };

    [Theory]
    [MemberData(nameof(GridsWiderThanAModel))]
    public void A_grid_wider_than_a_model_is_refused_before_a_cell_is_made(string body)
    {
        var e = Assert.Throws<ShapeSourceException>(() => ShapeSource.Parse(Header + body, "test.shape"));
        Assert.Equal("test.shape:4: the shape spans more than 256 units on an axis", e.Message);
    }

    /// <summary>
    /// The last text also lacks its colors line, yet the bad number is what gets reported: a line's
    /// own fault comes before the check for missing lines.
    /// </summary>
    [Theory]
    [InlineData("colors 1 2 3 4 5 6\nbox 0 0 0 1 1 1\n", "no \"perfect")]
    [InlineData("perfect 0 0 0\nbox 0 0 0 1 1 1\n", "no \"colors")]
    [InlineData("perfect 0 0.5 0\n", "0.5 is not a whole number")]
    public void Perfect_and_colours_are_required(string text, string message)
    {
        var e = Assert.Throws<ShapeSourceException>(() => ShapeSource.Parse(text, "test.shape"));
        Assert.Contains(message, e.Message);
    }
}
