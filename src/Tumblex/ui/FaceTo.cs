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
    public Vec3 AdditionEuler;
}
