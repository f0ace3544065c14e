/*
 * Checks the order of work inside a frame, which components take part in each pass, and how
 * lookups and memory reclaiming treat destroyed objects. A recorder component logs its calls to a
 * shared list and can run an action from its Start or FixedUpdate, which lets a test change the
 * scene in the middle of a pass. Tests clear the list once the set-up frames are done, where those
 * would blur the result.
 */
using System.Collections;

namespace Pellix.Platform.Tests;

/// <summary>The scene's own rules: the frame order, when components start and tick, lookups and the pending reclaim.</summary>
public sealed class SceneRulesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    private Scene Scene => _host.Scene;

    private class Recorder : Component
    {
        public List<string> Calls = null!;
        public string Id = "";
        public Action? OnStart;
        public Action? OnFixedUpdate;

        protected override void Start()
        {
            Calls.Add(Id + ".Start");
            // The action runs after the entry is logged, so whatever it causes stands later in the
            // list.
            OnStart?.Invoke();
        }

        protected override void FixedUpdate()
        {
            Calls.Add(Id + ".FixedUpdate");
            OnFixedUpdate?.Invoke();
        }
        protected override void Update() => Calls.Add(Id + ".Update");
        protected override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    private sealed class Derived : Recorder;

    private Recorder Add(string id, SceneNode? node = null) =>
        (node ?? Scene.CreateNode(id)).AddComponent(new Recorder { Calls = _calls, Id = id });

    [Fact]
    public void A_frame_runs_starts_fixed_steps_updates_tasks_tweens_end_of_frame_tasks_then_destruction()
    {
        var recorder = Add("c");
        // Uses up the component's Start, so that the list of the next frame holds the repeating
        // steps alone.
        _host.RunFrame();
        Scene.Tasks.Start(Routine());
        Scene.Tweens.Float(() => 0, _ => _calls.Add("tween"), 1, 10);
        // Asked for before the frame, yet the component still gets its FixedUpdate and Update; its
        // OnDestroy comes after the end-of-frame task.
        recorder.Node.Destroy();
        _calls.Clear();

        _host.RunFrame();

        Assert.Equal(["c.FixedUpdate", "c.Update", "task", "tween", "task at the end of the frame", "c.OnDestroy"], _calls);

        IEnumerator Routine()
        {
            // Yields before logging, so "task" is written by the frame's task step and not by the
            // call that starts the routine.
            yield return null;
            _calls.Add("task");
            yield return Wait.EndOfFrame;
            _calls.Add("task at the end of the frame");
        }
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_only_once_enabled_and_ticks_only_while_enabled()
    {
        var recorder = Add("c");
        recorder.Enabled = false;
        _host.RunFrames(2);
        Assert.Empty(_calls);

        // The two frames spent disabled did not use up the Start; it comes in the first enabled
        // frame, ahead of the fixed step.
        recorder.Enabled = true;
        _host.RunFrame();
        Assert.Equal(["c.Start", "c.FixedUpdate", "c.Update"], _calls);
        recorder.Enabled = false;
        _calls.Clear();
        _host.RunFrames(2);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_component_disabled_by_an_earlier_one_in_the_same_pass_is_skipped_in_it()
    {
        var first = Add("a");
        var second = Add("b");
        // Both components have started by then. b loses its FixedUpdate in the very pass that is
        // running, and its Update later in the frame.
        first.OnFixedUpdate = () => second.Enabled = false;
        _host.RunFrame();
        Assert.Equal(["a.Start", "b.Start", "a.FixedUpdate", "a.Update"], _calls);
    }

    [Fact]
    public void A_component_added_in_anothers_Start_starts_in_the_same_frame_before_any_update()
    {
        var first = Add("a");
        // b does not exist when the start pass begins, so that pass must also take in components
        // added while it runs.
        first.OnStart = () => Add("b");
        _host.RunFrame();
        Assert.Equal(["a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update"], _calls);
    }

    [Fact]
    public void Components_of_nested_builds_awake_only_once_the_outermost_build_ends()
    {
        Recorder? inner = null;
        var awakeInside = true;
        Scene.Build(() =>
        {
            Scene.Build(() => inner = Add("inner"));
            // Read after the inner build has ended but inside the outer one, where the component
            // must still be asleep.
            awakeInside = inner!.IsActiveAndEnabled;
        });
        Assert.False(awakeInside);
        Assert.True(inner!.IsActiveAndEnabled);
    }

    [Fact]
    public void A_lookup_by_base_type_passes_over_a_destroyed_derived_component()
    {
        var gone = Scene.CreateNode("gone").AddComponent(new Derived { Calls = _calls, Id = "gone" });
        var live = Scene.CreateNode("live").AddComponent(new Derived { Calls = _calls, Id = "live" });
        gone.Node.DestroyImmediate();
        Assert.Same(live, Scene.FindFirst<Recorder>());
    }

    [Fact]
    public void A_reclaim_asked_while_time_stands_still_takes_the_leaving_bodies_out_at_once_and_finishes_in_the_background()
    {
        Scene.Platform();
        var bricks = Enumerable.Range(0, 20).Select(i => Scene.Box($"B{i}", new Vec3(i, 0.5f, 0))).ToList();
        _host.RunFrames(2);
        Scene.Time.TimeScale = 0;
        foreach (var brick in bricks)
            brick.DestroyImmediate();
        Scene.ForgetDestroyed();
        // At least one body must still be waiting to leave here, otherwise the zero after the
        // reclaim would prove nothing.
        Assert.InRange(Scene.Physics.LeavingCount, 1, bricks.Count);

        Scene.ReclaimMemory();
        _host.RunFrame();
        Assert.Equal(0, Scene.Physics.LeavingCount);
        // The bodies are gone after one frame, but the rest of the reclaim may take more, so
        // frames are run until it is done or ten seconds have passed.
        Assert.True(_host.RunUntil(() => !Scene.ReclaimPending, TimeSpan.FromSeconds(10)));
    }
}
