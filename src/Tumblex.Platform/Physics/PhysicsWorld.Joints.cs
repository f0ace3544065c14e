using Jitter2.Dynamics.Constraints;

namespace Pellix.Platform;

// Joints: engine constraints formed once both bodies are built, and dropped when either leaves.
public sealed partial class PhysicsWorld
{
    private readonly List<BallSocketJoint> _joints = [];

    internal void Attach(BallSocketJoint joint) => _joints.Add(joint);

    internal void Detach(BallSocketJoint joint)
    {
        _joints.Remove(joint);
        Release(joint);
    }

    /// <summary>Drops the joint's constraint; a joint still attached forms again at the next step.</summary>
    internal void Release(BallSocketJoint joint)
    {
        if (joint.Constraint is { IsValid: true } constraint && _world is not null)
            _world.Remove(constraint);
        joint.Constraint = null;
    }

    /// <summary>Forms the joints whose bodies are both in the world; a body that left took its constraints with it.</summary>
    private void SyncJoints()
    {
        if (_world is not { } world)
            return;
        foreach (var joint in _joints)
        {
            var own = joint.Node.PhysicsBody?.Body;
            var other = joint.ConnectedBody is { } connected ? connected.Node.PhysicsBody?.Body : world.NullBody;
            if (joint.Constraint is { } c && (!c.IsValid || c.Body1 != own || c.Body2 != other))
                Release(joint);
            if (joint.Constraint is not null || own is null || other is null || own == other)
                continue;
            var socket = world.CreateConstraint<BallSocket>(own, other);
            socket.Initialize(Vec3.Transform(joint.Anchor, joint.Node.WorldMatrix));
            joint.Constraint = socket;
        }
    }

    private void ForgetJoints()
    {
        foreach (var joint in _joints)
            joint.Constraint = null;
        _joints.Clear();
    }
}
