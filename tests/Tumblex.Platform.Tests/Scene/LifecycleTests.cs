/*
 * Checks when a component hears Awake, OnEnable, Start, Update, OnDisable and OnDestroy as nodes
 * are built, added, switched off and destroyed. Small private components append "id.Event" strings
 * to one list shared through the test class, so a single comparison covers both which calls came
 * and their order across components. Each test sets up nodes on a headless host, steps it by whole
 * frames and compares the list. Updates also carry the frame count, which is 1 during the first
 * frame run.
 */
namespace Pellix.Platform.Tests;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the host, its frame count and the
    /// call list start afresh every time.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component
    {
        public List<string> Calls = null!;
        public string Id = "";
        public Probe? Peer;
        /// <summary>
        /// Holds the peer's Id as it was when Awake ran; null means the peer was not yet set then.
        /// </summary>
        public string? PeerSeenInAwake;

        protected override void Awake()
        {
            PeerSeenInAwake = Peer?.Id;
            Calls.Add($"{Id}.Awake");
        }

        protected override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected override void Start() => Calls.Add($"{Id}.Start");
        protected override void Update() => Calls.Add($"{Id}.Update@{Time.FrameCount}");
        protected override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    /// <summary>Has no Update of its own.</summary>
    private sealed class Idle : Component;

    /// <summary>
    /// Calls and Id are set in the initializer, before AddComponent, because outside a build
    /// AddComponent runs Awake at once and Awake already writes to the list.
    /// </summary>
    private Probe AddProbe(SceneNode node, string id) => node.AddComponent(new Probe { Calls = _calls, Id = id });

    [Fact]
    public void Scene_built_components_awake_after_every_reference_is_set()
    {
        Probe a = null!, b = null!;
        _host.Scene.Build(() =>
        {
            a = AddProbe(_host.Scene.CreateNode("a"), "a");
            b = AddProbe(_host.Scene.CreateNode("b"), "b");
            Assert.Empty(_calls);
            // References are filled after both exist, as a scene builder does.
            a.Peer = b;
            b.Peer = a;
        });

        // Each component gets its Awake and OnEnable as a pair before the next one wakes; it is
        // not all Awakes first. Both peers are seen although a wakes before b, since waking waits
        // for the end of the build.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], _calls);
        Assert.Equal("b", a.PeerSeenInAwake);
        Assert.Equal("a", b.PeerSeenInAwake);
    }

    [Fact]
    public void Component_added_during_play_awakes_at_once_and_starts_before_its_first_update()
    {
        // Two frames pass first, so the late component's first update falls in frame 3, and adding
        // it shows Awake and OnEnable without a frame being run.
        _host.RunFrames(2);
        AddProbe(_host.Scene.CreateNode("late"), "p");
        Assert.Equal(["p.Awake", "p.OnEnable"], _calls);

        _host.RunFrames(2);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update@3", "p.Update@4"], _calls);
    }

    private sealed class Spawner : Component
    {
        public List<string> Calls = null!;

        protected override void Update()
        {
            // Spawns in frame 1 alone; without the check a second child would appear in frame 2
            // and add its own calls to the list.
            if (Time.FrameCount == 1)
                Node.CreateChild("child").AddComponent(new Probe { Calls = Calls, Id = "child" });
        }
    }

    [Fact]
    public void Component_added_inside_an_update_gets_no_update_until_it_has_started()
    {
        _host.Scene.CreateNode("spawner").AddComponent(new Spawner { Calls = _calls });
        _host.RunFrames(2);
        // The child wakes in the middle of frame 1's updates but has not started, so there is no
        // child.Update@1. Frame 2 runs its Start and then its first Update.
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update@2"], _calls);
    }

    [Fact]
    public void Disabled_component_and_inactive_node_get_no_update_and_hear_enable_and_disable()
    {
        var parent = _host.Scene.CreateNode("parent");
        var probe = AddProbe(parent.CreateChild("child"), "p");
        _host.RunFrame();

        // Frame 2 runs with the component disabled and frame 3 with its parent inactive, so the
        // updates jump from 1 to 4. Enabling it before the parent is switched off gives an
        // OnEnable directly followed by an OnDisable, with no update between. Start is not
        // repeated when it is enabled again.
        probe.Enabled = false;
        _host.RunFrame();
        probe.Enabled = true;
        parent.SetActive(false);
        _host.RunFrame();
        // The probe's node was not switched off itself; it is inactive through its parent.
        Assert.False(probe.Node.ActiveInHierarchy);
        parent.SetActive(true);
        _host.RunFrame();

        Assert.Equal([
            "p.Awake", "p.OnEnable", "p.Start", "p.Update@1",
            "p.OnDisable",
            "p.OnEnable", "p.OnDisable",
            "p.OnEnable", "p.Update@4",
        ], _calls);
    }

    [Fact]
    public void Component_on_an_inactive_node_awakes_when_the_node_is_first_activated()
    {
        var node = _host.Scene.CreateNode("panel");
        node.SetActive(false);
        // Added to an inactive node, the component does not even wake, so frame 1 leaves the list
        // empty and its first update is that of frame 2.
        AddProbe(node, "p");
        _host.RunFrame();
        Assert.Empty(_calls);

        node.SetActive(true);
        _host.RunFrame();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update@2"], _calls);
    }

    private sealed class Destroyer : Component
    {
        public SceneNode Victim = null!;
        public bool VictimAliveAfterDestroyCall;

        protected override void Update()
        {
            if (Time.FrameCount != 1)
                return;
            Victim.Destroy();
            // Read straight after Destroy in the same Update, to show that the call only marks the
            // node and leaves it alive for the moment.
            VictimAliveAfterDestroyCall = Victim.IsAlive();
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_takes_the_subtree()
    {
        var victim = _host.Scene.CreateNode("victim");
        var child = victim.CreateChild("child");
        AddProbe(child, "c");
        var destroyer = _host.Scene.CreateNode("d").AddComponent(new Destroyer { Victim = victim });

        var aliveAtEndOfFrame = false;
        // The task looks at the victim once the end-of-frame wait is over, which pins the
        // destruction to a point after the end-of-frame tasks but still inside this RunFrame.
        _host.Scene.Tasks.Start(WatchEndOfFrame());
        _host.RunFrame();

        Assert.True(destroyer.VictimAliveAfterDestroyCall);
        Assert.True(aliveAtEndOfFrame);
        Assert.False(victim.IsAlive());
        Assert.False(child.IsAlive());
        // The probe sits on the child, not on the destroyed node, so its OnDestroy shows that the
        // subtree went too.
        Assert.Equal("c.OnDestroy", _calls[^1]);
        Assert.DoesNotContain(victim, _host.Scene.Roots);

        IEnumerator<object?> WatchEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            aliveAtEndOfFrame = victim.IsAlive();
        }
    }

    [Fact]
    public void DestroyImmediate_runs_disable_and_destroy_now_and_null_reads_as_absent()
    {
        var node = _host.Scene.CreateNode("n");
        var probe = AddProbe(node, "p");
        node.DestroyImmediate();

        // No frame has run, so there is no Start in the list, yet OnDisable still comes before
        // OnDestroy.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy"], _calls);
        Assert.False(node.IsAlive());
        Assert.False(probe.IsAlive());
        // The call on a null reference must return false and not throw, so callers can test a
        // missing and a destroyed node in the same way.
        Assert.False(((SceneNode?)null).IsAlive());
        Assert.Null(_host.Scene.FindFirst<Probe>());
    }

    [Fact]
    public void FindFirst_returns_the_first_live_component_of_a_type()
    {
        Assert.Null(_host.Scene.FindFirst<Idle>());
        var first = _host.Scene.CreateNode("1").AddComponent<Idle>();
        var second = _host.Scene.CreateNode("2").AddComponent<Idle>();
        Assert.Same(first, _host.Scene.FindFirst<Idle>());
        first.Node.DestroyImmediate();
        Assert.Same(second, _host.Scene.FindFirst<Idle>());
        // A lookup by the base type must pass over the destroyed first component as well, not just
        // a lookup by the exact type.
        Assert.Same(second, _host.Scene.FindFirst<Component>());
    }

    /// <summary>In its frame 1 Update: destroys its victim at once and has the scene forget the destroyed, as a level clear does.</summary>
    private sealed class Clearer : Component
    {
        public SceneNode Victim = null!;

        protected override void Update()
        {
            if (Time.FrameCount != 1)
                return;
            Victim.DestroyImmediate();
            Scene.ForgetDestroyed();
        }
    }

    [Fact]
    public void Forgetting_the_destroyed_inside_an_update_skips_no_other_component_in_that_frame_or_later()
    {
        AddProbe(_host.Scene.CreateNode("before"), "a");
        var victim = _host.Scene.CreateNode("victim");
        _host.Scene.CreateNode("clearer").AddComponent(new Clearer { Victim = victim });
        // The victim's probe is added after the clearer, so in frame 1 the clearer runs before it
        // and removes it while the updates are still being walked. Components then stand as a,
        // clearer, v, b; if the removal shifted the walk, b would miss its update in frame 1.
        AddProbe(victim, "v");
        AddProbe(_host.Scene.CreateNode("after"), "b");
        _host.RunFrames(3);

        Assert.Equal(["a.Update@1", "b.Update@1", "a.Update@2", "b.Update@2", "a.Update@3", "b.Update@3"],
            _calls.Where(c => c.Contains(".Update@") && !c.Contains("@0")));
        Assert.DoesNotContain(_calls, c => c.StartsWith("v.Update@", StringComparison.Ordinal) && !c.EndsWith("@0", StringComparison.Ordinal));
        Assert.Null(_host.Scene.FindAll<Probe>().FirstOrDefault(p => p.Id == "v"));
    }
}
