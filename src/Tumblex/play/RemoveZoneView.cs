using Pellix.Platform;

/// <summary>A trigger volume below the model: whatever falls into it is destroyed, so released bricks do not pile up.</summary>
public class RemoveZoneView : Component
{
    protected override void OnTriggerEnter(Collider other) => other.Node.Destroy();
}
