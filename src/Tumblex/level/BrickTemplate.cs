namespace Pellix.Tumblex;

/// <summary>
/// The brick template "Brick/Brick": a unit cube whose material the model builder replaces, a box
/// collider and a body that holds still (kinematic) until a strike frees it.
/// </summary>
public static class BrickTemplate
{
    public const string Path = "Brick/Brick";

    public static void Register(Scene scene) => scene.Templates.Register(Path, Create);

    private static SceneNode Create(Scene scene)
    {
        var brick = scene.CreateNode("Brick");
        brick.Tag = "Brick";
        brick.Layer = "Building";
        brick.AddComponent<MeshRenderer>().Mesh = MeshKind.Cube;
        brick.AddComponent<BoxCollider>().Size = Vec3.One;
        var body = brick.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = true;
        return brick;
    }
}
