/*
 * Builds the bodies that the physics tests share and records the callbacks they receive. Box and
 * Ball create a node, give it a collider and let AddBody add a rigid body unless the motion is
 * Static; Platform is a Box of fixed size. Recorder attaches a ContactRecorder, whose lists the
 * tests read after stepping the host.
 */
namespace Pellix.Platform.Tests;

public enum Motion
{
    /// <summary>A collider alone: a static body.</summary>
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>Remembers the physics callbacks its node received.</summary>
internal sealed class ContactRecorder : Component
{
    public List<(int Frame, string Other)> Triggers { get; } = [];
    public List<Collision> Collisions { get; } = [];

    protected override void OnTriggerEnter(Collider other) => Triggers.Add((Time.FrameCount, other.Node.Name));

    protected override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
}

internal static class PhysicsScene
{
    /// <summary>
    /// Position is in world space, and a null size means a unit cube.
    /// </summary>
    public static SceneNode Box(this Scene scene, string name, Vec3 position, Motion motion = Motion.Static,
        Vec3? size = null, string layer = "Default", bool trigger = false)
    {
        var node = scene.CreateNode(name);
        node.Position = position;
        node.Layer = layer;
        node.AddComponent(new BoxCollider { Size = size ?? Vec3.One, IsTrigger = trigger });
        AddBody(node, motion);
        return node;
    }

    /// <summary>
    /// Unlike Box, this places the node relative to its parent and is kinematic unless told
    /// otherwise.
    /// </summary>
    public static SceneNode Ball(this Scene scene, string name, Vec3 position, Motion motion = Motion.Kinematic,
        float radius = 0.5f, bool trigger = false, SceneNode? parent = null)
    {
        var node = scene.CreateNode(name, parent);
        node.LocalPosition = position;
        node.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        AddBody(node, motion);
        return node;
    }

    /// <summary>A 20 × 1 × 20 slab whose top face is at y = 0.</summary>
    public static SceneNode Platform(this Scene scene, string layer = "Default") =>
        scene.Box("Platform", new Vec3(0, -0.5f, 0), size: new Vec3(20, 1, 20), layer: layer);

    /// <summary>
    /// Only for nodes made Kinematic or Dynamic; a static one has no RigidBody, so the result would
    /// be null.
    /// </summary>
    public static RigidBody Body(this SceneNode node) => node.GetComponent<RigidBody>()!;

    /// <summary>
    /// The first call adds the recorder and later calls return the same one, so call it before the
    /// contact that should be recorded.
    /// </summary>
    public static ContactRecorder Recorder(this SceneNode node) =>
        node.GetComponent<ContactRecorder>() ?? node.AddComponent<ContactRecorder>();

    private static void AddBody(SceneNode node, Motion motion)
    {
        if (motion != Motion.Static)
            node.AddComponent(new RigidBody { IsKinematic = motion == Motion.Kinematic });
    }
}
