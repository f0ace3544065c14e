namespace Pellix.Platform;

/// <summary>
/// A perspective camera at its node, looking along the node's forward (+z) with +x to the right on screen.
/// Viewport points run 0–1 from the bottom-left corner, y up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Rgba BackgroundColor { get; set; } = new(0.62f, 0.78f, 0.93f);

    /// <summary>Width over height, from the host's screen.</summary>
    public float Aspect => (float)Scene.Input.ScreenWidth / Scene.Input.ScreenHeight;

    /// <summary>The first enabled camera of the scene, or null.</summary>
    public static Camera? Main => Scene.Current?.FindAll<Camera>().FirstOrDefault(c => c.IsActiveAndEnabled);

    /// <summary>Viewport x, y and the depth in front of the camera (negative behind it).</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var (right, up, forward) = Basis();
        var d = world - Node.Position;
        var depth = Vec3.Dot(d, forward);
        var tan = MathF.Tan(Rotations.ToRadians(FieldOfView) / 2);
        var x = Vec3.Dot(d, right) / (depth * tan * Aspect);
        var y = Vec3.Dot(d, up) / (depth * tan);
        return new Vec3((x + 1) / 2, (y + 1) / 2, depth);
    }

    public Vec2 WorldToScreenPoint(Vec3 world)
    {
        var v = WorldToViewportPoint(world);
        return Scene.Input.ViewportToScreen(new Vec2(v.X, v.Y));
    }

    /// <summary>The ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vec2 viewport)
    {
        var (right, up, forward) = Basis();
        var tan = MathF.Tan(Rotations.ToRadians(FieldOfView) / 2);
        var x = (viewport.X * 2 - 1) * tan * Aspect;
        var y = (viewport.Y * 2 - 1) * tan;
        var direction = Vec3.Normalize(forward + right * x + up * y);
        return new Ray(Node.Position, direction);
    }

    public Ray ScreenPointToRay(Vec2 screen) => ViewportPointToRay(Scene.Input.ScreenToViewport(screen));

    private (Vec3 Right, Vec3 Up, Vec3 Forward) Basis()
    {
        var rotation = Node.Rotation;
        return (Vec3.Transform(Vec3.UnitX, rotation), Vec3.Transform(Vec3.UnitY, rotation), Vec3.Transform(Vec3.UnitZ, rotation));
    }
}
