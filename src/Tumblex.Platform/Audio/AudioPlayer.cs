namespace Pellix.Platform;

/// <summary>
/// Plays its own clip. Whether it is playing follows the clip's length in real time, so it reads the
/// same with or without a sound device; the scene's <see cref="AudioOutput"/> records every play and stop.
/// </summary>
public sealed class AudioPlayer : Component
{
    private double _startedAt = double.NaN;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    public bool IsPlaying => !double.IsNaN(_startedAt) && Clip is not null
        && (Loop || Scene.Time.UnscaledTime - _startedAt < Clip.Length);

    /// <summary>Plays the clip from its start, cutting off the play before if it still runs.</summary>
    public void Play()
    {
        if (Clip is null)
            return;
        _startedAt = Scene.Time.UnscaledTime;
        Scene.Audio.Play(this);
    }

    public void Stop()
    {
        if (double.IsNaN(_startedAt))
            return;
        _startedAt = double.NaN;
        Scene.Audio.Stop(this);
    }

    protected override void Update()
    {
        // A device plays a sound once; looping players start it again when it ends.
        if (Loop && IsPlaying)
            Scene.Audio.KeepLooping(this);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Scene.Audio.Forget(this);
}
