namespace Pellix.Tools;

/// <summary>
/// Process-wide start-up: frame pacing, smoothed tweens, the social SDK and analytics. It lasts as long as the
/// process with no keep-alive of its own: a process runs one scene (picked with --scene), so there is never a
/// scene change for it to outlive.
/// </summary>
public class SDKManager : Singleton<SDKManager>
{
    public void InitSocial() { }

    public void AnalyticsStart(string gameLevel) { }

    public void AnalyticsFinish(string status, double lastTime, string gameLevel) { }

    public void InitCallback() { }

    public void OnHideGame(bool isGameShown) { }
}
