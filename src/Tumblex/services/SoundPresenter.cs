using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The game's sound cues, one player each.</summary>
public class SoundPresenter : Singleton<SoundPresenter>
{
    public void PlayClick() { }

    public void PlayBtn() { }

    public void PlayDrop() { }

    public void PlayCrash() { }

    public void PlayMissed() { }

    public void PlayFailure() { }

    public void PlaySuccess() { }

    public void PlayFireworks() { }

    public void StopFireworks() { }
}
