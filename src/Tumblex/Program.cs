using System.Globalization;

namespace Pellix.Tumblex;

public static class Program
{
    private const string Usage = "usage: Tumblex [--headless] [--frames N] [--screenshot PATH]";

    public static int Main(string[] args)
    {
        var headless = false;
        int? frames = null;
        string? screenshot = null;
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
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument \"{args[i]}\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (headless)
        {
            if (screenshot is not null)
            {
                Console.Error.WriteLine("--screenshot needs the window; leave out --headless");
                return 2;
            }
            using var headlessHost = new HeadlessHost(new Settings(Settings.DefaultFolder));
            MainScene.Build(headlessHost.Scene);
            headlessHost.RunFrames(frames ?? 60);
            Log.Info($"ran {headlessHost.Scene.Time.FrameCount} frames headless");
            return 0;
        }

        // The window library crashes the process without a display, so ask first.
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 1;
        }
        using var host = new WindowHost(new Settings(Settings.DefaultFolder));
        // The demo stands in for the game scene until that exists.
        DemoScene.Build(host.Scene);
        return host.Run(screenshot is null ? frames : frames ?? 60, screenshot) ? 0 : 1;
    }
}
