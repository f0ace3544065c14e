namespace Pellix.Platform;

/// <summary>Frame timing of one scene. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not.</summary>
public sealed class Time
{
    private const float SmoothingFactor = 0.2f;
    private float _timeScale = 1f;
    private double _gameTime;
    private float _smoothUnscaled;

    /// <summary>Scaled frame time of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Exponentially smoothed frame time, scaled by this frame's time scale; tweens can use it to hide frame hitches.
    /// The real frame time is smoothed, not the scaled one, so a time scale of 0 stops smoothed tweens at once.
    /// </summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Seconds of game time (scaled) since the scene started.</summary>
    public float GameTime => (float)_gameTime;
    internal double GameTimePrecise => _gameTime;

    public double UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Seconds of real time since the host started.</summary>
    public double RealTimeSinceStartup { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.") : value;
    }

    /// <summary>Fixed physics step, seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Vertical sync: 0 off, 1 every display refresh. The window host honours it.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Frames per second the window host aims at; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame(float unscaledDelta, double realTimeSinceStartup)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        _smoothUnscaled = FrameCount == 1 ? unscaledDelta : _smoothUnscaled + (unscaledDelta - _smoothUnscaled) * SmoothingFactor;
        SmoothDeltaTime = _smoothUnscaled * _timeScale;
        _gameTime += DeltaTime;
        UnscaledTime += unscaledDelta;
        RealTimeSinceStartup = realTimeSinceStartup;
    }
}
