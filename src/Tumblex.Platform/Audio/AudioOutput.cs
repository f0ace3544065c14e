namespace Pellix.Platform;

public enum AudioAction { Play, Stop }

/// <summary>One play or stop of a player: frame, unscaled time, the player's node name and the clip.</summary>
public readonly record struct AudioEvent(int Frame, double Time, string Player, string Clip, AudioAction Action, float Volume, bool Loop);

/// <summary>The scene's sound output: a record of what was played lately, and the sound device when the host opened one.</summary>
public sealed class AudioOutput
{
    /// <summary>Plays and stops kept in the record; older ones are dropped, so a long session does not fill the heap.</summary>
    public const int RecordLength = 1024;

    private readonly EventRecord _events = new(RecordLength);
    private readonly Scene _scene;

    internal AudioOutput(Scene scene) => _scene = scene;

    /// <summary>The last <see cref="RecordLength"/> plays and stops at most, oldest first.</summary>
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

    /// <summary>A fixed ring of the latest events, read oldest first.</summary>
    private sealed class EventRecord(int length) : IReadOnlyList<AudioEvent>
    {
        private readonly AudioEvent[] _ring = new AudioEvent[length];
        private int _oldest;

        public int Count { get; private set; }

        public AudioEvent this[int index] => (uint)index < (uint)Count
            ? _ring[(_oldest + index) % _ring.Length]
            : throw new ArgumentOutOfRangeException(nameof(index));

        public void Add(AudioEvent e)
        {
            if (Count < _ring.Length)
                _ring[(_oldest + Count++) % _ring.Length] = e;
            else
            {
                _ring[_oldest] = e;
                _oldest = (_oldest + 1) % _ring.Length;
            }
        }

        public IEnumerator<AudioEvent> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
                yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
