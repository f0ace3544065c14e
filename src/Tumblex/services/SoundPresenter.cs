/*
 * Starts and stops the game's sounds through audio players that begin as null and are used without
 * a check, so all of them must be assigned before the first cue. A player that is still sounding
 * is stopped and then started again, so a repeated cue cuts off its own earlier run but leaves the
 * other players alone.
 */
using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The game's sound cues, one player each; a cue restarts its player from the beginning.</summary>
public class SoundPresenter : Singleton<SoundPresenter>
{
    internal AudioPlayer _aimClickAudioSource = null!;
    internal AudioPlayer _btnAudioSource = null!;
    internal AudioPlayer _chainAudioSource = null!;
    internal AudioPlayer _crashAudioSource = null!;
    internal AudioPlayer _dropAudioSource = null!;
    internal AudioPlayer _missedAudioSource = null!;
    internal AudioPlayer _failureAudioSource = null!;
    internal AudioPlayer _goalAudioSource = null!;
    internal AudioPlayer _rocketAudioSource = null!;

    public void PlayClick() => Restart(_aimClickAudioSource);

    public void PlayBtn() => Restart(_btnAudioSource);

    /// <summary>The chain and the drop start together, each from its beginning.</summary>
    public void PlayDrop()
    {
        // Both players are stopped before either starts, so no stop call falls between the two
        // starts.
        StopIfPlaying(_chainAudioSource);
        StopIfPlaying(_dropAudioSource);
        _chainAudioSource.Play();
        _dropAudioSource.Play();
    }

    public void PlayCrash() => Restart(_crashAudioSource);

    public void PlayMissed() => Restart(_missedAudioSource);

    public void PlayFailure() => Restart(_failureAudioSource);

    public void PlaySuccess() => Restart(_goalAudioSource);

    public void PlayFireworks() => Restart(_rocketAudioSource);

    public void StopFireworks() => _rocketAudioSource.Stop();

    private static void Restart(AudioPlayer player)
    {
        StopIfPlaying(player);
        player.Play();
    }

    private static void StopIfPlaying(AudioPlayer player)
    {
        if (player.IsPlaying)
            player.Stop();
    }
}
