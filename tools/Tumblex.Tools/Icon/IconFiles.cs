using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Pellix.Tumblex.Tools;

/// <summary>The icon's file formats: PNG for the desktops, ICO for the Windows executable, ICNS for a macOS bundle.</summary>
public static class IconFiles
{
    /// <summary>A PNG of RGBA rows (8 bits a channel, no filtering: flat shapes deflate well as they are).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>An ICO holding each PNG whole (Windows reads PNG entries since Vista); 256 px is the largest it can name.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        if (images.Any(i => i.Size is < 1 or > 256))
            throw new ArgumentException("an ICO holds images of 1 to 256 pixels", nameof(images));
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // A side of 256 is written as 0.
            w.Write((byte)(size & 0xFF));
            w.Write((byte)(size & 0xFF));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images)
            w.Write(png);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>The ICNS types that hold a PNG of each size: the plain ones, then the double-density ones (a 32 px image as 16 pt at 2x).</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>An ICNS of every type in <see cref="IcnsTypes"/> whose size <paramref name="pngs"/> has.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        using var icns = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        var entries = IcnsTypes.Where(t => pngs.ContainsKey(t.Size)).ToArray();
        var total = 8 + entries.Sum(e => 8 + pngs[e.Size].Length);
        icns.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, total);
        icns.Write(word);
        foreach (var (type, size) in entries)
        {
            icns.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + pngs[size].Length);
            icns.Write(word);
            icns.Write(pngs[size]);
        }
        return icns.ToArray();
    }
}
