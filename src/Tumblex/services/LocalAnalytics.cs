namespace Pellix.Tumblex;

/// <summary>The analytics service kept on this machine: events go to the local event log, which it closes.</summary>
public sealed class LocalAnalytics(EventLog log) : IAnalyticsService, IDisposable
{
    public void CheckAndFixDependencies(Action<DependencyStatus> onChecked) => log.CheckFolder(onChecked);

    public void LogEvent(string name, params AnalyticsParameter[] parameters) => log.Append("analytics", name, parameters);

    public void Dispose() => log.Dispose();
}
