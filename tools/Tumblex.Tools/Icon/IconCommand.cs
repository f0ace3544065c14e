/*
 * Draws the icon once per size and writes the results into one folder. Run checks the arguments,
 * makes the folder, then walks Files, a lazy sequence: the drawing starts only when the loop asks
 * for the first file, and a write that fails leaves the earlier files in place.
 */
namespace Pellix.Tumblex.Tools;

/// <summary>"icon write DIR": the icon drawn at every size, as the PNGs, the ICO and the ICNS the build ships.</summary>
public static class IconCommand
{
    public const string Usage = "icon write DIR      draw the game's icon into DIR: tumblex-SIZE.png (16 to 512), tumblex.ico, tumblex.icns";

    public static int Run(string[] args)
    {
        if (args is not ["write", var folder])
        {
            Console.Error.WriteLine("expected: " + Usage);
            return 2;
        }
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in Files())
            {
                File.WriteAllBytes(Path.Combine(folder, name), bytes);
                Console.WriteLine($"{name,-18} {bytes.Length,7} bytes");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write the icon to \"{folder}\": {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>Every file of the icon, by name.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Files()
    {
        var pngs = IconArt.Sizes.ToDictionary(s => s, s => IconFiles.Png(s, s, IconArt.Draw(s)));
        foreach (var (size, png) in pngs)
            yield return ($"tumblex-{size}.png", png);
        // The 512 px image must stay out, as Ico throws an ArgumentException above 256 and Run
        // does not catch that type; six of the seven sizes go in.
        yield return ("tumblex.ico", IconFiles.Ico([.. pngs.Where(p => p.Key <= 256).Select(p => (p.Key, p.Value))]));
        yield return ("tumblex.icns", IconFiles.Icns(pngs));
    }
}
