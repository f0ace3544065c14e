using System.Globalization;
using System.Text;

namespace Pellix.Tumblex.Tools;

/// <summary>
/// Writes the level files the game reads, laid out for reading and diffing: one line per row of
/// bricks (same y and x). The same input always gives the same bytes.
/// </summary>
public static class LevelJson
{
    public static string Shape(ShapeSource shape)
    {
        var size = new Vec3(shape.Cells.Max(c => c.X) + 1, shape.Cells.Max(c => c.Y) + 1, shape.Cells.Max(c => c.Z) + 1);
        var text = new StringBuilder("{\n  \"Blocks\": [");
        for (var i = 0; i < shape.Cells.Count; i++)
        {
            var c = shape.Cells[i];
            var newRow = i == 0 || c.Y != shape.Cells[i - 1].Y || c.X != shape.Cells[i - 1].X;
            text.Append(i == 0 ? "\n    " : newRow ? ",\n    " : ",  ");
            text.Append(CultureInfo.InvariantCulture, $"{c.X}, {c.Y}, {c.Z}");
        }
        text.Append("\n  ],\n");
        if (shape.OwnColors is not null)
        {
            // Only a level that colours some of its own bricks; the rest take the gradient's colour at their height.
            var colors = shape.BrickColors();
            text.Append("  \"Colors\": [");
            for (var i = 0; i < colors.Length; i++)
            {
                var c = shape.Cells[i];
                var newRow = i == 0 || c.Y != shape.Cells[i - 1].Y || c.X != shape.Cells[i - 1].X;
                text.Append(i == 0 ? "\n    " : newRow ? ",\n    " : ", ");
                text.Append(colors[i].ToString(CultureInfo.InvariantCulture));
            }
            text.Append("\n  ],\n");
        }
        text.Append($"  \"Center\": {Vector(size / 2)},\n");
        text.Append($"  \"Size\": {Vector(size)},\n");
        text.Append($"  \"Perfect\": {Vector(new Vec3(shape.Perfect.X, shape.Perfect.Y, shape.Perfect.Z))}\n}}\n");
        return text.ToString();
    }

    public static string Names(IEnumerable<string> names) =>
        "{\n  \"ShapeNames\": [\n" + string.Join(",\n", names.Select(n => "    " + Quote(n))) + "\n  ]\n}\n";

    public static string Colors(IEnumerable<(Vec3 Bottom, Vec3 Top)> rows) =>
        "[\n" + string.Join(",\n", rows.Select(r => $"  {{ \"Color0\": {Vector(r.Bottom)}, \"Color1\": {Vector(r.Top)} }}")) + "\n]\n";

    private static string Vector(Vec3 v) => $"{{ \"x\": {Number(v.X)}, \"y\": {Number(v.Y)}, \"z\": {Number(v.Z)} }}";

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
