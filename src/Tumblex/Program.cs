using System.Globalization;

namespace Pellix.Tumblex;

public static class Program
{
    private const string Usage = "usage: Tumblex [--headless] [--frames N]";

    public static int Main(string[] args)
    {
        var headless = false;
        int? frames = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument \"{args[i]}\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (!headless)
        {
            Console.Error.WriteLine("the window host is not built yet; run with --headless");
            return 1;
        }

        using var host = new HeadlessHost();
        MainScene.Build(host.Scene);
        host.RunFrames(frames ?? 60);
        Log.Info($"ran {host.Scene.Time.FrameCount} frames headless");
        return 0;
    }
}
