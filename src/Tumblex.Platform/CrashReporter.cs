using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Pellix.Platform;

/// <summary>
/// Turns an exception nothing handled into a report file, "crash-UTC.txt": the application and its version, the
/// OS, the thread, the exception with its stack and the last log lines; one line on the console says where it is.
/// Off until <see cref="Install"/> (tests and tools that do not install it log the exception as before). Once on,
/// the workers, the event writers and the hosts' frame loops report through it, and any other thread through the
/// process's last-chance handler. The first crash writes the report; one on another thread after it is added to it.
/// Nothing else is written: saved progress stays as the last save left it.
/// </summary>
public static class CrashReporter
{
    public const string MainThread = "the main thread";

    private static readonly Lock Gate = new();
    private static string? _folder;
    private static string _application = "";
    private static string _version = "";
    private static volatile Crash? _crash;

    /// <summary>A crash that was reported: where its report is, or why none could be saved (then it went to the console).</summary>
    public sealed record Crash(string? ReportPath, string? Failure);

    public static bool IsOn => Volatile.Read(ref _folder) is not null;

    /// <summary>The process's crash, once one was reported.</summary>
    public static Crash? Crashed => _crash;

    /// <summary>Reports from now on go to <paramref name="folder"/> (created when the first is written).</summary>
    public static void Install(string folder, string application, string version)
    {
        lock (Gate)
        {
            if (_folder is null)
                AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
            _application = application;
            _version = version;
            _folder = folder;
        }
    }

    /// <summary>Back to off, with no crash recorded (tests).</summary>
    internal static void Uninstall()
    {
        lock (Gate)
        {
            if (_folder is not null)
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            _folder = null;
            _crash = null;
        }
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception)
            Report(exception, Thread.CurrentThread.Name ?? $"thread {Environment.CurrentManagedThreadId}");
    }

    /// <summary>
    /// Reports <paramref name="exception"/>, thrown on <paramref name="thread"/> and handled by nothing else. Off, it is
    /// logged as an error line. A <see cref="CrashedException"/> only carries a crash already reported.
    /// </summary>
    public static void Report(Exception exception, string thread)
    {
        if (exception is CrashedException)
            return;
        lock (Gate)
        {
            if (_folder is not { } folder)
            {
                Log.Error($"{thread} failed: {exception}");
                return;
            }
            if (_crash is { ReportPath: { } earlier })
            {
                TryAppend(earlier, $"{Environment.NewLine}Then, on {thread}:{Environment.NewLine}{exception}{Environment.NewLine}");
                return;
            }
            if (_crash is not null)
            {
                Console.Error.WriteLine($"{_application} then failed on {thread}: {exception}");
                return;
            }
            var now = DateTime.UtcNow;
            var report = Text(exception, thread, now);
            try
            {
                var path = WriteNew(folder, now, report);
                Console.Error.WriteLine($"{_application} crashed; the report is at {path}");
                _crash = new Crash(path, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Console.Error.WriteLine($"{_application} crashed; no report could be saved in {folder} ({e.Message}), so here it is:");
                Console.Error.Write(report);
                _crash = new Crash(null, e.Message);
            }
        }
    }

    /// <summary>The report: a header of what ran where, the exception with its stack, the last log lines.</summary>
    internal static string Text(Exception exception, string thread, DateTime utc)
    {
        var text = new StringBuilder();
        var recent = Log.Recent();
        text.AppendLine(CultureInfo.InvariantCulture, $"{_application} crashed");
        text.AppendLine(CultureInfo.InvariantCulture, $"version: {_version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"time: {utc:yyyy-MM-dd HH:mm:ss} UTC");
        text.AppendLine(CultureInfo.InvariantCulture,
            $"os: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}");
        text.AppendLine(CultureInfo.InvariantCulture, $"thread: {thread}");
        text.AppendLine();
        text.AppendLine(exception.ToString());
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"last {recent.Length} log lines:");
        foreach (var line in recent)
            text.AppendLine(line.Level == Log.Level.Error ? "error: " + line.Text : line.Text);
        return text.ToString();
    }

    /// <summary>Writes a new file "crash-UTC.txt" in <paramref name="folder"/>; never over an older report.</summary>
    private static string WriteNew(string folder, DateTime utc, string report)
    {
        Directory.CreateDirectory(folder);
        var stamp = utc.ToString("yyyy-MM-ddTHH-mm-ssZ", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                file.Write(Encoding.UTF8.GetBytes(report));
                file.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
    }

    private static void TryAppend(string path, string text)
    {
        try
        {
            File.AppendAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.Write(text);
        }
    }
}

/// <summary>Thrown by a host's frame loop once another thread crashed: the run cannot go on, and the report is written.</summary>
public sealed class CrashedException(CrashReporter.Crash crash)
    : Exception(crash.ReportPath is { } path ? $"crashed; the report is at {path}" : "crashed")
{
    public CrashReporter.Crash Crash { get; } = crash;
}
