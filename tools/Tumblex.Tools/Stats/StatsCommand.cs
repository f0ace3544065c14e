/*
 * Turns the event log's JSON lines into per-level figures, printed as a table or as JSON. Run
 * picks the files and streams their lines, older file first, into Summarise, which has TryRead
 * check each line and adds the good ones to one Tally per level. Once the lines are used up, the
 * tallies become immutable LevelStats in play order, and ToTable or ToJson renders the report.
 * Malformed lines don't stop the run, while a missing or unreadable log ends it with exit code 1.
 */
using System.Globalization;
using System.Text.Json;

namespace Pellix.Tumblex.Tools;

/// <summary>
/// "stats" reads the game's event log (the rotated file first) and sums up each level's attempts: how often it
/// was started, won and lost, the success rate and the median and 90th-percentile time of its finished attempts.
/// </summary>
public static class StatsCommand
{
    /// <summary>
    /// The first line must make sense alone, because Run's argument error prints only the text
    /// before the first line break.
    /// </summary>
    public const string Usage =
        "stats [LOG] [--json]   per level, in play order: attempts, successes, failures, success rate (successes / attempts),\n"
        + "  median and 90th-percentile seconds of the finished attempts; LOG: an event log file or its folder\n"
        + "  (default: the game's state folder); malformed lines are counted and skipped";

    /// <summary>One level's figures; the times are null when no attempt has finished.</summary>
    public sealed record LevelStats(string Level, int Attempts, int Successes, int Failures, double SuccessRate,
        double? MedianTime, double? P90Time);

    /// <summary>
    /// ToJson serializes this record and LevelStats directly, so renaming a property changes the
    /// JSON output.
    /// </summary>
    public sealed record Report(IReadOnlyList<LevelStats> Levels, int MalformedLines);

    /// <summary>
    /// A class, so that Summarise can change an entry in place after fetching it from the
    /// dictionary. Times gains one value per finish, which keeps its count equal to Successes +
    /// Failures.
    /// </summary>
    private sealed class Tally
    {
        public int Attempts;
        public int Successes;
        public int Failures;
        public readonly List<double> Times = [];
    }

    public static int Run(string[] args)
    {
        string? path = null;
        var json = false;
        foreach (var arg in args)
        {
            if (arg == "--json")
                json = true;
            else if (path is null && !arg.StartsWith("--", StringComparison.Ordinal))
                path = arg;
            else
            {
                Console.Error.WriteLine($"unknown or extra argument \"{arg}\"; expected: {Usage.Split('\n')[0]}");
                return 2;
            }
        }
        path ??= EventLog.DefaultFolder;
        var file = Directory.Exists(path) ? Path.Combine(path, EventLog.FileName) : path;
        // The rotated file is looked for beside the log even when LOG names a file directly.
        // Either of the two is enough to go on.
        var previous = file + ".1";
        if (!File.Exists(file) && !File.Exists(previous))
        {
            Console.Error.WriteLine($"no event log at \"{file}\"");
            return 1;
        }
        Report report;
        try
        {
            // Lines runs lazily, so the files are opened and read inside Summarise. The call has
            // to stay within this try for read errors to be caught.
            report = Summarise(Lines(previous).Concat(Lines(file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read \"{file}\": {e.Message}");
            return 1;
        }
        Console.Write(json ? ToJson(report) : ToTable(report));
        return 0;
    }

    private static IEnumerable<string> Lines(string path)
    {
        // A missing file gives an empty sequence, which lets Run join both files without checking
        // which one exists.
        if (!File.Exists(path))
            yield break;
        // The game may be appending while we read.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        while (reader.ReadLine() is { } line)
            yield return line;
    }

    public static Report Summarise(IEnumerable<string> lines)
    {
        var levels = new Dictionary<string, Tally>(StringComparer.Ordinal);
        var malformed = 0;
        foreach (var line in lines)
        {
            // Empty lines are passed over without counting as malformed.
            if (line.Length == 0)
                continue;
            if (!TryRead(line, out var name, out var stage, out var status, out var time))
            {
                malformed++;
                continue;
            }
            if (stage is null)
                continue; // another kind of event
            if (!levels.TryGetValue(stage, out var entry))
                levels[stage] = entry = new Tally();
            // Only game_start and game_finish get this far, since TryRead leaves the stage null
            // for other events. TryRead also admits no finish status but "success" and "failed",
            // so the inner else means a failure.
            if (name == "game_start")
                entry.Attempts++;
            else
            {
                if (status == "success")
                    entry.Successes++;
                else
                    entry.Failures++;
                entry.Times.Add(time);
            }
        }
        // Sorting by the parsed pair puts "21" (2, 1) before "101" (10, 1), which plain text order
        // would reverse. Labels that don't parse come last, in ordinal order. A level with
        // finishes but no start gets a rate of 0, which avoids a division by zero that the JSON
        // serializer would reject as not finite.
        var ordered = levels.OrderBy(l => PlayOrder(l.Key)).ThenBy(l => l.Key, StringComparer.Ordinal)
            .Select(l => new LevelStats(l.Key, l.Value.Attempts, l.Value.Successes, l.Value.Failures,
                l.Value.Attempts == 0 ? 0 : (double)l.Value.Successes / l.Value.Attempts,
                Percentile(l.Value.Times, 0.5), Percentile(l.Value.Times, 0.9)))
            .ToList();
        return new Report(ordered, malformed);
    }

    /// <summary>
    /// Reads one line. False for a line that is not an event, or a level event without its parameters;
    /// other events read with a null stage.
    /// </summary>
    private static bool TryRead(string line, out string? name, out string? stage, out string? status, out double time)
    {
        name = stage = status = null;
        time = 0;
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("event", out var e) || e.ValueKind != JsonValueKind.String)
                return false;
            name = e.GetString();
            // Returning true with a null stage tells Summarise to skip the event without counting
            // it as malformed.
            if (name is not ("game_start" or "game_finish"))
                return true;
            if (!root.TryGetProperty("parameters", out var parameters) || parameters.ValueKind != JsonValueKind.Array)
                return false;
            // Nullable, so that a finish without a time can be told from one that took 0 seconds.
            double? seconds = null;
            foreach (var p in parameters.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("name", out var n) || !p.TryGetProperty("value", out var v))
                    return false;
                // A known name with a value of the wrong kind matches no case and so counts as
                // missing. Unknown names are ignored, and the last of several equal names wins.
                switch (n.GetString())
                {
                    case "stage" when v.ValueKind == JsonValueKind.String:
                        stage = v.GetString();
                        break;
                    case "status" when v.ValueKind == JsonValueKind.String:
                        status = v.GetString();
                        break;
                    case "time" when v.ValueKind == JsonValueKind.Number:
                        seconds = v.GetDouble();
                        break;
                }
            }
            time = seconds ?? 0;
            // A start needs only a non-empty stage, while a finish also needs a known status and a
            // time.
            return !string.IsNullOrEmpty(stage)
                && (name == "game_start" || (status is "success" or "failed" && seconds is not null));
        }
        catch (JsonException)
        {
            // A line that isn't complete JSON, such as one cut off in mid-write, counts as
            // malformed.
            return false;
        }
    }

    // A label is the big level followed by the small one (1 to 3): "101" is big level 10, small level 1.
    private static (int Big, int Small) PlayOrder(string label) =>
        label.Length >= 2 && int.TryParse(label[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var big)
            && int.TryParse(label[^1..], NumberStyles.None, CultureInfo.InvariantCulture, out var small)
            ? (big, small)
            : (int.MaxValue, int.MaxValue);

    /// <summary>The median is the middle value (the mean of the two middle ones); other percentiles take the nearest rank.</summary>
    private static double? Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return null;
        // Sorts the tally's own list in place, which is harmless because the order of the times
        // carries no meaning.
        values.Sort();
        if (p == 0.5)
            return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
        // The rank counts from 1 and the index from 0: for five values, 0.9 * 5 = 4.5 rounds up to
        // rank 5, index 4, the largest.
        return values[Math.Max(0, (int)Math.Ceiling(p * values.Count) - 1)];
    }

    private static string ToTable(Report report)
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("level  attempts  successes  failures  success rate  median s  p90 s");
        foreach (var l in report.Levels)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{l.Level,-5}  {l.Attempts,8}  {l.Successes,9}  {l.Failures,8}  {l.SuccessRate * 100,11:F1}%  {Seconds(l.MedianTime),8}  {Seconds(l.P90Time),5}"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"malformed lines skipped: {report.MalformedLines}"));
        return text.ToString();
    }

    private static string Seconds(double? value) => value is { } v ? v.ToString("F1", CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// The success rate stays a fraction from 0 to 1 here, where the table shows a percentage.
    /// Missing times are written as null, not "-".
    /// </summary>
    private static string ToJson(Report report) =>
        JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase })
        + Environment.NewLine;
}
