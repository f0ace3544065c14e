/*
 * Checks how the scene steers the garbage collector: compacting the heap on request, holding back
 * blocking full collections, and reporting a full collection that runs in the background. The
 * state tested belongs to the whole process, so the test that changes the latency mode puts it
 * back in a finally block. Weak references and large arrays show what a collection has freed.
 */
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Pellix.Platform.Tests;

public sealed class MemoryTests
{
    [Fact]
    public void Reclaiming_memory_frees_a_dropped_large_array_and_logs_nothing()
    {
        using var log = Log.StartCapture();
        var dropped = DropLargeArray();

        Scene.CompactHeap();

        Assert.False(dropped.IsAlive);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Reclaiming_memory_keeps_what_is_still_referenced()
    {
        var kept = new byte[100 * 1024 * 1024];
        kept[^1] = 42;
        var reference = new WeakReference(kept);

        Scene.CompactHeap();

        Assert.True(reference.IsAlive);
        // Reading the array after the collection also keeps it reachable until here; without a
        // later use the runtime could treat the local as dead and free it.
        Assert.Equal(42, kept[^1]);
    }

    [Fact]
    public void Holding_full_collections_lets_them_run_only_in_the_background_and_releasing_restores_the_mode_before_it_once()
    {
        var before = GCSettings.LatencyMode;
        try
        {
            Scene.HoldFullCollections(true);
            // Holding twice must not take SustainedLowLatency for the mode to return to, or the
            // release below would not bring back the earlier one.
            Scene.HoldFullCollections(true);
            Assert.Equal(GCLatencyMode.SustainedLowLatency, GCSettings.LatencyMode);
            Assert.True(Scene.FullCollectionsHeld);

            Scene.HoldFullCollections(false);
            Assert.Equal(before, GCSettings.LatencyMode);
            Assert.False(Scene.FullCollectionsHeld);
            GCSettings.LatencyMode = GCLatencyMode.Batch;
            // Nothing is held any more, so this release must leave alone the Batch mode set just
            // before it.
            Scene.HoldFullCollections(false);
            Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
        }
        finally
        {
            Scene.HoldFullCollections(false);
            GCSettings.LatencyMode = before;
        }
    }

    [Fact]
    public void A_full_collection_is_seen_running_while_it_runs_in_the_background_and_a_blocking_one_never()
    {
        // A heap of many small objects, so marking it in the background takes a while.
        var graph = new object[3_000_000];
        // Each small array refers to the one before, giving a chain of three million objects to
        // follow.
        for (var i = 0; i < graph.Length; i++)
            graph[i] = new object[] { i > 0 ? graph[i - 1] : null! };
        _ = Scene.FullCollectionRunning;

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        Assert.False(Scene.FullCollectionRunning);

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        Assert.True(Scene.FullCollectionRunning);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Stops after 20 seconds, so a collection that is still reported then fails the assertion
        // below and does not hang the run.
        while (Scene.FullCollectionRunning && clock.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(1);
        Assert.False(Scene.FullCollectionRunning);
        // Keeps the graph reachable until the background collection has been watched to its end.
        GC.KeepAlive(graph);
    }

    // Outside the test's own frame, so no local of the test keeps the array alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DropLargeArray()
    {
        var array = new byte[100 * 1024 * 1024];
        array[^1] = 1;
        return new WeakReference(array);
    }
}
