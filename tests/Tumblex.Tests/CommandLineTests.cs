/*
 * Starts the built game, tools and bench through dotnet and checks what a user would see: exit
 * code, standard output and standard error. Tests hand their arguments to Run, directly or through
 * RunGame, and compare the three values it returns. Refused arguments must give exit 2 with the
 * message on standard error alone; help and version must give 0 with standard error empty.
 * Children start in a temporary folder, so files a test puts there first can be named by relative
 * path. The scene theory at the end starts no child: it builds scenes in this process on a
 * HeadlessHost.
 */
using System.Diagnostics;
using Pellix.Tumblex;

namespace Pellix.Tests;

/// <summary>The game's and the tools' arguments, run in a child process as a player or level author would start them.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own empty folder and
    /// none sees another's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-cli-").FullName;

    /// <summary>
    /// Recursive, because deleting a folder that still holds files throws, and both the tests and
    /// the children may leave some.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Exit, string Out, string Err) RunGame(params string[] args) => Run("Tumblex.dll", args);

    /// <summary>
    /// Runs one assembly to its end. A bare file name is looked up beside the test assembly; a
    /// rooted path, such as the one from BenchExecutable, is taken as it is.
    /// </summary>
    private (int Exit, string Out, string Err) Run(string executable, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.IsPathRooted(executable) ? executable : Path.Combine(AppContext.BaseDirectory, executable));
        // ArgumentList passes each entry as one argument without quoting by hand, so the empty
        // path in the --screenshot "" case arrives as an empty argument instead of vanishing.
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // The game's settings and its event log stay in the test's folder.
        start.Environment["XDG_CONFIG_HOME"] = _folder;
        start.Environment["XDG_STATE_HOME"] = _folder;
        // Without DISPLAY a child that gets past its argument checks finds no X display to open a
        // window on.
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        // Both reads must start before the wait. A child that fills one pipe's buffer blocks until
        // somebody reads it, and would then never exit while this process waits for it.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A child still running after a minute is killed with its descendants, so that none keeps
        // running in the folder Dispose is about to delete. Assert.Fail throws, so no result is
        // returned.
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{executable} did not exit");
        }
        // Result waits until each stream has reached its end, so text still in the pipes when the
        // child exited is included.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Each row holds the arguments and the whole message expected. For --frames, 99999999999 is
    /// too large for an int and gets the same message as -1, while --level tells the two apart: "x"
    /// must be a whole number, but 2147483648, one above the largest int, is out of range. Skill
    /// names are matched by exact case, and "0" and "1" are refused rather than read as positions
    /// in the list.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--frames", "-1"], "--frames \"-1\": the number of frames must be a whole number from 1 to 2147483647" },
        { ["--frames", "0"], "--frames \"0\": the number of frames must be a whole number from 1 to 2147483647" },
        { ["--frames", "99999999999"], "--frames \"99999999999\": the number of frames must be a whole number from 1 to 2147483647" },
        { ["--frames"], "--frames needs a value (--help lists the arguments)" },
        { ["--screenshot", ""], "--screenshot \"\": the path is empty" },
        { ["--screenshot", "."], "--screenshot \".\": is a folder" },
        { ["--screenshot", "shot.jpg"], "--screenshot \"shot.jpg\": the file name must end in .png" },
        { ["--scene", "nope"], "unknown scene \"nope\": the scenes are demo, game, model-bench, strike-bench" },
        { ["--tour", "out"], "--tour works on the model bench; add --scene model-bench" },
        { ["--scene", "model-bench", "--watch", "--headless"], "--watch needs the window; leave out --headless" },
        { ["--scene", "model-bench", "--tour", "out", "--frames", "5"], "--tour runs until every level is pictured; leave out --watch, --screenshot and --frames" },
        { ["--level", "x"], "--level \"x\": the level index must be a whole number" },
        { ["--scene", "demo", "--level", "2"], "--level opens a level of the game scene; leave out --scene demo" },
        { ["--scene"], "--scene needs a value (--help lists the arguments)" },
        { ["--fast"], "unknown argument \"--fast\" (--help lists the arguments)" },
        { ["--headless", "--screenshot", "x.png"], "--screenshot needs the window; leave out --headless" },
        { ["--autoplay", "great"], "--autoplay \"great\": the skills are best, sharp, human and casual" },
        { ["--autoplay", "Best"], "--autoplay \"Best\": the skills are best, sharp, human and casual" },
        { ["--autoplay", "best", "--scene", "demo"], "--autoplay plays the game scene; leave out --scene demo" },
        { ["--count", "3"], "--count goes with --autoplay" },
        { ["--autoplay", "best", "--count", "3"], "--count plays levels headless; add --headless (in the window the bot plays on until it is closed)" },
        { ["--headless", "--autoplay", "best", "--count", "0"], "--count \"0\": the number of levels must be a whole number from 1 to 2147483647" },
        { ["--headless", "--autoplay", "best", "--frames", "9"], "--frames: a headless bot plays --count levels; leave out --frames" },
        { ["--level", "2147483648"], "--level \"2147483648\": out of range; the level index is a whole number from -2147483648 to 2147483647" },
        { ["--level", "-99999999999"], "--level \"-99999999999\": out of range; the level index is a whole number from -2147483648 to 2147483647" },
        { ["--autoplay", "best", "--seed", "2147483648"], "--seed \"2147483648\": out of range; the seed is a whole number from -2147483648 to 2147483647" },
        { ["--autoplay", "1"], "--autoplay \"1\": the skills are best, sharp, human and casual" },
        { ["--autoplay", "0"], "--autoplay \"0\": the skills are best, sharp, human and casual" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_argument_is_one_line_saying_what_is_wrong_and_exit_2(string[] args, string message)
    {
        var (exit, stdout, stderr) = RunGame(args);

        Assert.Equal(2, exit);
        // Comparing the whole stream, newline included, makes a second line or a stack trace fail
        // the test.
        Assert.Equal(message + Environment.NewLine, stderr);
        Assert.Empty(stdout);
    }

    [Fact]
    public void A_screenshot_under_a_file_is_refused_before_anything_runs()
    {
        // With a file called notes in the working folder, notes/shot.png has a parent that can't
        // be a folder.
        File.WriteAllText(Path.Combine(_folder, "notes"), "mine");

        var (exit, _, stderr) = RunGame("--screenshot", "notes/shot.png");

        Assert.Equal(2, exit);
        Assert.Equal($"--screenshot \"notes/shot.png\": \"{Path.Combine(_folder, "notes")}\" is a file, not a folder{Environment.NewLine}", stderr);
        // The refusal must also leave the file in the way untouched.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_folder, "notes")));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        // Help comes last, after a valid --frames 3, and must still win: the usage is printed
        // instead of a run.
        var (exit, stdout, stderr) = RunGame("--frames", "3", "--help");

        Assert.Equal(0, exit);
        Assert.StartsWith("usage: Tumblex [--scene NAME]", stdout);
        Assert.Contains("--screenshot PATH", stdout);
        Assert.Empty(stderr);
    }

    /// <summary>
    /// The expected number is read from the build's props file, where Single throws unless there is
    /// exactly one Version element, so a second one would fail these cases too.
    /// </summary>
    [Theory]
    [InlineData("Tumblex.dll", "--version", "Tumblex ")]
    [InlineData("Tumblex.dll", "--frames 3 --version", "Tumblex ")]
    [InlineData("Tumblex.Tools.dll", "--version", "Tumblex.Tools ")]
    public void Version_prints_the_builds_one_version_and_exits_0(string executable, string args, string name)
    {
        var (exit, stdout, stderr) = Run(executable, args.Split(' '));

        // The number set once for the whole build, which the event log writes too.
        var version = System.Xml.Linq.XDocument.Load(Repository.PathOf("Directory.Build.props")).Descendants("Version").Single().Value;
        Assert.Equal(0, exit);
        Assert.Equal($"{name}{version}{Environment.NewLine}", stdout);
        // The child's output covers the executable; this covers the constant as loaded in the test
        // process.
        Assert.Equal(version, EventLog.GameVersion);
        Assert.Empty(stderr);
    }

    /// <summary>
    /// SHAPE is passed literally and names no real shape, so help has to be answered before the
    /// shape is looked up.
    /// </summary>
    [Theory]
    [InlineData("--help", "usage: Tumblex.Tools <command>")]
    [InlineData("help", "usage: Tumblex.Tools <command>")]
    [InlineData("levels --help", "usage: levels build")]
    [InlineData("strike SHAPE -h", "usage: strike SHAPE --at")]
    public void The_tools_print_their_usage_on_help_and_exit_0(string args, string usage)
    {
        var (exit, stdout, stderr) = Run("Tumblex.Tools.dll", args.Split(' '));

        Assert.Equal(0, exit);
        Assert.StartsWith(usage, stdout);
        Assert.Empty(stderr);
    }

    /// <summary>The bench's build beside this one: the same configuration and framework under bench/.</summary>
    private static string BenchExecutable()
    {
        // The last two folder names carry the information: a base directory ending in
        // bin/Release/FRAMEWORK/ gives FRAMEWORK as the framework and Release as the
        // configuration.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var (framework, configuration) = (here.Name, here.Parent!.Name);
        return Repository.PathOf("bench", "Tumblex.Bench", "bin", configuration, framework, "Tumblex.Bench.dll");
    }

    /// <summary>
    /// Writes the smallest set of level files. The list names only "a", which makes "b" the unknown
    /// level in the bench rows. Either text may be broken on purpose.
    /// </summary>
    private void WriteAssets(string shape, string colors)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "assets", "shapes"));
        Directory.CreateDirectory(Path.Combine(_folder, "assets", "Colors"));
        File.WriteAllText(Path.Combine(_folder, "assets", "shapes", "_names.json"), "{\"ShapeNames\": [\"a\"]}");
        File.WriteAllText(Path.Combine(_folder, "assets", "shapes", "a.json"), shape);
        File.WriteAllText(Path.Combine(_folder, "assets", "Colors", "Colors.json"), colors);
    }

    /// <summary>
    /// One brick at the origin: Blocks holds three numbers per brick.
    /// </summary>
    private const string GoodShape = "{\"Blocks\": [0, 0, 0], \"Size\": {\"x\": 1, \"y\": 1, \"z\": 1}}";
    private const string GoodColors = "[{\"Color0\": {\"x\": 1}, \"Color1\": {\"x\": 2}}]";

    /// <summary>
    /// A row that breaks one file keeps the other good, so the message can only come from the
    /// broken one. The --cold rows repeat the same faults to show they are reported on that path
    /// too.
    /// </summary>
    public static TheoryData<string, string, string, string> BadBenchRuns => new()
    {
        // arguments (ASSETS: the test's assets folder), shape file, colour table, the start of the one line said
        { "release-levers abc", GoodShape, GoodColors, "release-levers: rounds \"abc\" must be a whole number from 1 up" },
        { "release-levers -2", GoodShape, GoodColors, "release-levers: rounds \"-2\" must be a whole number from 1 up" },
        { "destroy-model cold Everything", GoodShape, GoodColors, "destroy-model cold: no model \"Everything\"; the models are " },
        { "level-frames --assets ASSETS", "{\"Blocks\": [0, 0", GoodColors, "level-frames: \"shapes/a\" is not valid JSON" },
        { "level-frames a --assets ASSETS", "{\"Blocks\": [0, 0", GoodColors, "level-frames: \"shapes/a\" is not valid JSON" },
        { "level-frames --assets ASSETS", GoodShape, "[{\"Color0\":", "level-frames: \"Colors/Colors\" is not valid JSON" },
        { "level-frames --assets ASSETS", GoodShape, "[]", "level-frames: \"Colors/Colors\" holds no colour rows" },
        { "level-frames b --assets ASSETS", GoodShape, GoodColors, "level-frames: no level \"b\" in the shape list" },
        { "level-frames a --cold --assets ASSETS", "{\"Blocks\": [0, 0", GoodColors, "level-frames: \"shapes/a\" is not valid JSON" },
        { "level-frames --cold --assets ASSETS", GoodShape, "[]", "level-frames: \"Colors/Colors\" holds no colour rows" },
        { "strike-frames --assets ASSETS", "{\"Blocks\": [0, 0", GoodColors, "strike-frames: \"shapes/a\" is not valid JSON" },
        { "strike-frames a b --assets ASSETS", GoodShape, GoodColors, "strike-frames: no level \"b\" in the shape list" },
        { "strike-frames a --assets", GoodShape, GoodColors, "strike-frames: unknown or incomplete argument \"--assets\"" },
        { "released-bricks --assets ASSETS", "{\"Blocks\": [0, 0", GoodColors, "released-bricks: \"shapes/a\" is not valid JSON" },
        { "released-bricks b --assets ASSETS", GoodShape, GoodColors, "released-bricks: no level \"b\" in the shape list" },
        { "scaled-level a 9 ASSETS", GoodShape, GoodColors, "scaled-level: give a level, a factor from 1 to 4 and a folder" },
    };

    [Theory]
    [MemberData(nameof(BadBenchRuns))]
    public void A_bench_run_with_bad_arguments_or_broken_level_files_says_why_in_one_line_and_exits_2(
        string args, string shape, string colors, string message)
    {
        WriteAssets(shape, colors);
        // Replace is case-sensitive, so it fills in the ASSETS word and leaves the --assets switch
        // alone.
        var argv = args.Replace("ASSETS", Path.Combine(_folder, "assets")).Split(' ');

        var (exit, stdout, stderr) = Run(BenchExecutable(), argv);

        Assert.Equal(2, exit);
        // Only the start is compared, since a message may go on with details such as the list of
        // models; the next check holds it to a single line.
        Assert.StartsWith(message, stderr);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Empty(stdout);
    }

    [Fact]
    public void A_headless_bot_prints_a_line_per_level_and_a_summary_and_leaves_the_players_settings_alone()
    {
        // Two levels starting at index 1 are levels 1 and 2; with the summary that makes three
        // lines.
        var (exit, stdout, stderr) = RunGame("--headless", "--autoplay", "best", "--count", "2", "--level", "1");

        // Passing stderr as the message shows the child's own error when the exit code is wrong.
        Assert.True(exit == 0, stderr);
        var lines = stdout.TrimEnd('\n').Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^level  1  \S+ +balls +\d+  perfect 0/0  lucky 0  (won |lost)  bricks left +\d+  frames +\d+$", lines[0]);
        Assert.StartsWith("level  2  ", lines[1]);
        Assert.Matches(@"^summary best: 2 levels, \d won, \d lost, \d+ balls, perfect 0/0, lucky 0, \d+ frames in [\d.]+ s$", lines[2]);
        // The child's XDG_CONFIG_HOME is the test folder, so its settings would appear under
        // tumblex there.
        Assert.False(Directory.Exists(Path.Combine(_folder, "tumblex")), "the bot wrote into the player's folder");
    }

    [Fact]
    public void A_headless_run_of_a_named_scene_runs_its_frames()
    {
        var (exit, stdout, stderr) = RunGame("--headless", "--scene", "demo", "--frames", "3");

        Assert.True(exit == 0, stderr);
        Assert.Contains("ran 3 frames headless", stdout);
    }

    /// <summary>
    /// Taken from the game's own table, so a scene added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> SceneNames => [.. Program.Scenes.Keys];

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_builds_and_runs_headless(string name)
    {
        // The capture opens before the host and closes after it, so errors logged while the host
        // is set up count as well.
        using var capture = Log.StartCapture();
        using var host = new HeadlessHost(new Settings(_folder));

        Program.Scenes[name](host.Scene);
        host.RunFrames(3);

        Assert.DoesNotContain(capture.Lines, l => l.Level == Log.Level.Error);
        // Guards the default name against a renamed or removed scene; the result is the same for
        // every case.
        Assert.Contains(Program.DefaultScene, Program.Scenes.Keys);
    }
}
