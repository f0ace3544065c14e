namespace Pellix.Tests;

/// <summary>The repository the tests were built in, for the files it ships (icons, desktop files, the build's version).</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string Find()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Tumblex.slnx")))
            root = root.Parent ?? throw new InvalidOperationException("not inside the repository");
        return root.FullName;
    }
}
