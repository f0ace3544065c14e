using System.Runtime.InteropServices;

namespace Pellix.Platform;

/// <summary>
/// A folder of its own under the system's temporary folder, for the settings of one run that must leave the player's
/// own alone. It goes when the run ends: on <see cref="Dispose"/>, on Ctrl-C, SIGTERM, SIGHUP or SIGQUIT, and, when the
/// run was killed outright, at the next run that makes one of the same prefix. Beside it, FOLDER.owner stays locked
/// while the run lives (the lock goes with the process, however it ends): a later run removes the folder of an owner
/// file it can lock.
/// </summary>
public sealed class TemporaryStore : IDisposable
{
    private const string OwnerSuffix = ".owner";
    private static readonly PosixSignal[] Endings = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT];
    private readonly FileStream _owner;
    private readonly List<PosixSignalRegistration> _signals = [];

    /// <param name="prefix">Starts the folder's name; folders of the same prefix that a killed run left are removed.</param>
    public TemporaryStore(string prefix)
    {
        RemoveAbandoned(prefix);
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
        _owner = new FileStream(Folder + OwnerSuffix, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        foreach (var signal in Endings)
        {
            try
            {
                // Not cancelled: the process still ends as the signal asks, at once, after the folder is gone.
                _signals.Add(PosixSignalRegistration.Create(signal, _ => Remove()));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    public string Folder { get; }

    public void Dispose()
    {
        foreach (var signal in _signals)
            signal.Dispose();
        Remove();
    }

    private void Remove()
    {
        TryDelete(Folder);
        _owner.Dispose();
        TryDelete(Folder + OwnerSuffix);
        // On a signal the game still runs meanwhile: a save may have made the folder again.
        TryDelete(Folder);
    }

    /// <summary>Removes the folders of <paramref name="prefix"/> whose owner file no run holds any more, and the owner files.</summary>
    private static void RemoveAbandoned(string prefix)
    {
        List<string> owners;
        try
        {
            owners = [.. Directory.EnumerateFiles(Path.GetTempPath(), prefix + "*" + OwnerSuffix)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var owner in owners)
        {
            try
            {
                // Fails while the owner's run holds its lock.
                using (new FileStream(owner, FileMode.Open, FileAccess.Read, FileShare.None))
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            TryDelete(owner[..^OwnerSuffix.Length]);
            TryDelete(owner);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
            else
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
