namespace Pellix.Platform;

/// <summary>
/// A running tween. Settings chain (<c>SetEase(...).SetLoops(...)</c>). <see cref="Kill"/> stops it where it
/// is and never runs the completion; the handle stays valid, and inert, once the tween has ended.
/// </summary>
public sealed class TweenHandle
{
    private readonly Action<float, bool> _apply;
    private readonly Action _captureStart;
    private readonly float _duration;
    private Action? _onComplete;
    private Ease _ease = Ease.OutQuad;
    private int _loops = 1;
    private LoopType _loopType = LoopType.Restart;
    private float _delay;
    private double _elapsed;
    private bool _started;

    internal TweenHandle(float duration, Action captureStart, Action<float, bool> apply)
    {
        _duration = Math.Max(0, duration);
        _captureStart = captureStart;
        _apply = apply;
    }

    /// <summary>While the target is set and no longer alive, the tween dies quietly (no completion).</summary>
    public SceneNode? Target { get; private set; }
    public bool Snapping { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    public TweenHandle SetEase(Ease ease) { _ease = ease; return this; }

    /// <summary>Loop count (−1 for endless) and how each loop runs.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    /// <summary>Rounds every tweened value to whole units.</summary>
    public TweenHandle SetSnapping(bool snapping = true) { Snapping = snapping; return this; }

    public TweenHandle SetDelay(float seconds) { _delay = Math.Max(0, seconds); return this; }

    public TweenHandle SetTarget(SceneNode? target) { Target = target; return this; }

    public TweenHandle SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }

    /// <summary>Called once when the last loop ends; replaces an earlier callback.</summary>
    public TweenHandle OnComplete(Action callback) { _onComplete = callback; return this; }

    /// <summary>Stops the tween where it is; the completion never runs. Does nothing on an ended tween.</summary>
    public void Kill()
    {
        if (!IsActive)
            return;
        IsActive = false;
        IsKilled = true;
    }

    /// <summary>Advances the tween; returns true when it finished this call and its completion is due.</summary>
    internal bool Advance(float delta)
    {
        if (!IsActive)
            return false;
        if (Target is not null && !Target.IsAlive())
        {
            Kill();
            return false;
        }
        if (_delay > 0)
        {
            _delay -= delta;
            if (_delay > 0)
                return false;
            delta = -_delay;
            _delay = 0;
        }
        if (!_started)
        {
            _started = true;
            _captureStart();
        }

        _elapsed += delta;
        var finished = false;
        int loop;
        float local;
        if (_duration <= 0)
        {
            loop = _loops < 0 ? 0 : _loops - 1;
            local = 1;
            finished = _loops > 0;
        }
        else
        {
            var total = _loops < 0 ? float.PositiveInfinity : _duration * _loops;
            if (_elapsed >= total)
            {
                finished = true;
                loop = _loops - 1;
                local = 1;
            }
            else
            {
                loop = (int)(_elapsed / _duration);
                local = (float)((_elapsed - loop * (double)_duration) / _duration);
                // A frame that lands on a loop's end shows that end, not the next loop's start.
                if (local == 0 && loop > 0)
                {
                    loop--;
                    local = 1;
                }
            }
        }

        var forward = _loopType == LoopType.Restart || loop % 2 == 0;
        var t = forward ? local : 1 - local;
        _apply(Easing.Evaluate(_ease, t), Snapping);
        if (!finished)
            return false;
        IsActive = false;
        IsComplete = true;
        return true;
    }

    internal void RunCompletion() => _onComplete?.Invoke();
}
