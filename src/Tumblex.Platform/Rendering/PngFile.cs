using Raylib_cs;

namespace Pellix.Platform;

/// <summary>Pictures saved as PNG whole or not at all: a full disk leaves the old file as it was, and says so.</summary>
internal static unsafe class PngFile
{
    /// <summary>Encodes <paramref name="image"/> and writes it to <paramref name="path"/> (its folder is made); false, with one error line naming <paramref name="what"/>, when that failed.</summary>
    public static bool Write(Image image, string path, string what)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
                Directory.CreateDirectory(folder);
            var size = 0;
            byte* png;
            // The literal ends in a zero byte, as the library wants its file type.
            fixed (byte* type = ".png"u8)
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null)
            {
                Log.Error($"could not write the {what} \"{path}\": the picture could not be encoded");
                return false;
            }
            try
            {
                AtomicFile.Write(path, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not write the {what} \"{path}\": {e.Message}");
            return false;
        }
    }
}
