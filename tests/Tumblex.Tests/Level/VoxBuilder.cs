/*
 * Each call appends one or two finished chunks to a shared stream, in call order, and returns the
 * builder so that calls chain. Bytes then puts the file header and the MAIN chunk around them.
 * Values are written as given and nothing is checked, so a test can also describe a file the
 * reader must refuse.
 */
using System.Text;

namespace Pellix.Tests.Level;

/// <summary>Writes .vox files chunk by chunk as the editors do, scene graph included, so a test can say exactly what a file holds.</summary>
internal sealed class VoxBuilder
{
    private readonly MemoryStream _chunks = new();

    /// <summary>
    /// Models are numbered from 0 in the order of these calls, and Shape refers to them by that
    /// number. A voxel's Index counts palette entries from 1.
    /// </summary>
    public VoxBuilder Model(int sx, int sy, int sz, params (int X, int Y, int Z, int Index)[] voxels)
    {
        Chunk("SIZE", w =>
        {
            w.Write(sx);
            w.Write(sy);
            w.Write(sz);
        });
        return Chunk("XYZI", w =>
        {
            w.Write(voxels.Length);
            foreach (var v in voxels)
                w.Write([(byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.Index]);
        });
    }

    /// <summary>An RGBA chunk: entry i (colour index i + 1) from the list, 0xRRGGBB.</summary>
    public VoxBuilder Palette(params int[] entries) => Chunk("RGBA", w =>
    {
        // The chunk has 256 entries whatever the list's length; those past its end are opaque
        // black.
        for (var i = 0; i < 256; i++)
        {
            var rgb = i < entries.Length ? entries[i] : 0;
            w.Write([(byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255]);
        }
    });

    public VoxBuilder Transform(int id, int child, string? translation = null, string? rotation = null, bool hidden = false, int layer = 0)
    {
        // Translation and rotation belong to the frame's dictionary, written last, while the
        // hidden mark belongs to the node's own, written right after the id.
        var frame = new List<(string, string)>();
        if (translation is not null)
            frame.Add(("_t", translation));
        if (rotation is not null)
            frame.Add(("_r", rotation));
        return Chunk("nTRN", w =>
        {
            w.Write(id);
            Dict(w, hidden ? [("_hidden", "1")] : []);
            w.Write(child);
            w.Write(-1);
            w.Write(layer);
            w.Write(1);
            Dict(w, [.. frame]);
        });
    }

    public VoxBuilder Group(int id, params int[] children) => Chunk("nGRP", w =>
    {
        w.Write(id);
        Dict(w, []);
        w.Write(children.Length);
        foreach (var c in children)
            w.Write(c);
    });

    /// <summary>
    /// Several transforms may name the same shape node as their child, which places its model once
    /// for each.
    /// </summary>
    public VoxBuilder Shape(int id, int model) => Chunk("nSHP", w =>
    {
        w.Write(id);
        Dict(w, []);
        w.Write(1);
        w.Write(model);
        Dict(w, []);
    });

    public VoxBuilder Layer(int id, bool hidden) => Chunk("LAYR", w =>
    {
        w.Write(id);
        Dict(w, hidden ? [("_hidden", "1")] : []);
        w.Write(-1);
    });

    public VoxBuilder Chunk(string id, Action<BinaryWriter> content)
    {
        // Buffered first because the content's length stands in front of it.
        using var buffer = new MemoryStream();
        content(new BinaryWriter(buffer));
        // Left undisposed on purpose: disposing the writer would close _chunks, which the next
        // chunk still needs.
        var w = new BinaryWriter(_chunks);
        w.Write(Encoding.ASCII.GetBytes(id));
        w.Write((int)buffer.Length);
        // The length of child chunks: none here, as only MAIN has children.
        w.Write(0);
        w.Write(buffer.ToArray());
        return this;
    }

    /// <summary>
    /// Five four-byte fields come before the first chunk, which therefore starts at byte 20. Tests
    /// that patch a finished file count on that.
    /// </summary>
    public byte[] Bytes()
    {
        using var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write("VOX "u8);
        w.Write(200);
        w.Write("MAIN"u8);
        w.Write(0);
        w.Write((int)_chunks.Length);
        w.Write(_chunks.ToArray());
        return file.ToArray();
    }

    /// <summary>
    /// A count, then each key and value behind its own length. The length in characters is also the
    /// length in bytes only for ASCII text.
    /// </summary>
    private static void Dict(BinaryWriter w, (string Key, string Value)[] pairs)
    {
        w.Write(pairs.Length);
        foreach (var (key, value) in pairs)
        {
            w.Write(key.Length);
            w.Write(Encoding.ASCII.GetBytes(key));
            w.Write(value.Length);
            w.Write(Encoding.ASCII.GetBytes(value));
        }
    }
}
