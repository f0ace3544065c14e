using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The ball on its chain: built per level, swung onto the target, shaken and lifted after a strike.</summary>
public class ChainPresenter : Singleton<ChainPresenter>
{
    /// <summary>Strikes park the rig this much higher while no strike is under way.</summary>
    private const float ParkedHeight = 10;
    private const float ShakeEulerX = -175;
    private const float FinishSwayEulerX = -185;

    internal string _chainLinkPrefab = ChainLinkTemplate.Path;
    internal RigidBody _ballRigid = null!;
    internal SceneNode _chainMover = null!;
    internal SceneNode _chainParent = null!;
    /// <summary>
    /// Links are built upwards, so -180 degrees hangs them straight down: the drop starts 40
    /// degrees before that and ends 20 degrees past it.
    /// </summary>
    private readonly float _startEulerX = -140;
    private readonly float _endEulerX = -200;
    private readonly float _dropDuration = 3;
    private TweenHandle? _dropTweener;
    private TweenHandle? _shakeTweener;
    private TweenHandle? _lateTweener;
    private TweenHandle? _moveupTweener;
    private float _length;

    /// <summary>Raised when the ball has been lifted after a strike; every subscriber is kept, in order.</summary>
    public Action? OnRecycle;

    /// <summary>Number of links of the current chain.</summary>
    public float Length => _length;

    protected override void Start() => BallView.Instance!.OnCollideBrick += OnCollideBrick;

    public void CreateChain(int length, Vec3 centerPos)
    {
        // SetChainPosWithBall reads this at the end of the build, so it has to be set first.
        _length = length;
        SceneNode? firstLink = null;
        for (var i = 0; i < length; i++)
        {
            var link = Scene.Templates.Instantiate(_chainLinkPrefab, _chainParent);
            link.Position = _chainParent.Position + new Vec3(0, i, 0);
            // Neighbouring links stand crosswise, as a real chain hangs.
            link.Rotation = i % 2 == 0 ? Quaternion.Identity : Rotations.Euler(0, 90, 0);
            if (i == 0)
                firstLink = link;
            // The last link is the highest as built and the lowest once the pivot has turned, so
            // the ball goes there.
            if (i == length - 1)
            {
                var ball = _ballRigid.Node;
                ball.Position = link.Position;
                // One watcher serves every chain; an earlier chain's links are gone.
                var faceTo = ball.GetComponent<FaceTo>() ?? ball.AddComponent<FaceTo>();
                faceTo.CurrentMode = FaceMode.Transform;
                faceTo.Target = firstLink;
            }
        }
        SetChainPosWithBall(centerPos, ParkedHeight);
    }

    /// <summary>
    /// Puts the pivot a chain's length above the point: for a brick at Y 4 and 20 links it stands
    /// at 24, or at 34 when parked. The start angle is set again here because DropBall turns on
    /// from wherever the pivot is.
    /// </summary>
    public void SetChainPosWithBall(Vec3 pos, float yAddition = 0)
    {
        _chainMover.Position = pos + new Vec3(0, _length + yAddition, 0);
        _chainMover.Rotation = AboutX(_startEulerX);
    }

    public void DropBall()
    {
        _dropTweener = _chainMover.TweenRotation(AboutX(_endEulerX), _dropDuration).SetEase(Ease.InOutSine).OnComplete(SwingEnded);
        SoundPresenter.Instance!.PlayDrop();
    }

    /// <summary>
    /// A swing that ends with the ball still armed met nothing: a miss, and the chain comes back. One whose contact is
    /// taken but not yet reported (its explode list is late) is finished by that report.
    /// </summary>
    private void SwingEnded()
    {
        var ball = BallView.Instance!;
        // The last stretch of the swing, moved this frame, is swept before the ball is called a miss.
        ball.SweepPath();
        if (!ball.IsCollideAvailable)
            return;
        ball.Miss();
        ShakeThenLift();
    }

    public void StopAll()
    {
        ClearChain();
        StopTweeners();
        // Only once the tweens are dead, or a running swing would turn the pivot again.
        _chainMover.Rotation = Quaternion.Identity;
    }

    private void ClearChain()
    {
        // The count is taken beforehand and child 0 destroyed each time, because the list shrinks
        // as the links go.
        var count = _chainParent.Children.Count;
        for (var i = 0; i < count; i++)
            _chainParent.Children[0].DestroyImmediate();
    }

    private void StopTweeners()
    {
        _dropTweener?.Kill();
        _shakeTweener?.Kill();
        _lateTweener?.Kill();
        _moveupTweener?.Kill();
    }

    private void OnCollideBrick(SceneNode brickTsfm)
    {
        if (_dropTweener is null)
            return;
        if (ModelPresenter.Instance!.IsPerfect)
        {
            FinishAfterSwing();
            return;
        }
        _lateTweener = Scene.Tweens.Timer(0.05f).OnComplete(Decide);
    }

    /// <summary>Shortly after the contact: a final blow lets the swing run through, anything else stops the ball.</summary>
    private void Decide()
    {
        var presenter = ModelPresenter.Instance!;
        var fallList = presenter.FallCubes;
        var fall = fallList is { Count: > 0 } ? fallList.Count : 0;
        if ((float)(presenter.ModelCubes.Count - fall) / presenter.CurrentTotalCubeCount < 0.05f)
        {
            FinishAfterSwing();
            return;
        }
        ShakeThenLift();
    }

    /// <summary>The ball stops where it is, sways and is lifted.</summary>
    private void ShakeThenLift()
    {
        _dropTweener!.Kill();
        _shakeTweener = Sway(ShakeEulerX).SetLoops(-1, LoopType.Yoyo);
        _lateTweener = Scene.Tweens.Timer(2.5f).OnComplete(Lift);
    }

    /// <summary>The swing runs to its end and the finish follows; a swing already ended (a late report) finishes now.</summary>
    private void FinishAfterSwing()
    {
        if (_dropTweener!.IsActive)
            _dropTweener.OnComplete(FinishSwing);
        else
            FinishSwing();
    }

    private void FinishSwing() => _shakeTweener = Sway(ShakeEulerX).OnComplete(SwayAfterFinish);

    private void SwayAfterFinish()
    {
        _shakeTweener = Sway(FinishSwayEulerX).SetLoops(-1, LoopType.Yoyo);
        _lateTweener = Scene.Tweens.Timer(1.5f).OnComplete(Lift);
    }

    private void Lift()
    {
        var center = ModelPresenter.Instance!.ModelCenter;
        // The pivot stands a chain's length above the ball, so the length is added: a moved height
        // of 20, a centre at 5 and 25 links give 10 + 5 + 25 = 40.
        var target = CameraPresenter.Instance!.GetScreenMovedHeight(center) * 0.5f + center.Y + _length;
        var pivot = _chainMover;
        _moveupTweener = Scene.Tweens.Float(() => pivot.Position.Y, y => pivot.Position = pivot.Position with { Y = y }, target, 2)
            .SetTarget(pivot)
            .OnComplete(Recycle);
    }

    private void Recycle()
    {
        Log.Info("next");
        _shakeTweener!.Kill();
        OnRecycle?.Invoke();
    }

    private TweenHandle Sway(float eulerX) => _chainMover.TweenRotation(AboutX(eulerX), 2).SetEase(Ease.InOutSine);

    private static Quaternion AboutX(float degrees) => Rotations.Euler(degrees, 0, 0);
}
