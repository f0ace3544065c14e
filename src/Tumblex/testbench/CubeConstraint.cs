/*
 * Adds nodes tagged "Brick" to Constraints on collision and trigger contacts alike; nothing here
 * removes them, so a brick that makes contact twice is listed twice.
 */
namespace Pellix.Tumblex.Test;

/// <summary>Collects the bricks that touch or enter it.</summary>
public class CubeConstraint : Component
{
    public List<SceneNode> Constraints = [];

    protected override void OnCollisionEnter(Collision collision)
    {
        Log.Info("constraint: " + Node.Name);
        Collect(collision.Node);
    }

    protected override void OnTriggerEnter(Collider other) => Collect(other.Node);

    private void Collect(SceneNode other)
    {
        if (other.Tag == "Brick")
            Constraints.Add(other);
    }
}
