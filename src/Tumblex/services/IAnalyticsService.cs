namespace Pellix.Tumblex;

/// <summary>What a dependency check found; anything but <see cref="Available"/> means events may not be kept.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>The event log's folder cannot be created or written.</summary>
    UnavailableNotWritable,
    /// <summary>The check itself could not run.</summary>
    UnavailableOther,
}

/// <summary>One named parameter of an analytics event: a string or a double-precision number.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double Number, bool IsNumber)
{
    public static AnalyticsParameter Of(string name, string? value) => new(name, value, 0, false);

    public static AnalyticsParameter Of(string name, double value) => new(name, null, value, true);
}

/// <summary>The analytics service the game reports level attempts to.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and repairs where it can) what the service needs; the answer may come on another thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onChecked);

    /// <summary>Sends one event with its parameters, in order. Never waits for the network or the disk.</summary>
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}
