namespace Pellix.Tumblex;

/// <summary>One shape file "shapes/{name}": the bricks of a level and its size, centre and perfect point.</summary>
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
}
