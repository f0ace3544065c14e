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

    internal RigidBodyShape BuildShape(Vec3 scale, bool simulating)
    {
        var shape = CreateShape(Vec3.Abs(scale));
        var offset = _center * scale;
        Shape = offset == Vec3.Zero ? shape : new TransformedShape(shape, offset);
        ShapeIsTrigger = _isTrigger;
        FitForMotion(simulating);
        return Shape;
    }

    /// <summary>The built shape's size for a body that simulates or stands; only boxes differ.</summary>
    internal virtual void FitForMotion(bool simulating) { }

    internal void ForgetShape() => Shape = null;

    /// <summary>The shape at the given absolute scale, centred on the node.</summary>
    private protected abstract RigidBodyShape CreateShape(Vec3 scale);

    private protected void ShapeChanged() => Body?.World.RebuildShape(this);

    // Jitter rejects empty shapes; a collider scaled to nothing becomes a speck instead.
    private protected static float AtLeastSpeck(float size) => MathF.Max(MathF.Abs(size), 1e-4f);

    protected override void OnEnable() => Scene.Physics.Attach(this);

    protected override void OnDisable() => Scene.Physics.Detach(this);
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

    /// <summary>
    /// Taken off each full edge of a box that simulates: 0.01 of a unit, or 1 % of an edge shorter than
    /// a unit. Bricks stand edge to edge on a grid, so a block released at once would start out touching
    /// up to 26 neighbours each and make all those contacts in one step, and its pile would touch
    /// sideways everywhere when it lands; half a hundredth of a unit per face keeps them apart and is too
    /// little to see. Standing boxes keep their full size, so ray casts find no seams between standing
    /// bricks.
    /// </summary>
    internal const float Skin = 0.01f;

    private BoxShape? _box;
    private Vec3 _fullSize;

    private protected override RigidBodyShape CreateShape(Vec3 scale)
    {
        var size = _size * scale;
        _fullSize = new Vec3(AtLeastSpeck(size.X), AtLeastSpeck(size.Y), AtLeastSpeck(size.Z));
        return _box = new BoxShape(_fullSize);
    }

    internal override void FitForMotion(bool simulating)
    {
        if (_box is null || Shape is null)
            return;
        // A trigger makes no contacts, so it keeps its size.
        var size = simulating && !ShapeIsTrigger ? new Vec3(Skinned(_fullSize.X), Skinned(_fullSize.Y), Skinned(_fullSize.Z)) : _fullSize;
        if ((Vec3)_box.Size == size)
            return;
        _box.Size = size;
        // A box under an offset sits inside another shape, whose bounds the engine keeps.
        if (Shape != _box)
            Shape?.UpdateWorldBoundingBox();
    }

    private static float Skinned(float edge) => edge - Skin * MathF.Min(edge, 1);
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
