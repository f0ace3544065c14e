/*
 * Checks how the crash screen wraps text and places its lines and quit button, using a made-up
 * font measure instead of a window. Wrap is tested directly with exact line breaks, while LayOut
 * is tested through rules that must hold at several window sizes, with the wrapped pieces joined
 * again to show that no text was lost.
 */
namespace Pellix.Platform.Tests;

/// <summary>The crash screen laid out at any window size (the game's crash in a real window is the game's own suite).</summary>
public sealed class CrashScreenTests
{
    // A font whose every character is 0.55 of its size wide, near the game's.
    private static float Measure(string text, float size) => text.Length * size * 0.55f;

    /// <summary>
    /// At size 10 a character is 5.5 wide, so a room of 110 holds 20 characters, 82.5 holds 15 and
    /// 55 holds 10. A line that fits exactly is allowed. The space at a break is dropped, which is
    /// how "The game had to" fits in 15, but a slash or hyphen stays at the end of its line.
    /// </summary>
    public static TheoryData<string, float, string[]> Wraps => new()
    {
        { "Something went wrong", 400, ["Something went wrong"] },
        { "/home/player/.local/state/tumblex/crash-2027-01-02T19-26-09Z.txt", 110,
            ["/home/player/.local/", "state/tumblex/", "crash-2027-01-02T19-", "26-09Z.txt"] },
        { "The game had to stop. A report of what happened is in", 82.5f, ["The game had to", "stop. A report", "of what", "happened is in"] },
        { "aaaaaaaaaaaaaaaaaaaa", 55, ["aaaaaaaaaa", "aaaaaaaaaa"] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Text_wraps_after_spaces_and_separators_and_inside_a_word_only_where_it_must(string text, float room, string[] lines)
    {
        var wrapped = CrashScreen.Wrap(text, room, t => Measure(t, 10));

        Assert.Equal(lines, wrapped);
        Assert.All(wrapped, line => Assert.InRange(Measure(line, 10), 0, room));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(320, 400)]
    public void At_every_window_size_the_lines_and_the_quit_button_stay_on_screen_in_order(int width, int height)
    {
        var path = "/home/player/.local/state/tumblex/crash-2027-01-02T19-26-09Z.txt";
        var layout = new CrashScreen(new CrashReporter.Crash(path, null)).LayOut(width, height, Measure);

        // Title lines are joined with spaces because wrapping drops them; the path is joined with
        // nothing between, since its separators are kept.
        Assert.Equal(CrashScreen.Title, string.Concat(layout.Lines.Where(l => l.Role == CrashScreen.Role.Title).Select(l => l.Text + " ")).Trim());
        Assert.Equal(path, string.Concat(layout.Lines.Where(l => l.Role == CrashScreen.Role.Path).Select(l => l.Text)));
        // Holds the lower edge of the previous line, so each line must start at or below it and
        // the button below them all.
        var bottom = 0f;
        foreach (var line in layout.Lines)
        {
            Assert.True(line.At.Y >= bottom, $"\"{line.Text}\" overlaps the line above");
            Assert.InRange(line.At.X + Measure(line.Text, line.Size), 0, width);
            bottom = line.At.Y + line.Size;
        }
        Assert.True(layout.Quit.Y > bottom);
        Assert.InRange(layout.Quit.Y + layout.Quit.Height, 0, height);
        Assert.InRange(layout.Quit.X + layout.Quit.Width, 0, width);
    }

    [Fact]
    public void Without_a_report_the_screen_says_why_and_where_it_went()
    {
        var layout = new CrashScreen(new CrashReporter.Crash(null, "disk full")).LayOut(540, 960, Measure);

        // With no report path there must be no path line at all; the reason is shown in brackets.
        // Joining with spaces finds it even if it was wrapped.
        Assert.DoesNotContain(layout.Lines, l => l.Role == CrashScreen.Role.Path);
        Assert.Contains("(disk full)", string.Join(' ', layout.Lines.Select(l => l.Text)));
        Assert.Contains("console", string.Join(' ', layout.Lines.Select(l => l.Text)));
    }
}
