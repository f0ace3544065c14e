namespace Pellix.Tumblex.Test;

/// <summary>A trigger volume that greys and blows away every brick that enters it.</summary>
public class CollideRangeBox : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "Brick")
            return;
        if (other.Node.GetComponent<MeshRenderer>() is { } renderer)
            renderer.InstanceMaterial.Color = new Rgba(0.5f, 0.5f, 0.5f, 1);
        if (other.AttachedRigidBody is not { } body)
            return;
        body.IsKinematic = false;
        body.AddForce(new Vec3(BenchRandom.Between(-500, 500), BenchRandom.Between(-100, -500), BenchRandom.Between(100, 500)));
    }
}
