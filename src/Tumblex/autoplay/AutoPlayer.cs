using System.Collections;

namespace Pellix.Tumblex;

/// <summary>
/// A player program. It looks at the screen as a player does — the start screen, the panels, the sweeping aim,
/// the perfect marker, the camera's view of the bricks — and acts only by pressing the pointer, through
/// <see cref="_press"/> (the headless host's scripted press, or the window's injected press). It decides at the
/// end of each frame, when the aim stands where a press in the next frame will freeze it.
/// </summary>
public class AutoPlayer : Component
{
    /// <summary>A human's spread of tap timing around the moment they aim for, in seconds.</summary>
    private const float CasualTimingSpread = 0.07f;
    /// <summary>
    /// A skilled player's spread on the perfect marker. The marker is 96 units across and the aim crosses it at 13 to
    /// 22 units a frame (fastest mid-sweep and in the later big levels), so it lasts 0.07 to 0.12 s on each axis:
    /// a tap lands when it is within one to two spreads of the marker's middle.
    /// </summary>
    private const float SharpTimingSpread = 0.035f;
    /// <summary>A person's spread on every tap, the marker's and the sweeps' alike.</summary>
    private const float HumanTimingSpread = 0.06f;
    /// <summary>How long a screen is looked at before its button is pressed, in frames.</summary>
    private const int ReadFrames = 30;
    /// <summary>Frames the camera must hold still before the bot chooses its target.</summary>
    private const int StillFrames = 3;
    /// <summary>After this many frames on one leg the casual bot gives up its timing error and taps on the point.</summary>
    private const int PatienceFrames = 600;

    internal AutoplaySkill _skill;
    internal int _seed;
    /// <summary>Presses the primary pointer at a viewport point in the next frame.</summary>
    internal Action<Vec2> _press = null!;

    /// <summary>Called when a level is won or lost.</summary>
    public Action<AutoplayLevel>? OnLevelEnd;

    private Random _random = null!;
    private GameState _lastState;
    private int _levelStartFrame;
    private int _usedAtStart;
    private int _perfectStrikes;
    private int _perfectTries;
    private int _perfectLucky;
    private bool _aimedAtMarker;
    private int _screenFrames;
    private Vec3 _lastCameraPosition;
    private int _stillFrames;
    private TargetView.ClickState _lastClick;
    private Vec2 _lastAim;
    private Vec2? _plan;
    private Vec2 _lead;
    private bool _reported;
    private int _legFrames;

    public AutoplaySkill Skill => _skill;

    /// <summary>Adds a bot of <paramref name="skill"/> to a built game scene.</summary>
    public static AutoPlayer Add(Scene scene, AutoplaySkill skill, int seed, Action<Vec2> press)
    {
        var bot = scene.CreateNode("AutoPlayer").AddComponent<AutoPlayer>();
        bot._skill = skill;
        bot._seed = seed;
        bot._press = press;
        return bot;
    }

    protected override void Start()
    {
        _random = new Random(_seed);
        StartTask(IEPlay());
    }

    private IEnumerator IEPlay()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Look();
        }
    }

    private void Look()
    {
        // A paused game waits for whoever paused it.
        if (ModelPresenter.Instance is not { } presenter || TargetView.Instance is not { } target
            || PauseController.Instance is { IsPaused: true })
            return;
        TrackLevel(presenter);
        if (ScreenButton() is { } button)
        {
            _plan = null;
            if (++_screenFrames >= ReadFrames)
            {
                _screenFrames = 0;
                _press(Scene.Input.ScreenToViewport(button.Node.GetComponent<UiRect>()!.ScreenRect.Center));
            }
            return;
        }
        _screenFrames = 0;
        Aim(presenter, target);
    }

    /// <summary>The button of the screen in front of the game, if one is up: start, error, success or failure.</summary>
    private UiButton? ScreenButton()
    {
        if (Scene.FindFirst<StartView>() is { } start && start._container.ActiveInHierarchy)
            return start._startBtn;
        if (Scene.FindFirst<LevelErrorView>() is { } error && error.Node.ActiveInHierarchy && error._nextButton.ActiveInHierarchy)
            return error._nextButton.GetComponent<UiButton>();
        if (Scene.FindFirst<SuccessView>() is { IsOpen: true } success)
            return success._nextBtn;
        if (Scene.FindFirst<FailureView>() is { IsOpen: true } failure)
            return failure._retryBtn;
        return null;
    }

    /// <summary>A level begins when its state leaves a win or loss (or at the first level) and ends when it reaches one.</summary>
    private void TrackLevel(ModelPresenter presenter)
    {
        var state = presenter.CurrentGameState;
        var ended = state is GameState.Success or GameState.Failure;
        var wasEnded = _lastState is GameState.Success or GameState.Failure;
        var balls = BallPresenter.Instance!;
        if (ended && !wasEnded)
        {
            var loader = ModelLoader.Instance!;
            var index = loader.ModelIndex;
            var name = loader.ShapeNames is { Length: > 0 } names ? names[index] : "";
            OnLevelEnd?.Invoke(new AutoplayLevel(index, name, balls.BallUsedCount - _usedAtStart, _perfectStrikes, _perfectTries,
                _perfectLucky, state == GameState.Success, presenter.ModelCubes.Count, Time.FrameCount - _levelStartFrame));
        }
        else if (!ended && wasEnded)
        {
            _levelStartFrame = Time.FrameCount;
            _usedAtStart = balls.BallUsedCount;
            _perfectStrikes = 0;
            _perfectTries = 0;
            _perfectLucky = 0;
        }
        _lastState = state;
    }

    private void Aim(ModelPresenter presenter, TargetView target)
    {
        var click = target.IsAvailable ? target.CurrentClickState : TargetView.ClickState.None;
        var aim = target._moveAimRtsfm.AnchoredPosition;
        var sameLeg = click == _lastClick;
        var previous = _lastAim;
        // A perfect strike the bot did not aim for is counted apart: a lucky hit is not a landed try.
        if (click == TargetView.ClickState.None && _lastClick == TargetView.ClickState.ClickTwice && _reported && presenter.IsPerfect)
        {
            if (_aimedAtMarker)
                _perfectStrikes++;
            else
                _perfectLucky++;
        }
        if (click != _lastClick)
            (_reported, _legFrames) = (false, 0);
        // A timing error that points past the end of the sweep would never come round.
        if (++_legFrames > PatienceFrames)
            _lead = Vec2.Zero;
        _lastClick = click;
        _lastAim = aim;

        var camera = CameraPresenter.Instance!.MainCamera;
        var cameraPosition = camera.Node.Position;
        // Counted within the aim's leg: a camera that stood still at the boom view before this aim began is about to fly back.
        _stillFrames = cameraPosition == _lastCameraPosition && sameLeg ? _stillFrames + 1 : 0;
        _lastCameraPosition = cameraPosition;

        switch (click)
        {
            case TargetView.ClickState.ClickOnce:
                if (!sameLeg)
                    _plan = null;
                if (_plan is null && _stillFrames >= StillFrames)
                    _plan = Plan(presenter, target, camera);
                if (_plan is { } x && sameLeg && AimTiming.OnTime(aim.X, previous.X, x.X, _lead.X))
                    _press(new Vec2(0.5f, 0.5f));
                break;
            case TargetView.ClickState.ClickTwice:
                if (_plan is { } y && sameLeg && AimTiming.OnTime(aim.Y, previous.Y, y.Y, _lead.Y))
                {
                    _press(new Vec2(0.5f, 0.5f));
                    _reported = true;
                }
                break;
            default:
                _plan = null;
                break;
        }
    }

    /// <summary>Where to aim, in canvas units, kept inside the aim's sweep.</summary>
    private Vec2? Plan(ModelPresenter presenter, TargetView target, Camera camera)
    {
        var canvas = target.CanvasSize;
        var half = target._moveAimRtsfm.Size.X / 2;
        var reach = new Rect(half, 0.2f * canvas.Y, canvas.X - 2 * half, 0.6f * canvas.Y);
        var marker = target._perfectAim;
        var markerShown = marker.Node.ActiveInHierarchy;
        var markerRect = new Rect(marker.AnchoredPosition.X - marker.Size.X / 2, marker.AnchoredPosition.Y - marker.Size.Y / 2,
            marker.Size.X, marker.Size.Y);
        _lead = Vec2.Zero;
        _aimedAtMarker = false;
        Vec2? point;
        if (_skill is AutoplaySkill.Sharp or AutoplaySkill.Human && markerShown)
        {
            _aimedAtMarker = true;
            _perfectTries++;
            point = marker.AnchoredPosition;
            _lead = TimingError(_skill == AutoplaySkill.Human ? HumanTimingSpread : SharpTimingSpread);
        }
        else if (_skill == AutoplaySkill.Casual)
        {
            point = StrikeChoice.Middle(Scene, camera, presenter.ModelCubes, canvas, reach);
            _lead = TimingError(CasualTimingSpread);
        }
        else
        {
            // The press freezes the aim within half a step of the point: that far either side must still show the brick.
            var halfStep = MathF.Max(1, target.AimSpeed * Time.UnscaledDeltaTime / 2);
            point = StrikeChoice.Best(Scene, camera, presenter.ModelCubes, BallView.Instance!.CollideBoxRange, canvas, reach,
                markerShown ? markerRect : null, halfStep)
                ?? StrikeChoice.Middle(Scene, camera, presenter.ModelCubes, canvas, reach);
            if (_skill == AutoplaySkill.Human)
                _lead = TimingError(HumanTimingSpread);
        }
        if (point is not { } p)
            return null;
        return new Vec2(Math.Clamp(p.X, reach.X, reach.X + reach.Width), Math.Clamp(p.Y, reach.Y, reach.Y + reach.Height));
    }

    /// <summary>Tapping early or late by a normal draw of <paramref name="spread"/> seconds moves the aim by as many frames of its travel.</summary>
    private Vec2 TimingError(float spread)
    {
        var frames = spread / MathF.Max(Time.UnscaledDeltaTime, 1e-4f);
        return new Vec2(Normal() * frames, Normal() * frames);
    }

    private float Normal() =>
        MathF.Sqrt(-2 * MathF.Log(1 - _random.NextSingle())) * MathF.Cos(2 * MathF.PI * _random.NextSingle());
}
