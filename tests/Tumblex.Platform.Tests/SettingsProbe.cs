namespace Pellix.Platform.Tests;

/// <summary>
/// The suite's own executable, for tests that need a process to kill: <c>settings-probe DIR</c> saves a count
/// 1, 2, 3, … into the settings in DIR, saying "saved N" after each save, until it is killed.
/// </summary>
internal static class SettingsProbe
{
    public const string Name = "settings-probe";
    public const string Key = "Count";

    public static int Main(string[] args)
    {
        if (args is not [Name, var folder])
        {
            Console.Error.WriteLine($"expected: {Name} DIR");
            return 2;
        }
        // Only the "saved" lines on the output.
        Log.ToConsole = false;
        var settings = new Settings(folder);
        for (var count = settings.GetInt(Key) + 1; ; count++)
        {
            settings.SetInt(Key, count);
            if (!settings.Save())
                return 1;
            Console.WriteLine($"saved {count}");
        }
    }
}
