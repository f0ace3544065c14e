namespace Pellix.Platform;

/// <summary>Files written whole or not at all.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to PATH.tmp, flushes it to disk and renames it over <paramref name="path"/>: the old
    /// file stays as it was until the new one is complete, so a full disk or a crash never leaves a partial file. The
    /// temporary file is made afresh: one left by a killed write, or a link planted there, is removed, never written
    /// through. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>, leaving no temporary file.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = path + ".tmp";
        File.Delete(temporary);
        try
        {
            // Unbuffered, so a full disk fails here and not again when the file is closed.
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
