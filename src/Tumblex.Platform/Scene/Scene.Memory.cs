using System.Runtime;

namespace Pellix.Platform;

// Memory between levels: letting go of the destroyed, and the collections.
public sealed partial class Scene
{
    private bool _reclaimAsked;
    private bool _reclaimRunning;
    private long _fullCollectionsBefore;
    private static GCLatencyMode? _modeBeforeHold;
    private static int _fullCollectionsSeen;
    private static long _fullCollectionDoneSeen;
    private static bool _fullCollectionRunning;

    /// <summary>
    /// Between levels: a background full collection, started at the end of the first frame in which no standing body
    /// of a destroyed node is still leaving the physics engine (a few steps after a level is cleared). Until they have
    /// left, the engine holds them, so a collection could not free them. Asked again before it has started, it runs
    /// once. While time stands still nothing leaves, so the bodies go at once then. In the background it stalls no
    /// frame (a blocking one took 7-15 ms on a heap of 37 MB; bench: level-frames). What was destroyed is forgotten at
    /// once (<see cref="ForgetDestroyed"/>), so the collection can free it.
    /// </summary>
    public void ReclaimMemory()
    {
        ForgetDestroyed();
        _reclaimAsked = true;
    }

    /// <summary>
    /// A collection asked for by <see cref="ReclaimMemory"/> has not finished yet. Whether a running one is done is read
    /// from the runtime only here, which allocates, so frames that do not ask allocate nothing.
    /// </summary>
    public bool ReclaimPending
    {
        get
        {
            if (_reclaimRunning)
                _reclaimRunning = FullCollectionsDone() == _fullCollectionsBefore;
            return _reclaimAsked || _reclaimRunning;
        }
    }

    private void RunPendingReclaim()
    {
        if (!_reclaimAsked)
            return;
        if (Physics.LeavingCount > 0)
        {
            if (Time.TimeScale > 0)
                return;
            Physics.RemoveLeavingNow();
        }
        _reclaimAsked = false;
        _reclaimRunning = true;
        _fullCollectionsBefore = FullCollectionsDone();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>The runtime's count of the last full collection finished, in the background or blocking (the runtime runs a blocking one when it cannot run it in the background).</summary>
    private static long FullCollectionsDone() =>
        Math.Max(GC.GetGCMemoryInfo(GCKind.Background).Index, GC.GetGCMemoryInfo(GCKind.FullBlocking).Index);

    /// <summary>
    /// Lets go of destroyed components and bodies now rather than in the coming frame, so a collection frees them
    /// and their nodes. Call it after destroying many at once (a level cleared) and before collecting.
    /// </summary>
    public void ForgetDestroyed()
    {
        SweepTypeIndex();
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        _updates.Compact();
        _fixedUpdates.Compact();
        Physics.ForgetRemoved();
    }

    /// <summary>Asks the runtime to give back memory nothing references any more; cheap, it never blocks a frame.</summary>
    public static void UnloadUnused() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);

    /// <summary>
    /// While a large level builds, layer by layer: a young collection that moves what the last layer made on to the
    /// next generation, without compacting. Called after each layer, it takes the level to the old generation in small
    /// steps; otherwise the whole level is promoted in one stall, by the first young collection of its strike.
    /// </summary>
    public static void PromoteYoung() => GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);

    /// <summary>
    /// While a large level builds and is played: a full collection starts only in the background. The build's promotions
    /// fill the old generation and set one off, and each young collection asked for meanwhile waited for it (8-30 ms); a
    /// young collection the build asks for once the old generation's budget is spent is run as a full one then, and the
    /// build waits out one in the background instead (<see cref="FullCollectionRunning"/>). The stricter hold, no full
    /// collection at all, shrinks the young generation's budget to a few hundred kilobytes: a clocktower's perfect strike
    /// ran 42 young collections and 14 of the middle generation under it, none under this one. Released, the runtime
    /// decides as before; held or released twice, the same.
    /// </summary>
    public static void HoldFullCollections(bool hold)
    {
        if (hold)
        {
            _modeBeforeHold ??= GCSettings.LatencyMode;
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        }
        else if (_modeBeforeHold is { } before)
        {
            GCSettings.LatencyMode = before;
            _modeBeforeHold = null;
        }
    }

    /// <summary>Whether <see cref="HoldFullCollections"/> holds them now.</summary>
    public static bool FullCollectionsHeld => _modeBeforeHold is not null;

    /// <summary>
    /// A full collection has started and not finished: in the background it runs over many frames. Looked at once a frame
    /// (reading the runtime allocates); one that started and finished between two looks is not seen running.
    /// </summary>
    public static bool FullCollectionRunning
    {
        get
        {
            var started = GC.CollectionCount(GC.MaxGeneration);
            var done = FullCollectionsDone();
            if (started != _fullCollectionsSeen)
            {
                _fullCollectionsSeen = started;
                // None finished since the last seen to finish: the one just seen starting is running.
                _fullCollectionRunning = done == _fullCollectionDoneSeen;
            }
            else if (done != _fullCollectionDoneSeen)
                _fullCollectionRunning = false;
            if (!_fullCollectionRunning)
                _fullCollectionDoneSeen = done;
            return _fullCollectionRunning;
        }
    }

    /// <summary>
    /// A blocking full collection that compacts the large-object heap too, then <see cref="UnloadUnused"/> for what
    /// the finalisers let go. Stalls for as long as the collection takes; never call it during play.
    /// </summary>
    public static void CompactHeap()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        UnloadUnused();
    }
}
