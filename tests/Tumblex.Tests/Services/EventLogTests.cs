using System.Text.Json;
using System.Diagnostics;
using Pellix.Tumblex;

namespace Pellix.Tests.Services;

public sealed class EventLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-events-").FullName;
    private readonly Log.Capture _log = Log.StartCapture();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string LogFile => Path.Combine(_folder, EventLog.FileName);

    // Every line is flushed to the disk, which a busy machine can make slow: closing waits as long as it takes.
    private static readonly TimeSpan Drain = TimeSpan.FromMinutes(1);

    /// <summary>
    /// One parameter per event, written as invariant digits. Stages relies on there being exactly
    /// one.
    /// </summary>
    private static AnalyticsParameter[] Stage(int i) => [AnalyticsParameter.Of("stage", i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>
    /// Reads the stage values back in file order. Single throws if an event has no parameter or
    /// more than one, and the quotes around a text value are trimmed so that it compares with plain
    /// digits.
    /// </summary>
    private static IEnumerable<string> Stages(string path) =>
        EventLines.Read(path).Select(l => l.Parameters().Single().Value.Trim('"'));

    [Fact]
    public void Closing_writes_every_queued_event_in_order()
    {
        var log = new EventLog(_folder, drainTimeout: Drain);
        for (var i = 0; i < 200; i++)
            log.Append("analytics", "game_start", Stage(i));

        // Disposing returns only after the queue has drained, so the file can be read straight
        // away.
        log.Dispose();

        Assert.Equal(Enumerable.Range(0, 200).Select(i => i.ToString()), Stages(LogFile));
        Assert.Equal(200, log.FlushedCount);
        Assert.False(log.Append("analytics", "game_start", Stage(200))); // closed: refused, not thrown
    }

    [Fact]
    public void The_file_rotates_at_its_size_limit_keeping_one_previous_file()
    {
        // Stages 10 to 17 all have two digits, so the stage number does not change the line length
        // and three lines fill the limit exactly. A one-digit stage would move the points of
        // rotation.
        var lineBytes = EventLog.Format("analytics", "game_start", Stage(10), DateTime.UtcNow).Length;
        using (var log = new EventLog(_folder, maxFileBytes: 3 * lineBytes, drainTimeout: Drain))
            for (var i = 10; i < 18; i++)
                log.Append("analytics", "game_start", Stage(i));

        // Three lines a file: 10–12 went with the second rotation, 13–15 are the previous file, 16–17 the current one.
        Assert.Equal(["13", "14", "15"], Stages(Path.Combine(_folder, EventLog.PreviousFileName)));
        Assert.Equal(["16", "17"], Stages(LogFile));
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_full_queue_drops_new_events_counts_them_and_says_so_once()
    {
        // The writer sets holding once it is inside the callback, and the test sets stuck to let
        // it go on.
        using var holding = new ManualResetEventSlim();
        using var stuck = new ManualResetEventSlim();
        var log = new EventLog(_folder, drainTimeout: Drain);
        // The writer answers a folder check on its own thread: holding the answer holds the writer. The filling
        // waits until the writer holds, so the check is off the queue and frees no place while it fills.
        log.CheckFolder(_ =>
        {
            holding.Set();
            stuck.Wait();
        });
        Assert.True(holding.Wait(TimeSpan.FromSeconds(30)), "the writer never took the check");
        var accepted = 0;
        // The loop ends at the first refused event. That refusal is itself a drop, so the count is
        // already 1 here, and the five appends below bring it to 6.
        while (log.Append("analytics", "game_start", Stage(-1)))
            accepted++;
        Assert.Equal(1, log.DroppedCount);
        for (var i = 0; i < 5; i++)
            log.Append("analytics", "game_start", Stage(i));
        var dropped = log.DroppedCount;

        // The writer must be released before Dispose, which would otherwise wait for a thread that
        // cannot move.
        stuck.Set();
        log.Dispose();

        Assert.Equal(6, dropped);
        Assert.Equal(EventLog.Capacity, accepted);
        Assert.Equal(accepted, EventLines.Read(LogFile).Count);
        // Six drops give a single error line; the number comes in a separate line, checked next.
        Assert.Single(_log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("queue full", StringComparison.Ordinal));
        Assert.Contains(_log.Texts, t => t.StartsWith($"event log: {dropped} events dropped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_folder_that_stops_working_is_reported_once_and_writing_resumes_when_it_works_again()
    {
        var folder = Path.Combine(_folder, "state");
        // One line a file, so every event opens the file afresh.
        using var log = new EventLog(folder, maxFileBytes: EventLog.Format("analytics", "game_start", Stage(1), DateTime.UtcNow).Length);
        var checkedStatus = new TaskCompletionSource<DependencyStatus>();
        // The callback runs on the writer's thread, so the result comes back through a task. The
        // folder does not exist before the log is made.
        log.CheckFolder(checkedStatus.SetResult);
        Assert.Equal(DependencyStatus.Available, await checkedStatus.Task.WaitAsync(Drain));
        log.Append("analytics", "game_start", Stage(1));
        // Event 1 must be on the disk before the folder goes, or it could be counted among the
        // lost ones.
        Assert.True(SpinWait.SpinUntil(() => log.FlushedCount == 1, Drain), "log.FlushedCount == 1 never came");

        // The folder is swapped for a plain file: no log file can be opened there.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "");
        log.Append("analytics", "game_start", Stage(2));
        log.Append("analytics", "game_start", Stage(3));
        // Both losses must be counted before the plain file is removed, or event 3 might still
        // find a working folder.
        Assert.True(SpinWait.SpinUntil(() => log.LostCount == 2, Drain), "log.LostCount == 2 never came");
        File.Delete(folder);
        log.Append("analytics", "game_start", Stage(4));
        // The second flush is event 4, as 2 and 3 were lost and are not written later. The folder
        // is gone by then, so the log has to create it again.
        Assert.True(SpinWait.SpinUntil(() => log.FlushedCount == 2, Drain), "log.FlushedCount == 2 never came");

        Assert.Equal(2, log.LostCount);
        Assert.Single(_log.Lines, l => l.Level == Log.Level.Error);
        Assert.Equal(["4"], Stages(Path.Combine(folder, EventLog.FileName)));
    }

    /// <summary>The lines of the file; those that do not parse (torn by a full disk) are given as null.</summary>
    private static List<string?> StagesOrTorn(string path) =>
        [.. File.ReadAllLines(path).Select(l =>
        {
            try
            {
                return JsonDocument.Parse(l).RootElement.Parameters().Single().Value.Trim('"');
            }
            catch (JsonException)
            {
                return null;
            }
        })];

    [Fact]
    public void An_event_after_a_torn_line_starts_a_line_of_its_own()
    {
        // A killed run, or a full disk, left the start of a line without its end.
        File.WriteAllBytes(LogFile, [.. EventLog.Format("analytics", "game_start", Stage(0), DateTime.UtcNow), .. "{\"eve"u8]);

        using (var log = new EventLog(_folder, drainTimeout: Drain))
        {
            log.Append("analytics", "game_start", Stage(1));
            log.Append("analytics", "game_start", Stage(2));
        }

        Assert.Equal(["0", null, "1", "2"], StagesOrTorn(LogFile));
    }

    [SmallDiskFact]
    public void Once_a_full_disk_has_room_again_the_next_event_is_written_whole()
    {
        using var disk = new SmallDisk(64);
        using var log = new EventLog(disk.Path, drainTimeout: Drain);
        log.Append("analytics", "game_start", Stage(0));
        Assert.True(SpinWait.SpinUntil(() => log.FlushedCount == 1, Drain), "the first event was not written");
        // The rest of the log's last page is all the room left: the event that crosses its end is torn.
        disk.Fill();
        for (var i = 1; i <= 40; i++)
            log.Append("analytics", "game_start", Stage(i));
        Assert.True(SpinWait.SpinUntil(() => log.FlushedCount + log.LostCount == 41, Drain), "the events were not tried");
        Assert.InRange(log.LostCount, 1, 39);
        disk.Empty();

        log.Append("analytics", "game_start", Stage(99));
        Assert.True(SpinWait.SpinUntil(() => log.FlushedCount + log.LostCount == 42, Drain), "the last event was not tried");

        var lines = StagesOrTorn(Path.Combine(disk.Path, EventLog.FileName));
        Assert.Equal("99", lines[^1]);
        Assert.Equal(Enumerable.Range(0, log.FlushedCount - 1).Select(i => i.ToString()), lines.Where(l => l is not null).SkipLast(1));
        Assert.True(lines.Count(l => l is null) <= 1, string.Join(" ", lines));
    }

    [Fact]
    public async Task Every_flushed_event_survives_a_kill_of_the_process()
    {
        const int count = 50;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumblex.Tools.dll"));
        start.ArgumentList.Add("event-log-probe");
        start.ArgumentList.Add(_folder);
        start.ArgumentList.Add(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        try
        {
            // The probe's line is the signal that its events are flushed; the kill comes only
            // after it, or after the wait has failed.
            var said = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal($"flushed {count}", said);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            // Waiting for the exit makes sure the child no longer holds the log file when it is
            // read and the folder deleted.
            child.WaitForExit();
        }

        Assert.Equal(Enumerable.Range(0, count).Select(i => i.ToString()), Stages(LogFile));
    }
}
