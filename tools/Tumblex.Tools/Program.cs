namespace Pellix.Tumblex.Tools;

/// <summary>Command-line tools for level authors. Exit codes: 0 done, 1 faults found, 2 bad usage.</summary>
public static class Program
{
    // Each command lives in its own file; adding one is one line here.
    private static readonly Dictionary<string, (string Usage, Func<string[], int> Run)> Commands = new(StringComparer.Ordinal)
    {
        ["levels"] = (LevelsCommand.Usage, LevelsCommand.Run),
        ["strike"] = (StrikeCommand.Usage, StrikeCommand.Run),
    };

    public static int Main(string[] args)
    {
        // The game's log lines (file reads, warnings) stay out of the tool's own output.
        Log.ToConsole = false;
        if (args.Length > 0 && Commands.TryGetValue(args[0], out var command))
            return command.Run(args[1..]);
        if (args.Length > 0 && args[0] is not ("help" or "--help" or "-h"))
            Console.Error.WriteLine($"unknown command \"{args[0]}\"");
        Console.Error.WriteLine("usage: Tumblex.Tools <command> ...");
        foreach (var (usage, _) in Commands.Values)
            Console.Error.WriteLine("  " + usage.ReplaceLineEndings(Environment.NewLine + "  "));
        return args.Length > 0 && args[0] is "help" or "--help" or "-h" ? 0 : 2;
    }
}
