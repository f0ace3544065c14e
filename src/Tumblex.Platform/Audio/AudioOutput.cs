namespace Pellix.Platform;

public enum AudioAction { Play, Stop }

/// <summary>One play or stop of a player: frame, unscaled time, the player's node name and the clip.</summary>
public readonly record struct AudioEvent(int Frame, double Time, string Player, string Clip, AudioAction Action, float Volume, bool Loop);

/// <summary>The scene's sound output: a record of what was played, and the sound device when the host opened one.</summary>
public sealed class AudioOutput
{
    private readonly List<AudioEvent> _events = [];
    private readonly Scene _scene;

    internal AudioOutput(Scene scene) => _scene = scene;

    /// <summary>Every play and stop so far, oldest first.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>The names of the clips played, in order.</summary>
    public IEnumerable<string> PlayedClips => _events.Where(e => e.Action == AudioAction.Play).Select(e => e.Clip);

    private bool _muted;
    private RaylibAudio? _device;

    internal RaylibAudio? Device
    {
        get => _device;
        set
        {
            _device = value;
            _device?.SetMuted(_muted);
        }
    }

    /// <summary>Silences the device: players still play, stop and report as they would, unheard.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            _device?.SetMuted(value);
        }
    }

    internal void Play(AudioPlayer player)
    {
        Record(player, AudioAction.Play);
        Device?.Play(player);
    }

    internal void Stop(AudioPlayer player)
    {
        Record(player, AudioAction.Stop);
        Device?.Stop(player);
    }

    internal void KeepLooping(AudioPlayer player) => Device?.RestartIfEnded(player);

    internal void Forget(AudioPlayer player) => Device?.Forget(player);

    private void Record(AudioPlayer player, AudioAction action) =>
        _events.Add(new AudioEvent(_scene.Time.FrameCount, _scene.Time.UnscaledTime, player.Node.Name,
            player.Clip?.Name ?? "", action, player.Volume, player.Loop));
}
