using Jitter2.Dynamics.Constraints;

namespace Pellix.Platform;

/// <summary>
/// A ball-and-socket joint: keeps a point of its node's body and the same point of <see cref="ConnectedBody"/>
/// together while both turn freely about it (without a connected body, the point stays where it is in the
/// world). The node needs a body (a rigid body or a collider). The joint forms at the first physics step at
/// which both bodies are in the world, at the anchor's world position then, and lets go when the component
/// is disabled or either node leaves.
/// </summary>
public sealed class BallSocketJoint : Component
{
    private RigidBody? _connectedBody;
    private Vec3 _anchor;

    /// <summary>The other body, or null to hold the point fixed in the world. A change re-forms the joint at the next step.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Reform(); }
    }

    /// <summary>The shared point, in the node's space. A change re-forms the joint at the next step.</summary>
    public Vec3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Reform(); }
    }

    /// <summary>Whether the joint holds the two bodies now.</summary>
    public bool IsConnected => Constraint is { IsValid: true };

    internal BallSocket? Constraint { get; set; }

    private void Reform()
    {
        if (Constraint is not null)
            Scene.Physics.Release(this);
    }

    protected override void OnEnable() => Scene.Physics.Attach(this);

    protected override void OnDisable() => Scene.Physics.Detach(this);
}
