/*
 * Parses the arguments of the "levels" commands and either hands them to the difficulty, vox or
 * watch code or runs a build or a check itself. A build goes through strict stages: read the names
 * file, parse every source while collecting faults, stage all output under the assets folder, then
 * move it into place and delete shape files that left the list. Nothing in the assets is touched
 * until all sources have parsed. Exit codes are shared by the code here: 0 for success, 1 for a
 * fault in the levels or in writing them, 2 for a wrong command line.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Pellix.Tumblex.Tools;

/// <summary>
/// "levels build" turns the level sources into the game's level files; "levels check" checks
/// the level files the game will read.
/// </summary>
public static partial class LevelsCommand
{
    public const string Usage =
        "levels build [--sources DIR] [--assets DIR]   write the level files from the sources\n"
        + "levels build --watch [NAME...] [--sources DIR] [--assets DIR]\n"
        + "                                              rebuild a level's files whenever its source changes (all levels without NAME)\n"
        + "levels check [--assets DIR]                   check every level of the shape list and the colour table\n"
        + DifficultyCommand.Usage + "\n"
        + VoxCommands.Usage + "\n"
        + "  defaults: levels/ and src/Tumblex/assets/ of the repository around the current folder";

    /// <summary>
    /// The list in the sources folder that sets play order; text after '#' on a line is ignored.
    /// </summary>
    private const string NamesFile = "_names.txt";
    // The shape files the last build wrote: a later build removes only those of them that left the list.
    private const string BuiltFile = "_built.txt";
    // Where a build writes its files before they replace the old ones.
    private const string StagingFolder = ".build";
    /// <summary>
    /// Without a byte order mark, so the files start directly with their text.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Dispatches on the first word; "difficulty", "export" and "new" leave before the option loop
    /// because they parse their own arguments.
    /// </summary>
    public static int Run(string[] args)
    {
        // The assets folder is passed as a function, so the repository is searched for only if the
        // difficulty command calls it; outside a repository it yields null.
        if (args.Length > 0 && args[0] == "difficulty")
            return DifficultyCommand.Run(args[1..], () => FindRepository() is { } repository ? Path.Combine(repository, "src", "Tumblex", "assets") : null);
        if (args.Length > 0 && args[0] is "export" or "new")
            return RunVox(args);
        if (args.Length == 0 || args[0] is not ("build" or "check"))
            return Fail("expected \"levels build\", \"levels check\", \"levels difficulty\", \"levels export\" or \"levels new\"");
        string? sources = null, assets = null;
        var watch = false;
        var watched = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--watch" when args[0] == "build":
                    watch = true;
                    break;
                // Bare words count as level names only once --watch has been seen, so "build
                // --watch cube" watches cube while "build cube --watch" stops at cube with a usage
                // error. The values of --sources and --assets never arrive here, because their
                // cases step past them.
                case var name when watch && !name.StartsWith('-'):
                    watched.Add(name);
                    break;
                case "--sources" when i + 1 < args.Length && args[0] == "build":
                    sources = args[++i];
                    break;
                case "--assets" when i + 1 < args.Length:
                    assets = args[++i];
                    break;
                default:
                    return Fail($"unknown or incomplete option \"{args[i]}\"");
            }
        }
        // The repository is needed only when a folder is missing, so a build given both folders,
        // or a check given --assets, works anywhere. A folder given on the command line wins over
        // the default.
        if ((sources is null && args[0] == "build") || assets is null)
        {
            if (FindRepository() is not { } root)
                return Fail("not inside the Tumblex repository: give the folders with --assets (and --sources to build)");
            sources ??= Path.Combine(root, "levels");
            assets ??= Path.Combine(root, "src", "Tumblex", "assets");
        }
        // Only "build" accepts --watch, so sources has been filled in by now.
        if (watch)
            return LevelsWatch.Run(sources!, assets, Path.Combine(sources!, NamesFile), watched);
        return args[0] == "build" ? Build(sources!, assets) : Check(assets);
    }

    // levels export NAME FILE.vox [--sources DIR], levels new NAME --from FILE.vox [--sources DIR]
    private static int RunVox(string[] args)
    {
        string? sources = null, from = null;
        var words = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sources" when i + 1 < args.Length:
                    sources = args[++i];
                    break;
                case "--from" when i + 1 < args.Length && args[0] == "new":
                    from = args[++i];
                    break;
                case var word when !word.StartsWith('-'):
                    words.Add(word);
                    break;
                default:
                    return Fail($"unknown or incomplete option \"{args[i]}\"");
            }
        }
        // Export takes two bare words, the level name and the target file; new takes only the
        // name, since its file comes through --from.
        var wanted = args[0] == "export" ? 2 : 1;
        if (words.Count != wanted || (args[0] == "new" && from is null))
            return Fail(args[0] == "export" ? "expected \"levels export NAME FILE.vox\"" : "expected \"levels new NAME --from FILE.vox\"");
        // The name is checked before it reaches the vox commands, so it cannot hold a path
        // separator or a dot.
        if (!IsLevelName(words[0]))
            return Fail($"\"{words[0]}\" is not a level name (letters, digits, '-' and '_')");
        if (sources is null)
        {
            if (FindRepository() is not { } root)
                return Fail("not inside the Tumblex repository: give the level sources folder with --sources");
            sources = Path.Combine(root, "levels");
        }
        return args[0] == "export" ? VoxCommands.Export(sources, words[0], words[1]) : VoxCommands.New(sources, words[0], from!);
    }

    /// <summary>
    /// Prints every level line and every fault before the totals, and returns 1 if there is at
    /// least one fault.
    /// </summary>
    public static int Check(string assets)
    {
        var check = LevelCheck.Run(assets);
        foreach (var line in check.Levels)
            Console.WriteLine(line);
        foreach (var fault in check.Faults)
            Console.WriteLine("fault: " + fault);
        Console.WriteLine($"checked {check.LevelCount} levels, {check.BrickCount} bricks, "
            + $"{check.ColorRowCount} colour rows in {Shown(assets)}: {check.Faults.Count} faults");
        return check.Faults.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Rebuilds all listed levels or none: one bad name, missing source or parse fault stops the
    /// build before anything is written.
    /// </summary>
    public static int Build(string sources, string assets)
    {
        var namesPath = Path.Combine(sources, NamesFile);
        if (!File.Exists(namesPath))
            return Fault($"{Shown(namesPath)}: no such file (the level names in play order, one a line)");
        // A line such as "cube # easy" gives "cube"; blank lines and pure comment lines drop out.
        // Order and duplicates are kept.
        var names = File.ReadAllLines(namesPath).Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0).ToList();
        var faults = names.Where(n => !IsLevelName(n))
            .Select(n => $"{Shown(namesPath)}: \"{n}\" is not a level name (letters, digits, '-' and '_')").ToList();
        if (names.Count == 0)
            faults.Add($"{Shown(namesPath)}: lists no levels");

        // Keyed by exact, case-sensitive name. Once the fault check below has passed, every listed
        // name has an entry, which the colour table's lookups rely on.
        var shapes = new Dictionary<string, ShapeSource>(StringComparer.Ordinal);
        // A name listed twice is parsed once and gets one shape file, but keeps both its places in
        // the shape list and the colour table. Bad names are skipped, having been reported above.
        foreach (var name in names.Distinct().Where(IsLevelName))
        {
            var file = Path.Combine(sources, name + ".shape");
            if (!File.Exists(file))
            {
                faults.Add($"{Shown(file)}: no such file");
                continue;
            }
            try
            {
                shapes[name] = ShapeSource.Parse(File.ReadAllText(file), Shown(file), sources);
            }
            catch (ShapeSourceException e)
            {
                faults.Add(e.Message);
            }
        }
        if (faults.Count > 0)
        {
            foreach (var fault in faults)
                Console.WriteLine("fault: " + fault);
            Console.WriteLine($"built nothing: {faults.Count} faults");
            return 1;
        }

        var shapesFolder = Path.Combine(assets, "shapes");
        var builtPath = Path.Combine(shapesFolder, BuiltFile);
        var files = shapes.Select(kv => (Path.Combine("shapes", kv.Key + ".json"), LevelJson.Shape(kv.Value))).ToList();
        files.Add((Path.Combine("shapes", "_names.json"), LevelJson.Names(names)));
        // One row per listed name in play order, so a row's index matches the name's index in the
        // shape list.
        files.Add((Path.Combine("Colors", "Colors.json"), LevelJson.Colors(names.Select(n => (shapes[n].BottomColor, shapes[n].TopColor)))));
        // Sorted by name, so reordering the play order does not change this file. It is added last
        // and therefore moved last: if an earlier move fails, the former list is still in place.
        files.Add((Path.Combine("shapes", BuiltFile), string.Concat(shapes.Keys.Order(StringComparer.Ordinal).Select(n => n + "\n"))));

        // Every file is written into a folder of its own first and flushed; only then do they replace the old ones,
        // each by a rename. So a build that cannot write (a full disk, a folder it may not write) changes nothing.
        var staging = Path.Combine(assets, StagingFolder);
        // Must be read before staging, which creates the assets folder when it is missing. On
        // failure it decides whether the whole folder goes or just the staging part.
        var madeAssets = !Directory.Exists(assets);
        List<string> stale;
        try
        {
            var builtBefore = File.Exists(builtPath) ? File.ReadAllLines(builtPath) : [];
            // If the last build wrote a, b and c and the list now holds a and c, only b.json is
            // stale, and only if it still exists. Lines that are not level names are ignored, so
            // an edited list cannot point the deletion outside the shapes folder.
            stale = builtBefore.Where(n => IsLevelName(n) && !shapes.ContainsKey(n)).Distinct().Order(StringComparer.Ordinal)
                .Select(n => Path.Combine(shapesFolder, n + ".json")).Where(File.Exists).ToList();
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true); // left by a build that was killed
            foreach (var (file, text) in files)
            {
                var path = Path.Combine(staging, file);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // CreateNew needs the path to be free, which clearing the staging folder ensures.
                // The stream closes at the end of each pass, before any move begins.
                using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
                stream.Write(Utf8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            // File.Move does not create folders, so the targets are made here, while a failure
            // still comes before the first replacement.
            Directory.CreateDirectory(shapesFolder);
            Directory.CreateDirectory(Path.Combine(assets, "Colors"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(madeAssets ? assets : staging);
            return Fault($"could not write the level files into {Shown(assets)}: {e.Message.TrimEnd('.')}; nothing was changed");
        }

        // Counts finished moves, so a failure message can say how far the replacement got.
        var replaced = 0;
        try
        {
            foreach (var (file, _) in files)
            {
                File.Move(Path.Combine(staging, file), Path.Combine(assets, file), overwrite: true);
                replaced++;
            }
            // Old shapes go only after all new files are in place, including the shape list that
            // no longer names them.
            foreach (var file in stale)
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fault($"could not move the new level files into {Shown(assets)}: {e.Message.TrimEnd('.')}; {replaced} of {files.Count} were replaced");
        }
        finally
        {
            // Runs on success and failure alike; after a failed move, the files still staged are
            // discarded.
            TryDelete(staging);
        }
        foreach (var (name, shape) in shapes)
            Console.WriteLine($"{name}: {shape.Cells.Count} bricks");
        foreach (var file in stale)
            Console.WriteLine($"removed {Shown(file)}");
        // Levels are counted by listing and bricks by distinct shape: a, a, b with 10 bricks in a
        // and 5 in b prints 3 levels, 15 bricks.
        Console.WriteLine($"built {names.Count} levels, {shapes.Values.Sum(s => s.Cells.Count)} bricks, "
            + $"{names.Count} colour rows into {Shown(assets)}");
        return 0;
    }

    /// <summary>
    /// Cleanup is best effort: a failure here must not replace the build's own result, and a
    /// leftover staging folder is removed by the next build.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Climbs from the current folder towards the root and takes the nearest folder holding the
    /// solution file; null when none does.
    /// </summary>
    private static string? FindRepository()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tumblex.slnx")))
                return dir.FullName;
        return null;
    }

    /// <summary>
    /// Paths in messages are relative to the current folder.
    /// </summary>
    private static string Shown(string path) => Path.GetRelativePath(Environment.CurrentDirectory, path);

    /// <summary>
    /// For problems in the levels or their files: standard output and exit code 1.
    /// </summary>
    private static int Fault(string message)
    {
        Console.WriteLine("fault: " + message);
        return 1;
    }

    /// <summary>
    /// For a wrong command line: standard error and exit code 2. The seven spaces put before each
    /// further usage line match the width of "usage: ".
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine("usage: " + Usage.ReplaceLineEndings(Environment.NewLine + "       "));
        return 2;
    }

    /// <summary>
    /// Names become file names, hence the narrow character set. "_names" is refused because its
    /// shape file would collide with the shape list, _names.json.
    /// </summary>
    private static bool IsLevelName(string name) => LevelName().IsMatch(name) && name is not ("_names" or "_built");

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex LevelName();
}
