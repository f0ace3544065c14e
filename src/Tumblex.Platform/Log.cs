namespace Pellix.Platform;

/// <summary>
/// The debug log: ordinary and error lines to the console, plus any captures tests attach. The last
/// <see cref="RecentCapacity"/> lines are kept for a crash report.
/// </summary>
public static class Log
{
    public enum Level { Info, Error }

    public readonly record struct Line(Level Level, string Text);

    public const int RecentCapacity = 200;

    private static readonly object Gate = new();
    private static readonly List<List<Line>> Captures = [];
    private static readonly Line[] RecentLines = new Line[RecentCapacity];
    private static long _written;

    /// <summary>Whether lines also go to the console; tools that print JSON turn it off.</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string text) => Write(Level.Info, text);

    public static void Error(string text) => Write(Level.Error, text);

    private static void Write(Level level, string text)
    {
        lock (Gate)
        {
            if (ToConsole)
            {
                if (level == Level.Error)
                    Console.Error.WriteLine("error: " + text);
                else
                    Console.WriteLine(text);
            }
            var line = new Line(level, text);
            RecentLines[_written++ % RecentCapacity] = line;
            foreach (var capture in Captures)
                capture.Add(line);
        }
    }

    /// <summary>The last lines written (at most <see cref="RecentCapacity"/>), oldest first.</summary>
    public static Line[] Recent()
    {
        lock (Gate)
        {
            var count = (int)Math.Min(_written, RecentCapacity);
            var lines = new Line[count];
            for (var i = 0; i < count; i++)
                lines[i] = RecentLines[(_written - count + i) % RecentCapacity];
            return lines;
        }
    }

    /// <summary>Collects every line written until the returned capture is disposed. Safe from any thread.</summary>
    public static Capture StartCapture()
    {
        var capture = new Capture();
        lock (Gate)
            Captures.Add(capture.Buffer);
        return capture;
    }

    public sealed class Capture : IDisposable
    {
        internal readonly List<Line> Buffer = [];

        public IReadOnlyList<Line> Lines
        {
            get { lock (Gate) return Buffer.ToArray(); }
        }

        public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

        public void Dispose()
        {
            lock (Gate)
                Captures.Remove(Buffer);
        }
    }
}
