using Pellix.Platform;

namespace Pellix.Bench.Rendering;

/// <summary>The window the drawn runs measure in.</summary>
internal static class BenchWindow
{
    /// <summary>A window with the game's log off the console, or null (the reason printed) when there is no display.</summary>
    public static WindowHost? Open(Settings? settings = null, Resources? resources = null)
    {
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return null;
        }
        Log.ToConsole = false;
        return new WindowHost(settings, resources);
    }

    /// <summary>Frames as fast as the machine draws them: no vertical sync, no frame cap.</summary>
    public static void Unpace(Scene scene)
    {
        scene.Time.VSyncCount = 0;
        scene.Time.TargetFrameRate = 0;
    }
}
