using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Pellix.Tumblex.Tools;

/// <summary>A .vox file that cannot be read; the message names the file and the fault on one line.</summary>
public sealed class VoxFileException(string message) : Exception(message);

/// <summary>
/// MagicaVoxel's .vox format, the common file of voxel editors: read as the editors write it (several models placed
/// by the scene graph, hidden objects and layers left out), and written as a plain single-model file any of them opens.
/// Coordinates stay in the file's own axes: x, y, z with z up.
/// </summary>
public static class VoxFile
{
    public readonly record struct Voxel(int X, int Y, int Z, int Rgb);

    // Far more than a file within the model limits needs (100,000 voxels are 400 kB); refused before it is read.
    private const long MaxFileBytes = 16 << 20;
    private const int MaxSceneDepth = 64;

    /// <summary>The palette a file without an RGBA chunk uses, by colour index (0 unused), as 0xRRGGBB.</summary>
    public static readonly int[] DefaultPalette = BuildDefaultPalette();

    /// <summary>The voxels of the file's scene (or its first model when it has no scene graph); a later voxel in one cell wins.</summary>
    /// <param name="shown">The file's name in faults.</param>
    public static List<Voxel> Read(string path, string shown)
    {
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
                throw Fault(shown, $"{length} bytes, more than a model within the limits needs");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fault(shown, "cannot be read: " + e.Message);
        }
        return Parse(bytes, shown);
    }

    public static List<Voxel> Parse(ReadOnlySpan<byte> file, string shown)
    {
        if (file.Length < 8)
            throw Fault(shown, "truncated: shorter than the 8-byte header");
        if (!file[..4].SequenceEqual("VOX "u8))
            throw Fault(shown, "wrong header: not a .vox file (it does not start with \"VOX \")");
        if (file.Length < 20)
            throw Fault(shown, "truncated: no MAIN chunk after the header");
        var (mainId, mainContent, mainChildren) = Header(file, 8);
        if (mainId != "MAIN")
            throw Fault(shown, $"the first chunk is \"{mainId}\", not MAIN");
        if (20 + mainContent + mainChildren > file.Length)
            throw Fault(shown, $"truncated: MAIN holds {mainContent + mainChildren} bytes, the file has {file.Length - 20} after it");

        var reading = new Reading(shown);
        var end = 20 + (int)(mainContent + mainChildren);
        for (var at = 20 + (int)mainContent; at < end;)
        {
            if (at + 12 > end)
                throw Fault(shown, $"a chunk at byte {at} runs past its parent MAIN");
            var (id, content, children) = Header(file, at);
            if (at + 12 + content + children > end)
                throw Fault(shown, $"chunk {id} at byte {at} runs past its parent MAIN");
            reading.Chunk(id, at, file.Slice(at + 12, (int)content));
            at += 12 + (int)(content + children);
        }
        return reading.Voxels();
    }

    /// <summary>
    /// A plain version-150 file of one model: SIZE, XYZI and an RGBA palette of at most 255 colours (colour index i is
    /// entry i − 1); when the voxels have more colours, the nearest are merged. Coordinates must lie in 0–255.
    /// </summary>
    public static byte[] Write(IReadOnlyList<Voxel> voxels)
    {
        var (palette, indexOf) = Palette(voxels.Select(v => v.Rgb).Distinct().ToList());
        var size = (X: voxels.Max(v => v.X) + 1, Y: voxels.Max(v => v.Y) + 1, Z: voxels.Max(v => v.Z) + 1);
        using var body = new MemoryStream();
        WriteChunk(body, "SIZE", w =>
        {
            w.Write(size.X);
            w.Write(size.Y);
            w.Write(size.Z);
        });
        WriteChunk(body, "XYZI", w =>
        {
            w.Write(voxels.Count);
            foreach (var v in voxels)
                w.Write([(byte)v.X, (byte)v.Y, (byte)v.Z, (byte)indexOf[v.Rgb]]);
        });
        WriteChunk(body, "RGBA", w =>
        {
            for (var i = 0; i < 256; i++)
            {
                var rgb = i < palette.Count ? palette[i] : 0;
                w.Write([(byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255]);
            }
        });
        using var file = new MemoryStream();
        var writer = new BinaryWriter(file);
        writer.Write("VOX "u8);
        writer.Write(150);
        writer.Write("MAIN"u8);
        writer.Write(0);
        writer.Write((int)body.Length);
        writer.Write(body.ToArray());
        return file.ToArray();
    }

    /// <summary>At most 255 palette colours for the given ones, and each given colour's index (1-based) into it.</summary>
    private static (List<int> Palette, Dictionary<int, int> IndexOf) Palette(List<int> colors)
    {
        // Median cut: the group spanning most on one channel is split at its middle until there are 255 groups; each
        // colour then takes the palette colour nearest to it.
        var groups = new List<List<int>> { colors };
        while (groups.Count < 255)
        {
            var (widest, channel, span) = (-1, 0, 0);
            for (var g = 0; g < groups.Count; g++)
                foreach (var shift in new[] { 16, 8, 0 })
                {
                    var values = groups[g].Select(c => c >> shift & 0xFF).ToList();
                    if (values.Max() - values.Min() > span)
                        (widest, channel, span) = (g, shift, values.Max() - values.Min());
                }
            if (widest < 0)
                break;
            var sorted = groups[widest].OrderBy(c => c >> channel & 0xFF).ToList();
            groups[widest] = sorted[..(sorted.Count / 2)];
            groups.Add(sorted[(sorted.Count / 2)..]);
        }
        var palette = groups.Select(Mean).ToList();
        var indexOf = new Dictionary<int, int>();
        foreach (var rgb in colors)
        {
            var (best, distance) = (0, long.MaxValue);
            for (var i = 0; i < palette.Count; i++)
            {
                var d = Distance(rgb, palette[i]);
                if (d < distance)
                    (best, distance) = (i, d);
            }
            indexOf[rgb] = best + 1;
        }
        return (palette, indexOf);
    }

    private static long Distance(int a, int b)
    {
        long d = 0;
        foreach (var shift in new[] { 16, 8, 0 })
            d += (long)((a >> shift & 0xFF) - (b >> shift & 0xFF)) * ((a >> shift & 0xFF) - (b >> shift & 0xFF));
        return d;
    }

    private static int Mean(List<int> colors)
    {
        int Channel(int shift) => (int)Math.Round(colors.Average(c => c >> shift & 0xFF));
        return Channel(16) << 16 | Channel(8) << 8 | Channel(0);
    }

    private static void WriteChunk(Stream target, string id, Action<BinaryWriter> content)
    {
        using var buffer = new MemoryStream();
        content(new BinaryWriter(buffer));
        var writer = new BinaryWriter(target);
        writer.Write(Encoding.ASCII.GetBytes(id));
        writer.Write((int)buffer.Length);
        writer.Write(0);
        writer.Write(buffer.ToArray());
    }

    private static (string Id, long Content, long Children) Header(ReadOnlySpan<byte> file, int at) => (
        Encoding.ASCII.GetString(file.Slice(at, 4)),
        BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]),
        BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 8)..]));

    private static VoxFileException Fault(string shown, string message) => new($"{shown}: {message}");

    // Colour index i of the default palette: a 6 × 6 × 6 cube of steps of 0x33 (blue fastest, from white, without black),
    // then ramps of ten shades of red, green, blue and grey without the cube's steps.
    private static int[] BuildDefaultPalette()
    {
        var palette = new List<int> { 0 };
        for (var r = 0; r < 6; r++)
            for (var g = 0; g < 6; g++)
                for (var b = 0; b < 6; b++)
                    palette.Add((0xFF - 0x33 * r) << 16 | (0xFF - 0x33 * g) << 8 | (0xFF - 0x33 * b));
        palette.RemoveAt(palette.Count - 1);
        int[] ramp = [0xEE, 0xDD, 0xBB, 0xAA, 0x88, 0x77, 0x55, 0x44, 0x22, 0x11];
        foreach (var shift in new[] { 16, 8, 0 })
            palette.AddRange(ramp.Select(v => v << shift));
        palette.AddRange(ramp.Select(v => v << 16 | v << 8 | v));
        return [.. palette];
    }

    /// <summary>What the chunks of one file hold, gathered in file order.</summary>
    private sealed class Reading(string shown)
    {
        private readonly List<(int X, int Y, int Z)> _sizes = [];
        // Each model's XYZI entries, four bytes a voxel.
        private readonly List<byte[]> _models = [];
        private readonly Dictionary<int, Node> _nodes = [];
        private readonly HashSet<int> _hiddenLayers = [];
        private int[]? _palette;
        private long _placed;

        public void Chunk(string id, int at, ReadOnlySpan<byte> content)
        {
            var c = new ContentReader(content, $"chunk {id} at byte {at}", shown);
            switch (id)
            {
                case "SIZE":
                    var size = (X: c.Int(), Y: c.Int(), Z: c.Int());
                    if (size.X is < 1 or > ModelLimits.MaxExtent || size.Y is < 1 or > ModelLimits.MaxExtent || size.Z is < 1 or > ModelLimits.MaxExtent)
                        throw Fault(shown, $"model {_sizes.Count} is {size.X} × {size.Y} × {size.Z}, beyond {ModelLimits.MaxExtent} units an axis");
                    _sizes.Add(size);
                    break;
                case "XYZI":
                    if (_sizes.Count != _models.Count + 1)
                        throw Fault(shown, $"chunk XYZI at byte {at} has no SIZE before it");
                    var count = c.Int();
                    if (count < 0 || count > ModelLimits.MaxBricks)
                        throw Fault(shown, $"model {_models.Count} has {count} voxels, more than the {ModelLimits.MaxBricks} bricks a model may have");
                    _models.Add(c.Bytes(count * 4).ToArray());
                    break;
                case "RGBA":
                    var entries = c.Bytes(1024);
                    _palette = new int[256];
                    for (var i = 1; i < 256; i++)
                        _palette[i] = entries[(i - 1) * 4] << 16 | entries[(i - 1) * 4 + 1] << 8 | entries[(i - 1) * 4 + 2];
                    break;
                case "nTRN":
                {
                    var node = c.Int();
                    var hidden = c.Dict().GetValueOrDefault("_hidden") == "1";
                    var child = c.Int();
                    c.Int(); // reserved
                    var layer = c.Int();
                    var frames = c.Int();
                    var frame = frames > 0 ? c.Dict() : [];
                    _nodes[node] = new Node.Transform(child, layer, hidden, Rotation(frame.GetValueOrDefault("_r"), at), Translation(frame.GetValueOrDefault("_t"), at));
                    break;
                }
                case "nGRP":
                {
                    var node = c.Int();
                    c.Dict();
                    var children = new int[c.Count(4)];
                    for (var i = 0; i < children.Length; i++)
                        children[i] = c.Int();
                    _nodes[node] = new Node.Group(children);
                    break;
                }
                case "nSHP":
                {
                    var node = c.Int();
                    c.Dict();
                    var models = c.Count(8);
                    _nodes[node] = new Node.Shape(models > 0 ? c.Int() : -1);
                    break;
                }
                case "LAYR":
                {
                    var layer = c.Int();
                    if (c.Dict().GetValueOrDefault("_hidden") == "1")
                        _hiddenLayers.Add(layer);
                    break;
                }
            }
        }

        public List<Voxel> Voxels()
        {
            if (_models.Count == 0)
                throw Fault(shown, "holds no model");
            // Without a scene graph, the first model as its voxels lie; in one, each shape about its box's centre.
            var placements = new List<(int Model, int[]? R, (int X, int Y, int Z) T)>();
            if (_nodes.Count == 0)
                placements.Add((0, null, (0, 0, 0)));
            else
                Place(0, [1, 0, 0, 0, 1, 0, 0, 0, 1], (0, 0, 0), 0, placements);
            var total = placements.Sum(p => _models[p.Model].Length / 4);

            var palette = _palette ?? DefaultPalette;
            var cells = new Dictionary<(int, int, int), int>((int)total);
            foreach (var (model, r, t) in placements)
            {
                var (sx, sy, sz) = _sizes[model];
                var data = _models[model];
                for (var i = 0; i < data.Length; i += 4)
                {
                    var (x, y, z, index) = (data[i], data[i + 1], data[i + 2], data[i + 3]);
                    if (x >= sx || y >= sy || z >= sz)
                        throw Fault(shown, $"model {model} has a voxel at ({x}, {y}, {z}), outside its size {sx} × {sy} × {sz}");
                    if (index == 0)
                        continue; // colour index 0 is no voxel
                    if (r is null)
                    {
                        cells[(x, y, z)] = palette[index];
                        continue;
                    }
                    // About the box's centre, in half units so that even sizes stay whole.
                    var (hx, hy, hz) = (2 * x + 1 - sx, 2 * y + 1 - sy, 2 * z + 1 - sz);
                    var px = r[0] * hx + r[1] * hy + r[2] * hz + 2 * t.X;
                    var py = r[3] * hx + r[4] * hy + r[5] * hz + 2 * t.Y;
                    var pz = r[6] * hx + r[7] * hy + r[8] * hz + 2 * t.Z;
                    cells[(FloorHalf(px), FloorHalf(py), FloorHalf(pz))] = palette[index];
                }
            }
            return cells.Select(kv => new Voxel(kv.Key.Item1, kv.Key.Item2, kv.Key.Item3, kv.Value)).ToList();
        }

        private static int FloorHalf(int doubled) => (int)Math.Floor(doubled / 2.0);

        private void Place(int id, int[] r, (int X, int Y, int Z) t, int depth, List<(int, int[]?, (int, int, int))> placements)
        {
            if (depth > MaxSceneDepth)
                throw Fault(shown, $"the scene graph nests deeper than {MaxSceneDepth} nodes (a loop?)");
            if (!_nodes.TryGetValue(id, out var node))
                throw Fault(shown, $"the scene graph refers to node {id}, which the file does not hold");
            switch (node)
            {
                case Node.Transform transform:
                    if (transform.Hidden || _hiddenLayers.Contains(transform.Layer))
                        return;
                    var moved = (t.X + Dot(r, 0, transform.T), t.Y + Dot(r, 1, transform.T), t.Z + Dot(r, 2, transform.T));
                    Place(transform.Child, Multiply(r, transform.R), moved, depth + 1, placements);
                    break;
                case Node.Group group:
                    foreach (var child in group.Children)
                        Place(child, r, t, depth + 1, placements);
                    break;
                case Node.Shape shape:
                    if (shape.Model < 0 || shape.Model >= _models.Count)
                        throw Fault(shown, $"shape node {id} refers to model {shape.Model}, which the file does not hold");
                    placements.Add((shape.Model, r, t));
                    // Counted as they are placed, so a scene that repeats a shape endlessly stops here.
                    _placed += _models[shape.Model].Length / 4;
                    if (_placed > ModelLimits.MaxBricks)
                        throw Fault(shown, $"the scene holds more than the {ModelLimits.MaxBricks} voxels a model may have as bricks");
                    break;
            }
        }

        private static int Dot(int[] r, int row, (int X, int Y, int Z) v) => r[row * 3] * v.X + r[row * 3 + 1] * v.Y + r[row * 3 + 2] * v.Z;

        private static int[] Multiply(int[] a, int[] b)
        {
            var m = new int[9];
            for (var i = 0; i < 3; i++)
                for (var j = 0; j < 3; j++)
                    m[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
            return m;
        }

        // _r: the column of each row's one non-zero entry (bits 0-1 and 2-3; the third row takes the one left) and the signs (bits 4-6).
        private int[] Rotation(string? text, int at)
        {
            if (text is null)
                return [1, 0, 0, 0, 1, 0, 0, 0, 1];
            if (!byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var bits) || (bits & 3) > 2 || (bits >> 2 & 3) > 2 || (bits & 3) == (bits >> 2 & 3))
                throw Fault(shown, $"chunk nTRN at byte {at}: \"{text}\" is not a rotation");
            var columns = new[] { bits & 3, bits >> 2 & 3, 3 - (bits & 3) - (bits >> 2 & 3) };
            var r = new int[9];
            for (var row = 0; row < 3; row++)
                r[row * 3 + columns[row]] = (bits >> (4 + row) & 1) == 1 ? -1 : 1;
            return r;
        }

        private (int, int, int) Translation(string? text, int at)
        {
            if (text is null)
                return (0, 0, 0);
            var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var v = new int[3];
            if (parts.Length != 3 || !parts.Select((p, i) => int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i]) && Math.Abs(v[i]) <= 100_000).All(ok => ok))
                throw Fault(shown, $"chunk nTRN at byte {at}: \"{text}\" is not a translation of three whole numbers");
            return (v[0], v[1], v[2]);
        }
    }

    private abstract record Node
    {
        public sealed record Transform(int Child, int Layer, bool Hidden, int[] R, (int X, int Y, int Z) T) : Node;

        public sealed record Group(int[] Children) : Node;

        public sealed record Shape(int Model) : Node;
    }

    /// <summary>Reads one chunk's content; anything that would run past it is a fault naming the chunk.</summary>
    private ref struct ContentReader(ReadOnlySpan<byte> content, string chunk, string shown)
    {
        private readonly ReadOnlySpan<byte> _content = content;
        private int _at;

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        /// <summary>A count of items of at least <paramref name="itemBytes"/> each, refused when the chunk cannot hold them.</summary>
        public int Count(int itemBytes)
        {
            var count = Int();
            if (count < 0 || (long)count * itemBytes > _content.Length - _at)
                throw Fault(shown, $"{chunk} is cut short: it lists {count} items");
            return count;
        }

        public ReadOnlySpan<byte> Bytes(int count)
        {
            if (count < 0 || count > _content.Length - _at)
                throw Fault(shown, $"{chunk} is cut short: it needs {count} more bytes, {_content.Length - _at} are left");
            var bytes = _content.Slice(_at, count);
            _at += count;
            return bytes;
        }

        public Dictionary<string, string> Dict()
        {
            var pairs = Count(8);
            var dict = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < pairs; i++)
            {
                var key = Encoding.UTF8.GetString(Bytes(Int()));
                dict[key] = Encoding.UTF8.GetString(Bytes(Int()));
            }
            return dict;
        }
    }
}
