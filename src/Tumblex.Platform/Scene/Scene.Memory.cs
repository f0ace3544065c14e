using System.Runtime;

namespace Pellix.Platform;

// Memory between levels: letting go of the destroyed, and the collections.
public sealed partial class Scene
{
    /// <summary>
    /// Between levels: <see cref="CompactHeap"/> at the end of the first frame in which no standing body of a
    /// destroyed node is still leaving the physics engine (a few steps after a level is cleared). Until they have left,
    /// the engine holds them, so a collection could not free them and would have to trace and move them all. Asked again
    /// before it has run, it runs once. While time stands still nothing leaves, so the bodies go at once then.
    /// </summary>
    public void ReclaimMemory() => ReclaimPending = true;

    /// <summary>A collection asked for by <see cref="ReclaimMemory"/> has not run yet.</summary>
    public bool ReclaimPending { get; private set; }

    private void RunPendingReclaim()
    {
        if (!ReclaimPending)
            return;
        if (Physics.LeavingCount > 0)
        {
            if (Time.TimeScale > 0)
                return;
            Physics.RemoveLeavingNow();
        }
        ReclaimPending = false;
        CompactHeap();
    }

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
    /// Between levels: a blocking full collection that compacts the large-object heap too, so the next level
    /// starts on a tidy heap, then <see cref="UnloadUnused"/> for what the finalisers let go. Stalls for as
    /// long as the collection takes; never call it during play.
    /// </summary>
    public static void CompactHeap()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        UnloadUnused();
    }
}
