namespace Pellix.Tumblex;

/// <summary>The two position rules every brick search shares: when two positions coincide, and the grid cell of a coordinate.</summary>
public static class BrickGrid
{
    /// <summary>The 32-bit square of 0.00001, one step below the float nearest to 1e-10.</summary>
    public const float CoincideLimit = 9.99999944e-11f;

    /// <summary>True when the squared distance, computed in 32-bit floats, is below <see cref="CoincideLimit"/>.</summary>
    public static bool Coincide(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return dx * dx + dy * dy + dz * dz < CoincideLimit;
    }

    /// <summary>The grid cell of a coordinate: the nearest whole number, halves to the even neighbour (2.5 gives 2, 3.5 gives 4).</summary>
    public static int Cell(float coordinate) => (int)MathF.Round(coordinate, MidpointRounding.ToEven);
}
