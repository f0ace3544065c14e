using System.Globalization;

namespace Pellix.Tumblex.Tools;

/// <summary>A brick's grid cell.</summary>
public readonly record struct Cell(int X, int Y, int Z)
{
    public override string ToString() => $"({X},{Y},{Z})";
}

/// <summary>A fault in a level source, with the line it is on.</summary>
public sealed class ShapeSourceException(string message) : Exception(message);

/// <summary>
/// A level source (.shape): a few solid shapes added to and cut from a brick grid, line by line.
/// The language is described in the README of the level sources folder.
/// </summary>
/// <param name="Cells">The bricks in y, x, z order, shifted so that x and z start at 0; y is kept as written.</param>
/// <param name="OwnColors">Per brick of <see cref="Cells"/>, its own colour (0xRRGGBB) or -1 for the gradient's; null when no brick has one.</param>
/// <param name="VoxFiles">The .vox files the source read, as full paths.</param>
public sealed record ShapeSource(IReadOnlyList<Cell> Cells, Cell Perfect, Vec3 BottomColor, Vec3 TopColor,
    IReadOnlyList<int>? OwnColors = null, IReadOnlyList<string>? VoxFiles = null)
{
    /// <param name="name">Names the source in faults, usually its file name.</param>
    /// <param name="folder">Where the paths of "vox" lines start: the level sources folder.</param>
    public static ShapeSource Parse(string text, string name, string? folder = null) => new Parser(name, folder).Run(text);

    /// <summary>The height of a model's gradient: one above its top brick, as the game spans it.</summary>
    public int GradientHeight => Cells.Max(c => c.Y) + 1;

    /// <summary>Every brick's colour, 0xRRGGBB: its own, or the gradient's at its middle where it has none.</summary>
    public int[] BrickColors()
    {
        var colors = new int[Cells.Count];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = OwnColors is { } own && own[i] >= 0 ? own[i] : GradientColor(Cells[i].Y);
        return colors;
    }

    private int GradientColor(int y)
    {
        var t = Math.Clamp(y / (float)GradientHeight, 0, 1);
        var c = Vec3.Clamp(Vec3.Lerp(BottomColor, TopColor, t), Vec3.Zero, new Vec3(255));
        return (int)MathF.Round(c.X) << 16 | (int)MathF.Round(c.Y) << 8 | (int)MathF.Round(c.Z);
    }

    private sealed class Parser(string name, string? folder)
    {
        private const float Epsilon = 1e-4f;
        // Each brick with its own colour, or -1 where the gradient colours it.
        private readonly Dictionary<Cell, int> _cells = [];
        private readonly List<string> _voxFiles = [];
        private int _color = -1;
        private int _lineNumber;

        public ShapeSource Run(string text)
        {
            var lines = text.ReplaceLineEndings("\n").Split('\n');
            Cell? perfect = null;
            (Vec3 Bottom, Vec3 Top)? colors = null;
            for (var i = 0; i < lines.Length; i++)
            {
                _lineNumber = i + 1;
                var words = lines[i].Split('#')[0].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 0)
                    continue;
                var cut = words[0] == "cut";
                if (cut)
                    words = words[1..];
                if (words.Length == 0)
                    throw Fault("\"cut\" needs a shape after it");
                var args = words[1..];
                switch (words[0])
                {
                    case "perfect" when !cut:
                        var p = Numbers(args, 3, 3);
                        perfect = new Cell(Whole(p[0]), Whole(p[1]), Whole(p[2]));
                        break;
                    case "colors" when !cut:
                        var c = Numbers(args, 6, 6);
                        colors = (new Vec3(c[0], c[1], c[2]), new Vec3(c[3], c[4], c[5]));
                        break;
                    case "color" when !cut:
                        _color = args is ["gradient"] ? -1 : Color(Numbers(args, 3, 3));
                        break;
                    case "vox":
                        Vox(args, cut);
                        break;
                    case "grid":
                        i = Grid(args, lines, i, cut);
                        break;
                    default:
                        Solid(words[0], args, cut);
                        break;
                }
            }
            _lineNumber = 0;
            if (_cells.Count == 0)
                throw Fault("the shape has no bricks");
            var all = _cells.Keys;
            if (all.Max(c => c.X) - all.Min(c => c.X) >= ModelLimits.MaxExtent
                || all.Max(c => c.Y) - all.Min(c => c.Y) >= ModelLimits.MaxExtent
                || all.Max(c => c.Z) - all.Min(c => c.Z) >= ModelLimits.MaxExtent
                || all.Max(c => Math.Abs(c.Y)) > ModelLimits.MaxExtent)
                throw Fault($"the model spans more than {ModelLimits.MaxExtent} units on an axis, or lies beyond {ModelLimits.MaxExtent} in height");
            if (perfect is not { } at)
                throw Fault("no \"perfect X Y Z\" line");
            if (colors is not { } gradient)
                throw Fault("no \"colors R G B R G B\" line");

            // The game centres the model on Size / 2, so the bricks start at 0 on x and z.
            var dx = all.Min(c => c.X);
            var dz = all.Min(c => c.Z);
            var sorted = _cells.OrderBy(c => c.Key.Y).ThenBy(c => c.Key.X).ThenBy(c => c.Key.Z).ToArray();
            var cells = sorted.Select(c => c.Key with { X = c.Key.X - dx, Z = c.Key.Z - dz }).ToArray();
            var own = sorted.Any(c => c.Value >= 0) ? sorted.Select(c => c.Value).ToArray() : null;
            return new ShapeSource(cells, at with { X = at.X - dx, Z = at.Z - dz }, gradient.Bottom, gradient.Top, own, _voxFiles);
        }

        private void Solid(string shape, string[] args, bool cut)
        {
            switch (shape)
            {
                case "box":
                {
                    var a = Numbers(args, 6, 6);
                    Fill(cut, a[0], a[1], a[2], a[3], a[4], a[5], (_, _, _) => true);
                    break;
                }
                case "sphere":
                {
                    var a = Numbers(args, 4, 4);
                    Ellipsoid(cut, a[0], a[1], a[2], a[3], a[3], a[3]);
                    break;
                }
                case "ellipsoid":
                {
                    var a = Numbers(args, 6, 6);
                    Ellipsoid(cut, a[0], a[1], a[2], a[3], a[4], a[5]);
                    break;
                }
                case "cylinder":
                    Cylinder(args, cut);
                    break;
                case "steps":
                    Steps(args, cut);
                    break;
                case "rod":
                    Rod(args, cut);
                    break;
                case "torus":
                    Torus(args, cut);
                    break;
                default:
                    throw Fault($"unknown command \"{shape}\"");
            }
        }

        private void Ellipsoid(bool cut, float cx, float cy, float cz, float rx, float ry, float rz)
        {
            if (rx <= 0 || ry <= 0 || rz <= 0)
                throw Fault("radii must be positive");
            Fill(cut, cx - rx, cy - ry, cz - rz, cx + rx, cy + ry, cz + rz, (x, y, z) =>
                Sq((x - cx) / rx) + Sq((y - cy) / ry) + Sq((z - cz) / rz) <= 1 + Epsilon);
        }

        // cylinder AXIS A B FROM TO R [R2]: A B are the centre on the other two axes in x, y, z order.
        private void Cylinder(string[] args, bool cut)
        {
            if (args.Length == 0)
                throw Fault("cylinder needs an axis: x, y or z");
            var axis = Axis(args[0]);
            var a = Numbers(args[1..], 5, 6);
            var (ca, cb, from, to, r0) = (a[0], a[1], Math.Min(a[2], a[3]), Math.Max(a[2], a[3]), a[4]);
            var r1 = a.Length > 5 ? a[5] : r0;
            if (a[3] < a[2])
                (r0, r1) = (r1, r0);
            if (r0 < 0 || r1 < 0)
                throw Fault("radii must not be negative");
            var r = Math.Max(r0, r1);
            bool Inside(float along, float u, float v)
            {
                var t = to > from ? (along - from) / (to - from) : 0;
                var radius = r0 + (r1 - r0) * t;
                return Sq(u - ca) + Sq(v - cb) <= radius * radius + Epsilon;
            }
            switch (axis)
            {
                case 0: Fill(cut, from, ca - r, cb - r, to, ca + r, cb + r, (x, y, z) => Inside(x, y, z)); break;
                case 1: Fill(cut, ca - r, from, cb - r, ca + r, to, cb + r, (x, y, z) => Inside(y, x, z)); break;
                default: Fill(cut, ca - r, cb - r, from, ca + r, cb + r, to, (x, y, z) => Inside(z, x, y)); break;
            }
        }

        // steps X0 Z0 X1 Z1 Y0 Y1 DX DZ: boxes from Y0 to Y1, each layer k inset by k*DX on x and k*DZ on z.
        private void Steps(string[] args, bool cut)
        {
            var a = Numbers(args, 8, 8);
            var (x0, z0, x1, z1, y0, y1, dx, dz) = (a[0], a[1], a[2], a[3], Whole(a[4]), Whole(a[5]), a[6], a[7]);
            for (var y = y0; y <= y1; y++)
            {
                var k = y - y0;
                var ix = MathF.Floor(k * dx + Epsilon);
                var iz = MathF.Floor(k * dz + Epsilon);
                if (x0 + ix > x1 - ix || z0 + iz > z1 - iz)
                    break;
                Fill(cut, x0 + ix, y, z0 + iz, x1 - ix, y, z1 - iz, (_, _, _) => true);
            }
        }

        // rod X0 Y0 Z0 X1 Y1 Z1 [R]: every cell within R (0.75 unless given) of the segment; joined face to face.
        private void Rod(string[] args, bool cut)
        {
            var a = Numbers(args, 6, 7);
            var p0 = new Vec3(a[0], a[1], a[2]);
            var p1 = new Vec3(a[3], a[4], a[5]);
            var r = a.Length > 6 ? a[6] : 0.75f;
            var min = Vec3.Min(p0, p1) - new Vec3(r);
            var max = Vec3.Max(p0, p1) + new Vec3(r);
            var d = p1 - p0;
            var length2 = d.LengthSquared();
            Fill(cut, min.X, min.Y, min.Z, max.X, max.Y, max.Z, (x, y, z) =>
            {
                var p = new Vec3(x, y, z);
                var t = length2 > 0 ? Math.Clamp(Vec3.Dot(p - p0, d) / length2, 0, 1) : 0;
                return Vec3.DistanceSquared(p, p0 + d * t) <= r * r + Epsilon;
            });
        }

        // torus AXIS X Y Z R r: a ring around AXIS through the centre, R to the middle of the tube, r the tube's radius.
        private void Torus(string[] args, bool cut)
        {
            if (args.Length == 0)
                throw Fault("torus needs an axis: x, y or z");
            var axis = Axis(args[0]);
            var a = Numbers(args[1..], 5, 5);
            var (c, big, small) = (new Vec3(a[0], a[1], a[2]), a[3], a[4]);
            var reach = new Vec3(big + small);
            reach[axis] = small;
            Fill(cut, c.X - reach.X, c.Y - reach.Y, c.Z - reach.Z, c.X + reach.X, c.Y + reach.Y, c.Z + reach.Z, (x, y, z) =>
            {
                var d = new Vec3(x, y, z) - c;
                var along = d[axis];
                d[axis] = 0;
                return Sq(d.Length() - big) + Sq(along) <= small * small + Epsilon;
            });
        }

        // grid PLANE FROM TO A B, then picture rows up to "end". Any character but '.' and ' ' is a brick.
        //   xy: front view, columns x from A, bottom row y = B, extruded along z from FROM to TO
        //   zy: side view, columns z from A, bottom row y = B, extruded along x
        //   xz: plan, columns x from A, bottom row z = B (the front), extruded along y
        private int Grid(string[] args, string[] lines, int start, bool cut)
        {
            if (args.Length == 0 || args[0] is not ("xy" or "zy" or "xz"))
                throw Fault("grid needs a plane: xy, zy or xz");
            var a = Numbers(args[1..], 4, 4);
            var (from, to, ca, cb) = (Whole(a[0]), Whole(a[1]), Whole(a[2]), Whole(a[3]));
            var end = start + 1;
            while (end < lines.Length && lines[end].Trim() != "end")
                end++;
            if (end == lines.Length)
                throw Fault("grid without \"end\"");
            var rows = lines[(start + 1)..end];
            // Refused before the first cell, as a solid that wide is: a cut cell by cell of 20 rows of 2,000 took minutes.
            if (rows.Length > ModelLimits.MaxExtent || rows.Any(r => r.Length > ModelLimits.MaxExtent) || Math.Abs(to - from) >= ModelLimits.MaxExtent)
                throw Fault($"the shape spans more than {ModelLimits.MaxExtent} units on an axis");
            for (var row = 0; row < rows.Length; row++)
            {
                var b = cb + rows.Length - 1 - row;
                for (var col = 0; col < rows[row].Length; col++)
                {
                    if (rows[row][col] is '.' or ' ' or '\t')
                        continue;
                    for (var e = Math.Min(from, to); e <= Math.Max(from, to); e++)
                    {
                        var cell = args[0] switch
                        {
                            "xy" => new Cell(ca + col, b, e),
                            "zy" => new Cell(e, b, ca + col),
                            _ => new Cell(ca + col, e, b),
                        };
                        Set(cell, cut);
                    }
                }
            }
            return end;
        }

        private void Fill(bool cut, float x0, float y0, float z0, float x1, float y1, float z1, Func<float, float, float, bool> inside)
        {
            // Refused before the first cell: a shape this wide would not fit a model anyway.
            if (Math.Abs(x1 - x0) >= ModelLimits.MaxExtent || Math.Abs(y1 - y0) >= ModelLimits.MaxExtent || Math.Abs(z1 - z0) >= ModelLimits.MaxExtent)
                throw Fault($"the shape spans more than {ModelLimits.MaxExtent} units on an axis");
            for (var x = (int)MathF.Ceiling(Math.Min(x0, x1) - Epsilon); x <= MathF.Floor(Math.Max(x0, x1) + Epsilon); x++)
                for (var y = (int)MathF.Ceiling(Math.Min(y0, y1) - Epsilon); y <= MathF.Floor(Math.Max(y0, y1) + Epsilon); y++)
                    for (var z = (int)MathF.Ceiling(Math.Min(z0, z1) - Epsilon); z <= MathF.Floor(Math.Max(z0, z1) + Epsilon); z++)
                        if (inside(x, y, z))
                            Set(new Cell(x, y, z), cut);
        }

        private void Set(Cell cell, bool cut, int? color = null)
        {
            if (cut)
                _cells.Remove(cell);
            else
            {
                // A brick added where one stands takes the new colour.
                _cells[cell] = color ?? _color;
                if (_cells.Count > ModelLimits.MaxBricks)
                    throw Fault($"the model has more than the {ModelLimits.MaxBricks} bricks a model may have");
            }
        }

        // color R G B: 0-255 each.
        private int Color(float[] rgb)
        {
            foreach (var channel in rgb)
                if (channel is < 0 or > 255 || channel != MathF.Round(channel))
                    throw Fault("a colour is three whole numbers from 0 to 255, or \"gradient\"");
            return (int)rgb[0] << 16 | (int)rgb[1] << 8 | (int)rgb[2];
        }

        // vox FILE [X Y Z]: a MagicaVoxel file's voxels, z up in the file, at an offset; each in its palette colour.
        private void Vox(string[] args, bool cut)
        {
            if (args.Length is not (1 or 4))
                throw Fault("vox needs a file and optionally an offset: vox FILE [X Y Z]");
            var offset = args.Length == 4 ? Numbers(args[1..], 3, 3).Select(Whole).ToArray() : [0, 0, 0];
            if (folder is null)
                throw Fault("a vox line needs the level sources folder");
            var root = Path.GetFullPath(folder);
            var path = Path.GetFullPath(Path.Combine(root, args[0]));
            if (Path.IsPathRooted(args[0]) || !path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw Fault($"\"{args[0]}\" is not a path inside the level sources folder");
            if (!File.Exists(path))
                throw Fault($"\"{args[0]}\": no such file");
            if (!_voxFiles.Contains(path))
                _voxFiles.Add(path);
            List<VoxFile.Voxel> voxels;
            try
            {
                voxels = VoxFile.Read(path, args[0]);
            }
            catch (VoxFileException e)
            {
                throw Fault(e.Message);
            }
            // The file's z is up and its y runs away from its front view: (x, y, z) there is (x, z, y) here, the same model seen from the same side.
            foreach (var v in voxels)
                Set(new Cell(v.X + offset[0], v.Z + offset[1], v.Y + offset[2]), cut, v.Rgb);
        }

        private int Axis(string word) => word switch
        {
            "x" => 0,
            "y" => 1,
            "z" => 2,
            _ => throw Fault($"\"{word}\" is not an axis: x, y or z"),
        };

        private float[] Numbers(string[] args, int least, int most)
        {
            if (args.Length < least || args.Length > most)
                throw Fault(least == most ? $"expected {least} numbers, found {args.Length}" : $"expected {least} to {most} numbers, found {args.Length}");
            var numbers = new float[args.Length];
            for (var i = 0; i < args.Length; i++)
                if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i])
                    || Math.Abs(numbers[i]) > 100_000)
                    throw Fault($"\"{args[i]}\" is not a number");
            return numbers;
        }

        private int Whole(float value) =>
            value == MathF.Round(value) ? (int)value : throw Fault($"{value.ToString(CultureInfo.InvariantCulture)} is not a whole number");

        private static float Sq(float v) => v * v;

        private ShapeSourceException Fault(string message) =>
            new(_lineNumber > 0 ? $"{name}:{_lineNumber}: {message}" : $"{name}: {message}");
    }
}
