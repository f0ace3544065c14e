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
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudio();
        Log.Info("no sound device: audio is silent");
        return null;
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
