/*
 * Checks the settings store and the resource loader against real files. Settings are read when a
 * store is constructed, changed in memory by SetInt and written by Save, so the tests open a
 * second store on the same folder to see what reached the disk. Many cases put something unusual
 * at the settings path or at its ".tmp" path beforehand: broken text, a FIFO, a link or a
 * directory. The resource tests build a small assets folder and check JSON mapping, path refusal
 * and error messages.
 */
namespace Pellix.Platform.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, as xUnit makes a new instance per test case; files left by
    /// one case cannot reach another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-storage-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SettingsFile => Path.Combine(_folder, Settings.FileName);

    [Fact]
    public void Values_survive_a_save_and_a_new_store()
    {
        // The first save also makes the folder.
        var folder = Path.Combine(_folder, "not", "yet");
        var settings = new Settings(folder);
        // The folder does not exist yet, so opening the store must succeed and the given default
        // comes back.
        Assert.Equal(7, settings.GetInt("ModelIndex", 7));
        settings.SetInt("ModelIndex", 4);
        Assert.True(settings.Save());

        Assert.Equal(4, new Settings(folder).GetInt("ModelIndex", 0));
        // The temporary file used for the save must not be left beside the settings.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>
    /// A cut-off object, text that is no JSON, valid JSON whose root is not an object, an empty
    /// file, and an object with the same key twice: all count as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{\"ModelIndex\": 3")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"ModelIndex\": 1, \"ModelIndex\": 2}")]
    public void A_corrupt_file_is_set_aside_once_and_a_later_save_is_kept(string corrupt)
    {
        File.WriteAllText(SettingsFile, corrupt);
        using var capture = Log.StartCapture();

        var settings = new Settings(_folder);
        Assert.Equal(0, settings.GetInt("ModelIndex", 0));
        Assert.Single(capture.Lines, l => l.Level == Log.Level.Error);
        Assert.Equal(corrupt, File.ReadAllText(SettingsFile + ".corrupt"));
        // Opening moves the bad file away and does not copy it, so the next store finds nothing to
        // complain about.
        Assert.False(File.Exists(SettingsFile));

        settings.SetInt("ModelIndex", 6);
        settings.Save();
        Assert.Equal(6, new Settings(_folder).GetInt("ModelIndex", 0));
        // Still one error after the second store was opened: the saved file was read without a new
        // complaint.
        Assert.Single(capture.Lines, l => l.Level == Log.Level.Error);
    }

    public enum NotAFile { Fifo, LinkToDevZero, LinkToDevNull }

    /// <summary>A FIFO would hold the start for ever and /dev/zero never ends: neither is read, both are set aside.</summary>
    [Theory]
    [InlineData(NotAFile.Fifo, Settings.FileName)]
    [InlineData(NotAFile.LinkToDevZero, Settings.FileName)]
    [InlineData(NotAFile.LinkToDevNull, "preferences.json")]
    [InlineData(NotAFile.Fifo, "preferences.json")]
    public void A_store_that_is_a_fifo_or_a_device_is_refused_at_once_and_set_aside(NotAFile kind, string fileName)
    {
        var file = Path.Combine(_folder, fileName);
        if (kind == NotAFile.Fifo)
            MakeFifo(file);
        else
            File.CreateSymbolicLink(file, kind == NotAFile.LinkToDevZero ? "/dev/zero" : "/dev/null");
        using var capture = Log.StartCapture();

        Settings? settings = null;
        // The store is opened on a thread of its own, because a read that blocks on a FIFO would
        // otherwise hang the test. As a background thread it cannot keep the process alive if it
        // stays stuck.
        var opening = new Thread(() => settings = new Settings(_folder, fileName)) { IsBackground = true };
        opening.Start();
        var opened = opening.Join(TimeSpan.FromSeconds(20));
        if (!opened && kind == NotAFile.Fifo)
            File.WriteAllText(file, "{}"); // lets the stuck read go
        Assert.True(opened, "the store did not open");

        Assert.Equal(7, settings!.GetInt("ModelIndex", 7));
        // Relies on the words "kept it as" in the log message; changing that wording breaks this
        // test.
        Assert.Single(capture.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("kept it as"));
        Assert.True(File.Exists(file + ".corrupt"));
        settings.SetInt("ModelIndex", 3);
        Assert.True(settings.Save());
        // After the save the path is no longer a link, so the values went into a file of their own
        // and not into the device.
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Equal(3, new Settings(_folder, fileName).GetInt("ModelIndex", 0));
    }

    /// <summary>
    /// Runs the system's mkfifo command, so the tests that use it need a system which has it on the
    /// path.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>A link planted at the temporary file's name is never written through: what it points to stays as it was.</summary>
    [Theory]
    [InlineData(Settings.FileName, true)]
    [InlineData(Settings.FileName, false)]
    [InlineData("preferences.json", true)]
    public void A_save_never_follows_a_link_at_the_temporary_path(string fileName, bool targetExists)
    {
        var victim = Path.Combine(_folder, "victim.txt");
        if (targetExists)
            File.WriteAllText(victim, "precious");
        var file = Path.Combine(_folder, fileName);
        // The link is made before the store opens and saves. With no target it dangles, and
        // writing through it would create victim.txt, which is why the check below compares
        // existence in both cases.
        File.CreateSymbolicLink(file + ".tmp", victim);
        var settings = new Settings(_folder, fileName);
        settings.SetInt("ModelIndex", 5);

        Assert.True(settings.Save());

        Assert.Equal(targetExists, File.Exists(victim));
        if (targetExists)
            Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Equal(5, new Settings(_folder, fileName).GetInt("ModelIndex", 0));
        // Asks about the link itself, so one left dangling would be noticed too.
        Assert.Null(new FileInfo(file + ".tmp").LinkTarget);
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void Every_corrupt_file_is_kept_beside_the_earlier_ones()
    {
        string[] corrupt = ["first {", "second [", "third"];
        foreach (var text in corrupt)
        {
            File.WriteAllText(SettingsFile, text);
            // Constructing the store is what sets the file aside. SetInt changes memory alone, and
            // as nothing is saved the settings file stays absent until the next round writes it.
            new Settings(_folder).SetInt("ModelIndex", 1);
        }

        Assert.Equal(corrupt[0], File.ReadAllText(SettingsFile + ".corrupt"));
        // The first copy takes the plain ".corrupt" name and later ones count up from 1, so the
        // third text lands in ".corrupt.2".
        Assert.Equal(corrupt[1], File.ReadAllText(SettingsFile + ".corrupt.1"));
        Assert.Equal(corrupt[2], File.ReadAllText(SettingsFile + ".corrupt.2"));
        Assert.False(File.Exists(SettingsFile));
    }

    [Fact]
    public void A_host_without_a_store_keeps_its_settings_in_a_temporary_folder_of_its_own()
    {
        // Both hosts are alive at once, so equal folder names would mean that they share a store.
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        var folder = first.Scene.Settings.Folder;

        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(folder));
        // Tests that use a host must not read or overwrite the settings of the user who runs them.
        Assert.NotEqual(Path.GetFullPath(Settings.DefaultFolder), Path.GetFullPath(folder));
        Assert.NotEqual(folder, second.Scene.Settings.Folder);
    }

    /// <summary>
    /// A string, a fraction, a null and a whole number above the int limit of 2147483647. The file
    /// as a whole is valid JSON, so just the one value falls back to its default and nothing is set
    /// aside.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"")]
    [InlineData("2.5")]
    [InlineData("null")]
    [InlineData("99999999999")]
    public void A_value_that_is_not_an_integer_reads_as_the_default_and_the_rest_survives(string value)
    {
        File.WriteAllText(SettingsFile, $"{{\"ModelIndex\": {value}, \"Other\": 5}}");
        var settings = new Settings(_folder);
        Assert.Equal(0, settings.GetInt("ModelIndex", 0));
        Assert.Equal(5, settings.GetInt("Other", 0));
        Assert.False(File.Exists(SettingsFile + ".corrupt"));
    }

    [Fact]
    public void A_failed_save_keeps_the_good_file_and_reports_failure()
    {
        var settings = new Settings(_folder);
        settings.SetInt("ModelIndex", 2);
        settings.Save();
        // A directory where the temporary file should go makes the write fail.
        Directory.CreateDirectory(SettingsFile + ".tmp");
        settings.SetInt("ModelIndex", 9);

        using var capture = Log.StartCapture();
        Assert.False(settings.Save());
        Assert.Contains(capture.Lines, l => l.Level == Log.Level.Error);
        // A new store sees the 2 from the earlier save, while the store that failed still holds 9
        // and could save it later.
        Assert.Equal(2, new Settings(_folder).GetInt("ModelIndex", 0));
        Assert.Equal(9, settings.GetInt("ModelIndex", 0));
    }

    /// <summary>
    /// What happens between the first save and the second: nothing, the file deleted or edited from
    /// outside, or the store replaced by a new one that read the file back, with the same or
    /// another value set.
    /// </summary>
    public enum SinceTheLastSave { Untouched, Deleted, Edited, ReadBack, ReadBackChanged }

    /// <summary>
    /// Saving values the file already holds writes nothing; a directory where the temporary file goes tells whether a
    /// save tried to write (it fails if it did). A file changed or deleted since, or a changed value, is written again.
    /// </summary>
    [Theory]
    [InlineData(SinceTheLastSave.Untouched, false)]
    [InlineData(SinceTheLastSave.Deleted, true)]
    [InlineData(SinceTheLastSave.Edited, true)]
    [InlineData(SinceTheLastSave.ReadBack, false)]
    [InlineData(SinceTheLastSave.ReadBackChanged, true)]
    public void A_save_writes_only_what_the_file_does_not_hold_already(SinceTheLastSave since, bool writes)
    {
        var settings = new Settings(_folder);
        settings.SetInt("ModelIndex", 4);
        Assert.True(settings.Save());
        switch (since)
        {
            case SinceTheLastSave.Deleted:
                File.Delete(SettingsFile);
                break;
            case SinceTheLastSave.Edited:
                File.WriteAllText(SettingsFile, "{\"ModelIndex\": 11, \"Other\": 2}");
                break;
            // The new store has not saved anything itself, so it can know what the file holds only
            // from reading it.
            case SinceTheLastSave.ReadBack or SinceTheLastSave.ReadBackChanged:
                settings = new Settings(_folder);
                break;
        }
        // Sets 4 again in every case but ReadBackChanged, so in the others the set alone gives no
        // reason to write.
        settings.SetInt("ModelIndex", since == SinceTheLastSave.ReadBackChanged ? 5 : 4);
        Directory.CreateDirectory(SettingsFile + ".tmp");

        using var capture = Log.StartCapture();
        // With the directory in the way a save that writes returns false, and one that finds
        // nothing to write returns true. For Deleted, the result is therefore false and an error
        // is logged.
        Assert.Equal(!writes, settings.Save());
        Assert.Equal(writes, capture.Lines.Any(l => l.Level == Log.Level.Error));

        // Where the write was tried, it goes through once nothing is in its way.
        Directory.Delete(SettingsFile + ".tmp");
        // In the cases that had failed, this second try must still see the difference; a failed
        // save may not count as done.
        Assert.True(settings.Save());
        var stored = new Settings(_folder);
        Assert.Equal(since == SinceTheLastSave.ReadBackChanged ? 5 : 4, stored.GetInt("ModelIndex", 0));
        // An edit made behind the store's back is replaced by the store's values.
        Assert.False(stored.HasKey("Other"));
    }

    [Fact]
    public void A_save_that_cannot_replace_the_file_leaves_no_temporary_file_behind()
    {
        // The store is opened before the directory is made, so the obstacle meets the save and not
        // the opening.
        var settings = new Settings(_folder);
        settings.SetInt("ModelIndex", 9);
        // A directory where the settings file should go: the temporary file is written, the rename fails.
        Directory.CreateDirectory(SettingsFile);

        using var capture = Log.StartCapture();
        Assert.False(settings.Save());
        Assert.Contains(capture.Lines, l => l.Level == Log.Level.Error);
        // The rename failed after the temporary file was written, so the save has to delete that
        // file itself.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        Assert.Equal(9, settings.GetInt("ModelIndex", 0));
    }

    [Fact]
    public void Default_folder_follows_xdg_config_home()
    {
        // The variable belongs to the whole process, so its old value is put back even when an
        // assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _folder);
            Assert.Equal(Path.Combine(_folder, "tumblex"), Settings.DefaultFolder);
            // Setting null removes the variable, which leaves the fallback under ".config".
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Assert.EndsWith(Path.Combine(".config", "tumblex"), Settings.DefaultFolder);
            // A relative one names no fixed place: progress would land wherever the game was started from.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/config");
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "tumblex"), Settings.DefaultFolder);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
        }
    }

    /// <summary>
    /// Lays out an assets folder with one good and one cut-off JSON file. secret.json lies beside
    /// that folder, so "../secret" names a file that exists and its refusal cannot come from a
    /// missing file. house.json has a member that Shape lacks and leaves out Center.
    /// </summary>
    private Resources MakeResources()
    {
        var assets = Path.Combine(_folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "shapes"));
        File.WriteAllText(Path.Combine(assets, "shapes", "house.json"), "{\"Blocks\": [1, 2, 3], \"Size\": {\"x\": 2, \"y\": 1.5, \"z\": 3}, \"Extra\": true}");
        File.WriteAllText(Path.Combine(assets, "shapes", "broken.json"), "{\"Blocks\": [1, 2,");
        File.WriteAllText(Path.Combine(_folder, "secret.json"), "{}");
        return new Resources(assets);
    }

    private sealed class Shape
    {
        public int[]? Blocks = null;
        public Vec3 Size = Vec3.Zero;
        /// <summary>
        /// Not zero, so a default that was kept can be told from a field that was reset to zero.
        /// </summary>
        public Vec3 Center = new(-1, -1, -1);
    }

    [Fact]
    public void Json_maps_public_fields_ignores_unknown_members_and_keeps_defaults()
    {
        // Resource paths are given without the ".json" ending.
        var shape = MakeResources().LoadJson<Shape>("shapes/house");
        Assert.Equal([1, 2, 3], shape.Blocks!);
        Assert.Equal(new Vec3(2, 1.5f, 3), shape.Size);
        Assert.Equal(new Vec3(-1, -1, -1), shape.Center);
    }

    /// <summary>
    /// Besides the ways out of the folder, a doubled slash, a backslash and an empty path are
    /// refused. "shapes//house" is turned down for its spelling, although house.json is there.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("shapes/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("shapes//house")]
    [InlineData("shapes\\house")]
    [InlineData("")]
    public void Paths_that_leave_the_assets_folder_are_refused(string path)
    {
        var resources = MakeResources();
        var error = Assert.Throws<ResourceException>(() => resources.LoadText(path));
        Assert.Contains("resource path", error.Message);
    }

    [Fact]
    public void Missing_and_unparsable_resources_are_clear_errors_naming_the_path()
    {
        var resources = MakeResources();
        Assert.Contains("\"shapes/castle\"", Assert.Throws<ResourceException>(() => resources.LoadText("shapes/castle")).Message);
        // The parse failure must arrive as a ResourceException that names the path, the same type
        // as for a missing file, so callers have one error to catch.
        Assert.Contains("\"shapes/broken\"", Assert.Throws<ResourceException>(() => resources.LoadJson<Shape>("shapes/broken")).Message);
        // Asking whether a missing resource exists gives false, where loading it throws.
        Assert.False(resources.Exists("shapes/castle"));
        Assert.True(resources.Exists("shapes/house"));
    }
}
