namespace Pellix.Tumblex.Tools;

/// <summary>Command-line tools for level authors. Exit codes: 0 done, 1 faults found, 2 bad usage.</summary>
public static class Program
{
    // Each command lives in its own file; adding one is one line here.
    private static readonly Dictionary<string, (string Usage, Func<string[], int> Run)> Commands = new(StringComparer.Ordinal)
    {
        ["levels"] = (LevelsCommand.Usage, LevelsCommand.Run),
        ["strike"] = (StrikeCommand.Usage, StrikeCommand.Run),
        ["sounds"] = (SoundsCommand.Usage, SoundsCommand.Run),
        ["stats"] = (StatsCommand.Usage, StatsCommand.Run),
        ["icon"] = (IconCommand.Usage, IconCommand.Run),
    };

    public static int Main(string[] args)
    {
        // The game's log lines (file reads, warnings) stay out of the tool's own output.
        Log.ToConsole = false;
        if (args is [EventLogProbe.Name, ..])
            return EventLogProbe.Run(args[1..]);
        if (args is ["--version"])
        {
            Console.WriteLine("Tumblex.Tools " + EventLog.GameVersion);
            return 0;
        }
        var known = args.Length > 0 && Commands.ContainsKey(args[0]);
        if (args.Any(a => a is "--help" or "-h") || args is ["help", ..])
        {
            // A command's own usage, or the whole list.
            Console.WriteLine(known ? "usage: " + Commands[args[0]].Usage.ReplaceLineEndings(Environment.NewLine + "       ") : ToolUsage());
            return 0;
        }
        if (known)
            return Commands[args[0]].Run(args[1..]);
        if (args.Length > 0)
            Console.Error.WriteLine($"unknown command \"{args[0]}\"");
        Console.Error.WriteLine(ToolUsage());
        return 2;
    }

    private static string ToolUsage() =>
        "usage: Tumblex.Tools <command> ...  (--help after a command shows its own; --version the version)" + Environment.NewLine
        + string.Join(Environment.NewLine, Commands.Values.Select(c => "  " + c.Usage.ReplaceLineEndings(Environment.NewLine + "  ")));
}
