namespace Pellix.Platform;

/// <summary>
/// A contact that has just begun, seen from one of the two nodes: <see cref="Node"/> and
/// <see cref="Collider"/> are the other side; <see cref="Normal"/> points from the other body towards this one.
/// </summary>
public readonly record struct Collision(SceneNode Node, Collider Collider, Vec3 Point, Vec3 Normal);
