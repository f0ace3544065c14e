using System.Runtime.InteropServices;

namespace Pellix.Platform;

/// <summary>
/// A folder of its own under the system's temporary folder, for the settings of one run that must leave the player's
/// own alone. It goes when the run ends: on <see cref="Dispose"/>, on Ctrl-C, SIGTERM, SIGHUP or SIGQUIT, and, when the
/// run was killed outright, at the next run that makes one. Its owner holds a lock file in it for the whole run, so
/// a later run tells a folder whose run is gone from one still in use.
/// </summary>
public sealed class TemporaryStore : IDisposable
{
    private const string OwnerFile = ".owner";
    private static readonly PosixSignal[] Endings = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT];
    private readonly FileStream _owner;
    private readonly List<PosixSignalRegistration> _signals = [];
    private readonly Lock _removing = new();
    private bool _removed;

    /// <param name="prefix">Starts the folder's name; folders of the same prefix that a killed run left are removed.</param>
    public TemporaryStore(string prefix)
    {
        RemoveAbandoned(prefix);
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
        // Locked while this run lives (the lock goes with the process, however it ends).
        _owner = new FileStream(Path.Combine(Folder, OwnerFile), FileMode.CreateNew, FileAccess.Write, FileShare.None);
        foreach (var signal in Endings)
        {
            try
            {
                // Not cancelled: the process still ends as the signal asks, after the folder is gone.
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
        lock (_removing)
        {
            if (_removed)
                return;
            _removed = true;
            _owner.Dispose();
            TryDelete(Folder);
        }
    }

    /// <summary>Removes the folders of <paramref name="prefix"/> whose owner is gone; one without an owner file is not ours to judge.</summary>
    private static void RemoveAbandoned(string prefix)
    {
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(Path.GetTempPath(), prefix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var folder in folders)
        {
            try
            {
                var owner = Path.Combine(folder, OwnerFile);
                if (!File.Exists(owner))
                    continue;
                // Fails while the owner's run holds its lock.
                using (new FileStream(owner, FileMode.Open, FileAccess.Read, FileShare.None))
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            TryDelete(folder);
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
