using System.Collections;
using System.Diagnostics;
using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The ball: notices the contact with its brick and carries out the strike.</summary>
public class BallView : Singleton<BallView>
{
    private const string BrickTag = "Brick";
    private const string ReleasedLayer = "Building2";
    /// <summary>How long the ball waits past the contact for a result the worker has not delivered yet.</summary>
    private const float ResultWaitSeconds = 1.5f;
    /// <summary>How much longer, in real seconds, the ball waits for a result the strike's worker is still working out.</summary>
    private const double BusyWorkerSeconds = 5;
    private const float BoomToFallSeconds = 0.5f;
    private const int FallBandHeight = 10;
    /// <summary>
    /// Steps in which bricks blown apart together pass through each other, spreading before their contacts are
    /// made: at least the first, plus up to the spread more, so the contacts come back over several steps.
    /// </summary>
    private const int BlastFreshSteps = 3;
    private const int BlastFreshSpread = 12;
    /// <summary>Steps a brick waiting for its frame of a blast passes through the bricks already blown: a second, far past the last frame.</summary>
    private const int BlastHoldSteps = 60;
    /// <summary>
    /// Shares of speed and spin a blown-apart brick loses each step while it touches something: heavy bricks that come
    /// to rest where they land. A castle's 5,000 bricks otherwise jostle in their pile for seconds, every one of them
    /// costing the physics its contacts each step.
    /// </summary>
    private static readonly (float Linear, float Angular) BlastContactDamping = (0.05f, 0.1f);

    public Vec3 CollideBoxRange = new(8, 16, 10);

    /// <summary>
    /// Bricks blown apart in one frame; a longer list goes over the next frames, a few hundredths of a second in all.
    /// Sent into motion in one step, a castle's 5,000 cost the physics 12-14 ms in that step (every brick refiled in its
    /// tree and woken), a frame dropped just as the blast should look its best (bench: strike-frames castle, the perfect strike).
    /// </summary>
    internal int BlastPerFrame = 1700;
    private readonly Vec3 _collideBoxRange = new(8, 16, 10);
    private bool _isCollideAvailable = true;
    private Collider? _collider;

    /// <summary>Raised at an accepted contact with the brick touched; every subscriber is kept, in order.</summary>
    public Action<SceneNode>? OnCollideBrick;

    private FrameTask? _ctLateBoomAndFall;
    private FrameTask? _ctExecCubesFall;
    private readonly Comparers.TsfmYComparer _heightOrder = new();

    /// <summary>Whether the ball takes the next contact; tests read it.</summary>
    internal bool IsCollideAvailable => _isCollideAvailable;

    public void SetCollideBoxRange(float rate) => CollideBoxRange = _collideBoxRange * rate;

    public void SetCVollideAvailable(bool isAvailable) => _isCollideAvailable = isAvailable;

    public void Reset()
    {
        if (_ctLateBoomAndFall is not null)
            StopTask(_ctLateBoomAndFall);
        if (_ctExecCubesFall is not null)
            StopTask(_ctExecCubesFall);
    }

    protected override void Start()
    {
        _collider = Node.GetComponent<Collider>();
        _isCollideAvailable = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var brick = other.Node;
        if (!_isCollideAvailable || brick.Tag != BrickTag)
            return;
        var presenter = ModelPresenter.Instance!;
        if (brick != presenter.AimedCube && !presenter.IsPerfect)
            return;
        SoundPresenter.Instance!.PlayCrash();
        _isCollideAvailable = false;
        _ctLateBoomAndFall = StartTask(IELateBoomAndFall(brick));
        Log.Info("collider:" + brick.Name);
    }

#pragma warning disable IDE1006 // the two release names are the game's own, lower case and all
    /// <summary>Blows a brick apart: free, pushed up and away with a spin, out of the aim's reach; it stands again once it has settled.</summary>
    public void execBoom(SceneNode tsfm)
    {
        if (!tsfm.IsAlive() || tsfm.GetComponent<RigidBody>() is not { } body)
            return;
        var random = Random.Shared;
        SetBlastRules(body, random);
        body.IsKinematic = false;
        var force = new Vec3(Between(random, -400, 400), Between(random, 200, 500), Between(random, -100, 300));
        body.AddForce(force);
        body.AngularVelocity = force * 0.03f;
        tsfm.Layer = ReleasedLayer;
    }

    /// <summary>Drops a brick: free, with a small push down; gravity does the rest.</summary>
    public void execFall(SceneNode tsfm)
    {
        if (!tsfm.IsAlive() || tsfm.GetComponent<RigidBody>() is not { } body)
            return;
        body.IsKinematic = false;
        body.AddForce(new Vec3(0, Between(Random.Shared, -50, -10), 0));
        tsfm.Layer = ReleasedLayer;
    }

#pragma warning restore IDE1006

    private IEnumerator IELateBoomAndFall(SceneNode brick)
    {
        var presenter = ModelPresenter.Instance!;
        // A dispatch clears the lists, so whatever arrives now is this strike's.
        var explode = presenter.ExplodeCubes;
        var t0 = Time.GameTime;
        var real0 = Stopwatch.GetTimestamp();
        while (explode is null && StillWaiting(t0, real0))
        {
            yield return Wait.NextFrame;
            explode = presenter.ExplodeCubes;
        }
        if (explode is null)
            Log.Error("BallView: the strike's explode list did not arrive in time; nothing blows apart");
        else
        {
            TakeOutOfStanding(presenter.ModelCubes, explode);
            // A list blown apart over several frames passes, brick by brick, through the bricks blown before it,
            // as those pass through each other.
            if (explode.Count > BlastPerFrame)
                foreach (var cube in explode)
                    cube.GetComponent<RigidBody>()?.KeepFreshFor(BlastHoldSteps);
            for (var first = 0; first < explode.Count; first += BlastPerFrame)
            {
                if (first > 0)
                    yield return Wait.NextFrame;
                for (var i = first; i < Math.Min(first + BlastPerFrame, explode.Count); i++)
                    execBoom(explode[i]);
            }
        }
        // The chain and the aim marker read the standing bricks, so they hear of the contact only now.
        OnCollideBrick?.Invoke(brick);
        yield return Wait.Seconds(BoomToFallSeconds);

        var fall = presenter.FallCubes;
        t0 = Time.GameTime;
        real0 = Stopwatch.GetTimestamp();
        while (fall is null && StillWaiting(t0, real0))
        {
            yield return Wait.NextFrame;
            fall = presenter.FallCubes;
        }
        if (fall is not null)
        {
            _ctExecCubesFall = StartTask(IEExecCubesFall(fall));
            yield return _ctExecCubesFall;
        }
        CheckFinish();
    }

    /// <summary>Takes the list out of the standing bricks in one pass (a strike can hold thousands).</summary>
    private static void TakeOutOfStanding(List<SceneNode> standing, List<SceneNode> explode)
    {
        var blown = new HashSet<SceneNode>(explode);
        standing.RemoveAll(blown.Contains);
    }

    /// <summary>
    /// Waiting for a result goes on for its time, and a little longer while the worker is still at it: a slow machine,
    /// or a headless run far faster than real time, would otherwise leave unsupported bricks hanging in the air.
    /// </summary>
    private bool StillWaiting(float t0, long real0) =>
        Time.GameTime - t0 <= ResultWaitSeconds
        || (CalculationThread.Instance.RunningWorker is { IsRunning: true } && Stopwatch.GetElapsedTime(real0).TotalSeconds <= BusyWorkerSeconds);

    private IEnumerator IEExecCubesFall(List<SceneNode> fallCubes)
    {
        var cubes = ModelPresenter.Instance!.ModelCubes;
        if (fallCubes.Count < 2)
        {
            if (fallCubes.Count == 1)
            {
                cubes.Remove(fallCubes[0]);
                execFall(fallCubes[0]);
            }
            yield break;
        }
        // Bricks destroyed since the snapshot have no place to sort by, and nothing to drop.
        fallCubes.RemoveAll(static c => !c.IsAlive());
        if (fallCubes.Count == 0)
            yield break;
        fallCubes.Sort(_heightOrder);
        var band = (int)MathF.Ceiling(fallCubes[0].Position.Y) / FallBandHeight * FallBandHeight;
        for (var i = 0; i < fallCubes.Count; i++)
        {
            var cube = fallCubes[i];
            if (cube.Position.Y > band)
            {
                band += FallBandHeight;
                yield return Wait.NextFrame;
            }
            cubes.Remove(cube);
            execFall(cube);
        }
    }

    private void CheckFinish()
    {
        var presenter = ModelPresenter.Instance!;
        var balls = BallPresenter.Instance!;
        if ((float)presenter.ModelCubes.Count / presenter.CurrentTotalCubeCount < 0.05f)
        {
            ClearCubesAndFall();
            presenter.CurrentGameState = GameState.Success;
        }
        else if (balls.BallTotalCount - balls.BallUsedCount <= 0)
        {
            balls.BallUsedCount = balls.BallTotalCount;
            presenter.CurrentGameState = GameState.Failure;
        }
    }

    private void ClearCubesAndFall()
    {
        var cubes = ModelPresenter.Instance!.ModelCubes;
        var n = cubes.Count;
        for (var i = 0; i < n; i++)
        {
            execFall(cubes[0]);
            cubes.RemoveAt(0);
        }
    }

    /// <summary>
    /// How a blown-apart brick moves once free: it passes through the bricks blown with it until its fresh steps are
    /// over and it has touched something, loses speed while it touches, and stands again once settled.
    /// </summary>
    internal static void SetBlastRules(RigidBody body, Random random)
    {
        body.FreshSteps = BlastFreshSteps + random.Next(BlastFreshSpread + 1);
        body.FreshUntilTouching = true;
        body.StandsWhenSettled = true;
        body.ContactDamping = BlastContactDamping;
    }

    private static float Between(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
