namespace Pellix.Platform;

/// <summary>Where a ray met a collider. <see cref="Normal"/> is zero when the ray started inside it.</summary>
public readonly record struct RaycastHit(SceneNode Node, Collider Collider, Vec3 Point, Vec3 Normal, float Distance);
