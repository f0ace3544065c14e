using Pellix.Tumblex.Test;

namespace Pellix.Tumblex;

/// <summary>
/// The strike bench: the model bench's level and UI, plus a ball that a tap on a brick flies onto it,
/// the strike box markers and the plate that catches what falls.
/// </summary>
public static class StrikeBenchScene
{
    /// <summary>Where the ball waits between shots: above and behind the camera, out of the picture.</summary>
    public static readonly Vec3 BallRestPosition = new(0, 60, -100);

    public static void Build(Scene scene)
    {
        scene.Build(() =>
        {
            ModelBenchScene.BuildBench(scene)._plateTsfm.AddComponent<PlateCollision>();

            var box = scene.CreateNode("CollideRangeBox");
            box.AddComponent<MeshRenderer>().Material = new Material("Lit/Diffuse") { Color = new Rgba(1, 0.3f, 0.2f, 0.25f) };
            var quad = scene.CreateNode("CollideRangeQuad");
            quad.Position = new Vec3(0, 0, -100);
            var quadRenderer = quad.AddComponent<MeshRenderer>();
            quadRenderer.Mesh = MeshKind.Quad;
            quadRenderer.Material = new Material("Unlit/Color") { Color = new Rgba(1, 1, 0.3f, 0.3f) };

            var ball = scene.CreateNode("Ball");
            ball.Position = BallRestPosition;
            ball.LocalScale = new Vec3(3);
            var ballRenderer = ball.AddComponent<MeshRenderer>();
            ballRenderer.Mesh = MeshKind.Sphere;
            ballRenderer.Material = new Material("Lit/Diffuse") { Color = new Rgba(0.18f, 1, 0.82f, 1) };
            ball.AddComponent<SphereCollider>();
            // Dynamic so that its touches with the standing bricks are reported; the shot's tween carries it.
            var body = ball.AddComponent<RigidBody>();
            body.UseGravity = false;
            body.IsKinematic = false;
            var striker = ball.AddComponent<BallStriker>();
            striker._collideRangeBox = box;
            striker._collideRangeQuadTsfm = quad;

            scene.CreateNode("TestShoot").AddComponent<TestShoot>()._ballTsfm = ball;
            BuildExperiments(scene);
        });
    }

    /// <summary>Left of the model: a sphere to push with the keys, and a stick hanging from a ball by a joint.</summary>
    private static void BuildExperiments(Scene scene)
    {
        var sphere = Body(scene, "TestSphere", MeshKind.Sphere, new Vec3(-2.5f, 0.5f, 0), Vec3.One, new Rgba(0.3f, 0.5f, 1f));
        sphere.Node.AddComponent<SphereCollider>();
        sphere.IsKinematic = false;
        // It rolls on nothing: the keys move it in the plane of the ground.
        sphere.UseGravity = false;
        sphere.Node.AddComponent<TestSphere>().player1RB = sphere;

        var hook = Body(scene, "Ball", MeshKind.Sphere, new Vec3(-2.5f, 10, 0), new Vec3(0.6f), new Rgba(0.4f, 0.4f, 0.45f));
        // Hangs from the ball's centre, tilted so that it swings once it is let go.
        var stick = Body(scene, "Stick", MeshKind.Cube, new Vec3(-3.5f, 8.27f, 0), new Vec3(0.3f, 4, 0.3f), new Rgba(1f, 0.55f, 0.2f));
        stick.Node.Rotation = Rotations.Euler(0, 0, -30);
        stick.Node.AddComponent<BoxCollider>();
        var joint = stick.Node.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = hook;
        joint.Anchor = new Vec3(0, 0.5f, 0);
        var test = scene.CreateNode("TestJoint").AddComponent<TestJoint>();
        test.Stick = stick;
        test.Ball = hook;
    }

    private static RigidBody Body(Scene scene, string name, MeshKind mesh, Vec3 position, Vec3 scale, Rgba color)
    {
        var node = scene.CreateNode(name);
        node.Position = position;
        node.LocalScale = scale;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material("Lit/Diffuse") { Color = color };
        return node.AddComponent<RigidBody>();
    }
}
