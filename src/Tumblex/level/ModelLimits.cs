using System.Globalization;

namespace Pellix.Tumblex;

/// <summary>
/// How big a model may be: the level tools refuse to make a bigger one, and the loader refuses a shape file
/// beyond these bounds before it allocates anything for it. The largest shipped level is far inside them.
/// </summary>
public static class ModelLimits
{
    public const int MaxBricks = 100_000;

    /// <summary>The largest brick colour, 0xRRGGBB.</summary>
    public const int MaxColor = 0xFFFFFF;

    /// <summary>No coordinate of a brick, nor of the size, centre or perfect point, lies further than this from 0.</summary>
    public const int MaxExtent = 256;

    /// <summary>Why the shape file's numbers are beyond the limits or not finite, or null when they are within.</summary>
    public static string? Fault(JsonData data)
    {
        var blocks = data.Blocks ?? [];
        if (blocks.Length / 3 > MaxBricks)
            return $"{blocks.Length / 3} bricks, more than the {MaxBricks} a model may have";
        if (ColorsFault(data.Colors, blocks.Length / 3) is { } colors)
            return colors;
        foreach (var coordinate in blocks)
            if (Math.Abs((long)coordinate) > MaxExtent)
                return $"a brick coordinate of {coordinate} lies beyond {MaxExtent} from 0";
        foreach (var (name, value) in new[] { ("Size", data.Size), ("Center", data.Center), ("Perfect", data.Perfect) })
            if (!(MathF.Abs(value.X) <= MaxExtent && MathF.Abs(value.Y) <= MaxExtent && MathF.Abs(value.Z) <= MaxExtent))
                return string.Create(CultureInfo.InvariantCulture, $"{name} ({value.X}, {value.Y}, {value.Z}) is not finite or lies beyond {MaxExtent} from 0");
        return null;
    }

    /// <summary>Why a shape file's Colors cannot colour its bricks, or null (also when it has none).</summary>
    public static string? ColorsFault(int[]? colors, int bricks)
    {
        if (colors is null)
            return null;
        if (colors.Length != bricks)
            return $"Colors holds {colors.Length} colours for {bricks} bricks";
        foreach (var rgb in colors)
            if (rgb is < 0 or > MaxColor)
                return $"Colors holds {rgb}, not a colour 0xRRGGBB from 0 to {MaxColor}";
        return null;
    }
}
