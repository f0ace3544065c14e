using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Pellix.Platform;

/// <summary>
/// The physics world's record of one node: its rigid body component (if any), its colliders and the
/// engine body built from them. The engine body's tag points back here.
/// </summary>
internal sealed class PhysicsBody(PhysicsWorld world, SceneNode node)
{
    public PhysicsWorld World { get; } = world;
    public SceneNode Node { get; } = node;
    public RigidBody? Rigid { get; set; }
    public List<Collider> Colliders { get; } = [];

    /// <summary>Null until built, and again once removed from the world.</summary>
    public JitterBody? Body { get; set; }

    /// <summary><see cref="Body"/> as a plain object, for tests that watch the engine let go of it.</summary>
    internal object? EngineBody => Body;

    /// <summary>Positions in the world's lists of all and of simulating bodies, for removal without a search.</summary>
    public int ListIndex { get; set; } = -1;
    public int DynamicIndex { get; set; } = -1;

    /// <summary>Waiting to be built, to be brought up to date with its node, or to have forces applied.</summary>
    public bool Pending { get; set; }
    public bool Dirty { get; set; }
    public bool Forced { get; set; }
    public bool Removed { get; set; }

    /// <summary>The node's layer as last seen, and its index; the collision filters read the index.</summary>
    public string LayerName { get; set; } = "";
    public int LayerIndex { get; set; }

    /// <summary>The node's transform version and scale the engine body was last placed from.</summary>
    public int SyncedVersion { get; set; }
    public Vec3 Scale { get; set; }

    /// <summary>The trigger check due when the body last moved, was rebuilt or created; a pair of still bodies keeps its overlap state.</summary>
    public long MovedCheck { get; set; }

    /// <summary>Whether the body was awake after the last step, so a body falling asleep still writes its final placement.</summary>
    public bool WasAwake { get; set; }

    public bool HasTriggers { get; set; }

    /// <summary>Subscribed to the engine's contact event only while a component of the node listens; the count tells when to look again.</summary>
    public Action<Arbiter>? ContactHandler { get; set; }
    public int ComponentCount { get; set; } = -1;

    /// <summary>Set when the body starts simulating: the engine only begins its gravity one step later.</summary>
    public bool GravityOwed { get; set; }

    public bool WantsDynamic => Rigid is { IsKinematic: false };

    /// <summary>
    /// The world's step count at which the body's <see cref="RigidBody.FreshSteps"/> end, set when it starts
    /// simulating and cleared when it stops. The filters read it for every pair of every step, so it is one field.
    /// </summary>
    public long FreshUntil { get; set; }

    /// <summary>Whether the engine body has its <see cref="RigidBody.ContactDamping"/> on, because it touched something at the last step.</summary>
    public bool ContactDamped { get; set; }

    /// <summary>Steps in a row it has rested against something, for <see cref="RigidBody.StandsWhenSettled"/>.</summary>
    public int SettlingSteps { get; set; }

    /// <summary>Bodies that stood again by settling while this standing body held them up; they go when it is released.</summary>
    public List<PhysicsBody>? HeldUp { get; set; }

    /// <summary>Still within its <see cref="RigidBody.FreshSteps"/> at the world's step <paramref name="step"/>.</summary>
    public bool IsFresh(long step) => step < FreshUntil;

    /// <summary>The node changed: look at it at the next step or query.</summary>
    public void Touch()
    {
        if (Dirty || Removed)
            return;
        Dirty = true;
        World.MarkDirty(this);
    }

    public bool IsEmpty => Rigid is null && Colliders.Count == 0;

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        foreach (var c in Colliders)
            if (c.Shape == shape)
                return c;
        return null;
    }

    public Collider? ColliderOf(ulong shapeId)
    {
        foreach (var c in Colliders)
            if (c.Shape is { } s && s.ShapeId == shapeId)
                return c;
        return null;
    }

    public bool IsTriggerShape(RigidBodyShape shape) => HasTriggers && ColliderOf(shape) is { ShapeIsTrigger: true };
}
