using Pellix.Platform;

/// <summary>A stick hanging from a ball: the stick falls under gravity from the start.</summary>
public class TestJoint : Component
{
    public RigidBody Stick = null!;
    public RigidBody Ball = null!;

    protected override void Start()
    {
        Stick.UseGravity = true;
        Stick.IsKinematic = false;
    }
}
