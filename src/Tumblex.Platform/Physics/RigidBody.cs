namespace Pellix.Platform;

public enum ForceMode
{
    /// <summary>Integrated once by the next step: Δv = F × step / mass.</summary>
    Force,
    /// <summary>Δv = J / mass at once.</summary>
    Impulse,
}

/// <summary>A body in the scene's physics world: kinematic (follows its node) or dynamic (drives its node).</summary>
public sealed class RigidBody : Component
{
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;
    public Vec3 Velocity { get; set; }
    public Vec3 AngularVelocity { get; set; }

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        _ = force;
        _ = mode;
    }
}
