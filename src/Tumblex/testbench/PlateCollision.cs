namespace Pellix.Tumblex.Test;

/// <summary>Catches bricks that land on the plate from above the ground layer: they stop and stop counting as bricks.</summary>
public class PlateCollision : Component
{
    private readonly string _tagNone = "None";

    protected override void OnCollisionEnter(Collision collision)
    {
        var brick = collision.Node;
        if (brick.Tag != "Brick" || brick.Position.Y <= 0)
            return;
        if (brick.GetComponent<RigidBody>() is { } body)
            body.IsKinematic = true;
        brick.Tag = _tagNone;
    }
}
