namespace Pellix.Tumblex;

/// <summary>One row of the colour table "Colors/Colors": a vertical gradient, channels on a 0–255 scale.</summary>
public class ModelColor
{
    /// <summary>Bottom colour (red, green, blue in x, y, z).</summary>
    public Vec3 Color0;

    /// <summary>Top colour.</summary>
    public Vec3 Color1;
}
