namespace Pellix.Tools;

/// <summary>Process-wide start-up: frame pacing, smoothed tweens, the social SDK and analytics.</summary>
public class SDKManager : Singleton<SDKManager>
{
    public void InitSocial() { }

    public void AnalyticsStart(string gameLevel) { }

    public void AnalyticsFinish(string status, double lastTime, string gameLevel) { }

    public void InitCallback() { }

    public void OnHideGame(bool isGameShown) { }
}
