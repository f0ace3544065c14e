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
            ModelBenchScene.BuildBench(scene);
            scene.FindAll<LoadJsons>().First()._plateTsfm.AddComponent<PlateCollision>();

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
        });
    }
}
