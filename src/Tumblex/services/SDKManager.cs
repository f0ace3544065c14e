using System.Globalization;
using Pellix.Tumblex;

namespace Pellix.Tools;

/// <summary>
/// Process-wide start-up: frame pacing, smoothed tweens, the social SDK and analytics. Reports each level
/// attempt to the analytics service. The scene builder gives it the two services.
/// It lasts as long as the process with no keep-alive of its own: a process runs one scene (picked with
/// --scene), so there is never a scene change for it to outlive.
/// </summary>
public class SDKManager : Singleton<SDKManager>
{
    internal IAnalyticsService _analytics = null!;
    internal ISocialSdk _social = null!;

    protected override void Awake()
    {
        Log.Info("SDKManagerInitiate");
        // While the start screen shows, so the first level and the first strike wait for no compiler.
        CodeWarmUp.Start(typeof(SDKManager).Assembly);
        Time.VSyncCount = 1;
        Time.TargetFrameRate = 60;
        Scene.Tweens.UseSmoothDeltaTime = true;
        InitSocial();
        InitAnalytics();
        // The platform runs one scene per process, so there is no scene change for this node to outlive.
    }

    protected override void OnDestroy()
    {
        // Drains the event queue on the way out.
        (_social as IDisposable)?.Dispose();
        (_analytics as IDisposable)?.Dispose();
    }

    public void InitSocial()
    {
        if (_social.IsInitialized)
        {
            _social.ActivateApp();
            return;
        }
        _social.Init(InitCallback, OnHideGame);
    }

    public void InitCallback()
    {
        if (_social.IsInitialized)
        {
            _social.ActivateApp();
            _social.LogAppEvent("zendrik_start");
        }
        else
            Log.Error("social SDK failed to initialise");
    }

    /// <summary>The game stands still while the SDK hides it, and a paused game until the player resumes.</summary>
    public void OnHideGame(bool isGameShown) =>
        Time.TimeScale = isGameShown && PauseController.Instance is not { IsPaused: true } ? 1 : 0;

    private void InitAnalytics()
    {
        Log.Info("analytics: initialising");
        // The answer may come from another thread; it only logs.
        _analytics.CheckAndFixDependencies(status =>
        {
            if (status != DependencyStatus.Available)
                Log.Error($"analytics: dependencies not available: {status}");
        });
    }

    public void AnalyticsStart(string gameLevel)
    {
        if (string.IsNullOrEmpty(gameLevel))
            return;
        Log.Info($"game_start->status:{gameLevel}");
        _analytics.LogEvent("game_start", AnalyticsParameter.Of("stage", gameLevel));
    }

    public void AnalyticsFinish(string status, double lastTime, string gameLevel)
    {
        if (string.IsNullOrEmpty(gameLevel))
            return;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"game_finish->status:{status}    stage:{gameLevel}    time:{lastTime}"));
        _analytics.LogEvent("game_finish",
            AnalyticsParameter.Of("stage", gameLevel), AnalyticsParameter.Of("status", status), AnalyticsParameter.Of("time", lastTime));
    }
}
