/*
 * Checks how a frame's time is split between logic, physics and the rest in Scene.LastFrame.
 * SlowUpdate and SlowTrigger burn a known time in an update and in a trigger callback. The first
 * frame runs with the box away from the trigger, the second with the box inside it, and Logic must
 * cover the time spent in each.
 */
using System.Diagnostics;

namespace Pellix.Platform.Tests;

/// <summary>A frame's time is put down to the phase that spent it: game code in updates and in trigger callbacks counts as logic.</summary>
public sealed class FramePhasesTests
{
    private const double Spin = 0.004;

    /// <summary>
    /// Keeps the thread busy and returns only once the time has passed, so Spin is a sure lower
    /// limit for the measured phase, while no upper limit can be relied on.
    /// </summary>
    private static void SpinFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
        }
    }

    private sealed class SlowUpdate : Component
    {
        protected override void Update() => SpinFor(Spin);
    }

    private sealed class SlowTrigger : Component
    {
        public int Entries;

        protected override void OnTriggerEnter(Collider other)
        {
            Entries++;
            SpinFor(Spin);
        }
    }

    [Fact]
    public void Time_in_updates_and_in_trigger_callbacks_counts_as_logic()
    {
        using var host = new HeadlessHost(Settings.InTemporaryFolder());
        var scene = host.Scene;
        scene.CreateNode("Slow").AddComponent<SlowUpdate>();
        var trigger = scene.CreateNode("Trigger");
        trigger.AddComponent<BoxCollider>().IsTrigger = true;
        var callback = trigger.AddComponent<SlowTrigger>();
        var box = scene.CreateNode("Box");
        box.Position = new Vec3(5, 0, 0);
        box.AddComponent<BoxCollider>();
        host.RunFrame();
        var quiet = scene.LastFrame;
        Assert.True(quiet.Logic >= Spin, $"logic {quiet.Logic}");
        Assert.True(quiet.Total >= quiet.Logic + quiet.Physics);

        box.Position = Vec3.Zero;
        host.RunFrame();
        var entered = scene.LastFrame;
        Assert.Equal(1, callback.Entries);
        // Both the update and the callback ran in this frame, so logic holds at least 2 * 0.004 =
        // 0.008 s.
        Assert.True(entered.Logic >= 2 * Spin, $"logic {entered.Logic}");
        // If the callback's time were counted under physics as well as logic, the sum could exceed
        // the total.
        Assert.True(entered.Total >= entered.Logic + entered.Physics && entered.Other >= 0);
    }
}
