/*
 * Composes the tiles' image files into one picture and saves it through PngFile.Write, whose
 * result becomes the return value. Loading comes before the sheet is allocated, so an empty list
 * or a picture that can't be read ends the call with a logged error and false, and no sheet is
 * written. Raylib images hold native memory, so the nested finally blocks release the sheet and
 * then the loaded pictures on each way out.
 */
using Raylib_cs;

namespace Pellix.Platform;

/// <summary>Lays pictures out in rows on one image, each scaled to the first one's half size with its caption under it.</summary>
internal static class ContactSheet
{
    private const int Gap = 12;
    private const int CaptionSize = 22;
    private static readonly Color Background = new(245, 245, 248, 255);
    private static readonly Color Ink = new(38, 38, 64, 255);

    public static bool Write(Font font, IReadOnlyList<SheetTile> tiles, int columns, string path)
    {
        if (tiles.Count == 0)
        {
            Log.Error($"the sheet \"{path}\" has no pictures");
            return false;
        }
        var pictures = new List<Image>(tiles.Count);
        try
        {
            foreach (var tile in tiles)
            {
                // A missing file gives a default Image of width 0, so it meets the same test as a
                // file Raylib could not read.
                var picture = File.Exists(tile.ImagePath) ? Raylib.LoadImage(tile.ImagePath) : default;
                if (picture.Width <= 0)
                {
                    Log.Error($"the sheet \"{path}\": cannot read the picture \"{tile.ImagePath}\"");
                    return false;
                }
                pictures.Add(picture);
            }
            int width = pictures[0].Width / 2, height = pictures[0].Height / 2;
            // Room for two caption lines: 2 * 22 + 12 = 56 pixels, with half a gap above the text
            // and half below.
            var captionHeight = CaptionSize * 2 + Gap;
            // Rounds up so that a partly filled last row counts: 7 tiles in 3 columns give (7 + 2)
            // / 3 = 3 rows.
            var rows = (tiles.Count + columns - 1) / columns;
            var cellWidth = width + Gap;
            var cellHeight = height + captionHeight + Gap;
            var sheet = Raylib.GenImageColor(Gap + columns * cellWidth, Gap + rows * cellHeight, Background);
            try
            {
                for (var i = 0; i < tiles.Count; i++)
                {
                    var x = Gap + i % columns * cellWidth;
                    var y = Gap + i / columns * cellHeight;
                    var picture = pictures[i];
                    Raylib.ImageDraw(ref sheet, picture, new Rectangle(0, 0, picture.Width, picture.Height),
                        new Rectangle(x, y, width, height), Color.White);
                    var lineY = y + height + Gap / 2;
                    foreach (var line in tiles[i].Caption.Split('\n'))
                    {
                        var lineWidth = Raylib.MeasureTextEx(font, line, CaptionSize, 0).X;
                        Raylib.ImageDrawTextEx(ref sheet, font, line, new Vec2(x + (width - lineWidth) / 2, lineY), CaptionSize, 0, Ink);
                        lineY += CaptionSize;
                    }
                }
                return PngFile.Write(sheet, path, "sheet");
            }
            finally
            {
                Raylib.UnloadImage(sheet);
            }
        }
        finally
        {
            foreach (var picture in pictures)
                Raylib.UnloadImage(picture);
        }
    }
}
