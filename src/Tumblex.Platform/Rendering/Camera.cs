namespace Pellix.Platform;

/// <summary>
/// A camera at its node, looking along the node's forward (+z) with +x to the right on screen.
/// Viewport points run 0–1 from the bottom-left corner, y up. Perspective cameras draw the scene;
/// orthographic ones place canvases for ray casts against UI elements.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Rgba BackgroundColor { get; set; } = new(0.62f, 0.78f, 0.93f);

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height, from the host's screen.</summary>
    public float Aspect => (float)Scene.Input.ScreenWidth / Scene.Input.ScreenHeight;

    /// <summary>The first enabled perspective camera of the current scene, or null: the one the scene is drawn through.</summary>
    public static Camera? Main => Scene.Current is { } scene ? MainOf(scene) : null;

    internal static Camera? MainOf(Scene scene) => scene.FindFirst<Camera>(static c => c.IsActiveAndEnabled && !c.Orthographic);

    /// <summary>Viewport x, y and the depth in front of the camera (negative behind it).</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var (right, up, forward) = Basis();
        var d = world - Node.Position;
        var depth = Vec3.Dot(d, forward);
        var (halfWidth, halfHeight) = Orthographic ? (OrthographicSize * Aspect, OrthographicSize) : (depth * TanHalfFov * Aspect, depth * TanHalfFov);
        var x = Vec3.Dot(d, right) / halfWidth;
        var y = Vec3.Dot(d, up) / halfHeight;
        return new Vec3((x + 1) / 2, (y + 1) / 2, depth);
    }

    public Vec2 WorldToScreenPoint(Vec3 world)
    {
        var v = WorldToViewportPoint(world);
        return Scene.Input.ViewportToScreen(new Vec2(v.X, v.Y));
    }

    /// <summary>The ray from the camera through a viewport point (for orthographic cameras, parallel to forward).</summary>
    public Ray ViewportPointToRay(Vec2 viewport)
    {
        var (right, up, forward) = Basis();
        var x = viewport.X * 2 - 1;
        var y = viewport.Y * 2 - 1;
        if (Orthographic)
            return new Ray(Node.Position + right * (x * OrthographicSize * Aspect) + up * (y * OrthographicSize), forward);
        var direction = Vec3.Normalize(forward + right * (x * TanHalfFov * Aspect) + up * (y * TanHalfFov));
        return new Ray(Node.Position, direction);
    }

    public Ray ScreenPointToRay(Vec2 screen) => ViewportPointToRay(Scene.Input.ScreenToViewport(screen));

    /// <summary>
    /// World to clip space (row vectors) for the GPU. OpenGL's eye space is right-handed, ours is not:
    /// the view maps forward to −z and keeps right as +x, a mirror, so drawing culls front faces.
    /// </summary>
    internal Matrix4x4 ViewProjection => View * Projection;

    internal Matrix4x4 View
    {
        get
        {
            var (right, up, forward) = Basis();
            var p = Node.Position;
            return new Matrix4x4(
                right.X, up.X, -forward.X, 0,
                right.Y, up.Y, -forward.Y, 0,
                right.Z, up.Z, -forward.Z, 0,
                -Vec3.Dot(right, p), -Vec3.Dot(up, p), Vec3.Dot(forward, p), 1);
        }
    }

    internal Matrix4x4 Projection => Orthographic
        ? Matrix4x4.CreateOrthographic(2 * OrthographicSize * Aspect, 2 * OrthographicSize, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(Rotations.ToRadians(FieldOfView), Aspect, NearClip, FarClip);

    private float TanHalfFov => MathF.Tan(Rotations.ToRadians(FieldOfView) / 2);

    private (Vec3 Right, Vec3 Up, Vec3 Forward) Basis()
    {
        var rotation = Node.Rotation;
        return (Vec3.Transform(Vec3.UnitX, rotation), Vec3.Transform(Vec3.UnitY, rotation), Vec3.Transform(Vec3.UnitZ, rotation));
    }
}
