namespace Pellix.Tumblex;

/// <summary>Where the game's crash reports go, and how a run that crashed ends.</summary>
internal static class CrashReports
{
    /// <summary>The exit code of a run that crashed, on any thread.</summary>
    public const int ExitCode = 3;

    /// <summary>
    /// Beside the event log in the player's state folder; a run on a store of its own (--level, --autoplay) keeps its
    /// reports out of it, in the system's temporary folder, where they outlive the store the run deletes at its end.
    /// </summary>
    public static string Folder(bool ownStore) =>
        ownStore ? Path.Combine(Path.GetTempPath(), "tumblex-crashes") : EventLog.DefaultFolder;

    public static void Install(bool ownStore) => CrashReporter.Install(Folder(ownStore), "Tumblex", EventLog.GameVersion);

    /// <summary>The game's main thread: an exception nothing caught is reported, and a crash on any thread gives <see cref="ExitCode"/>.</summary>
    public static int Run(Func<int> main)
    {
        try
        {
            var exit = main();
            return CrashReporter.Crashed is null ? exit : ExitCode;
        }
        // Reported in the filter, before the stack unwinds: the window, closed on the way out, still shows the crash.
        catch (Exception e) when (Reported(e))
        {
            return ExitCode;
        }
    }

    private static bool Reported(Exception e)
    {
        if (!CrashReporter.IsOn)
            return false;
        CrashReporter.Report(e, CrashReporter.MainThread);
        return true;
    }
}
