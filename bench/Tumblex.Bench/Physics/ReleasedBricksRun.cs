using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;
using Jitter2.LinearMath;
using Pellix.Platform;
using Pellix.Tumblex;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Physics;

/// <summary>
/// Step times while released bricks fall onto the platform and settle, multi-threaded as in the game,
/// stepped until every brick sleeps. Two releases, all bricks in one frame: a block hanging 5 units
/// above the platform (its support blown away) dropped with the fall push, and a standing block blown
/// apart with the strike's push. Per-step figures need a measured run of their own rather than a
/// benchmark's mean. Baseline: the same release in a bare engine world. The blast also runs as the game's
/// (fresh): blasted bricks pass through each other for their first steps and until they land, lose speed while
/// they touch something and stand again once settled (stepped until every brick sleeps or stands).
/// Cold: the first release of a process, 2,000 bricks, optionally after the engine's warm-up.
/// A level: its bricks blown apart at once, as a perfect strike does, from the level file (the largest unless named).
/// Run: dotnet run -c Release -- released-bricks, or released-bricks cold drop|blast [fresh] [warm],
/// or released-bricks [LEVEL] [--assets DIR]
/// </summary>
internal static class ReleasedBricksRun
{
    private const float Step = 1f / 60;
    private const int MaxSteps = 1800;

    private enum Release { Drop, Blast }

    /// <summary>Build: adding the bricks and the first step that creates their bodies; destroy: the model's nodes destroyed at once.</summary>
    private sealed record Result(string Name, int Bricks, double Build, double Release, List<double> Steps, List<bool> Collected, bool Settled, double Destroy = double.NaN)
    {
        public double Median => Percentile(0.5);
        public double Longest => Steps.Max();
        public int LongestAt => Steps.IndexOf(Longest);

        /// <summary>The longest step during which the garbage collector did not run: a collection's pause lands on whatever runs then.</summary>
        public double LongestWithoutCollection => Steps.Where((_, i) => !Collected[i]).DefaultIfEmpty(0).Max();
        public double Percentile(double p) => Steps.Order().ElementAt((int)(p * (Steps.Count - 1)));
    }

    public static int Run()
    {
        Platform(BrickModel.Block(10, 10, 5), Release.Blast);
        Bare(BrickModel.Block(10, 10, 5), Release.Blast);

        foreach (var release in new[] { Release.Drop, Release.Blast })
        {
            Console.WriteLine($"{release}:");
            Console.WriteLine("bricks  world     build ms  release ms  median ms  p95 ms  longest ms (at step, collection)  longest without collection  steps  settled  destroy ms");
            var medians = new Dictionary<(string, int), double>();
            foreach (var (w, d) in new[] { (10, 10), (20, 10), (20, 20) })
            {
                var block = BrickModel.Block(w, 10, d);
                if (release == Release.Drop)
                    block = [.. block.Select(p => p + new Vec3(0, 5, 0))];
                var results = new List<Result> { Bare(block, release), Platform(block, release) };
                if (release == Release.Blast)
                    results.Add(Platform(block, release, fresh: true));
                foreach (var result in results)
                {
                    Console.WriteLine($"{result.Bricks,6}  {result.Name,-8}  {result.Build,8:F1}  {result.Release,10:F2}  {result.Median,9:F2}  {result.Percentile(0.95),6:F2}  {result.Longest,10:F2} ({result.LongestAt,4}, {(result.Collected[result.LongestAt] ? "yes" : "no"),-3})  {result.LongestWithoutCollection,26:F2}  {result.Steps.Count,5}  {result.Settled,-7}  {result.Destroy,10:F1}");
                    medians[(result.Name, result.Bricks)] = result.Median;
                }
            }
            foreach (var name in release == Release.Blast ? new[] { "bare", "platform", "fresh" } : ["bare", "platform"])
                Console.WriteLine($"{name}: median step 2,000 / 1,000 bricks = {medians[(name, 2000)] / medians[(name, 1000)]:F2}, 4,000 / 1,000 = {medians[(name, 4000)] / medians[(name, 1000)]:F2}");
        }
        return 0;
    }

    /// <summary>
    /// The strike's pushes, as forces (Δv = F × step / mass): dropping a brick pushes it down by 10 to
    /// 50; blowing one apart pushes it out and up and spins it at 0.03 × F.
    /// </summary>
    private static (Vec3 Force, Vec3 Spin)[] Pushes(int count, Release release)
    {
        var random = new Random(1);
        float Between(float a, float b) => a + (float)random.NextDouble() * (b - a);
        return [.. Enumerable.Range(0, count).Select(_ =>
        {
            if (release == Release.Drop)
                return (new Vec3(0, Between(-50, -10), 0), Vec3.Zero);
            var force = new Vec3(Between(-400, 400), Between(200, 500), Between(-100, 300));
            return (force, force * 0.03f);
        })];
    }

    public const string LevelUsage = "released-bricks [LEVEL] [--assets DIR]";

    /// <summary>A level's bricks, centred on the platform, blown apart in the bare world, the platform's and the game's way.</summary>
    public static int Level(string[] args)
    {
        string? level = null, assets = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--assets" && i + 1 < args.Length)
                assets = args[++i];
            else if (level is null && !args[i].StartsWith('-'))
                level = args[i];
            else
                return Refuse($"unknown or incomplete argument \"{args[i]}\" (usage: {LevelUsage})");
        }
        var resources = assets is null ? Resources.Default : new Resources(assets);
        Vec3[] block;
        try
        {
            var names = resources.LoadJson<ModelShape>("shapes/_names").ShapeNames ?? [];
            var shapes = names.Select(n => (Name: n, Data: resources.LoadJson<JsonData>("shapes/" + n))).ToList();
            if (shapes.Count == 0)
                return Refuse("the shape list is empty");
            var (name, data) = level is null ? shapes.MaxBy(s => s.Data.Blocks?.Length ?? 0) : shapes.FirstOrDefault(s => s.Name == level);
            if (data is null)
                return Refuse($"no level \"{level}\" in the shape list");
            var blocks = data.Blocks ?? [];
            var offset = new Vec3(MathF.Floor(data.Size.X / 2), 0, MathF.Floor(data.Size.Z / 2));
            block = [.. Enumerable.Range(0, blocks.Length / 3).Select(i => new Vec3(blocks[3 * i], blocks[3 * i + 1], blocks[3 * i + 2]) - offset)];
            level = name;
        }
        catch (ResourceException e)
        {
            return Refuse(e.Message);
        }
        Platform(BrickModel.Block(10, 10, 5), Release.Blast);
        Bare(BrickModel.Block(10, 10, 5), Release.Blast);
        Console.WriteLine($"Blast of {level}:");
        Console.WriteLine("bricks  world     build ms  release ms  median ms  p95 ms  longest ms (at step, collection)  longest without collection  steps  settled  destroy ms");
        foreach (var result in new[] { Bare(block, Release.Blast), Platform(block, Release.Blast), Platform(block, Release.Blast, fresh: true) })
            Console.WriteLine($"{result.Bricks,6}  {result.Name,-8}  {result.Build,8:F1}  {result.Release,10:F2}  {result.Median,9:F2}  {result.Percentile(0.95),6:F2}  {result.Longest,10:F2} ({result.LongestAt,4}, {(result.Collected[result.LongestAt] ? "yes" : "no"),-3})  {result.LongestWithoutCollection,26:F2}  {result.Steps.Count,5}  {result.Settled,-7}  {result.Destroy,10:F1}");
        return 0;
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine("released-bricks: " + message);
        return 2;
    }

    /// <summary>One release in a fresh process: one line with the release loop's time and the longest step.</summary>
    public static int Cold(string[] options)
    {
        if (options is not [var kindName, ..] || !Enum.TryParse<Release>(kindName, ignoreCase: true, out var kind)
            || options.Skip(1).Any(o => o is not ("fresh" or "warm")))
        {
            Console.Error.WriteLine("released-bricks cold: say drop or blast, then optionally fresh and warm");
            return 2;
        }
        var block = BrickModel.Block(20, 10, 10);
        if (kind == Release.Drop)
            block = [.. block.Select(p => p + new Vec3(0, 5, 0))];
        var r = Platform(block, kind, options.Contains("fresh"), warmUp: options.Contains("warm"));
        Console.WriteLine(FormattableString.Invariant(
            $"cold {string.Join(' ', options)}: release {r.Release:F2} ms, longest step {r.Longest:F2} ms (at {r.LongestAt}), first 3 steps {r.Steps.Take(3).Max():F2} ms, median {r.Median:F2} ms"));
        return 0;
    }

    private static Result Platform(Vec3[] block, Release kind, bool fresh = false, bool warmUp = false)
    {
        using var host = BrickModel.Host(multiThreaded: true);
        var scene = host.Scene;
        if (warmUp)
            scene.Physics.WarmUp();
        BrickModel.AddPlatform(scene, 120);
        var watch = Stopwatch.StartNew();
        var bricks = BrickModel.AddBricks(scene, block);
        scene.Physics.Step(Step);
        var build = watch.Elapsed.TotalMilliseconds;
        for (var i = 0; i < 120; i++)
            scene.Physics.Step(Step);
        // The heap as a strike meets it: the game collects once a level is loaded and its frames allocate nearly nothing
        // after; without it, a collection of the building's own garbage lands on whichever step it falls.
        Scene.CompactHeap();

        var pushes = Pushes(bricks.Count, kind);
        var freshSteps = new Random(2);
        watch.Restart();
        for (var i = 0; i < bricks.Count; i++)
        {
            var body = bricks[i].GetComponent<RigidBody>()!;
            if (fresh)
                BallView.SetBlastRules(body, freshSteps);
            body.IsKinematic = false;
            body.AddForce(pushes[i].Force);
            if (kind == Release.Blast)
                body.AngularVelocity = pushes[i].Spin;
            bricks[i].Layer = "Building2";
        }
        var release = watch.Elapsed.TotalMilliseconds;

        var steps = new List<double>();
        var collected = new List<bool>();
        var settled = false;
        while (steps.Count < MaxSteps && !settled)
        {
            var collections = GC.CollectionCount(0);
            watch.Restart();
            scene.Physics.Step(Step);
            steps.Add(watch.Elapsed.TotalMilliseconds);
            collected.Add(GC.CollectionCount(0) != collections);
            settled = steps.Count % 30 == 0 && bricks.All(b => b.GetComponent<RigidBody>()! is { IsSleeping: true } or { IsKinematic: true });
        }
        watch.Restart();
        bricks[0].Parent!.DestroyImmediate();
        var destroy = watch.Elapsed.TotalMilliseconds;
        return new Result(fresh ? "fresh" : "platform", bricks.Count, build, release, steps, collected, settled, destroy);
    }

    private static Result Bare(Vec3[] block, Release kind)
    {
        using var world = new World();
        var ground = world.CreateRigidBody();
        ground.Position = new JVector(0, -0.5f, 0);
        ground.AddShape(new BoxShape(120, 1, 120));
        ground.MotionType = MotionType.Static;
        var watch = Stopwatch.StartNew();
        var bodies = new List<Jitter2.Dynamics.RigidBody>();
        foreach (var p in block)
        {
            var body = world.CreateRigidBody();
            body.Position = p;
            body.AddShape(new BoxShape(1f));
            body.MotionType = MotionType.Static;
            bodies.Add(body);
        }
        world.Step(Step, true);
        var build = watch.Elapsed.TotalMilliseconds;
        for (var i = 0; i < 300; i++)
            world.Step(Step, true);
        Scene.CompactHeap();

        var pushes = Pushes(bodies.Count, kind);
        watch.Restart();
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(1);
            body.ApplyImpulse(pushes[i].Force * Step);
            body.AngularVelocity = pushes[i].Spin;
        }
        var release = watch.Elapsed.TotalMilliseconds;

        var steps = new List<double>();
        var collected = new List<bool>();
        var settled = false;
        while (steps.Count < MaxSteps && !settled)
        {
            var collections = GC.CollectionCount(0);
            watch.Restart();
            world.Step(Step, true);
            steps.Add(watch.Elapsed.TotalMilliseconds);
            collected.Add(GC.CollectionCount(0) != collections);
            settled = steps.Count % 30 == 0 && bodies.All(b => !b.IsActive);
        }
        return new Result("bare", bodies.Count, build, release, steps, collected, settled);
    }
}
