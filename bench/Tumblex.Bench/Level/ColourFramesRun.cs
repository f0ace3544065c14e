using System.Globalization;
using System.Text.RegularExpressions;
using Pellix.Bench.Play;
using Pellix.Platform;
using Pellix.Tumblex;
using Vec3 = System.Numerics.Vector3;

namespace Pellix.Bench.Level;

/// <summary>
/// A measured run: what per-brick colours cost. The level (castle unless named) is built and struck as level-frames and
/// strike-frames do, from two copies of the game's level files that differ only in that level's file: one coloured by
/// the gradient, one whose every brick has its own colour (the gradient's at its height, so the picture is the same and
/// no two layers share a colour: the most the colours can split the merged mesh). With a display (xvfb-run), the strike
/// is also drawn (strike-window, in a child process each time: one window a process), where the merged mesh's cost shows.
/// The gradient's copy runs a second time as a control of the noise. The cases take turns in one process, each round
/// starting with the next; each case ends with the coloured figures over the gradient's, and the gradient's second over
/// its first.
/// </summary>
public static partial class ColourFramesRun
{
    public const string Usage = "colour-frames [LEVEL]";
    private const int Rounds = 6;

    public static int Run(string[] args)
    {
        if (args.Length > 1 || args is [['-', ..]])
        {
            Console.Error.WriteLine($"colour-frames: unknown argument \"{string.Join(' ', args)}\" (usage: {Usage})");
            return 2;
        }
        var level = args.Length == 1 ? args[0] : "castle";
        var root = Directory.CreateTempSubdirectory("tumblex-colour-frames-").FullName;
        try
        {
            var gradient = Path.Combine(root, "gradient");
            var painted = Path.Combine(root, "painted");
            Copy(Resources.Default.RootFolder, gradient);
            Copy(Resources.Default.RootFolder, painted);
            if (Paint(painted, level) is { } fault)
            {
                Console.Error.WriteLine("colour-frames: " + fault);
                return 1;
            }

            var figures = new Dictionary<(string Case, string Kind), List<(double Median, double P99, double Longest)>>();
            for (var round = 0; round < Rounds; round++)
            {
                // Each round starts with another case: later runs in a process come out slower, which must not count against one.
                (string Kind, string Assets)[] cases = [("gradient", gradient), ("colours", painted), ("again", gradient)];
                foreach (var (kind, assets) in cases.Skip(round % cases.Length).Concat(cases.Take(round % cases.Length)))
                {
                    var lines = Captured(() => ModelBuildFrames.Run([level, "--assets", assets]))
                        .Concat(Captured(() => StrikeFramesRun.Run([level, "--assets", assets])));
                    if (WindowHost.HasDisplay())
                        lines = lines.Concat(Drawn(assets));
                    foreach (var line in lines)
                    {
                        var m = SummaryLine().Match(line);
                        if (!m.Success)
                            continue;
                        var key = (m.Groups["case"].Value, kind);
                        if (!figures.TryGetValue(key, out var list))
                            figures[key] = list = [];
                        list.Add((Number(m, "median"), Number(m, "p99"), Number(m, "longest")));
                        Console.WriteLine($"{kind,-8} {line}");
                    }
                }
            }
            foreach (var ((name, kind), runs) in figures.Where(f => f.Key.Kind != "gradient"))
            {
                var baseline = figures[(name, "gradient")];
                // Medians over the runs: the machine is shared, and one run slowed by another process should not decide.
                double Ratio(Func<(double Median, double P99, double Longest), double> of) => Median(runs.Select(of)) / Median(baseline.Select(of));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"colour-frames {name}: {(kind == "colours" ? "colours / gradient" : "gradient again / gradient (the noise)")}, median {Ratio(r => r.Median):0.000}x, p99 {Ratio(r => r.P99):0.000}x, longest {Ratio(r => r.Longest):0.000}x (medians of {Rounds} runs each, in turns)"));
            }
            return figures.Count > 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Gives every brick of the level's file its own colour: the gradient's at its height.</summary>
    private static string? Paint(string assets, string level)
    {
        var resources = new Resources(assets);
        var names = resources.LoadJson<ModelShape>("shapes/_names").ShapeNames ?? [];
        var index = Array.IndexOf(names, level);
        if (index < 0)
            return $"no level \"{level}\" in the shape list";
        var row = resources.LoadJson<ModelColor[]>("Colors/Colors")[index];
        var path = Path.Combine(assets, "shapes", level + ".json");
        var text = File.ReadAllText(path);
        var data = resources.LoadJson<JsonData>("shapes/" + level);
        var blocks = data.Blocks ?? [];
        var colors = new int[blocks.Length / 3];
        for (var i = 0; i < colors.Length; i++)
        {
            var c = Vec3.Lerp(row.Color0, row.Color1, Math.Clamp(blocks[i * 3 + 1] / data.Size.Y, 0, 1));
            colors[i] = (int)MathF.Round(c.X) << 16 | (int)MathF.Round(c.Y) << 8 | (int)MathF.Round(c.Z);
        }
        File.WriteAllText(path, text.TrimEnd().TrimEnd('}') + $",\n  \"Colors\": [{string.Join(", ", colors)}]\n}}\n");
        return null;
    }

    /// <summary>strike-window on the given level files, in a child process (it draws the largest level).</summary>
    private static List<string> Drawn(string assets)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tumblex.Bench.dll"), "strike-window", "--assets", assets })
            start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    private static List<string> Captured(Func<int> run)
    {
        var before = Console.Out;
        using var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            run();
        }
        finally
        {
            Console.SetOut(before);
        }
        return [.. output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static double Number(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^(?<case>(level-frames|strike-frames|strike-window) .+?): frames \d+, median (?<median>[\d.]+) ms, p99 (?<p99>[\d.]+) ms, longest (?<longest>[\d.]+) ms")]
    private static partial Regex SummaryLine();
}
