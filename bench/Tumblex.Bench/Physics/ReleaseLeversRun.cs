using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using EngineThreads = Jitter2.Parallelization.ThreadPool;
using MotionType = Jitter2.Dynamics.MotionType;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Physics;

/// <summary>
/// What each engine setting does to the long steps when 2,000 bricks are released at once (the
/// released-bricks run's drop and blast), measured in a bare engine world set up as the platform sets
/// up its own (standing bricks are static, the tree pairs no two standing bodies). The options run
/// interleaved, several rounds, against the default settings in the same run; each figure is the
/// median over the rounds. Run: dotnet run -c Release -- release-levers [rounds]
/// </summary>
internal static class ReleaseLeversRun
{
    private const float Step = 1f / 60;

    /// <summary>
    /// FreshSteps: for that many steps after the release two released bricks skip each other, in the
    /// broad phase (before detection) or, with FreshInNarrowPhase, by dropping their detected contacts.
    /// KeepWorld: one engine world for every release of the option, its grown tables kept.
    /// PushesByHeight: the drop's pushes (same range) sorted so lower bricks fall faster.
    /// </summary>
    private sealed record Lever(string Name, Action<World>? Configure = null, float BrickSize = 1f, bool OneThreadRelease = false, int Threads = 0,
        Action<Jitter2.Dynamics.RigidBody>? ConfigureBody = null, int FreshSteps = 0, bool FreshInNarrowPhase = false, bool KeepWorld = false,
        bool PushesByHeight = false);

    private static Lever[] _levers = [];

    private static readonly Lever[] AllLevers =
    [
        new("default settings"),
        new("brick collider 0.999", BrickSize: 0.999f),
        new("brick collider 0.99", BrickSize: 0.99f),
        new("brick collider 0.98", BrickSize: 0.98f),
        new("solver iterations (4, 2)", w => w.SolverIterations = (4, 2)),
        new("solver iterations (2, 1)", w => w.SolverIterations = (2, 1)),
        new("2 substeps, iterations (3, 2)", w => { w.SubstepCount = 2; w.SolverIterations = (3, 2); }),
        new("no auxiliary contact points", w => w.EnableAuxiliaryContactPoints = false),
        new("no persistent contact manifold", w => w.PersistentContactManifold = false),
        new("sleep after 0.5 s still", ConfigureBody: b => b.DeactivationTime = TimeSpan.FromSeconds(0.5)),
        new("sleep below twice the speeds", ConfigureBody: b => b.DeactivationThreshold = (b.DeactivationThreshold.angular * 2, b.DeactivationThreshold.linear * 2)),
        new("continuous collision (CCD) on", ConfigureBody: b => b.EnableCcd = true),
        new("persistent worker threads", w => w.ThreadModel = World.ThreadModelType.Persistent),
        new("8 engine threads", Threads: 8),
        new("release step on one thread", OneThreadRelease: true),
        new("0.999 + release step on one thread", BrickSize: 0.999f, OneThreadRelease: true),
        new("0.99 + release step on one thread", BrickSize: 0.99f, OneThreadRelease: true),
        new("0.99, fresh pairs skip 3 steps (broad)", BrickSize: 0.99f, FreshSteps: 3),
        new("0.99, fresh pairs skip 6 steps (broad)", BrickSize: 0.99f, FreshSteps: 6),
        new("0.99, fresh pairs skip 10 steps (broad)", BrickSize: 0.99f, FreshSteps: 10),
        new("0.99, fresh contacts drop 6 steps (narrow)", BrickSize: 0.99f, FreshSteps: 6, FreshInNarrowPhase: true),
        new("0.99, one world kept across releases", BrickSize: 0.99f, KeepWorld: true),
        new("0.99, drop pushes by height", BrickSize: 0.99f, PushesByHeight: true),
    ];

    private static readonly Dictionary<Lever, World> KeptWorlds = [];

    /// <summary>The fresh-pair rule for one release: both bodies simulating and the release younger than the given steps.</summary>
    private sealed class FreshPairs(int steps) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _meshes = new();
        public int StepsSinceRelease { get; set; } = int.MaxValue;

        private bool Skip(IDynamicTreeProxy a, IDynamicTreeProxy b) => StepsSinceRelease < steps
            && a is RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic };

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !Skip(proxyA, proxyB);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !Skip(shapeA, shapeB) && _meshes.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private enum Release { Drop, Blast }

    /// <summary>
    /// First: the step after the release (it finds the new pairs); release: the longest of the first three
    /// (then contacts are made); later: the longest after them (landing, pile-ups).
    /// </summary>
    private readonly record struct Result(double First, double Release, double Later, double Longest, double Median, int Steps);

    public static int Run(string[] args)
    {
        var rounds = 3;
        if (args.Length > 0 && !(int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out rounds) && rounds > 0))
        {
            Console.Error.WriteLine($"release-levers: rounds \"{args[0]}\" must be a whole number from 1 up");
            return 2;
        }
        // Optional: only the options whose names contain one of the given words (the default settings always run).
        _levers = args.Length > 1 ? [AllLevers[0], .. AllLevers.Skip(1).Where(l => args.Skip(1).Any(w => l.Name.Contains(w)))] : AllLevers;
        var block = BrickModel.Block(20, 10, 10);
        // Warm-up: the engine's code paths optimised before anything is measured.
        Measure(block, Release.Drop, _levers[0]);
        Measure(block, Release.Blast, _levers[0]);
        foreach (var release in new[] { Release.Drop, Release.Blast })
        {
            var results = _levers.ToDictionary(l => l, _ => new List<Result>());
            for (var round = 0; round < rounds; round++)
                foreach (var lever in _levers)
                    results[lever].Add(Measure(block, release, lever));
            var baseline = Summarise(results[_levers[0]]);
            Console.WriteLine($"{release}, 2,000 bricks, median of {rounds} rounds: ms, and ratio to the default settings");
            Console.WriteLine("  option                                first step        release steps      later max        longest          median step   steps");
            foreach (var lever in _levers)
            {
                var r = Summarise(results[lever]);
                Console.WriteLine($"  {lever.Name,-36} {r.First,6:F1} ({r.First / baseline.First:F2})  {r.Release,6:F1} ({r.Release / baseline.Release:F2})  {r.Later,6:F1} ({r.Later / baseline.Later:F2})  "
                    + $"{r.Longest,6:F1} ({r.Longest / baseline.Longest:F2})  {r.Median,6:F2} ({r.Median / baseline.Median:F2})  {r.Steps,5}");
            }
        }
        return 0;
    }

    private static World KeptWorld(Lever lever)
    {
        if (!KeptWorlds.TryGetValue(lever, out var world))
            KeptWorlds[lever] = world = BrickModel.BareWorldWithGround();
        return world;
    }

    private static Result Summarise(List<Result> rounds)
    {
        double Median(Func<Result, double> f) => rounds.Select(f).Order().ElementAt(rounds.Count / 2);
        return new Result(Median(r => r.First), Median(r => r.Release), Median(r => r.Later), Median(r => r.Longest), Median(r => r.Median), (int)Median(r => r.Steps));
    }

    private static Result Measure(Vec3[] block, Release kind, Lever lever)
    {
        var defaultThreads = EngineThreads.Instance.ThreadCount;
        if (lever.Threads > 0)
            EngineThreads.Instance.ChangeThreadCount(lever.Threads);
        try
        {
            var world = lever.KeepWorld ? KeptWorld(lever) : BrickModel.BareWorldWithGround();
            lever.Configure?.Invoke(world);
            FreshPairs? fresh = null;
            if (lever.FreshSteps > 0)
            {
                fresh = new FreshPairs(lever.FreshSteps);
                if (lever.FreshInNarrowPhase)
                    world.NarrowPhaseFilter = fresh;
                else
                    world.BroadPhaseFilter = fresh;
            }
            var lift = kind == Release.Drop ? new Vec3(0, 5, 0) : Vec3.Zero;
            var bodies = new List<Jitter2.Dynamics.RigidBody>();
            foreach (var p in block)
            {
                var body = world.CreateRigidBody();
                body.Position = p + lift;
                body.MotionType = MotionType.Static;
                body.AddShape(new BoxShape(lever.BrickSize));
                bodies.Add(body);
            }
            for (var i = 0; i < 60; i++)
                world.Step(Step, true);

            var random = new Random(1);
            float Between(float a, float b) => a + (float)random.NextDouble() * (b - a);
            var drops = bodies.Select(_ => Between(-50, -10)).ToArray();
            if (lever.PushesByHeight)
            {
                // The block lists its bricks layer by layer from the bottom: the strongest pushes go first.
                Array.Sort(drops);
            }
            for (var i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                body.MotionType = MotionType.Dynamic;
                body.SetMassInertia(1);
                lever.ConfigureBody?.Invoke(body);
                if (kind == Release.Drop)
                    body.ApplyImpulse(new Vec3(0, drops[i], 0) * Step);
                else
                {
                    var force = new Vec3(Between(-400, 400), Between(200, 500), Between(-100, 300));
                    body.ApplyImpulse(force * Step);
                    body.AngularVelocity = force * 0.03f;
                }
            }

            var steps = new List<double>();
            var watch = new Stopwatch();
            while (steps.Count < 1800 && !(steps.Count % 30 == 0 && steps.Count > 0 && bodies.All(b => !b.IsActive)))
            {
                if (fresh is not null)
                    fresh.StepsSinceRelease = steps.Count;
                watch.Restart();
                world.Step(Step, !(lever.OneThreadRelease && steps.Count == 0));
                steps.Add(watch.Elapsed.TotalMilliseconds);
            }
            var result = new Result(steps[0], steps.Take(3).Max(), steps.Skip(3).Max(), steps.Max(), steps.Order().ElementAt(steps.Count / 2), steps.Count);
            if (lever.KeepWorld)
                foreach (var body in bodies)
                    world.Remove(body);
            else
                world.Dispose();
            return result;
        }
        finally
        {
            EngineThreads.Instance.ChangeThreadCount(defaultThreads);
        }
    }
}
