/*
 * Reads the command line, checks it as a whole, and then runs one scene for the life of the
 * process, either in a window or headless. Main passes Play to CrashReports.Run; Play calls Parse,
 * answers help and version requests, and settles which scene builder and settings store to use. A
 * headless bot game leaves through AutoplayRun, and everything else goes on to Run, which creates
 * the host, builds the scene in it and turns the outcome into an exit code. Play and Run rely on
 * the combinations Parse has already refused and don't check them again.
 */
using System.Globalization;

namespace Pellix.Tumblex;

/// <summary>The game's executable. Without arguments it opens the window on the default scene.</summary>
public static class Program
{
    // One scene per process, picked by --scene; each builder stands for one scene file.
    internal static readonly Dictionary<string, Action<Scene>> Scenes = new(StringComparer.Ordinal)
    {
        ["game"] = GameScene.Build,
        ["demo"] = DemoScene.Build,
        ["model-bench"] = ModelBenchScene.Build,
        ["strike-bench"] = StrikeBenchScene.Build,
    };

    /// <summary>
    /// Must be a key of Scenes: Parse starts from this name without looking it up, and Play indexes
    /// the dictionary with it.
    /// </summary>
    internal const string DefaultScene = "game";

    internal const string Usage =
        "usage: Tumblex [--scene NAME] [--level N] [--headless] [--frames N] [--screenshot PATH] [--tour DIR] [--watch]\n"
        + "               [--autoplay SKILL [--count N] [--seed N]]\n"
        + "  --scene NAME       the scene to run (default " + DefaultScene + ")\n"
        + "  --level N          open level index N of the game at once, on a settings store of its own\n"
        + "  --headless         run without a window: N frames (default 60), then exit\n"
        + "  --frames N         run N frames, then exit\n"
        + "  --screenshot PATH  write the window's last frame (of N, default 60) to PATH as PNG, then exit\n"
        + "  --tour DIR         with --scene model-bench: a picture of every level and a contact sheet into DIR, then exit\n"
        + "  --watch            with --scene model-bench: show the repository's level files, rebuilt as they change\n"
        + "  --autoplay SKILL   a bot plays the game (best, sharp, human or casual) on a settings store of its own\n"
        + "  --count N          with --headless --autoplay: play N levels as fast as possible, a line for each\n"
        + "  --seed N           the seed of the casual bot's timing error (default 1)\n"
        + "  --version          show the version and exit\n"
        + "  --help             show this and exit";

    /// <summary>
    /// A null number or path means the argument was not given. Defaults are filled in where the
    /// value is used, so Parse can still tell "--seed 1" from no seed at all and refuse a seed
    /// without --autoplay.
    /// </summary>
    internal sealed record Options(string Scene, bool Headless, int? Frames, string? Screenshot, bool Help, int? Level = null,
        string? Tour = null, bool Watch = false, AutoplaySkill? Autoplay = null, int? Count = null, int? Seed = null, bool Version = false);

    /// <summary>
    /// The usage text spells this number out, so change both together.
    /// </summary>
    private const int DefaultSeed = 1;

    // The window's icon files; the largest two are for the desktop's menus, not for a window.
    private static readonly int[] IconSizes = [16, 32, 48, 64, 128];

    /// <summary>
    /// The exit code is 2 for unusable arguments. In Run, 1 means the window could not be opened,
    /// --watch found no repository, or the windowed run did not succeed.
    /// </summary>
    public static int Main(string[] args) => CrashReports.Run(() => Play(args));

    private static int Play(string[] args)
    {
        // On an error the options hold only what was read before the faulty argument, so they are
        // not used.
        if (Parse(args, out var options) is { } error)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        // Help and version are answered before crash reporting is installed or any store or host
        // is created.
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("Tumblex " + EventLog.GameVersion);
            return 0;
        }
        // The condition matches the one that creates the temporary store further down: a level by
        // number or a bot game has its own store. Keep the two in step.
        CrashReports.Install(ownStore: options.Level is not null || options.Autoplay is not null);
        // Headless bot games end here, without the scene table, the temporary store or Run below.
        // Without --count one level is played.
        if (options.Autoplay is { } skill && options.Headless)
            return AutoplayRun.Headless(skill, options.Count ?? 1, options.Level, options.Seed ?? DefaultSeed, Console.Out);
        // Cannot miss, since Parse accepts only names that are keys of Scenes.
        var build = Scenes[options.Scene];
        // Replacing the chosen builder loses nothing, because Parse refuses --level with any scene
        // but the game. The null test lets index 0 count as a given level.
        if (options.Level is not null)
            build = scene => GameScene.Build(scene, options.Level);
        if (options.Autoplay is { } demo)
        {
            // The lambda captures the variable, not its value. Without this copy, build would call
            // itself without end once it is reassigned.
            var game = build;
            build = scene =>
            {
                // The scene is built first, then the bot is added to it. Only windowed runs get
                // here, hence the injected press.
                game(scene);
                AutoPlayer.Add(scene, demo, options.Seed ?? DefaultSeed, scene.Input.InjectPress);
            };
        }
        // A level opened by number, or a bot's game, plays on a store of its own: the player's saved progress stays as it is.
        using var levelStore = options.Level is null && options.Autoplay is null ? null : new TemporaryStore("tumblex-level-");
        // The temporary store is disposed when Play returns, which is after Run has finished with
        // its folder.
        return Run(options, build, new Settings(levelStore?.Folder ?? Settings.DefaultFolder));
    }

    private static int Run(Options options, Action<Scene> build, Settings settings)
    {

        if (options.Headless)
        {
            using var headlessHost = new HeadlessHost(settings);
            build(headlessHost.Scene);
            headlessHost.RunFrames(options.Frames ?? 60);
            Log.Info($"ran {headlessHost.Scene.Time.FrameCount} frames headless");
            return 0;
        }

        // The window library crashes the process without a display, so ask first.
        if (!WindowHost.WaitForDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 1;
        }
        // Watching shows the level files where the level tool writes them, not the copy beside the executable.
        Resources? resources = null;
        // Without --watch the resources stay null and the host is given none.
        if (options.Watch)
        {
            if (RepositoryAssets() is not { } assets)
            {
                Console.Error.WriteLine("--watch: not inside the Tumblex repository, whose level files it shows");
                return 1;
            }
            resources = new Resources(assets);
        }
        // Declared outside the try so that only the constructor's InvalidOperationException
        // becomes a one-line message; one thrown while building or running the scene goes on up to
        // Main.
        WindowHost host;
        try
        {
            host = new WindowHost(settings, resources);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (host)
        {
            host.SetIcon([.. IconSizes.Select(size => Path.Combine(Resources.Default.RootFolder, "icon", $"tumblex-{size}.png"))]);
            build(host.Scene);
            if (options.Watch)
                ModelBenchScene.AddWatch(host.Scene);
            if (options.Tour is { } folder)
            {
                // The tour runs without a frame limit. A run that ends before the tour is done, or
                // a tour with any fault, exits with 1.
                var tour = ModelBenchScene.AddTour(host.Scene, folder);
                host.Run();
                return tour.IsDone && tour.Faults.Count == 0 ? 0 : 1;
            }
            // A screenshot needs a last frame, so it defaults to 60 frames: --screenshot alone
            // gives 60, with --frames 10 it gives 10. Without a screenshot, a missing --frames
            // passes null on.
            var frames = options.Screenshot is null ? options.Frames : options.Frames ?? 60;
            return host.Run(frames, options.Screenshot) ? 0 : 1;
        }
    }

    /// <summary>Reads the arguments into <paramref name="options"/>; a one-line message when they are not usable.</summary>
    internal static string? Parse(string[] args, out Options options)
    {
        options = new Options(DefaultScene, Headless: false, Frames: null, Screenshot: null, Help: false);
        // Arguments are read left to right and a repeated one overwrites the earlier: "--frames 10
        // --frames 20" runs 20.
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Returns at once, so later arguments and the combination checks are skipped; a fault
            // earlier on the line is still reported instead.
            if (name is "--help" or "-h")
            {
                options = options with { Help = true };
                return null;
            }
            if (name == "--version")
            {
                options = options with { Version = true };
                return null;
            }
            if (name == "--headless")
            {
                options = options with { Headless = true };
                continue;
            }
            if (name == "--watch")
            {
                options = options with { Watch = true };
                continue;
            }
            // Names let through here take a value and need a case in the switch below, whose
            // default treats whatever is left as --screenshot.
            if (name is not ("--scene" or "--frames" or "--screenshot" or "--level" or "--tour" or "--autoplay" or "--count" or "--seed"))
                return $"unknown argument \"{name}\" (--help lists the arguments)";
            if (i + 1 >= args.Length)
                return $"{name} needs a value (--help lists the arguments)";
            // The next argument is taken as the value whatever it looks like: "--scene --headless"
            // reports an unknown scene "--headless".
            var value = args[++i];
            switch (name)
            {
                case "--scene":
                    if (!Scenes.ContainsKey(value))
                        return $"unknown scene \"{value}\": the scenes are {string.Join(", ", Scenes.Keys.Order(StringComparer.Ordinal))}";
                    options = options with { Scene = value };
                    break;
                case "--level":
                    if (WholeNumber(name, value, "the level index", out var level) is { } levelFault)
                        return levelFault;
                    options = options with { Level = level };
                    break;
                case "--autoplay":
                    // By name only: the enum's own parser would also take "1".
                    var skills = Enum.GetValues<AutoplaySkill>();
                    // The match is exact against the lower-cased enum name, so "best" is accepted
                    // and "Best" is not.
                    var skill = Array.FindIndex(skills, s => s.ToString().ToLowerInvariant() == value);
                    if (skill < 0)
                        return $"--autoplay \"{value}\": the skills are best, sharp, human and casual";
                    options = options with { Autoplay = skills[skill] };
                    break;
                case "--count":
                    // NumberStyles.None allows digits only, so "+5", "-1" and " 5" fail to parse,
                    // as does a number too big for int; "0" parses and is caught by the second
                    // test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                        return $"--count \"{value}\": the number of levels must be a whole number from 1 to {int.MaxValue}";
                    options = options with { Count = count };
                    break;
                case "--seed":
                    if (WholeNumber(name, value, "the seed", out var seed) is { } seedFault)
                        return seedFault;
                    options = options with { Seed = seed };
                    break;
                case "--tour":
                    if (PathFault(value, folder: true) is { } tourFault)
                        return $"--tour \"{value}\": {tourFault}";
                    options = options with { Tour = value };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return $"--frames \"{value}\": the number of frames must be a whole number from 1 to {int.MaxValue}";
                    options = options with { Frames = frames };
                    break;
                default:
                    if (PathFault(value, folder: false) is { } fault)
                        return $"--screenshot \"{value}\": {fault}";
                    options = options with { Screenshot = value };
                    break;
            }
        }
        // Combinations are checked after the loop, so the order of arguments does not matter. The
        // first conflict found is the one reported.
        if (options.Level is not null && options.Scene != "game")
            return "--level opens a level of the game scene; leave out --scene " + options.Scene;
        if (options.Autoplay is not null && options.Scene != "game")
            return "--autoplay plays the game scene; leave out --scene " + options.Scene;
        if ((options.Count is not null || options.Seed is not null) && options.Autoplay is null)
            return (options.Count is not null ? "--count" : "--seed") + " goes with --autoplay";
        // The check above has already made sure that a count comes with --autoplay.
        if (options.Count is not null && !options.Headless)
            return "--count plays levels headless; add --headless (in the window the bot plays on until it is closed)";
        if (options.Autoplay is not null && options.Headless && options.Frames is not null)
            return "--frames: a headless bot plays --count levels; leave out --frames";
        if (options.Headless && options.Screenshot is not null)
            return "--screenshot needs the window; leave out --headless";
        // Both flags share the same two requirements, and the scene is checked before the window.
        foreach (var (flag, given) in new[] { ("--tour", options.Tour is not null), ("--watch", options.Watch) })
        {
            if (given && options.Scene != "model-bench")
                return $"{flag} works on the model bench; add --scene model-bench";
            if (given && options.Headless)
                return $"{flag} needs the window; leave out --headless";
        }
        if (options.Tour is not null && (options.Watch || options.Screenshot is not null || options.Frames is not null))
            return "--tour runs until every level is pictured; leave out --watch, --screenshot and --frames";
        return null;
    }

    /// <summary>Reads a whole number that may be negative; the one-line message when it is not one, or too big for one.</summary>
    private static string? WholeNumber(string name, string value, string what, out int number)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
            return null;
        // BigInteger has no upper limit, so it separates the two failures: "3000000000" is a whole
        // number but out of range, while "abc" is not a number.
        return System.Numerics.BigInteger.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            ? $"{name} \"{value}\": out of range; {what} is a whole number from {int.MinValue} to {int.MaxValue}"
            : $"{name} \"{value}\": {what} must be a whole number";
    }

    /// <summary>Why a file (or, with <paramref name="folder"/>, a folder) could never be written at <paramref name="path"/>, or null.</summary>
    private static string? PathFault(string path, bool folder)
    {
        // Tested first because GetFullPath throws on an empty string, which would give the vaguer
        // message below.
        if (path.Length == 0)
            return "the path is empty";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a usable path";
        }
        if (!folder && Directory.Exists(full))
            return "is a folder";
        // Walks up to the root, where GetDirectoryName returns null. With a file at /a/b, the path
        // /a/b/c.png is refused, as no folder can be there; folders that merely don't exist yet
        // pass.
        for (var above = folder ? full : Path.GetDirectoryName(full); above is not null; above = Path.GetDirectoryName(above))
            if (File.Exists(above))
                return $"\"{above}\" is a file, not a folder";
        // Ignores case, so "shot.PNG" passes.
        if (!folder && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return "the file name must end in .png";
        return null;
    }

    /// <summary>The assets folder of the repository around the current folder, where the level tool writes.</summary>
    private static string? RepositoryAssets()
    {
        // Climbs from the current folder to the nearest one holding the solution file, so --watch
        // also works from a subfolder; null when the root is passed without finding it.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tumblex.slnx")))
                return Path.Combine(dir.FullName, "src", "Tumblex", "assets");
        return null;
    }
}
