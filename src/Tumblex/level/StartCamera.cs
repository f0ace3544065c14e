namespace Pellix.Tumblex;

/// <summary>
/// Where the camera stands to aim at a model: far enough that 1.2 times the half-width and 1.6 times
/// the half-height fit the view, plus the half-depth, in front of the model and a little left and above.
/// Pure arithmetic, so tools can place the same view without a scene.
/// </summary>
public static class StartCamera
{
    public const float DegToRad = 0.017453292f;
    public const float RadToDeg = 57.29578f;
    public const float HorizontalFactor = 1.2f;
    public const float VerticalFactor = 1.6f;

    /// <summary>Unit direction from the model's centre to the start position.</summary>
    public static readonly Vec3 StartFwd = new(-0.185654f, 0.124584f, -0.974685f);

    /// <summary>Horizontal field of view in degrees for a vertical one and a width-over-height aspect.</summary>
    public static float HorizontalFov(float verticalFov, float aspect) =>
        2f * MathF.Atan(MathF.Tan(verticalFov * DegToRad * 0.5f) * aspect) * RadToDeg;

    /// <summary>The distances that fit the model's width and its height; <paramref name="center"/> is half the model's size.</summary>
    public static (float HorizontalZ, float VerticalZ) FitDistances(Vec3 center, float verticalFov, float horizontalFov) =>
        (HorizontalFactor * center.X / MathF.Tan(horizontalFov * 0.5f * DegToRad) + center.Z,
         VerticalFactor * center.Y / MathF.Tan(verticalFov * 0.5f * DegToRad) + center.Z);

    /// <summary>The start distance: the larger of the two fits (on a tie, the height's).</summary>
    public static float Distance(Vec3 center, float verticalFov, float horizontalFov)
    {
        var (horizontalZ, verticalZ) = FitDistances(center, verticalFov, horizontalFov);
        return horizontalZ > verticalZ ? horizontalZ : verticalZ;
    }

    public static Vec3 Position(Vec3 center, float verticalFov, float horizontalFov) =>
        center + Distance(center, verticalFov, horizontalFov) * StartFwd;
}
