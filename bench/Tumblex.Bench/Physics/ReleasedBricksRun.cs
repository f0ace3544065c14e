using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;
using Jitter2.LinearMath;
using Pellix.Platform;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Physics;

/// <summary>
/// Step times while released bricks fly, fall onto the platform and settle, multi-threaded as in the
/// game: a whole block blown apart at once with the strike's forces, then stepped until every brick
/// sleeps. Per-step figures need a measured run of their own rather than a benchmark's mean.
/// Baseline: the same release in a bare engine world. Run: dotnet run -c Release -- released-bricks
/// </summary>
internal static class ReleasedBricksRun
{
    private const float Step = 1f / 60;
    private const int MaxSteps = 1800;

    private sealed record Result(string Name, int Bricks, double Release, List<double> Steps, bool Settled)
    {
        public double Median => Percentile(0.5);
        public double Longest => Steps.Max();
        public double Percentile(double p) => Steps.Order().ElementAt((int)(p * (Steps.Count - 1)));
    }

    public static int Run()
    {
        Platform(BrickModel.Block(10, 10, 5));
        Bare(BrickModel.Block(10, 10, 5));

        Console.WriteLine("bricks  world     release ms  median ms  p95 ms  longest ms  steps  settled");
        var medians = new Dictionary<(string, int), double>();
        foreach (var (w, d) in new[] { (10, 10), (20, 10), (20, 20) })
        {
            var block = BrickModel.Block(w, 10, d);
            foreach (var result in new[] { Bare(block), Platform(block) })
            {
                Console.WriteLine($"{result.Bricks,6}  {result.Name,-8}  {result.Release,10:F2}  {result.Median,9:F2}  {result.Percentile(0.95),6:F2}  {result.Longest,10:F2}  {result.Steps.Count,5}  {result.Settled}");
                medians[(result.Name, result.Bricks)] = result.Median;
            }
        }
        foreach (var name in new[] { "bare", "platform" })
            Console.WriteLine($"{name}: median step 2,000 / 1,000 bricks = {medians[(name, 2000)] / medians[(name, 1000)]:F2}, 4,000 / 1,000 = {medians[(name, 4000)] / medians[(name, 1000)]:F2}");
        return 0;
    }

    /// <summary>The strike's push on one exploding brick: a force, so Δv = F × step / mass, and a spin of 0.03 × F.</summary>
    private static Vec3[] Forces(int count)
    {
        var random = new Random(1);
        float Between(float a, float b) => a + (float)random.NextDouble() * (b - a);
        return [.. Enumerable.Range(0, count).Select(_ => new Vec3(Between(-400, 400), Between(200, 500), Between(-100, 300)))];
    }

    private static Result Platform(Vec3[] block)
    {
        using var host = BrickModel.Host(multiThreaded: true);
        var scene = host.Scene;
        BrickModel.AddPlatform(scene, 120);
        var bricks = BrickModel.AddBricks(scene, block);
        for (var i = 0; i < 120; i++)
            scene.Physics.Step(Step);

        var forces = Forces(bricks.Count);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < bricks.Count; i++)
        {
            var body = bricks[i].GetComponent<RigidBody>()!;
            body.IsKinematic = false;
            body.AddForce(forces[i]);
            body.AngularVelocity = forces[i] * 0.03f;
            bricks[i].Layer = "Building2";
        }
        var release = watch.Elapsed.TotalMilliseconds;

        var steps = new List<double>();
        var settled = false;
        while (steps.Count < MaxSteps && !settled)
        {
            watch.Restart();
            scene.Physics.Step(Step);
            steps.Add(watch.Elapsed.TotalMilliseconds);
            settled = steps.Count % 30 == 0 && bricks.All(b => b.GetComponent<RigidBody>()!.IsSleeping);
        }
        return new Result("platform", bricks.Count, release, steps, settled);
    }

    private static Result Bare(Vec3[] block)
    {
        using var world = new World();
        var ground = world.CreateRigidBody();
        ground.Position = new JVector(0, -0.5f, 0);
        ground.AddShape(new BoxShape(120, 1, 120));
        ground.MotionType = MotionType.Static;
        var bodies = new List<Jitter2.Dynamics.RigidBody>();
        foreach (var p in block)
        {
            var body = world.CreateRigidBody();
            body.Position = p;
            body.AddShape(new BoxShape(1f));
            body.MotionType = MotionType.Static;
            bodies.Add(body);
        }
        for (var i = 0; i < 300; i++)
            world.Step(Step, true);

        var forces = Forces(bodies.Count);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(1);
            body.ApplyImpulse(forces[i] * Step);
            body.AngularVelocity = forces[i] * 0.03f;
        }
        var release = watch.Elapsed.TotalMilliseconds;

        var steps = new List<double>();
        var settled = false;
        while (steps.Count < MaxSteps && !settled)
        {
            watch.Restart();
            world.Step(Step, true);
            steps.Add(watch.Elapsed.TotalMilliseconds);
            settled = steps.Count % 30 == 0 && bodies.All(b => !b.IsActive);
        }
        return new Result("bare", bodies.Count, release, steps, settled);
    }
}
