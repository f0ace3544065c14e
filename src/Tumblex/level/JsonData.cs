namespace Pellix.Tumblex;

/// <summary>One shape file "shapes/{name}": the bricks of a level (and their colours, if it has its own) and its size, centre and perfect point.</summary>
public class JsonData
{
    /// <summary>Brick grid coordinates as flat x, y, z triples.</summary>
    public int[]? Blocks;

    /// <summary>The centre as authored; it places nothing in the game.</summary>
    public Vec3 Center;

    /// <summary>The bricks' extent; half of it is the model's centre for the camera, platform and chain.</summary>
    public Vec3 Size;

    /// <summary>Grid coordinates of the perfect-point brick.</summary>
    public Vec3 Perfect;

    /// <summary>Optional: each brick's own colour, 0xRRGGBB, one per triple of <see cref="Blocks"/>; without it the level's gradient colours them.</summary>
    public int[]? Colors;

    /// <summary>A value of <see cref="Colors"/> as a colour.</summary>
    public static Rgba BrickColor(int rgb) => Rgba.FromBytes((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF);
}
