namespace Pellix.Platform;

/// <summary>
/// The root of a UI tree. Its nodes' <see cref="UiRect"/>s are laid out in canvas units: the canvas is
/// scaled so that its reference size just fits the window (it grows along the window's longer side).
/// With a <see cref="Camera"/> the canvas also stands in the world in front of that camera, filling its
/// view, so rays from the camera at a viewport point meet the UI element drawn there.
/// </summary>
public sealed class Canvas : Component
{
    public Vec2 ReferenceSize { get; set; } = new(1080, 1920);

    /// <summary>The reference size while the window is wider than tall, or null to keep <see cref="ReferenceSize"/>.</summary>
    public Vec2? LandscapeReferenceSize { get; set; }

    /// <summary>The UI camera (usually orthographic) the canvas stands in front of, or null.</summary>
    public Camera? Camera { get; set; }

    /// <summary>How far in front of <see cref="Camera"/> the canvas stands.</summary>
    public float PlaneDistance { get; set; } = 10f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var input = Scene.Input;
            var reference = input.ScreenWidth > input.ScreenHeight ? LandscapeReferenceSize ?? ReferenceSize : ReferenceSize;
            return MathF.Min(input.ScreenWidth / reference.X, input.ScreenHeight / reference.Y);
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vec2 Size => new Vec2(Scene.Input.ScreenWidth, Scene.Input.ScreenHeight) / ScaleFactor;

    /// <summary>Stands the canvas in front of its camera, one canvas unit to the matching share of the view.</summary>
    internal void PlaceInFrontOfCamera()
    {
        if (!Camera.IsAlive())
            return;
        var camera = Camera!;
        var viewHeight = camera.Orthographic
            ? 2 * camera.OrthographicSize
            : 2 * PlaneDistance * MathF.Tan(Rotations.ToRadians(camera.FieldOfView) / 2);
        var scale = viewHeight / Size.Y;
        var position = camera.Node.Position + camera.Node.Forward * PlaneDistance;
        var rotation = camera.Node.Rotation;
        if (Node.Position != position)
            Node.Position = position;
        if (Node.Rotation != rotation)
            Node.Rotation = rotation;
        var localScale = new Vec3(scale) / (Node.Parent?.LossyScale ?? Vec3.One);
        if (Node.LocalScale != localScale)
            Node.LocalScale = localScale;
    }
}
