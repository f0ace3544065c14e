/*
 * Runs the player's aim as a small state machine over tweens. StartTarget clears the previous
 * round and starts the horizontal sweep; in Update the first tap stops it and starts the vertical
 * one, and the second tap turns the resting position into viewport points for OnAimedAt. Sweep
 * times come from a speed that Measure derives from the canvas width, so Start has to run before a
 * speed rate can be set. A canvas resize measures again and restarts the sweep under way. The
 * perfect marker is separate from the sweeps: it is projected from the model's perfect point each
 * frame it is shown.
 */
using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The two-sweep aim: left-right until the first tap, up-down until the second, then a report of five points.</summary>
public class TargetView : Singleton<TargetView>
{
    public enum ClickState
    {
        /// <summary>
        /// No tap is awaited, so Update lets taps pass even while the aim is available.
        /// </summary>
        None = 0,
        /// <summary>
        /// The horizontal sweep is running; the next tap fixes x.
        /// </summary>
        ClickOnce = 1,
        /// <summary>
        /// The vertical sweep is running at a fixed x; the next tap fixes y and sends the report.
        /// </summary>
        ClickTwice = 2,
    }

    internal SceneNode _container = null!;
    internal UiRect _moveAimRtsfm = null!;
    internal UiRect _horizontalRtsfm = null!;
    internal UiRect _verticalRtsfm = null!;
    internal UiRect _aimCircle = null!;
    internal UiText _missedText = null!;
    internal UiRect _perfectAim = null!;

    /// <summary>Receives the five reported viewport points; an empty callback drops the report.</summary>
    public Action<Vec2[]>? OnAimedAt;

    /// <summary>Whether the perfect marker may be shown; withdrawn for the level once the perfect brick moves.</summary>
    public bool IsPerfectAvailable = true;

    private bool _isAvailable;
    private readonly float _missedShowDuration = 1.0f;
    private readonly float _missedHideDuration = 0.5f;
    private readonly float _baseDuration = 1.1f;
    private float _horizontalDuration;
    private float _verticalDuration;
    private float _baseSpeed;
    private float _aimSpeed;
    /// <summary>
    /// Kept so that Remeasure can apply the same rate to a new base speed.
    /// </summary>
    private float _speedRate = 1f;
    private Vec2 _canvasSize;
    private ClickState _currentClickState = ClickState.None;
    private TweenHandle? _horizontalTweener;
    private TweenHandle? _verticalTweener;
    private TweenHandle? _lineHorizontalAlphaOffTweener;
    private TweenHandle? _lineVerticalAlphaOffTweener;
    private TweenHandle? _aimatAlphaOffTweener;
    /// <summary>
    /// Holds the missed label's wait first and its fade afterwards, so one Kill reaches whichever
    /// is running.
    /// </summary>
    private TweenHandle? _missedTweener;
    private TweenHandle? _tapPunchTweener;

    /// <summary>
    /// Gates the taps and the restart after a resize; setting it to false does not stop a running
    /// sweep.
    /// </summary>
    public bool IsAvailable
    {
        get => _isAvailable;
        set => _isAvailable = value;
    }

    /// <summary>Which tap the aim waits for.</summary>
    public ClickState CurrentClickState => _currentClickState;

    /// <summary>Length of the current horizontal leg and of the later vertical legs, in seconds.</summary>
    internal float HorizontalDuration => _horizontalDuration;
    internal float VerticalDuration => _verticalDuration;
    internal float AimSpeed => _aimSpeed;
    internal Vec2 CanvasSize => _canvasSize;

    protected override void Start()
    {
        Measure();
        _aimSpeed = _baseSpeed;
        if (CameraPresenter.Instance is { } camera)
            camera.OnMove2Start += ShowPerfectAim;
        HidePerfectAim();
    }

    protected override void Update()
    {
        // Comes before the tap handling, so that a tap in the same frame is divided by the current
        // canvas size.
        if (CanvasResized())
            FollowCanvas();
        // The camera may still be flying in when the marker is first shown: it keeps to its brick on screen.
        if (_perfectAim.Node.ActiveInHierarchy)
            PlacePerfectAim();
        if (!_isAvailable || !TapKeys.IsAimTap(Scene.Input))
            return;
        switch (_currentClickState)
        {
            case ClickState.ClickOnce:
                SoundPresenter.Instance?.PlayClick();
                PunchCircle();
                _horizontalTweener?.Kill();
                StartVertical();
                _currentClickState = ClickState.ClickTwice;
                break;
            case ClickState.ClickTwice:
                SoundPresenter.Instance?.PlayClick();
                PunchCircle();
                // The sweep has to be stopped before the points are read, as they come from where
                // the aim stands.
                _verticalTweener?.Kill();
                var points = AimPoints();
                OnAimedAt?.Invoke(points);
                _currentClickState = ClickState.None;
                break;
        }
    }

    public void StartTarget()
    {
        // Ends what is left of an earlier round, its missed label included, so that two sweeps
        // never move the aim together. It also hides the perfect marker, which StartTarget does
        // not bring back.
        StopTarget();
        if (CanvasResized())
            Remeasure();
        ShowAims();
        _missedText.Node.SetActive(false);
        _isAvailable = true;
        _currentClickState = ClickState.ClickOnce;
        _container.SetActive(true);
        StartHorizontal();
    }

    public void ReStartTarget()
    {
        // The marker is shown second because StartTarget hides it.
        StartTarget();
        ShowPerfectAim();
    }

    public void StopTarget()
    {
        _isAvailable = false;
        _currentClickState = ClickState.None;
        StopHorizontal();
        StopVertical();
        StopMissedTweener();
        HideAims();
    }

    /// <summary>
    /// Hides the container only; ending the sweeps and resetting the state is the work of
    /// StopTarget.
    /// </summary>
    public void CloseTarget() => _container.SetActive(false);

    public void SetSpeedRate_Duration(float rate)
    {
        // Zero means that Start has not measured the canvas yet; the rate is then logged as an
        // error and not stored.
        if (_baseSpeed == 0)
        {
            Log.Error("Waitingfor Speed init");
            return;
        }
        _speedRate = rate;
        // Counts from the next sweep that is started; one already running keeps its duration.
        _aimSpeed = _baseSpeed * rate;
    }

    /// <summary>
    /// Shows the label for 1 second, fades it for half a second and then calls back; restarting the
    /// aim is left to that callback.
    /// </summary>
    public void ShowMissedAndRestart(Action? onMissedTimeout = null)
    {
        SoundPresenter.Instance?.PlayMissed();
        var w = _moveAimRtsfm.Size.X;
        var labelSize = _missedText.Node.GetComponent<UiRect>()!.Size;
        // Half of each width puts the label edge to edge with the aim. With an aim 100 wide and a
        // label 200 wide the offset is 150, and on a canvas 1200 wide it turns to -150 once the
        // aim is past x 950.
        var hx = w / 2 + labelSize.X / 2;
        var offset = new Vec2(hx, labelSize.Y / 2);
        // Left of the aim once the label's whole width no longer fits right of it.
        if (_canvasSize.X - _moveAimRtsfm.AnchoredPosition.X < w / 2 + labelSize.X)
            offset.X = -hx;
        // An earlier fade leaves the text clear, so its colour is restored before it is shown.
        _missedText.Color = Rgba.Black;
        _missedText.Node.GetComponent<UiRect>()!.AnchoredPosition = offset;
        _missedText.Node.SetActive(true);
        _missedTweener = Scene.Tweens.Timer(_missedShowDuration).SetTarget(Node).OnComplete(() =>
        {
            _missedTweener = _missedText.TweenColor(Rgba.Clear, _missedHideDuration).SetEase(Ease.Linear).OnComplete(() =>
                onMissedTimeout?.Invoke());
        });
    }

    public void ShowPerfectAim()
    {
        if (!IsPerfectAvailable)
            return;
        _perfectAim.Node.SetActive(true);
        PlacePerfectAim();
    }

    private void PlacePerfectAim()
    {
        var camera = CameraPresenter.Instance?.MainCamera;
        var model = ModelPresenter.Instance;
        if (camera is null || model is null)
            return;
        var v = camera.WorldToViewportPoint(model.PerfectPoint);
        // Viewport shares become canvas units: (0.25, 0.5) on a canvas of 1200 by 800 is placed at
        // (300, 400).
        _perfectAim.AnchoredPosition = new Vec2(v.X * _canvasSize.X, v.Y * _canvasSize.Y);
    }

    public void StartHorizontal()
    {
        var (width, height) = (_canvasSize.X, _canvasSize.Y);
        var w = _moveAimRtsfm.Size.X;
        _moveAimRtsfm.AnchoredPosition = new Vec2(w / 2, height / 2);
        // The aim's centre stays half its width inside both edges. On a canvas 1200 wide, an aim
        // 100 wide goes from 50 to 1150, which takes 1.1 seconds at speed 1000 and 0.55 at a rate
        // of 2.
        _horizontalDuration = (width - w) / _aimSpeed;
        _horizontalTweener = _moveAimRtsfm.TweenAnchoredPositionX(width - w / 2, _horizontalDuration)
            .SetEase(Ease.InOutSine).SetSnapping().SetLoops(-1, LoopType.Yoyo);
    }

    public void StartVertical()
    {
        // The sweep covers the middle 60 percent of the height: 160 to 640 on a canvas 800 high,
        // or 0.48 seconds a leg at speed 1000.
        var low = 0.2f * _canvasSize.Y;
        var high = 0.8f * _canvasSize.Y;
        _verticalDuration = (high - low) / _aimSpeed;
        var y = _moveAimRtsfm.AnchoredPosition.Y;
        // The first leg starts where the aim stands, so its time is cut to the distance left: from
        // 400 up to 640 takes 0.24 seconds at speed 1000.
        _verticalTweener = _moveAimRtsfm.TweenAnchoredPositionY(high, (high - y) / _aimSpeed)
            .SetEase(Ease.OutSine).SetSnapping().OnComplete(() =>
            {
                // Replaces the finished first leg in the field, so that the second tap and
                // StopVertical kill the sweep that is really running.
                _verticalTweener = _moveAimRtsfm.TweenAnchoredPositionY(low, _verticalDuration)
                    .SetEase(Ease.InOutSine).SetSnapping().SetLoops(-1, LoopType.Yoyo);
            });
    }

    public void StopHorizontal() => _horizontalTweener?.Kill();

    public void StopVertical() => _verticalTweener?.Kill();

    public void StopMissedTweener() => _missedTweener?.Kill();

    /// <summary>The circle jumps a little at each accepted tap, so the player sees it was taken.</summary>
    private void PunchCircle()
    {
        // A second tap within the quarter second would otherwise leave two tweens driving the same
        // scale.
        _tapPunchTweener?.Kill();
        var circle = _aimCircle.Node;
        circle.LocalScale = new Vec3(1.35f, 1.35f, 1);
        _tapPunchTweener = circle.TweenScale(Vec3.One, 0.25f).SetEase(Ease.OutBack);
    }

    // A resized window changes the canvas; the aim follows it so its reported points stay true.
    private bool CanvasResized() => _baseSpeed > 0 && _moveAimRtsfm.Canvas is { } canvas && canvas.Size != _canvasSize;

    private void Remeasure()
    {
        Measure();
        _aimSpeed = _baseSpeed * _speedRate;
    }

    /// <summary>Mid-aim the sweep under way starts again on the new canvas, a fixed horizontal position kept at its share of the width.</summary>
    private void FollowCanvas()
    {
        // Has to be taken before Remeasure overwrites the old canvas size. An aim at 300 of 1200
        // has share 0.25 and goes to 200 on a canvas 800 wide.
        var share = _moveAimRtsfm.AnchoredPosition / _canvasSize;
        Remeasure();
        // With no aim under way the new measurements are enough; the next StartTarget uses them.
        switch (_isAvailable ? _currentClickState : ClickState.None)
        {
            case ClickState.ClickOnce:
                StopHorizontal();
                StartHorizontal();
                break;
            case ClickState.ClickTwice:
                StopVertical();
                _moveAimRtsfm.AnchoredPosition = new Vec2(share.X * _canvasSize.X, _canvasSize.Y / 2);
                StartVertical();
                break;
        }
    }

    /// <summary>The canvas size, the lines that span it and the base speed that makes a leg last the base duration.</summary>
    private void Measure()
    {
        _canvasSize = _moveAimRtsfm.Canvas?.Size ?? Vec2.Zero;
        var (width, height) = (_canvasSize.X, _canvasSize.Y);
        // Twice the canvas plus a margin lets a line centred on the aim reach both edges wherever
        // the aim stands.
        _horizontalRtsfm.Size = new Vec2(2 * width + 20, _horizontalRtsfm.Size.Y);
        _verticalRtsfm.Size = new Vec2(_verticalRtsfm.Size.X, 2 * height + 20);
        // The aim travels the canvas width less its own: 1100 units in 1.1 seconds gives a speed
        // of 1000 for a canvas of 1200 and an aim of 100. The vertical sweep uses this speed too.
        _baseSpeed = (width - _moveAimRtsfm.Size.X) / _baseDuration;
    }

    /// <summary>Centre, left, above, right and below, half the circle's radius apart, in viewport coordinates.</summary>
    private Vec2[] AimPoints()
    {
        var (width, height) = (_canvasSize.X, _canvasSize.Y);
        var circle = _aimCircle.Size;
        // Each axis is divided by its own canvas length, so the offsets are equal on screen for a
        // round circle. A circle of 120 on a 1200 by 800 canvas gives 0.025 across and 0.0375 up.
        var cx = circle.X * 0.5f / width * 0.5f;
        var cy = circle.Y * 0.5f / height * 0.5f;
        var position = _moveAimRtsfm.AnchoredPosition;
        var c = new Vec2(position.X / width, position.Y / height);
        return [c, new Vec2(c.X - cx, c.Y), new Vec2(c.X, c.Y + cy), new Vec2(c.X + cx, c.Y), new Vec2(c.X, c.Y - cy)];
    }

    private void ShowAims()
    {
        // StopTarget has just started these fades when StartTarget gets here; left running, they
        // would turn the restored colours clear again.
        KillFades();
        Image(_horizontalRtsfm).Color = Rgba.White;
        Image(_verticalRtsfm).Color = Rgba.White;
        Image(_aimCircle).Color = Rgba.Black;
    }

    private void HideAims()
    {
        KillFades();
        _lineHorizontalAlphaOffTweener = Image(_horizontalRtsfm).TweenColor(Rgba.White.WithAlpha(0), 0.5f).SetEase(Ease.Linear);
        _lineVerticalAlphaOffTweener = Image(_verticalRtsfm).TweenColor(Rgba.White.WithAlpha(0), 0.5f).SetEase(Ease.Linear);
        _aimatAlphaOffTweener = Image(_aimCircle).TweenColor(Rgba.Clear, 0.5f).SetEase(Ease.Linear);
        HidePerfectAim();
    }

    private void KillFades()
    {
        _lineHorizontalAlphaOffTweener?.Kill();
        _lineVerticalAlphaOffTweener?.Kill();
        _aimatAlphaOffTweener?.Kill();
    }

    private void HidePerfectAim() => _perfectAim.Node.SetActive(false);

    private static UiImage Image(UiRect rect) => rect.Node.GetComponent<UiImage>()!;
}
