using System.Diagnostics.Tracing;
using System.Globalization;
using Pellix.Platform;
using Pellix.Tumblex;
using Vec2 = System.Numerics.Vector2;

namespace Pellix.Bench.Play;

/// <summary>
/// Bytes allocated per frame by the whole game, headless, on a shipped level (the largest unless named):
/// 600 frames of an idle aim, then the 600 frames from the second tap of an aim on, and the collections
/// of each generation in each, and how many of them the game asked for. The main thread's own bytes beside those of every thread (the strike's
/// worker included). Baseline: 600 frames of an empty scene in the same host type.
/// With --types, the types the runtime's allocation samples (one per ~100 KB) name in each window.
/// --perfect: the strike aims at the perfect marker, so the whole level is blown apart (a giant's, in chunks).
/// --assets DIR: the level files of another assets folder (a level made to be measured, as scaled-level writes).
/// </summary>
internal static class FrameAllocationsRun
{
    private const int Frames = 600;
    /// <summary>A giant's build waits out full collections in the background: in real time, however many quick frames that is.</summary>
    private static readonly TimeSpan LevelOpens = TimeSpan.FromMinutes(2);

    public const string Usage = "frame-allocations [LEVEL] [--perfect] [--types] [--assets DIR]";

    private readonly record struct Window(string Name, long MainBytes, long AllBytes, int FramesAllocating, long MostInAFrame, int Gen0, int Gen1, int Gen2, int Asked);

    private static AllocationSamples? _samples;

    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        string? level = null, assets = null;
        var perfect = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--assets" && i + 1 < args.Length)
                assets = args[++i];
            else if (args[i] == "--perfect")
                perfect = true;
            else if (args[i] == "--types")
                _samples ??= new AllocationSamples();
            else if (level is null && !args[i].StartsWith('-'))
                level = args[i];
            else
            {
                Console.Error.WriteLine($"frame-allocations: unknown or incomplete argument \"{args[i]}\" (usage: {Usage})");
                return 2;
            }
        }
        var root = Directory.CreateTempSubdirectory("tumblex-bench-").FullName;
        try
        {
            Window empty;
            using (var bare = new HeadlessHost(new Settings(Path.Combine(root, "bare"))))
            {
                bare.RunFrames(Frames);
                empty = Measure("empty scene", bare);
            }

            using var host = new HeadlessHost(new Settings(Path.Combine(root, "game")), assets is null ? Resources.Default : new Resources(assets));
            var index = LevelIndex(host, level, out var name);
            if (index < 0)
            {
                Console.Error.WriteLine($"frame-allocations: no level \"{level}\" in the shape list");
                return 2;
            }
            GameScene.Build(host.Scene, index);
            if (!host.RunUntil(Aiming, LevelOpens))
            {
                Console.Error.WriteLine("the aim never began");
                return 1;
            }
            // The first aim's frames warm what they run; the measured aim is the second half.
            host.RunFrames(Frames);
            var idle = Measure("idle aim", host);

            if (!AimAt(host, perfect))
            {
                Console.Error.WriteLine("the aim never came to its brick");
                return 1;
            }
            // The window opens with the frame of the second tap.
            host.PressNext(new Vec2(0.5f, 0.5f));
            var strike = Measure(perfect ? "perfect" : "strike", host);
            if (ModelPresenter.Instance!.AimedCube is null)
            {
                Console.Error.WriteLine("the aim missed its brick");
                return 1;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {name}, {ModelPresenter.Instance!.CurrentTotalCubeCount} bricks, {Frames} frames each"));
            Console.WriteLine("window        main B/frame  all B/frame  frames allocating  most in a frame  gen0  gen1  gen2  asked for");
            foreach (var w in new[] { empty, idle, strike })
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{w.Name,-12}  {w.MainBytes / Frames,12}  {w.AllBytes / Frames,11}  {w.FramesAllocating,17}  {w.MostInAFrame,15}  {w.Gen0,4}  {w.Gen1,4}  {w.Gen2,4}  {w.Asked,9}"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Plays the aim's first tap and runs on until the second would land it on the front brick nearest the
    /// model's middle, or on the perfect marker; each tap goes in the frame after the sweep reaches its line (the
    /// aim reads the press before it moves on).
    /// </summary>
    private static bool AimAt(HeadlessHost host, bool perfect)
    {
        var presenter = ModelPresenter.Instance!;
        var view = TargetView.Instance!;
        var front = presenter.ModelCubes.Min(b => b.Position.Z);
        var middle = presenter.ModelCenter with { Z = front };
        var brick = presenter.ModelCubes.MinBy(b => System.Numerics.Vector3.DistanceSquared(b.Position, middle))!;
        var target = perfect
            ? view._perfectAim.AnchoredPosition / view.CanvasSize
            : CameraPresenter.Instance!.MainCamera.WorldToViewportPoint(brick.Position - new System.Numerics.Vector3(0, 0, 0.5f)) is var v ? new Vec2(v.X, v.Y) : default;
        Vec2 Aim() => view._moveAimRtsfm.AnchoredPosition / view.CanvasSize;
        if (!host.RunUntil(AimTiming.When(() => Aim().X, () => target.X), 3000))
            return false;
        host.PressNext(new Vec2(0.5f, 0.5f));
        host.RunFrame();
        return host.RunUntil(AimTiming.When(() => Aim().Y, () => target.Y), 3000);
    }

    private static bool Aiming() => TargetView.Instance is { IsAvailable: true, CurrentClickState: TargetView.ClickState.ClickOnce };

    private static Window Measure(string name, HeadlessHost host)
    {
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        _samples?.Types.Clear();
        using var asked = new AskedCollections();
        var allStart = GC.GetTotalAllocatedBytes(precise: true);
        long main = 0, most = 0;
        var allocating = 0;
        for (var i = 0; i < Frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            main += bytes;
            most = Math.Max(most, bytes);
            if (bytes > 0)
                allocating++;
        }
        var all = GC.GetTotalAllocatedBytes(precise: true) - allStart;
        if (_samples is not null)
            lock (_samples.Types)
                Console.WriteLine($"{name}: " + string.Join(", ", _samples.Types.OrderByDescending(t => t.Value).Take(12).Select(t => $"{t.Key} ×{t.Value}")));
        return new Window(name, main, all, allocating, most,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, asked.Count);
    }

    private static int LevelIndex(HeadlessHost host, string? level, out string name)
    {
        var names = host.Scene.Resources.LoadJson<ModelShape>("shapes/_names").ShapeNames ?? [];
        var sizes = names.Select(n => host.Scene.Resources.LoadJson<JsonData>("shapes/" + n).Blocks?.Length ?? 0).ToList();
        var index = level is null ? sizes.IndexOf(sizes.Max()) : Array.IndexOf(names, level);
        name = index >= 0 ? names[index] : "";
        return index;
    }

    /// <summary>
    /// The collections in a window the game asked for itself (a giant's spare chunks, made a batch a frame as the player
    /// aims again after a strike, each batch promoted at once), as against those the runtime started.
    /// </summary>
    private sealed class AskedCollections : EventListener
    {
        private const int Induced = 1;
        private int _count;
        public int Count => Volatile.Read(ref _count);

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is { } name && name.StartsWith("GCStart", StringComparison.Ordinal) && e.PayloadNames is { } names
                && Convert.ToInt32(e.Payload![names.IndexOf("Reason")], CultureInfo.InvariantCulture) == Induced)
                Interlocked.Increment(ref _count);
        }
    }

    /// <summary>The runtime's allocation-tick events: the type of the object that crossed each ~100 KB.</summary>
    private sealed class AllocationSamples : EventListener
    {
        public Dictionary<string, int> Types { get; } = [];

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
                return;
            var type = e.Payload![e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            lock (Types)
                Types[type] = Types.GetValueOrDefault(type) + 1;
        }
    }
}
