namespace Pellix.Tools;

public enum FaceMode
{
    None = 0,
    Transform = 1,
    Vector3 = 2,
}

/// <summary>Turns its node every frame so its forward axis points at a target node or a world point.</summary>
public class FaceTo : Component
{
    public SceneNode? Target;
    public Vec3 PointVector3;
    public FaceMode CurrentMode;

    /// <summary>Extra turn of the facing direction, Euler degrees (z, then x, then y).</summary>
    public Vec3 AdditionEuler;

    protected override void Awake() => CurrentMode = FaceMode.None;

    protected override void Update()
    {
        Vec3 point;
        switch (CurrentMode)
        {
            case FaceMode.Vector3:
                point = PointVector3;
                break;
            case FaceMode.Transform when Target.IsAlive():
                point = Target!.Position;
                break;
            default:
                return;
        }
        var direction = point - Node.Position;
        // Standing on the point gives no direction: keep the last orientation.
        if (direction.LengthSquared() <= 0)
            return;
        var forward = Vec3.Transform(Vec3.Normalize(direction), Rotations.Euler(AdditionEuler));
        Node.Rotation = Rotations.LookRotation(forward, Vec3.UnitY);
    }
}
