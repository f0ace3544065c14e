namespace Pellix.Tumblex.Tools;

/// <summary>
/// Hidden helper for the tests: saves the level index 1, 2, 3, … into the settings in DIR as the game does,
/// saying "saved N" after each save, until it is killed.
/// </summary>
internal static class SettingsProbe
{
    public const string Name = "settings-probe";

    public static int Run(string[] args)
    {
        if (args is not [var folder])
        {
            Console.Error.WriteLine($"expected: {Name} DIR");
            return 2;
        }
        var settings = new Settings(folder);
        for (var index = settings.GetInt(ModelLoader.ModelIndexKey) + 1; ; index++)
        {
            settings.SetInt(ModelLoader.ModelIndexKey, index);
            if (!settings.Save())
                return 1;
            Console.WriteLine($"saved {index}");
        }
    }
}
