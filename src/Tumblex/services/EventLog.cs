using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Pellix.Tumblex;

/// <summary>
/// The local event log: each event one JSON line in "analytics.jsonl", appended and flushed by a background
/// writer, so the frame never waits for the disk and every event the writer has flushed survives a kill.
/// At most <see cref="Capacity"/> queued events can be lost on a crash; a full queue drops new events and
/// counts them. The file is rotated to "analytics.jsonl.1" (one previous file kept) at <see cref="MaxFileBytes"/>.
/// A line torn by a full disk or a kill is ended before the next event, so no later event is lost with it.
/// A folder that cannot be written never stops the game: events are lost and counted. The folder check reports
/// a folder unusable from the start; a folder that stops working is logged once, until writing works again.
/// </summary>
public sealed class EventLog : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string PreviousFileName = FileName + ".1";
    public const int Capacity = 256;
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private static readonly TimeSpan DefaultDrainTimeout = TimeSpan.FromSeconds(3);

    private readonly BlockingCollection<Entry> _queue;
    private readonly Thread _writer;
    private readonly long _maxFileBytes;
    private readonly TimeSpan _drainTimeout;
    private FileStream? _file;
    // The file ended in a torn line (a full disk, a kill) when it was opened: the next event writes its newline first.
    private bool _startLine;
    private int _dropped;
    private int _lost;
    private int _flushed;
    // A folder unusable from the start is the dependency check's to report; the writer speaks only when a
    // folder that worked stops working.
    private volatile bool _failureReported = true;
    private bool _disposed;

    /// <summary>One queued piece of work: a line to write, or a check of the folder.</summary>
    private readonly record struct Entry(byte[]? Line, Action<DependencyStatus>? Check);

    /// <param name="drainTimeout">How long closing waits for the queued events (default 3 s).</param>
    public EventLog(string folder, long maxFileBytes = MaxFileBytes, TimeSpan? drainTimeout = null)
    {
        Folder = folder;
        _maxFileBytes = maxFileBytes;
        _drainTimeout = drainTimeout ?? DefaultDrainTimeout;
        _queue = new BlockingCollection<Entry>(Capacity);
        _writer = new Thread(Write) { IsBackground = true, Name = "event log" };
        _writer.Start();
    }

    /// <summary>$XDG_STATE_HOME/tumblex, or ~/.local/state/tumblex.</summary>
    public static string DefaultFolder
    {
        get
        {
            var stateHome = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
            if (string.IsNullOrEmpty(stateHome) || !Path.IsPathRooted(stateHome))
                stateHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
            return Path.Combine(stateHome, "tumblex");
        }
    }

    /// <summary>One id per run of the game, so a run's events can be told from the next one's.</summary>
    public static string SessionId { get; } = Guid.NewGuid().ToString("N");

    public static string GameVersion { get; } =
        typeof(EventLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Events written and flushed so far.</summary>
    public int FlushedCount => Volatile.Read(ref _flushed);

    /// <summary>Events dropped because the queue was full.</summary>
    public int DroppedCount => Volatile.Read(ref _dropped);

    /// <summary>Events that could not be written.</summary>
    public int LostCount => Volatile.Read(ref _lost);

    /// <summary>Queues one event, stamped now; returns false when it was dropped.</summary>
    public bool Append(string source, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (_disposed)
            return false;
        if (_queue.TryAdd(new Entry(Format(source, name, parameters, DateTime.UtcNow), null)))
            return true;
        if (Interlocked.Increment(ref _dropped) == 1)
            Log.Error($"event log: queue full ({Capacity} events waiting), dropping events");
        return false;
    }

    /// <summary>
    /// Checks on the writer thread, after every event queued before, that the folder can be created and written.
    /// A failure found here is the one reported; the writer then stays quiet about it.
    /// </summary>
    public void CheckFolder(Action<DependencyStatus> onChecked)
    {
        if (_disposed || !_queue.TryAdd(new Entry(null, onChecked)))
            onChecked(DependencyStatus.UnavailableOther);
    }

    /// <summary>The event as one JSON line: name, source, parameters in order with their types, UTC time, session, version.</summary>
    public static byte[] Format(string source, string name, IReadOnlyList<AnalyticsParameter> parameters, DateTime utc)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", name);
            json.WriteString("source", source);
            json.WriteStartArray("parameters");
            foreach (var p in parameters)
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                json.WriteString("type", p.IsNumber ? "double" : "string");
                if (!p.IsNumber)
                    json.WriteString("value", p.Text);
                else if (double.IsFinite(p.Number))
                    json.WriteNumber("value", p.Number);
                else
                    json.WriteNull("value"); // JSON has no NaN or infinity
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteString("utc", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("session", SessionId);
            json.WriteString("version", GameVersion);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Write()
    {
        try
        {
            foreach (var entry in _queue.GetConsumingEnumerable())
            {
                if (entry.Check is { } check)
                    check(Check());
                else
                    WriteLine(entry.Line!);
            }
            _file?.Dispose();
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, "the event log's writer");
        }
    }

    private DependencyStatus Check()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using (new FileStream(Path.Combine(Folder, ".write-check"), FileMode.Create, FileAccess.Write, FileShare.None, 1,
                       FileOptions.DeleteOnClose))
            {
            }
            _failureReported = false;
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failureReported = true;
            return DependencyStatus.UnavailableNotWritable;
        }
    }

    private void WriteLine(byte[] line)
    {
        try
        {
            _file ??= Open();
            if (_file.Length > 0 && _file.Length + line.Length > _maxFileBytes)
            {
                _file.Dispose();
                _file = null;
                File.Move(FilePath, Path.Combine(Folder, PreviousFileName), overwrite: true);
                _file = Open();
            }
            if (_startLine)
            {
                // The file ends in a torn line: the event starts a line of its own, not glued onto the fragment.
                _file.Write("\n"u8);
                _startLine = false;
            }
            _file.Write(line);
            _file.Flush(flushToDisk: true);
            Interlocked.Increment(ref _flushed);
            _failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref _lost);
            // A half-written line must not glue onto the next one: start again on a fresh handle.
            _file?.Dispose();
            _file = null;
            if (!_failureReported)
                Log.Error($"event log: cannot write \"{FilePath}\": {e.Message}; events are lost until it can");
            _failureReported = true;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Folder);
        // Unbuffered: a line that cannot be written fails in Write, and closing the file has nothing left to
        // write (a buffered close on a full disk throws again, on the writer thread, and ends the process).
        var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        _startLine = file.Length > 0 && !EndsWithNewLine(FilePath);
        return file;
    }

    private static bool EndsWithNewLine(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() == '\n';
    }

    /// <summary>Writes what is queued (waiting a few seconds at most), then stops the writer.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _queue.CompleteAdding();
        if (!_writer.Join(_drainTimeout))
            Log.Error($"event log: {_queue.Count} events still unwritten after {_drainTimeout.TotalSeconds:F0} s");
        if (DroppedCount > 0 || LostCount > 0)
            Log.Info($"event log: {DroppedCount} events dropped (queue full), {LostCount} not written");
    }
}
