namespace Pellix.Platform;

/// <summary>The debug log: ordinary and error lines to the console, plus any captures tests attach.</summary>
public static class Log
{
    public enum Level { Info, Error }

    public readonly record struct Line(Level Level, string Text);

    private static readonly object Gate = new();
    private static readonly List<List<Line>> Captures = [];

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
            foreach (var capture in Captures)
                capture.Add(new Line(level, text));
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
