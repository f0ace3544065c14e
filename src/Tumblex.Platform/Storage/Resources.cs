/*
 * Turns a resource path into text or a typed object. LoadJson relies on LoadText, which asks
 * FindFile for a file, and FindFile passes the path through Resolve before it probes the disk.
 * Contents are not cached, so each load reads the file again.
 */
namespace Pellix.Platform;

/// <summary>
/// Text resources by path without extension ("shapes/_names"), read from an assets folder.
/// Paths may not leave that folder.
/// </summary>
public sealed class Resources(string rootFolder)
{
    /// <summary>
    /// Tried in order: with both a.json and a.txt present, "a" gives a.json. The empty entry lets
    /// "a.txt" match as written.
    /// </summary>
    private static readonly string[] Extensions = [".json", ".txt", ""];

    /// <summary>The assets folder copied beside the executable.</summary>
    public static Resources Default { get; } = new(Path.Combine(AppContext.BaseDirectory, "assets"));

    public string RootFolder { get; } = Path.GetFullPath(rootFolder);

    /// <summary>
    /// A malformed path throws ResourceException here too, rather than giving false.
    /// </summary>
    public bool Exists(string path) => FindFile(path) is not null;

    public string LoadText(string path)
    {
        var file = FindFile(path) ?? throw new ResourceException($"resource \"{path}\" not found in {RootFolder}");
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Also covers a file that vanishes between the lookup and the read.
            throw new ResourceException($"resource \"{path}\" could not be read: {e.Message}", e);
        }
    }

    public T LoadJson<T>(string path) where T : class => Json.Parse<T>(LoadText(path), path);

    private string? FindFile(string path)
    {
        var full = Resolve(path);
        foreach (var extension in Extensions)
            if (File.Exists(full + extension))
                return full + extension;
        return null;
    }

    /// <summary>The absolute path of a resource, refusing anything that leaves the assets folder.</summary>
    public string Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ResourceException("resource path is empty");
        // Empty parts are refused as well, so "a//b", "a/" and "/a" all fail.
        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')
            || path.Split('/').Any(part => part is ".." or "." or ""))
            throw new ResourceException($"resource path \"{path}\" is not a plain path inside the assets folder");
        var full = Path.GetFullPath(Path.Combine(RootFolder, path));
        // The added separator keeps a sibling such as "assets2" from matching the prefix "assets".
        if (!full.StartsWith(RootFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ResourceException($"resource path \"{path}\" leaves the assets folder");
        return full;
    }
}
