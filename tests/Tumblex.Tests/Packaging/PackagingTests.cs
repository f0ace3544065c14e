/*
 * Runs install.sh and the desktop files through outside processes and checks what they leave on
 * disk. The install tests share one path: GameFolder lays out a game, Home makes a separate HOME,
 * Snapshot records it, Run starts bash with HOME set to it, and the outcome is compared with the
 * record. That record has to be taken once the home is filled and before the script runs, or the
 * comparison would prove nothing. Checks that need the desktop validators look for them on PATH,
 * and are skipped where they are missing.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Xml.Linq;

namespace Pellix.Tests.Packaging;

/// <summary>A fact that runs an outside program; skipped where it is not installed (.ci/run installs it).</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(params string[] tools)
    {
        // Only the tools not found are named, so with one of two installed the reason reads "needs
        // appstreamcli". When none is missing, Skip stays null and xUnit runs the test.
        var missing = tools.Where(t => !PackagingTests.OnPath(t)).ToArray();
        if (missing.Length > 0)
            Skip = "needs " + string.Join(", ", missing);
    }
}

/// <summary>
/// What the Linux folder adds for the desktop: the menu entry and the AppStream file, checked by the desktop's own
/// validators, and install.sh, run on a HOME of its own, which must leave ~/.local as it found it once uninstalled.
/// </summary>
public sealed class PackagingTests : IDisposable
{
    private readonly TempFolder _temp = new("tumblex-packaging-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// An unset PATH counts as an empty one instead of throwing. The name has to match a file in
    /// one of the folders exactly, and whether that file may be executed is not looked at.
    /// </summary>
    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, tool)));

    private static string Packaging(string name) => Repository.PathOf("packaging", name);

    /// <summary>
    /// Arguments go through ArgumentList one by one, so a path with spaces, such as the game
    /// folder's, arrives whole without quoting. A given home replaces HOME for the child only; null
    /// leaves the inherited one.
    /// </summary>
    private static (int Exit, string Out, string Err) Run(string file, IEnumerable<string> args, string? home = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (home is not null)
            start.Environment["HOME"] = home;
        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads blocks on its
        // next write, and would then sit there until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole tree is killed because a script's own children could outlive it.
            // Assert.Fail throws, so the exit code below is read only from a process that has
            // ended.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not exit");
        }
        // Result waits for each stream to end, so output still in the pipes when the process exits
        // is not lost.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [ToolFact("desktop-file-validate", "appstreamcli")]
    public void The_menu_entry_and_the_appstream_file_pass_the_desktops_validators()
    {
        var (desktop, desktopOut, desktopErr) = Run("desktop-file-validate", [Packaging("tumblex.desktop")]);
        // The exit code is not enough here: anything printed to standard output, such as a warning
        // given with exit code 0, fails the test too.
        Assert.True(desktop == 0 && desktopOut.Length == 0, desktopOut + desktopErr);
        // With --no-net the outcome does not depend on reaching the addresses named in the file.
        var (appstream, appstreamOut, appstreamErr) = Run("appstreamcli", ["validate", "--no-net", "--pedantic", Packaging("com.pellix.tumblex.metainfo.xml")]);
        Assert.True(appstream == 0, appstreamOut + appstreamErr);
        Assert.Contains("Validation was successful.", appstreamOut);
    }

    [Fact]
    public void The_appstream_files_newest_release_is_the_builds_version()
    {
        // Single throws when the props file holds no Version or more than one, so there is just
        // one value to compare with.
        var version = XDocument.Load(Repository.PathOf("Directory.Build.props")).Descendants("Version").Single().Value;
        var releases = XDocument.Load(Packaging("com.pellix.tumblex.metainfo.xml")).Descendants("release").ToArray();
        // First goes by the order in the document, not by date or number, so a new release has to
        // be written above the older ones.
        Assert.Equal(version, releases.First().Attribute("version")!.Value);
    }

    /// <summary>A folder laid out as the published Linux game: install.sh, a stand-in Tumblex, its files and share/.</summary>
    private string GameFolder()
    {
        // The spaces in the name put the script's own quoting to the test.
        var game = Path.Combine(_temp.Path, "tumblex 1.0 linux-x64");
        Directory.CreateDirectory(Path.Combine(game, "assets", "shapes"));
        File.Copy(Packaging("install.sh"), Path.Combine(game, "install.sh"));
        // It prints $0, the path it was started by, which lets a test tell how the installed
        // command reaches it.
        File.WriteAllText(Path.Combine(game, "Tumblex"), "#!/bin/sh\necho \"the game, from $0\"\n");
        Assert.Equal(0, Run("chmod", ["755", Path.Combine(game, "Tumblex")]).Exit);
        File.WriteAllText(Path.Combine(game, "assets", "shapes", "heart.json"), "{}");
        var share = Path.Combine(game, "share");
        // Both icons get the same file name and differ only by their size folder, as an icon theme
        // expects; the sources carry the size in their names instead.
        foreach (var (folder, name, from) in new[]
        {
            ("applications", "tumblex.desktop", Packaging("tumblex.desktop")),
            ("metainfo", "com.pellix.tumblex.metainfo.xml", Packaging("com.pellix.tumblex.metainfo.xml")),
            ("icons/hicolor/16x16/apps", "tumblex.png", Repository.PathOf("src", "Tumblex", "icon", "tumblex-16.png")),
            ("icons/hicolor/512x512/apps", "tumblex.png", Repository.PathOf("src", "Tumblex", "icon", "tumblex-512.png")),
        })
        {
            Directory.CreateDirectory(Path.Combine(share, folder));
            File.Copy(from, Path.Combine(share, folder, name));
        }
        return game;
    }

    /// <summary>Every entry under a folder: a folder, a link and where it points, or a file and a hash of its bytes.</summary>
    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        // A folder that does not exist gives an empty snapshot, not an error. Times and
        // permissions are not recorded, so a change in those alone goes unnoticed.
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
            return entries;
        // AttributesToSkip is cleared because the default passes over hidden entries, and on Linux
        // a leading dot makes one hidden: .local would drop out and the comparisons would pass on
        // nothing. The link test comes first, since a link to a folder is a DirectoryInfo as well.
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
            entries[Path.GetRelativePath(folder, entry.FullName)] = entry.LinkTarget is { } target ? "link " + target
                : entry is DirectoryInfo ? "folder"
                : "file " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry.FullName)));
        return entries;
    }

    /// <summary>A HOME with nothing in it, and one whose ~/.local already holds other programs' files.</summary>
    private string Home(bool lived)
    {
        // A space in the path, as menu entries must quote it.
        var home = Path.Combine(_temp.Path, "the home");
        Directory.CreateDirectory(home);
        if (lived)
        {
            // These neighbours lie in folders the install also writes to, so an uninstall that
            // removed a shared folder whole would show up in the snapshot.
            Directory.CreateDirectory(Path.Combine(home, ".local", "bin"));
            Directory.CreateDirectory(Path.Combine(home, ".local", "share", "applications"));
            Directory.CreateDirectory(Path.Combine(home, ".local", "share", "icons", "hicolor", "16x16", "apps"));
            File.WriteAllText(Path.Combine(home, ".local", "bin", "other"), "#!/bin/sh\n");
            File.WriteAllText(Path.Combine(home, ".local", "share", "applications", "other.desktop"), "[Desktop Entry]\n");
            File.WriteAllText(Path.Combine(home, ".local", "share", "icons", "hicolor", "16x16", "apps", "other.png"), "png");
        }
        return home;
    }

    /// <summary>
    /// With false the install has to create .local itself and the uninstall has to take it away
    /// again; with true both work among other programs' files.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Install_then_uninstall_leaves_local_as_it_was(bool lived)
    {
        var game = GameFolder();
        var home = Home(lived);
        var local = Path.Combine(home, ".local");
        // The snapshot covers the whole home and not just .local, so a stray file written
        // elsewhere under HOME fails the test too.
        var before = Snapshot(home);

        var (installed, _, installErr) = Run("bash", [Path.Combine(game, "install.sh")], home);

        Assert.True(installed == 0, installErr);
        var installedGame = Path.Combine(local, "share", "tumblex");
        Assert.Equal(File.ReadAllText(Path.Combine(game, "assets", "shapes", "heart.json")), File.ReadAllText(Path.Combine(installedGame, "assets", "shapes", "heart.json")));
        Assert.True(File.Exists(Path.Combine(local, "share", "icons", "hicolor", "512x512", "apps", "tumblex.png")));
        Assert.True(File.Exists(Path.Combine(local, "share", "metainfo", "com.pellix.tumblex.metainfo.xml")));
        // The command runs the installed game, and the menu entry starts it by its full path.
        var (ran, said, _) = Run(Path.Combine(local, "bin", "tumblex"), [], home);
        // The expected path is the one in bin, not the installed game's. A link there gives that
        // $0, while a wrapper script starting the game by its full path would print the other.
        Assert.Equal((0, $"the game, from {Path.Combine(local, "bin", "tumblex")}\n"), (ran, said));
        var entry = File.ReadAllLines(Path.Combine(local, "share", "applications", "tumblex.desktop"));
        // The home's path holds a space, so the quotes are needed. Contains looks for an equal
        // element, so the whole line has to match.
        Assert.Contains($"Exec=\"{Path.Combine(installedGame, "Tumblex")}\"", entry);
        // The validator is optional here, so the rest of the test still runs on a machine without
        // it.
        if (OnPath("desktop-file-validate"))
        {
            var (valid, complaints, _) = Run("desktop-file-validate", [Path.Combine(local, "share", "applications", "tumblex.desktop")]);
            Assert.True(valid == 0 && complaints.Length == 0, complaints);
        }

        // Once the archive is gone, the installed copy uninstalls.
        var (removed, _, removeErr) = Run("bash", [Path.Combine(installedGame, "install.sh"), "--uninstall"], home);

        Assert.True(removed == 0, removeErr);
        Assert.Equal(before, Snapshot(home));
    }

    [Fact]
    public void Installing_again_replaces_the_earlier_install_and_one_uninstall_still_restores_local()
    {
        var game = GameFolder();
        var home = Home(lived: true);
        var before = Snapshot(home);
        Assert.Equal(0, Run("bash", [Path.Combine(game, "install.sh")], home).Exit);
        // One file changes and one is new: the first shows that a second install overwrites, the
        // second that the later uninstall also knows of files only that install brought. A
        // castle.json left behind would break the last comparison.
        File.WriteAllText(Path.Combine(game, "assets", "shapes", "heart.json"), "{\"new\": 1}");
        File.WriteAllText(Path.Combine(game, "assets", "shapes", "castle.json"), "{}");

        var (again, _, againErr) = Run("bash", [Path.Combine(game, "install.sh")], home);

        Assert.True(again == 0, againErr);
        var installed = Path.Combine(home, ".local", "share", "tumblex", "assets", "shapes");
        Assert.Equal("{\"new\": 1}", File.ReadAllText(Path.Combine(installed, "heart.json")));
        Assert.True(File.Exists(Path.Combine(installed, "castle.json")));
        Assert.Equal(0, Run("bash", [Path.Combine(game, "install.sh"), "--uninstall"], home).Exit);
        Assert.Equal(before, Snapshot(home));
    }

    [Fact]
    public void A_file_in_the_way_that_is_not_from_an_earlier_install_stops_it_before_anything_changes()
    {
        var game = GameFolder();
        var home = Home(lived: true);
        // Written before the snapshot, so this file counts as part of the home and has to survive
        // with the same bytes.
        File.WriteAllText(Path.Combine(home, ".local", "bin", "tumblex"), "someone else's");
        var before = Snapshot(home);

        var (exit, _, stderr) = Run("bash", [Path.Combine(game, "install.sh")], home);

        Assert.Equal(1, exit);
        Assert.Equal($"install.sh: {Path.Combine(home, ".local", "bin", "tumblex")} exists and is not from an earlier install; move it away and run again\n", stderr);
        Assert.Equal(before, Snapshot(home));
    }

    [Fact]
    public void Uninstalling_keeps_a_file_the_player_put_in_a_folder_the_install_made()
    {
        var game = GameFolder();
        var home = Home(lived: false);
        Assert.Equal(0, Run("bash", [Path.Combine(game, "install.sh")], home).Exit);
        var mine = Path.Combine(home, ".local", "share", "tumblex", "my notes.txt");
        File.WriteAllText(mine, "mine");

        var (exit, _, stderr) = Run("bash", [Path.Combine(game, "install.sh"), "--uninstall"], home);

        Assert.True(exit == 0, stderr);
        // The home started empty, so all else under .local came from the install and has to go.
        // What remains is the kept file and the folders leading to it; the prepended empty name
        // stands for .local itself, since the keys are relative to it.
        Assert.Equal(["", "share", "share/tumblex", "share/tumblex/my notes.txt"],
            Snapshot(Path.Combine(home, ".local")).Keys.Prepend("").Select(k => k.Replace(Path.DirectorySeparatorChar, '/')));
        Assert.Equal("mine", File.ReadAllText(mine));
    }

    [Fact]
    public void A_home_whose_path_a_menu_entry_cannot_hold_is_refused_before_anything_changes()
    {
        var game = GameFolder();
        // The name is literal: neither C# nor a shell expands $HOME here. In a menu entry's Exec
        // line, % starts a field code and $ is a reserved character.
        var home = Path.Combine(_temp.Path, "50% of $HOME");
        Directory.CreateDirectory(home);

        var (exit, _, stderr) = Run("bash", [Path.Combine(game, "install.sh")], home);

        Assert.Equal(1, exit);
        Assert.Equal($"install.sh: cannot write a menu entry for \"{home}/.local/share/tumblex\"\n", stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    [Theory]
    [InlineData("--uninstall", 1, "install.sh: nothing to uninstall (no HOME/.local/share/tumblex/installed-files)\n")]
    [InlineData("--remove", 2, "usage: install.sh [--uninstall]\n")]
    public void A_bad_request_is_one_line_and_changes_nothing(string argument, int code, string message)
    {
        var game = GameFolder();
        var home = Home(lived: true);
        var before = Snapshot(home);

        var (exit, _, stderr) = Run("bash", [Path.Combine(game, "install.sh"), argument], home);

        // Attribute arguments must be constants, so the message carries the word HOME and the real
        // path is put in here. The codes differ: 1 for a known request that cannot be met, 2 for
        // an unknown argument.
        Assert.Equal((code, message.Replace("HOME", home)), (exit, stderr));
        Assert.Equal(before, Snapshot(home));
    }
}
