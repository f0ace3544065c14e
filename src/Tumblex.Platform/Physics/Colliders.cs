using System.Threading;
using Jitter2.Collision.Shapes;

namespace Pellix.Platform;

/// <summary>
/// A collision shape on its node. With a <see cref="RigidBody"/> on the same node it belongs to that
/// body; without one it is a static body that still follows its node when the node is moved.
/// Sizes are in the node's space and scale with it.
/// </summary>
public abstract class Collider : Component
{
    private static int _lastId;
    private Vec3 _center;
    private bool _isTrigger;

    public Vec3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>The body this collider belongs to, or null when it stands alone.</summary>
    public RigidBody? AttachedRigidBody => Body?.Rigid;

    /// <summary>Tells overlap pairs apart; unique in the process.</summary>
    internal int Id { get; } = Interlocked.Increment(ref _lastId);

    internal PhysicsBody? Body { get; set; }

    /// <summary>The shape in the physics world, and whether it was built as a trigger.</summary>
    internal RigidBodyShape? Shape { get; private set; }
    internal bool ShapeIsTrigger { get; private set; }

    internal RigidBodyShape BuildShape(Vec3 scale)
    {
        var shape = CreateShape(Vec3.Abs(scale));
        var offset = _center * scale;
        Shape = offset == Vec3.Zero ? shape : new TransformedShape(shape, offset);
        ShapeIsTrigger = _isTrigger;
        return Shape;
    }

    internal void ForgetShape() => Shape = null;

    /// <summary>The shape at the given absolute scale, centred on the node.</summary>
    private protected abstract RigidBodyShape CreateShape(Vec3 scale);

    private protected void ShapeChanged() => Body?.World.RebuildShape(this);

    // Jitter rejects empty shapes; a collider scaled to nothing becomes a speck instead.
    private protected static float AtLeastSpeck(float size) => MathF.Max(MathF.Abs(size), 1e-4f);

    protected internal override void OnEnable() => Scene.Physics.Attach(this);

    protected internal override void OnDisable() => Scene.Physics.Detach(this);
}

public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;

    /// <summary>Full edge lengths.</summary>
    public Vec3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    private protected override RigidBodyShape CreateShape(Vec3 scale)
    {
        var size = _size * scale;
        return new BoxShape(AtLeastSpeck(size.X), AtLeastSpeck(size.Y), AtLeastSpeck(size.Z));
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>A sphere stays round: it takes the largest of the node's scales.</summary>
    private protected override RigidBodyShape CreateShape(Vec3 scale) =>
        new SphereShape(AtLeastSpeck(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
