using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pellix.Platform;

// Ray casts. Each sees the scene as it is now: bodies waiting for the next step are built and moved first.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _queryFilter;
    private readonly DynamicTree.SweepCastFilterPre _sweepFilter;
    private readonly DynamicTree.SweepCastFilterPost _sweepAccepted;
    private LayerMask _queryMask;
    private Predicate<Collider>? _sweepAccept;

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>, on a layer of <paramref name="mask"/> (default: all).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null)
    {
        hit = default;
        if (!PrepareQuery(ray, maxDistance, mask, out var origin, out var direction))
            return false;
        var tree = _world!.DynamicTree;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, direction, _queryFilter, null, out var proxy, out var normal, out var lambda)
            // The engine's limit is exclusive; a hit exactly at the maximum distance counts.
            : tree.RayCast(origin, direction, MathF.BitIncrement(maxDistance), _queryFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape)
            return false;
        hit = HitOn(shape, ray.Origin, direction, normal, lambda);
        return true;
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, LayerMask? mask = null)
    {
        var hits = new List<RaycastHit>();
        if (!PrepareQuery(ray, maxDistance, mask, out var origin, out var direction))
            return hits;
        _candidates.Clear();
        _world!.DynamicTree.Query(_candidates, origin, direction);
        foreach (var proxy in _candidates)
            if (AcceptedByQuery(proxy) && proxy is RigidBodyShape shape
                && shape.RayCast(origin, direction, out var normal, out var lambda) && lambda <= maxDistance)
                hits.Add(HitOn(shape, ray.Origin, direction, normal, lambda));
        _candidates.Clear();
        // Stable, so hits at the same distance keep the tree's order from run to run.
        return [.. hits.OrderBy(h => h.Distance)];
    }

    /// <summary>
    /// The first collider a sphere of <paramref name="radius"/> meets moving from the ray's origin along it, within
    /// <paramref name="maxDistance"/>, on a layer of <paramref name="mask"/>, that <paramref name="accept"/> keeps (default: any).
    /// One it starts in is met at distance 0. Allocates nothing when <paramref name="accept"/> is a kept delegate.
    /// </summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance, LayerMask? mask = null, Predicate<Collider>? accept = null)
    {
        hit = default;
        if (!(radius > 0) || !PrepareQuery(ray, maxDistance, mask, out var origin, out var direction))
            return false;
        _sweepAccept = accept;
        try
        {
            if (!_world!.DynamicTree.SweepCastSphere(radius, origin, direction, maxDistance, _sweepFilter, _sweepAccepted,
                    out var proxy, out _, out var pointB, out var normal, out var lambda) || proxy is not RigidBodyShape shape)
                return false;
            var pb = (PhysicsBody)shape.RigidBody.Tag!;
            // The collider stands still, so its point at the sweep's start is where the sphere meets it.
            hit = new RaycastHit(pb.Node, pb.ColliderOf(shape)!, pointB, normal, lambda);
            return true;
        }
        finally
        {
            _sweepAccept = null;
        }
    }

    private bool AcceptedBySweep(DynamicTree.SweepCastResult result) =>
        _sweepAccept is null || (result.Entity is RigidBodyShape { RigidBody.Tag: PhysicsBody pb } shape
            && pb.ColliderOf(shape) is { } collider && _sweepAccept(collider));

    /// <summary>The first hit along the camera's ray through a viewport point (0–1, origin bottom-left).</summary>
    public bool Raycast(Camera camera, Vec2 viewportPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null) =>
        Raycast(camera.ViewportPointToRay(viewportPoint), out hit, maxDistance, mask);

    /// <summary>Every hit along the camera's ray through a viewport point, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Camera camera, Vec2 viewportPoint, float maxDistance = float.PositiveInfinity, LayerMask? mask = null) =>
        RaycastAll(camera.ViewportPointToRay(viewportPoint), maxDistance, mask);

    private bool PrepareQuery(Ray ray, float maxDistance, LayerMask? mask, out JVector origin, out JVector direction)
    {
        origin = ray.Origin;
        direction = default;
        if (!(maxDistance >= 0) || ray.Direction.LengthSquared() < 1e-12f)
            return false;
        Sync(forceStep: 0);
        if (_world is null)
            return false;
        direction = Vec3.Normalize(ray.Direction);
        _queryMask = mask ?? LayerMask.Everything;
        return true;
    }

    private bool AcceptedByQuery(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody pb } && _queryMask.Contains(pb.LayerIndex);

    private static RaycastHit HitOn(RigidBodyShape shape, Vec3 origin, Vec3 direction, Vec3 normal, float distance)
    {
        var pb = (PhysicsBody)shape.RigidBody.Tag!;
        return new RaycastHit(pb.Node, pb.ColliderOf(shape)!, origin + direction * distance, normal, distance);
    }
}
