using Pellix.Tumblex;

namespace Pellix.Tests.Play;

/// <summary>
/// A player's game over broken or unwritable files: each says what is wrong in one error line, the game goes on
/// (or shows its error screen and goes on from there), and the saved level is never lost or rolled back.
/// </summary>
public sealed class BadFilesTests
{
    public enum Fault
    {
        CorruptSettings,
        DuplicateKeyInSettings,
        SettingsNotWritable,
        MissingShapeFile,
        ShapeFileThatDoesNotParse,
        AnalyticsNotWritable,
        EventLogDiskFull,
    }

    public static TheoryData<Fault, string> Faults => new()
    {
        { Fault.CorruptSettings, "is not a valid settings file; kept it as" },
        { Fault.DuplicateKeyInSettings, "is not a valid settings file; kept it as" },
        { Fault.SettingsNotWritable, "settings: could not save" },
        { Fault.MissingShapeFile, "cannot be built" },
        { Fault.ShapeFileThatDoesNotParse, "cannot be built" },
        { Fault.AnalyticsNotWritable, "event log: cannot write" },
        { Fault.EventLogDiskFull, "event log: cannot write" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_file_is_one_clear_line_and_the_game_goes_on_without_losing_the_saved_level(Fault fault, string said)
    {
        using var log = Log.StartCapture();
        using var game = new GameFixture([GameFixture.Tiny, GameFixture.Tiny, GameFixture.Tiny, GameFixture.Tiny],
            settingsJson: fault switch
            {
                Fault.CorruptSettings => "{\"ModelIndex\": 3,",
                Fault.DuplicateKeyInSettings => "{\"ModelIndex\": 1, \"ModelIndex\": 2}",
                _ => "{\"ModelIndex\": 0}",
            },
            writeAssets: assets =>
            {
                var second = Path.Combine(assets, "shapes", "tiny1.json");
                if (fault == Fault.MissingShapeFile)
                    File.Delete(second);
                if (fault == Fault.ShapeFileThatDoesNotParse)
                    File.WriteAllText(second, "{\"Blocks\": [0, 0, 0,");
            },
            prepareConfig: config =>
            {
                // Run as any user (root too): a folder where a file must go cannot be written, and /dev/full is a full disk.
                if (fault == Fault.SettingsNotWritable)
                    Directory.CreateDirectory(Path.Combine(config, Settings.FileName + ".tmp"));
                if (fault == Fault.AnalyticsNotWritable)
                    Directory.CreateDirectory(Path.Combine(config, EventLog.FileName));
                if (fault == Fault.EventLogDiskFull)
                    File.CreateSymbolicLink(Path.Combine(config, EventLog.FileName), "/dev/full");
            });
        var ended = new List<AutoplayLevel>();
        AutoPlayer.Add(game.Scene, AutoplaySkill.Best, 1, game.Host.PressNext).OnLevelEnd = ended.Add;
        var savedBefore = File.Exists(game.SettingsFile) ? game.SavedModelIndex() : -1;

        Assert.True(game.Host.RunUntil(() => ended.Count >= 2, 6000), $"the game did not go on: {ended.Count} levels ended");

        var errors = log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text).ToList();
        Assert.Contains(errors, e => e.Contains(said, StringComparison.Ordinal));
        Assert.All(ended, l => Assert.True(l.Won, l.ToString()));
        var saved = game.SavedModelIndex();
        if (fault == Fault.SettingsNotWritable)
            Assert.Equal(savedBefore, saved);
        else
            Assert.True(saved >= Math.Max(savedBefore, 0), $"the saved level went from {savedBefore} to {saved}");
        // The level that could not be built was passed over by its screen's button, not played.
        if (fault is Fault.MissingShapeFile or Fault.ShapeFileThatDoesNotParse)
            Assert.DoesNotContain(ended, l => l.Index == 1);
    }
}
