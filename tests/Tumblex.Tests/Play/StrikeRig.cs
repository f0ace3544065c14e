using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>
/// The game scene in a headless host with hand-placed bricks: the level state is filled in directly, so the ball,
/// the chain and the watchers can be driven strike by strike without the level flow.
/// </summary>
internal sealed class StrikeRig : IDisposable
{
    private readonly string _root;

    public StrikeRig(float frameTime = 1f / 60f)
    {
        _root = Directory.CreateTempSubdirectory("tumblex-strike-").FullName;
        Host = new HeadlessHost(new Settings(_root), frameTime: frameTime);
        GameScene.Build(Host.Scene);
        Host.RunFrame();
        Presenter.ModelCubes = [];
        Balls.BallTotalCount = 10;
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public ModelPresenter Presenter => ModelPresenter.Instance!;
    public BallView Ball => BallView.Instance!;
    public ChainPresenter Chain => ChainPresenter.Instance!;
    public BallPresenter Balls => BallPresenter.Instance!;
    public SceneNode Pivot => Chain._chainMover;
    public float Time => Scene.Time.GameTime;

    /// <summary>A standing brick at a grid point, added to the level's bricks.</summary>
    public SceneNode Brick(Vec3 position)
    {
        var brick = Scene.Templates.Instantiate(BrickTemplate.Path);
        brick.Position = position;
        brick.Name = $"Brick_{position.X}_{position.Y}_{position.Z}";
        Presenter.ModelCubes.Add(brick);
        Presenter.CurrentTotalCubeCount = Presenter.ModelCubes.Count;
        return brick;
    }

    /// <summary>A column of bricks at x, z from height 0 up to <paramref name="height"/> − 1.</summary>
    public List<SceneNode> Column(int x, int z, int height) =>
        Enumerable.Range(0, height).Select(y => Brick(new Vec3(x, y, z))).ToList();

    /// <summary>A fresh chain of <paramref name="length"/> links, armed over <paramref name="target"/> and dropped.</summary>
    public void Strike(SceneNode target, List<SceneNode>? explode, List<SceneNode>? fall, int length = 8, bool perfect = false)
    {
        Chain.StopAll();
        Chain.CreateChain(length, target.Position);
        Presenter.IsPerfect = perfect;
        Presenter.AimedCube = target;
        Presenter.ExplodeCubes = explode;
        Presenter.FallCubes = fall;
        Chain.SetChainPosWithBall(target.Position);
        Ball.SetCVollideAvailable(true);
        Chain.DropBall();
    }

    /// <summary>
    /// Makes a worker the strike's own, as a dispatch does: it runs <paramref name="deliver"/> once the gate it is given
    /// opens, so the ball and the level wait for it as for a slow strike worker. The rig stops it at the end.
    /// </summary>
    public ManualResetEventSlim SlowWorker(Action deliver)
    {
        var gate = new ManualResetEventSlim();
        _gates.Add(gate);
        var worker = Worker.Start("slow strike", context =>
        {
            gate.Wait();
            context.TryDeliver(deliver);
        });
        typeof(CalculationThread).GetField("_thread", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(CalculationThread.Instance, worker);
        _workers.Add(worker);
        return gate;
    }

    private readonly List<ManualResetEventSlim> _gates = [];
    private readonly List<Worker> _workers = [];

    /// <summary>Runs until the ball has taken its contact; the game time of the contact.</summary>
    public float RunToContact()
    {
        Assert.True(Host.RunUntil(() => !Ball.IsCollideAvailable, 400), "the ball never touched its brick");
        return Time;
    }

    /// <summary>On the released layer and simulating — or a blasted brick that has since come to rest and stands again.</summary>
    public static bool Released(SceneNode brick) =>
        brick.Layer == "Building2" && brick.GetComponent<RigidBody>()! is { IsKinematic: false } or { StandsWhenSettled: true };

    /// <summary>The pivot's turn about x, in degrees from −270 to 90, as the chain's angles are written.</summary>
    public float PivotEulerX()
    {
        var down = Vec3.Transform(Vec3.UnitY, Pivot.Rotation);
        var degrees = MathF.Atan2(down.Z, down.Y) * 180 / MathF.PI;
        return degrees > 90 ? degrees - 360 : degrees;
    }

    public void Dispose()
    {
        foreach (var gate in _gates)
            gate.Set();
        foreach (var worker in _workers)
            worker.Join(TimeSpan.FromSeconds(30));
        CalculationThread.Instance.StopThread();
        foreach (var gate in _gates)
            gate.Dispose();
        Host.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
