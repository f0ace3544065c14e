namespace Pellix.Platform;

/// <summary>Frame timing of one scene. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not.</summary>
public sealed class Time
{
    private const float SmoothingFactor = 0.2f;
    private float _timeScale = 1f;
    private double _gameTime;

    /// <summary>Scaled frame time of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Exponentially smoothed scaled frame time; tweens can use it to hide frame hitches.</summary>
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
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * SmoothingFactor;
        _gameTime += DeltaTime;
        UnscaledTime += unscaledDelta;
        RealTimeSinceStartup = realTimeSinceStartup;
    }
}
