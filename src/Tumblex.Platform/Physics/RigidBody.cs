using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Pellix.Platform;

public enum ForceMode
{
    /// <summary>Integrated once by the next step: Δv = F × step / mass.</summary>
    Force,
    /// <summary>Δv = J / mass at once.</summary>
    Impulse,
}

/// <summary>
/// A body in the scene's physics world: kinematic (follows its node, moved or not, pushed by nothing) or
/// dynamic (simulated; drives its node's world placement). Switchable at any time; a body switched to
/// dynamic starts moving at the next step. Its shapes are the colliders on the same node.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _isKinematic = true;
    private bool _useGravity = true;
    private float _mass = 1f;
    private Vec3 _velocity;
    private Vec3 _angularVelocity;
    private (float Linear, float Angular) _contactDamping;

    internal PhysicsBody? Body { get; set; }

    /// <summary>Force added since the last step; the next step turns it into a velocity change.</summary>
    internal Vec3 PendingForce { get; set; }

    /// <summary>The engine body while it simulates; null while kinematic or not yet in the world.</summary>
    private JitterBody? Simulated => Body?.Body is { MotionType: MotionType.Dynamic } body ? body : null;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            if (value)
            {
                // A body that stops simulating forgets its motion; it starts from rest when released again.
                _velocity = _angularVelocity = PendingForce = Vec3.Zero;
            }
            Body?.World.ApplyMotion(Body);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Simulated is { } body)
                body.AffectedByGravity = value;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive and finite.");
            _mass = value;
            Simulated?.SetMassInertia(value);
        }
    }

    /// <summary>World-space velocity. Set while kinematic, it is the velocity the body starts with when released.</summary>
    public Vec3 Velocity
    {
        get => Simulated is { } body ? body.Velocity : _velocity;
        set
        {
            if (Simulated is { } body)
                body.Velocity = value;
            else
                _velocity = value;
        }
    }

    /// <summary>World-space angular velocity, radians per second about each axis.</summary>
    public Vec3 AngularVelocity
    {
        get => Simulated is { } body ? body.AngularVelocity : _angularVelocity;
        set
        {
            if (Simulated is { } body)
                body.AngularVelocity = value;
            else
                _angularVelocity = value;
        }
    }

    /// <summary>
    /// For this many steps after it starts simulating, the body passes through other bodies still in such
    /// steps of their own; it meets everything else as usual. Bricks blown apart together spread out
    /// before they touch, instead of all their contacts being made in one step.
    /// </summary>
    public int FreshSteps { get; set; }

    /// <summary>
    /// Counts the body as fresh for this many steps from now, standing or moving, as if it had just started
    /// simulating: bricks waiting for their turn to be blown apart let the ones blown before them pass through. Its
    /// own <see cref="FreshSteps"/> count from its release instead. Does nothing before the body is in the world.
    /// </summary>
    public void KeepFreshFor(int steps) => Body?.World.KeepFresh(Body, steps);

    /// <summary>
    /// The body's fresh steps last past <see cref="FreshSteps"/> until it first touches something: bricks
    /// blown apart together fly through each other until they land, and pile up from there.
    /// </summary>
    public bool FreshUntilTouching { get; set; }

    /// <summary>
    /// While the dynamic body touches something it loses these shares of its speed and spin each step, instead of the
    /// engine's own slight damping; in flight it keeps the engine's. Bricks landing on a pile of thousands come to rest
    /// in a moment instead of jostling each other for seconds. Zero, the default, leaves the engine's damping on always.
    /// A change applies from the body's next touch. The engine may leave such a body awake long after it stopped (seen
    /// in a pile of 2,000): pair it with <see cref="StandsWhenSettled"/>, as the game's bricks do.
    /// </summary>
    public (float Linear, float Angular) ContactDamping
    {
        get => _contactDamping;
        set => _contactDamping = value is { Linear: >= 0 and <= 1, Angular: >= 0 and <= 1 }
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Each share of speed lost per step lies between 0 and 1.");
    }

    /// <summary>
    /// Once it has rested against something for a moment after its fresh steps, the body stands again
    /// (<see cref="IsKinematic"/> turns true). Thousands of bricks in one pile touch each other, so they
    /// form one mass the engine keeps awake and solves every step until the last of them is still.
    /// </summary>
    public bool StandsWhenSettled { get; set; }

    /// <summary>True while a dynamic body rests and the world has put it to sleep.</summary>
    public bool IsSleeping => Simulated is { IsActive: false };

    /// <summary>Pushes a dynamic body; a kinematic body ignores forces.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
            return;
        if (mode == ForceMode.Force)
        {
            PendingForce += force;
            Body?.World.MarkForced(Body);
        }
        else if (Simulated is { } body)
            body.ApplyImpulse(force);
        else
            _velocity += force / _mass;
    }

    /// <summary>Hands the values held while not simulating to the engine body that starts simulating.</summary>
    internal void StartSimulating(JitterBody body)
    {
        body.SetMassInertia(_mass);
        body.AffectedByGravity = _useGravity;
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
        _velocity = _angularVelocity = Vec3.Zero;
    }

    protected override void OnEnable() => Scene.Physics.Attach(this);

    protected override void OnDisable() => Scene.Physics.Detach(this);
}
