using Raylib_cs;

namespace Pellix.Platform;

/// <summary>The sound device: one Raylib sound per player, loaded from its clip when first played.</summary>
internal sealed class RaylibAudio : IDisposable
{
    private readonly Dictionary<AudioPlayer, (AudioClip Clip, Sound Sound)> _sounds = [];

    private RaylibAudio() { }

    /// <summary>Opens the default device, or logs one line and returns null when there is none.</summary>
    public static RaylibAudio? Open()
    {
        // Without a device the sound library prints dozens of lines of its own while it looks for one.
        if (!DeviceMayExist("/proc/asound/cards", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"),
                Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            Log.Info("no sound device: audio is silent");
            return null;
        }
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudio();
        Log.Info("no sound device: audio is silent");
        return null;
    }

    /// <summary>
    /// False only where no sound can be had for sure: on Linux, a sound card list that names no card and
    /// no sound server (socket in the runtime folder, or one named in the environment).
    /// </summary>
    internal static bool DeviceMayExist(string cardList, string? runtimeFolder, string? soundServer)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(soundServer))
            return true;
        if (!string.IsNullOrEmpty(runtimeFolder)
            && (File.Exists(Path.Combine(runtimeFolder, "pulse", "native")) || File.Exists(Path.Combine(runtimeFolder, "pipewire-0"))))
            return true;
        try
        {
            var cards = File.Exists(cardList) ? File.ReadAllText(cardList).Trim() : "";
            return cards.Length > 0 && !cards.Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public void Play(AudioPlayer player)
    {
        var sound = SoundOf(player);
        Raylib.SetSoundVolume(sound, Math.Clamp(player.Volume, 0, 1));
        Raylib.PlaySound(sound);
    }

    public void Stop(AudioPlayer player)
    {
        if (_sounds.TryGetValue(player, out var entry))
            Raylib.StopSound(entry.Sound);
    }

    public void SetMuted(bool muted) => Raylib.SetMasterVolume(muted ? 0 : 1);

    public void RestartIfEnded(AudioPlayer player)
    {
        if (_sounds.TryGetValue(player, out var entry) && !Raylib.IsSoundPlaying(entry.Sound))
            Play(player);
    }

    public void Forget(AudioPlayer player)
    {
        if (_sounds.Remove(player, out var entry))
            Raylib.UnloadSound(entry.Sound);
    }

    private Sound SoundOf(AudioPlayer player)
    {
        var clip = player.Clip!;
        if (_sounds.TryGetValue(player, out var entry))
        {
            if (entry.Clip == clip)
                return entry.Sound;
            Raylib.UnloadSound(entry.Sound);
        }
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[player] = (clip, sound);
        return sound;
    }

    public void Dispose()
    {
        foreach (var (_, sound) in _sounds.Values)
            Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
