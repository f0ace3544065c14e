namespace Pellix.Tumblex.Test;

/// <summary>What the benches read of a shape file: the bricks, their colours, the centre and the size.</summary>
public class JsonData
{
    /// <summary>Brick grid coordinates as flat x, y, z triples.</summary>
    public int[]? Blocks;

    public Vec3 Center;

    public Vec3 Size;

    /// <summary>Each brick's own colour, as the game reads it (<see cref="Pellix.Tumblex.JsonData.Colors"/>).</summary>
    public int[]? Colors;
}
