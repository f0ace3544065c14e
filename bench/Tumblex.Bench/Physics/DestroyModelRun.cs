using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pellix.Platform;
using Pellix.Tumblex;
using MotionType = Jitter2.Dynamics.MotionType;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Physics;

/// <summary>
/// The frame that destroys a whole model at once (a level torn down): one DestroyImmediate of the
/// model's parent over bricks made from the game's brick template, standing or released and asleep.
/// The first destroy in a process runs mostly unoptimised code (the JIT's first tier), as the game's
/// first teardown does, and costs several times a warm one; both are measured. Baselines: as many bare nodes destroyed the same way, and the same bodies taken out of a
/// bare engine world one by one.
/// Run: dotnet run -c Release -- destroy-model [cold standing|released|unstepped|barenodes|bareengine]
/// </summary>
internal static class DestroyModelRun
{

    private enum Model { BareNodes, Unstepped, Standing, Released, BareEngine }

    /// <summary>Warm: every case first runs at 1,000 bricks until the JIT has optimised the paths, then 4,000 are measured.</summary>
    public static int Run()
    {
        Log.ToConsole = false;
        var small = BrickModel.Block(10, 10, 10);
        foreach (var model in Enum.GetValues<Model>())
            Times(small, model, 60);
        var block = BrickModel.Block(20, 10, 20);
        var results = Enum.GetValues<Model>().ToDictionary(m => m, m => Median(Times(block, m, 25)));
        Console.WriteLine("4,000 bricks destroyed at once, warm    median ms  ratio to bare engine");
        foreach (var (model, ms) in results)
            Console.WriteLine($"  {Describe(model),-36} {ms,9:F2}  {ms / results[Model.BareEngine],19:F2}");
        return 0;
    }

    /// <summary>One case's first destroy in this process, as the game's first teardown runs it.</summary>
    public static int Cold(string name)
    {
        Log.ToConsole = false;
        if (!Enum.TryParse<Model>(name, ignoreCase: true, out var model) || !Enum.IsDefined(model) || char.IsDigit(name[0]))
        {
            Console.Error.WriteLine($"destroy-model cold: no model \"{name}\"; the models are {string.Join(", ", Enum.GetNames<Model>())}");
            return 2;
        }
        Console.WriteLine($"4,000 bricks, {Describe(model)}, first destroy in the process: {Times(BrickModel.Block(20, 10, 20), model, 1)[0]:F2} ms");
        return 0;
    }

    private static List<double> Times(Vec3[] block, Model model, int runs) =>
        model == Model.BareEngine ? BareEngine(block, runs) : Measure(block, model, runs);

    private static string Describe(Model model) => model switch
    {
        Model.BareNodes => "bare nodes",
        Model.Unstepped => "bricks before their first step",
        Model.Standing => "bricks standing",
        Model.Released => "bricks released, asleep",
        _ => "bare engine: World.Remove each",
    };

    private static List<double> Measure(Vec3[] block, Model kind, int runs)
    {
        var times = new List<double>();
        using var host = BrickModel.Host(multiThreaded: true);
        var scene = host.Scene;
        BrickTemplate.Register(scene);
        BrickModel.AddPlatform(scene, 120);
        for (var run = 0; run < runs; run++)
        {
            var model = scene.CreateNode("Model");
            var bricks = new List<SceneNode>(block.Length);
            foreach (var p in block)
            {
                var brick = kind == Model.BareNodes ? model.CreateChild("Brick") : scene.Templates.Instantiate(BrickTemplate.Path, model);
                brick.LocalPosition = p;
                bricks.Add(brick);
            }
            if (kind is Model.Standing or Model.Released)
                scene.Physics.Step(1f / 60);
            if (kind == Model.Released)
            {
                foreach (var brick in bricks)
                    brick.GetComponent<RigidBody>()!.IsKinematic = false;
                for (var i = 0; i < 600 && !bricks.All(b => b.GetComponent<RigidBody>()!.IsSleeping); i++)
                    scene.Physics.Step(1f / 60);
            }
            var watch = Stopwatch.StartNew();
            model.DestroyImmediate();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static List<double> BareEngine(Vec3[] block, int runs)
    {
        var times = new List<double>();
        using var world = BrickModel.BareWorldWithGround();
        for (var run = 0; run < runs; run++)
        {
            var bodies = new List<Jitter2.Dynamics.RigidBody>(block.Length);
            foreach (var p in block)
            {
                var body = world.CreateRigidBody();
                body.Position = p;
                body.MotionType = MotionType.Static;
                body.AddShape(new BoxShape(1f));
                bodies.Add(body);
            }
            world.Step(1f / 60, true);
            var watch = Stopwatch.StartNew();
            foreach (var body in bodies)
                world.Remove(body);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
