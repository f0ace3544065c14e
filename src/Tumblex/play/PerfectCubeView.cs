namespace Pellix.Tumblex;

/// <summary>Watches the brick on the perfect point: once it moves, the perfect strike is gone for the level.</summary>
public class PerfectCubeView : Component
{
    /// <summary>Below this squared distance two points are the same place.</summary>
    private const float CoincideLimit = 9.99999944e-11f;

    private Vec3 _originV3;

    protected override void Start() => _originV3 = Node.Position;

    protected override void Update()
    {
        if (Vec3.DistanceSquared(Node.Position, _originV3) >= CoincideLimit)
            TargetView.Instance!.IsPerfectAvailable = false;
    }
}
