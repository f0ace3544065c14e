/*
 * Runs the tools' "stats" and "sounds export" commands through ToolConsole and checks the exit
 * code, output and error text. The stats tests read log files built with EventLog.Format, so they
 * follow the format the game writes, plus a few broken lines written by hand. Each test has a
 * temporary folder of its own, used as log folder or export target.
 */
using System.Text.Json;
using Pellix.Tumblex;
using Pellix.Tumblex.Tools;

namespace Pellix.Tests.Services;

public sealed class ToolCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-tools-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int Code, string Out, string Error) Run(params string[] args) => ToolConsole.Run(args);

    /// <summary>
    /// Format ends its line with a newline; it is trimmed because WriteAllLines adds one.
    /// </summary>
    private static string Start(string stage) =>
        System.Text.Encoding.UTF8.GetString(EventLog.Format("analytics", "game_start", [AnalyticsParameter.Of("stage", stage)], DateTime.UtcNow)).TrimEnd();

    private static string Finish(string stage, string status, double time) =>
        System.Text.Encoding.UTF8.GetString(EventLog.Format("analytics", "game_finish",
            [AnalyticsParameter.Of("stage", stage), AnalyticsParameter.Of("status", status), AnalyticsParameter.Of("time", time)], DateTime.UtcNow)).TrimEnd();

    /// <summary>
    /// Level 12 gets four starts, two in each file, and finishes at 30 (failed), 10, 20 and 40.
    /// Levels 13 and 101 get one start each and no usable finish.
    /// </summary>
    private void WriteLog()
    {
        // The older events are in the rotated file; levels come in play order, 101 after 13.
        File.WriteAllLines(Path.Combine(_folder, EventLog.PreviousFileName),
            [Start("12"), Finish("12", "failed", 30), Start("12"), Finish("12", "success", 10)]);
        // Two lines here count as malformed: the one cut off inside "param" and the finish without
        // status and time. The event of another name and the empty line are passed over without
        // being counted.
        File.WriteAllLines(Path.Combine(_folder, EventLog.FileName), [
            Start("101"), Start("12"), Finish("12", "success", 20), "{\"event\": \"game_start\", \"param", Start("12"),
            Finish("12", "success", 40), Start("13"), "{\"event\":\"zendrik_start\",\"source\":\"social\",\"parameters\":[]}",
            "{\"event\":\"game_finish\",\"parameters\":[{\"name\":\"stage\",\"value\":\"13\"}]}", "",
        ]);
    }

    [Fact]
    public void Stats_sums_up_each_level_in_play_order_across_the_rotated_file_and_skips_malformed_lines()
    {
        WriteLog();

        var (code, output, error) = Run("stats", _folder);

        Assert.Equal((0, ""), (code, error));
        var rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["12", "13", "101"], rows[1..4].Select(r => r.Split(' ')[0]));
        // Attempts, successes, failures, rate, median and 90th percentile. The failed run's time
        // counts too: of 10, 20, 30 and 40 the median is (20 + 30) / 2 = 25, and the 90th
        // percentile is a time that occurred, 40, not a value between two.
        Assert.Equal(["4", "3", "1", "75.0%", "25.0", "40.0"], rows[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..]);
        // Level 13's only finish was malformed, so it has an attempt but no result, and dashes
        // stand for the missing times.
        Assert.Equal(["1", "0", "0", "0.0%", "-", "-"], rows[2].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..]);
        Assert.Equal("malformed lines skipped: 2", rows[^1]);
    }

    [Fact]
    public void Stats_as_JSON_gives_the_same_figures()
    {
        WriteLog();

        // Given the current file and not the folder, the command still reads the rotated one
        // beside it: level 12 keeps its four attempts.
        var (code, output, _) = Run("stats", Path.Combine(_folder, EventLog.FileName), "--json");

        Assert.Equal(0, code);
        var report = JsonDocument.Parse(output).RootElement;
        Assert.Equal(2, report.GetProperty("malformedLines").GetInt32());
        var level = report.GetProperty("levels")[0];
        Assert.Equal(("12", 4, 3, 1, 0.75, 25.0, 40.0), (level.GetProperty("level").GetString(), level.GetProperty("attempts").GetInt32(),
            level.GetProperty("successes").GetInt32(), level.GetProperty("failures").GetInt32(), level.GetProperty("successRate").GetDouble(),
            level.GetProperty("medianTime").GetDouble(), level.GetProperty("p90Time").GetDouble()));
        // Where the table prints a dash, the JSON has null.
        Assert.Equal(JsonValueKind.Null, report.GetProperty("levels")[1].GetProperty("medianTime").ValueKind);
    }

    [Theory]
    [InlineData(1, "no event log")]
    [InlineData(2, "unknown or extra argument")]
    public void Stats_without_a_log_or_with_a_wrong_argument_says_why(int expectedCode, string message)
    {
        // The folder is empty in both cases, so the second also shows that a wrong argument is
        // reported ahead of a missing log.
        var (code, _, error) = expectedCode == 1 ? Run("stats", _folder) : Run("stats", _folder, "--csv");

        Assert.Equal(expectedCode, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Sounds_export_writes_the_nine_clips_as_wav_files()
    {
        var (code, output, _) = Run("sounds", "export", _folder);

        Assert.Equal(0, code);
        // Both sides are sorted, as the order of a directory listing is not guaranteed.
        var files = Directory.GetFiles(_folder, "*.wav").Select(Path.GetFileNameWithoutExtension).Order().ToArray();
        Assert.Equal(SoundClips.All().Select(c => c.Name).Order(), files);
        var crash = File.ReadAllBytes(Path.Combine(_folder, "crash.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(crash, 0, 4));
        // In a plain 44-byte WAV header the size of the sample data is at byte 40; two bytes a
        // sample means 16-bit mono.
        Assert.Equal(SoundClips.Crash().Samples.Count * 2, BitConverter.ToInt32(crash, 40));
        Assert.Equal(9, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// An empty name is refused as a wrong argument, code 2. A name with a NUL character and a
    /// folder under /proc, where not even root can create one, fail on use, code 1.
    /// </summary>
    [Theory]
    [InlineData("", 2, "sounds export \"\": the folder name is empty")]
    [InlineData("a\0b", 1, "cannot write the clips to \"a\0b\"")]
    [InlineData("/proc/tumblex-sounds", 1, "cannot write the clips to \"/proc/tumblex-sounds\"")]
    public void Sounds_export_to_a_folder_it_cannot_use_says_why_in_one_line(string folder, int expectedCode, string message)
    {
        var (code, output, error) = Run("sounds", "export", folder);

        Assert.Equal(expectedCode, code);
        // Assert.Single returns the one line it found, so this checks both the count and the
        // wording.
        Assert.StartsWith(message, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(output);
    }
}
