namespace Pellix.Tumblex.Tools;

/// <summary>
/// Hidden helper for the tests: writes COUNT events to an event log in DIR, says "flushed COUNT" once the writer
/// has flushed them all, and then waits to be killed.
/// </summary>
internal static class EventLogProbe
{
    public const string Name = "event-log-probe";

    public static int Run(string[] args)
    {
        if (args is not [var folder, var countText] || !int.TryParse(countText, out var count) || count < 0)
        {
            Console.Error.WriteLine($"expected: {Name} DIR COUNT");
            return 2;
        }
        var log = new EventLog(folder);
        for (var i = 0; i < count; i++)
            log.Append("analytics", "game_start", [AnalyticsParameter.Of("stage", i.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (log.FlushedCount < count && DateTime.UtcNow < deadline)
            Thread.Sleep(1);
        Console.WriteLine($"flushed {log.FlushedCount}");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
