/*
 * Checks the committed icon files against the drawing code, against the PNG, ICO and ICNS layouts,
 * and against the window's own icon loader. Decode unpacks every pixel through the window library,
 * while PngSize reads only the header, which is enough for the images packed inside the two
 * containers. Most tests read the source tree through Committed; the window test reads the copies
 * under the test's output folder instead. When the drawing changes, the committed files must be
 * written again or the comparison test fails.
 */
using System.Buffers.Binary;
using System.Text;
using Pellix.Tumblex.Tools;
using Raylib_cs;

namespace Pellix.Tests.Icon;

/// <summary>The icon files the build ships: what the drawing code makes, in the sizes and containers the desktops read.</summary>
public sealed class IconTests
{
    private static string Committed(string name) => Repository.PathOf("src", "Tumblex", "icon", name);

    /// <summary>The RGBA bytes of a PNG, read by the window library as the game reads its icon.</summary>
    internal static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        // The image lives in native memory that the garbage collector does not free, so the
        // finally block releases it even when the assertion throws.
        try
        {
            Assert.True(Raylib.IsImageValid(image), "not a PNG the window library reads");
            // Rows follow each other without padding, four bytes a pixel: in a 16 px wide image,
            // pixel (3, 2) starts at byte (2 · 16 + 3) · 4 = 140.
            var rgba = new byte[image.Width * image.Height * 4];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    var i = (y * image.Width + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            return (image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_committed_files_are_what_the_drawing_makes_now()
    {
        // Compared by pixels for the PNGs, so another zlib's packing of the same picture still passes.
        foreach (var (name, bytes) in IconCommand.Files())
        {
            var path = Committed(name);
            Assert.True(File.Exists(path), $"{name} is missing: run the tools' \"icon write src/Tumblex/icon\"");
            // An .ico or .icns is only checked for existence here; the container tests below look
            // inside them.
            if (name.EndsWith(".png", StringComparison.Ordinal))
                Assert.True(Decode(bytes).Rgba.AsSpan().SequenceEqual(Decode(File.ReadAllBytes(path)).Rgba),
                    $"{name} is not what the drawing makes: run the tools' \"icon write src/Tumblex/icon\"");
        }
    }

    [Fact]
    public void Every_size_is_a_square_png_of_that_size_with_a_clear_outside_and_a_solid_middle()
    {
        foreach (var size in IconArt.Sizes)
        {
            var (width, height, rgba) = Decode(File.ReadAllBytes(Committed($"tumblex-{size}.png")));
            Assert.Equal((size, size), (width, height));
            // Alpha is the fourth byte of a pixel, hence the + 3.
            byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];
            // The rounded square leaves the corners see-through, so the desktop's own background shows there.
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(size - 1, size - 1));
            Assert.Equal(255, Alpha(size / 2, size / 2));
        }
    }

    /// <summary>PNG's header chunk gives the image's size.</summary>
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        // After the 8 signature bytes come the first chunk's length (4 bytes) and type (at 12),
        // then width at 16 and height at 20, both big-endian. The checks come first so that other
        // data is not read as a size.
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "no PNG signature");
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png[12..16]));
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Fact]
    public void The_ico_holds_each_size_from_16_to_256_as_its_directory_says()
    {
        var ico = File.ReadAllBytes(Committed("tumblex.ico"));
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        // The first image must start right after the 6-byte header and the 16-byte entries: with
        // six entries, at 6 + 96 = 102.
        var end = 6 + 16 * count;
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // A side of 256 is written as 0.
            var side = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Carrying the end of one image over as the expected start of the next rules out gaps
            // and overlaps, and requires the images to lie in directory order.
            Assert.Equal(end, offset);
            end = offset + length;
            Assert.Equal((side, side), PngSize(ico.AsSpan(offset, length)));
            // Byte for byte, not by pixels: the container must hold the very PNG committed beside
            // it, so the two have to be written together.
            Assert.Equal(File.ReadAllBytes(Committed($"tumblex-{side}.png")), ico.AsSpan(offset, length).ToArray());
            sizes.Add(side);
        }
        Assert.Equal(ico.Length, end);
        Assert.Equal([16, 32, 48, 64, 128, 256], sizes);
    }

    [Fact]
    public void The_icns_holds_a_png_of_the_right_size_under_each_type()
    {
        var icns = File.ReadAllBytes(Committed("tumblex.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The length in the header counts the whole file, its own 8 header bytes included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new List<(string, int)>();
        for (var at = 8; at < icns.Length;)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its 8 bytes of type and length, so a 100-byte PNG is
            // stored as 108. A length under 8 makes the slice throw, so the loop cannot stand
            // still.
            var (width, height) = PngSize(icns.AsSpan(at + 8, length - 8));
            Assert.Equal(width, height);
            found.Add((type, width));
            at += length;
        }
        // Apple's types: 16 to 512 px, then the double-density ones (ic11 is 16 pt drawn with 32 px, and so on).
        Assert.Equal([("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)], found);
    }

    [Fact]
    public void The_window_takes_its_icon_files_as_rgba_images_and_one_it_cannot_read_is_one_error_line_and_none()
    {
        using var temp = new TempFolder("tumblex-icon-");
        var notPng = Path.Combine(temp.Path, "icon.png");
        File.WriteAllText(notPng, "not a picture");
        var shipped = new[] { 16, 32 }.Select(size => Path.Combine(AppContext.BaseDirectory, "assets", "icon", $"tumblex-{size}.png")).ToArray();

        var images = WindowHost.LoadIcons(shipped)!;
        try
        {
            Assert.Equal([(16, 16), (32, 32)], images.Select(i => (i.Width, i.Height)));
            Assert.All(images, i => Assert.Equal(PixelFormat.UncompressedR8G8B8A8, i.Format));
        }
        finally
        {
            // The loaded images belong to the caller, so the test unloads them itself.
            foreach (var image in images)
                Raylib.UnloadImage(image);
        }
        foreach (var bad in new[] { notPng, Path.Combine(temp.Path, "gone.png") })
        {
            using var log = Log.StartCapture();
            // A readable file goes first to show that one bad file voids the whole set. Text that
            // is no picture and a missing file must give the same message.
            Assert.Null(WindowHost.LoadIcons([shipped[0], bad]));
            Assert.Equal([$"window icon: cannot read \"{bad}\""], log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text));
        }
    }

    [Fact]
    public void An_ico_refuses_a_size_it_cannot_name()
    {
        // A directory entry has one byte for a side, with 0 standing for 256, so 512 does not fit.
        // The PNG is made outside the Throws so that only the packing can satisfy it.
        var big = IconFiles.Png(512, 512, new byte[512 * 512 * 4]);
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([(512, big)]));
    }
}
