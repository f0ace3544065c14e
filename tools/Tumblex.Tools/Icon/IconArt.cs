namespace Pellix.Tumblex.Tools;

/// <summary>
/// The game's icon, drawn in code: a stack of bricks on a dark rounded square, its top bricks tumbling off to the
/// right. Bricks are cubes seen from above at the usual 30 degrees, each face a flat shade of the brick's colour.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes of the desktop's icon themes, 16 to 512 pixels square.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    private readonly record struct Brick(float X, float Y, float Radius, float Turn, Rgb Color);

    private readonly record struct Rgb(float R, float G, float B)
    {
        public Rgb Times(float f) => new(MathF.Min(1, R * f), MathF.Min(1, G * f), MathF.Min(1, B * f));
    }

    // In shares of the icon's side, y down; drawn in this order, so a later brick covers an earlier one.
    private static readonly Brick[] Bricks =
    [
        new(0.3f, 0.65f, 0.145f, 0, new(1f, 0.55f, 0.18f)),
        new(0.425f, 0.7225f, 0.145f, 0, new(0.2f, 0.74f, 0.68f)),
        new(0.3f, 0.505f, 0.145f, 0, new(1f, 0.84f, 0.25f)),
        new(0.585f, 0.42f, 0.135f, 0.45f, new(0.95f, 0.36f, 0.46f)),
        new(0.765f, 0.225f, 0.085f, -0.35f, new(0.42f, 0.64f, 1f)),
    ];

    private static readonly Rgb Outline = new(0.08f, 0.08f, 0.16f);
    private static readonly Rgb BackTop = new(0.24f, 0.26f, 0.44f);
    private static readonly Rgb BackBottom = new(0.12f, 0.13f, 0.25f);

    /// <summary>The icon at <paramref name="size"/> pixels square, as rows of RGBA bytes from the top.</summary>
    public static byte[] Draw(int size)
    {
        var shapes = Shapes(size);
        // Small icons get more samples a pixel: their edges are most of what they show.
        var k = size <= 64 ? 8 : 4;
        var rgba = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < k; sy++)
                    for (var sx = 0; sx < k; sx++)
                    {
                        var x = (px + (sx + 0.5f) / k) / size;
                        var y = (py + (sy + 0.5f) / k) / size;
                        if (Sample(shapes, x, y) is not { } c)
                            continue;
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += 1;
                    }
                var i = (py * size + px) * 4;
                if (a > 0)
                {
                    // Colours are averaged over the covered samples only: the edge fades in alpha, not to black.
                    rgba[i] = ToByte(r / a);
                    rgba[i + 1] = ToByte(g / a);
                    rgba[i + 2] = ToByte(b / a);
                }
                rgba[i + 3] = ToByte(a / (k * k));
            }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    private readonly record struct Shape(Vec2[] Corners, Rgb Color);

    /// <summary>The faces of every brick, each brick's dark outline first, back to front.</summary>
    private static List<Shape> Shapes(int size)
    {
        // The outline stays about a pixel wide at 16 px and thin at 512.
        var outline = MathF.Max(0.018f, 1.1f / size);
        var shapes = new List<Shape>();
        foreach (var brick in Bricks)
        {
            var r = brick.Radius;
            var (c, s) = (MathF.Cos(brick.Turn), MathF.Sin(brick.Turn));
            var center = new Vec2(brick.X, brick.Y);
            Vec2 At(float x, float y, float scale) => center + scale * new Vec2(c * x - s * y, s * x + c * y);
            var w = MathF.Sqrt(3) / 2;
            Vec2[] Hexagon(float scale) =>
                [At(0, -r, scale), At(w * r, -r / 2, scale), At(w * r, r / 2, scale), At(0, r, scale), At(-w * r, r / 2, scale), At(-w * r, -r / 2, scale)];
            shapes.Add(new Shape(Hexagon((r + outline) / r), Outline));
            var h = Hexagon(1);
            var middle = center;
            shapes.Add(new Shape([h[0], h[1], middle, h[5]], brick.Color.Times(1.25f)));
            shapes.Add(new Shape([h[5], middle, h[3], h[4]], brick.Color));
            shapes.Add(new Shape([middle, h[1], h[2], h[3]], brick.Color.Times(0.68f)));
        }
        return shapes;
    }

    /// <summary>The colour at a point: the last shape holding it, else the background, else nothing.</summary>
    private static Rgb? Sample(List<Shape> shapes, float x, float y)
    {
        var p = new Vec2(x, y);
        for (var i = shapes.Count - 1; i >= 0; i--)
            if (Inside(shapes[i].Corners, p))
                return shapes[i].Color;
        if (!InRoundedSquare(x, y))
            return null;
        var t = Math.Clamp((y - Inset) / (1 - 2 * Inset), 0, 1);
        return new Rgb(BackTop.R + (BackBottom.R - BackTop.R) * t, BackTop.G + (BackBottom.G - BackTop.G) * t,
            BackTop.B + (BackBottom.B - BackTop.B) * t);
    }

    private const float Inset = 0.04f;
    private const float Corner = 0.2f;

    private static bool InRoundedSquare(float x, float y)
    {
        if (x < Inset || y < Inset || x > 1 - Inset || y > 1 - Inset)
            return false;
        var dx = MathF.Max(0, MathF.Max(Inset + Corner - x, x - (1 - Inset - Corner)));
        var dy = MathF.Max(0, MathF.Max(Inset + Corner - y, y - (1 - Inset - Corner)));
        return dx * dx + dy * dy <= Corner * Corner;
    }

    /// <summary>Whether a convex polygon, corners in either turning order, holds the point.</summary>
    private static bool Inside(Vec2[] corners, Vec2 p)
    {
        var sign = 0;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var side = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (side == 0)
                continue;
            if (sign == 0)
                sign = side;
            else if (side != sign)
                return false;
        }
        return true;
    }
}
