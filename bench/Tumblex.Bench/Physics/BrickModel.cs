using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vec3 = System.Numerics.Vector3;
using Pellix.Platform;
using Pellix.Tumblex;

namespace Pellix.Bench.Physics;

/// <summary>The shapes a level gives physics: a platform and a block of unit bricks standing on it, as the model builder makes them.</summary>
internal static class BrickModel
{
    /// <summary>Brick centres of a block <paramref name="width"/> × <paramref name="height"/> × <paramref name="depth"/>, lowest layer at y = 0.</summary>
    public static Vec3[] Block(int width, int height, int depth)
    {
        var points = new Vec3[width * height * depth];
        var i = 0;
        for (var y = 0; y < height; y++)
            for (var z = 0; z < depth; z++)
                for (var x = 0; x < width; x++)
                    points[i++] = new Vec3(x - width / 2, y, z - depth / 2);
        return points;
    }

    public static HeadlessHost Host(bool multiThreaded)
    {
        var host = new HeadlessHost(new Settings(Path.Combine(Path.GetTempPath(), "tumblex-bench")));
        host.Scene.Physics.Deterministic = !multiThreaded;
        return host;
    }

    /// <summary>
    /// A bare engine world for baselines, with the same pair filter the platform uses (no pairs between
    /// two bodies that hold still) and a 120 × 120 ground box under y = 0.
    /// </summary>
    public static World BareWorldWithGround()
    {
        var world = new World();
        world.DynamicTree.Filter = (a, b) => a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody != sb.RigidBody
            && (sa.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Dynamic || sb.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Dynamic);
        var ground = world.CreateRigidBody();
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = Jitter2.Dynamics.MotionType.Static;
        ground.AddShape(new BoxShape(120, 1, 120));
        return world;
    }

    public static void AddPlatform(Scene scene, float size)
    {
        var platform = scene.CreateNode("Platform");
        platform.Position = new Vec3(0, -0.5f, 0);
        platform.AddComponent(new BoxCollider { Size = new Vec3(size, 1, size) });
    }

    public static List<SceneNode> AddBricks(Scene scene, IEnumerable<Vec3> positions)
    {
        var parent = scene.CreateNode("Model");
        var bricks = new List<SceneNode>();
        foreach (var p in positions)
        {
            var brick = parent.CreateChild("Brick");
            brick.Tag = "Brick";
            brick.Layer = "Building";
            brick.LocalPosition = p;
            brick.AddComponent<BoxCollider>().Size = new Vec3(BrickTemplate.ColliderSize);
            brick.AddComponent<RigidBody>();
            bricks.Add(brick);
        }
        return bricks;
    }
}
