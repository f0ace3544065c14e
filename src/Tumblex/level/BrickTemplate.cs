namespace Pellix.Tumblex;

/// <summary>
/// The brick template "Brick/Brick": a unit cube whose material the model builder replaces, a box
/// collider and a body that holds still (kinematic) until a strike frees it.
/// </summary>
public static class BrickTemplate
{
    public const string Path = "Brick/Brick";

    /// <summary>
    /// The collider's edge, a hair under the cube's: freed bricks side by side do not touch until they press
    /// together, so a released block holds a few thousand fewer contacts, and the step in which 2,000 of them land
    /// costs 6-7 ms instead of 9-11 (bench: released-bricks). A two-hundredth of a brick each side is too little to see.
    /// </summary>
    public const float ColliderSize = 0.99f;

    public static void Register(Scene scene) => scene.Templates.Register(Path, Create);

    private static SceneNode Create(Scene scene)
    {
        var brick = scene.CreateNode("Brick");
        brick.Tag = "Brick";
        brick.Layer = "Building";
        brick.AddComponent<MeshRenderer>().Mesh = MeshKind.Cube;
        brick.AddComponent<BoxCollider>().Size = new Vec3(ColliderSize);
        var body = brick.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = true;
        return brick;
    }
}
