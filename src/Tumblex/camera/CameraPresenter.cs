using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>
/// Places the 3D camera for each model and flies it between its start and boom views. The camera's
/// <see cref="FaceTo"/> keeps it turned to the model's centre, so the moves only change its position.
/// </summary>
public class CameraPresenter : Singleton<CameraPresenter>
{
    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;
    private const float BoomExtraDistance = 20f;

    internal Camera _camera = null!;
    private float _verticalFov;
    private float _horizontalFov;
    private readonly float _moveDuration = 1f;
    private readonly float _horizontalFactor = 1.2f;
    private readonly float _verticalFactor = 1.6f;
    private readonly Vec3 _cameraStartFwd = new(-0.185654f, 0.124584f, -0.974685f);
    private readonly Vec3 _cameraBoomFwd = new(-0.643375f, 0.25852f, -0.72058f);
    private float _startDistance;
    private float _boomDistance;
    private float _horizontalZ;
    private float _verticalZ;
    private Vec3 _modelCenterPos;
    private Vec3 _startPos;
    private Vec3 _boomPos;
    private TweenHandle? _moveTweener;

    /// <summary>Called when the entrance move has reached the start position.</summary>
    public Action? OnEntranceMove2Start;

    /// <summary>Called when a move back to the start position has ended; every subscriber is kept, in order.</summary>
    public Action? OnMove2Start;

    public Camera MainCamera => _camera;

    protected override void Awake()
    {
        _verticalFov = _camera.FieldOfView;
        Log.Info(FormattableString.Invariant($"vertical fov:{_verticalFov}"));
        // The aspect is taken once: the game is laid out for the window it starts in.
        _horizontalFov = HorizontalFov(_verticalFov, _camera.Aspect);
        Log.Info(FormattableString.Invariant($"horizontal fov:{_horizontalFov}"));
    }

    protected override void Start()
    {
        if (ChainPresenter.Instance is { } chain)
            chain.OnRecycle += Move2Start;
    }

    /// <summary>The horizontal field of view, in degrees, of a vertical one at a width-over-height aspect.</summary>
    public static float HorizontalFov(float verticalFov, float aspect) =>
        2 * MathF.Atan(MathF.Tan(verticalFov * Deg2Rad * 0.5f) * aspect) * Rad2Deg;

    public void InitCenterZDistance(Vec3 modelCenterPos)
    {
        _modelCenterPos = modelCenterPos;
        // The distance at which the margin-widened half-width (or half-height) fills half the view, plus the half-depth.
        _horizontalZ = _horizontalFactor * modelCenterPos.X / MathF.Tan(_horizontalFov * 0.5f * Deg2Rad) + modelCenterPos.Z;
        _verticalZ = _verticalFactor * modelCenterPos.Y / MathF.Tan(_verticalFov * 0.5f * Deg2Rad) + modelCenterPos.Z;
        Log.Info(FormattableString.Invariant($"horizontalZ:{_horizontalZ}"));
        Log.Info(FormattableString.Invariant($"verticalZ:{_verticalZ}"));
        _startDistance = _horizontalZ > _verticalZ ? _horizontalZ : _verticalZ;
        _boomDistance = _startDistance + BoomExtraDistance;
    }

    public void SetCameraRot()
    {
        var faceTo = _camera.Node.GetComponent<FaceTo>();
        if (faceTo is not null)
        {
            faceTo.PointVector3 = _modelCenterPos;
            faceTo.CurrentMode = FaceMode.Vector3;
        }
        else
            Log.Error("the camera has no FaceTo: it will not turn to the model");
        _startPos = _modelCenterPos + _startDistance * _cameraStartFwd;
        _boomPos = _modelCenterPos + _boomDistance * _cameraBoomFwd;
    }

    public float GetScreenWidth() => 2 * (MathF.Tan(_horizontalFov * 0.5f * Deg2Rad) * _startDistance / _horizontalFactor);

    public float GetScreenHeight() => 2 * (MathF.Tan(_verticalFov * 0.5f * Deg2Rad) * _startDistance / _verticalFactor);

    public float GetScreenMovedWidth(Vec3 centerPos) =>
        2 * (Vec3.Distance(_camera.Node.Position, centerPos) * MathF.Tan(_horizontalFov * 0.5f * Deg2Rad));

    public float GetScreenMovedHeight(Vec3 centerPos) =>
        2 * (Vec3.Distance(_camera.Node.Position, centerPos) * MathF.Tan(_verticalFov * 0.5f * Deg2Rad));

    // Worked out from the distances here, not from the stored positions: the model bench places the camera
    // right after InitCenterZDistance, without SetCameraRot.
    public void SetCameraStartPosRot() => PlaceAt(_modelCenterPos + _startDistance * _cameraStartFwd);

    public void SetCameraBoomPosRot() => PlaceAt(_modelCenterPos + _boomDistance * _cameraBoomFwd);

    public void CameraEntranceMove2Start()
    {
        _camera.Node.Position = _boomPos;
        MoveTo(_startPos).OnComplete(() => OnEntranceMove2Start?.Invoke());
    }

    public void Move2Boom(Action? OnFinished) => MoveTo(_boomPos).OnComplete(() => OnFinished?.Invoke());

    public void Move2Start() => MoveTo(_startPos).OnComplete(() => OnMove2Start?.Invoke());

    /// <summary>Kills the last move without its completion.</summary>
    public void StopAll() => _moveTweener?.Kill();

    // Placing at once also turns the camera to the centre, with or without a FaceTo set on it.
    private void PlaceAt(Vec3 position)
    {
        _camera.Node.Position = position;
        _camera.Node.Rotation = Rotations.LookRotation(_modelCenterPos - position);
    }

    private TweenHandle MoveTo(Vec3 target)
    {
        _moveTweener = _camera.Node.TweenPosition(target, _moveDuration).SetEase(Ease.OutSine);
        return _moveTweener;
    }
}
