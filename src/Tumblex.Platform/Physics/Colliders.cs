namespace Pellix.Platform;

public abstract class Collider : Component
{
    public Vec3 Center { get; set; }

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger { get; set; }
}

public sealed class BoxCollider : Collider
{
    public Vec3 Size { get; set; } = Vec3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}
