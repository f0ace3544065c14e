namespace Pellix.Platform;

/// <summary>
/// The plain screen a window shows after a crash, in place of the game: what happened, where the report is, and a
/// Quit button. It draws from its own layout, computed again for each window size, which the button's hit test shares.
/// </summary>
internal sealed class CrashScreen(CrashReporter.Crash crash)
{
    public const string Title = "Something went wrong";
    public const string QuitLabel = "Quit";

    public enum Role { Title, Text, Path }

    /// <summary>One line of text: where it starts, its pixel size and what it is part of.</summary>
    public readonly record struct Line(string Text, Vec2 At, float Size, Role Role);

    /// <summary>The screen at one window size: its lines top to bottom and the Quit button.</summary>
    public sealed record Layout(IReadOnlyList<Line> Lines, Rect Quit);

    private (int Width, int Height) _laidOutFor;
    private Layout? _layout;

    /// <summary>What is said below the title: the report's place (the path a paragraph of its own), or why there is none.</summary>
    public string[] Paragraphs => crash.ReportPath is { } path
        ? [Stopped, "A report of what happened is in", path]
        : [Stopped, $"No report could be saved ({crash.Failure}), so it was written to the console."];

    // Nothing is saved after a crash: what the player reached is what the last save holds.
    private const string Stopped = "The game had to stop. Your progress is kept.";

    /// <summary>The layout for a window of <paramref name="width"/> × <paramref name="height"/>; <paramref name="measure"/> gives a text's width at a pixel size.</summary>
    public Layout LayOut(int width, int height, Func<string, float, float> measure)
    {
        if (_layout is not null && _laidOutFor == (width, height))
            return _layout;
        // Sized against the portrait window the game opens at, 540 × 960.
        var unit = MathF.Max(0.5f, MathF.Min(width / 540f, height / 960f));
        // One column, centred in a wide window.
        var room = MathF.Min(width - 64 * unit, 640 * unit);
        var margin = (width - room) / 2;
        var titleSize = 40 * unit;
        var textSize = 22 * unit;
        var lines = new List<Line>();
        var y = height * 0.28f;
        foreach (var part in Wrap(Title, room, t => measure(t, titleSize)))
        {
            lines.Add(new Line(part, new Vec2(margin, y), titleSize, Role.Title));
            y += titleSize * 1.25f;
        }
        y += textSize;
        var paragraphs = Paragraphs;
        for (var p = 0; p < paragraphs.Length; p++)
        {
            var role = crash.ReportPath is not null && p == paragraphs.Length - 1 ? Role.Path : Role.Text;
            foreach (var part in Wrap(paragraphs[p], room, t => measure(t, textSize)))
            {
                lines.Add(new Line(part, new Vec2(margin, y), textSize, role));
                y += textSize * 1.3f;
            }
            y += textSize * 0.6f;
        }
        var button = new Vec2(180, 64) * unit;
        var quit = new Rect(margin, y + 40 * unit, button.X, button.Y);
        _laidOutFor = (width, height);
        return _layout = new Layout(lines, quit);
    }

    /// <summary>
    /// <paramref name="text"/> in lines no wider than <paramref name="room"/>, broken after a space or a path separator
    /// where one fits, inside a word only where none does.
    /// </summary>
    internal static List<string> Wrap(string text, float room, Func<string, float> width)
    {
        var lines = new List<string>();
        var rest = text;
        while (rest.Length > 0)
        {
            var fit = rest.Length;
            while (fit > 1 && width(rest[..fit]) > room)
                fit--;
            if (fit < rest.Length && rest[fit] != ' ')
            {
                var breakAfter = rest.LastIndexOfAny([' ', '/', '\\'], fit - 1);
                if (breakAfter > 0)
                    fit = breakAfter + 1;
            }
            lines.Add(rest[..fit].TrimEnd());
            rest = rest[fit..].TrimStart(' ');
        }
        return lines;
    }
}
