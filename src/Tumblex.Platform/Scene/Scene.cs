using System.Diagnostics;
namespace Pellix.Platform;

/// <summary>
/// One loaded scene: its nodes and components, and the facilities of its frame loop.
/// Frame order: UI takes the pointer, Start of new components, physics steps (each after the FixedUpdate hooks), Update, frame tasks, tweens, render,
/// end-of-frame tasks, deferred destruction.
/// </summary>
public sealed class Scene
{
    private readonly HashSet<SceneNode> _roots = [];
    private readonly Dictionary<Type, List<Component>> _componentsByType = [];
    private readonly UiInput _uiInput;
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<SceneNode> _destroyQueue = [];
    private readonly List<Component> _heldForBuild = [];
    private int _buildDepth;
    private bool _updatersDirty;
    private bool _fixedUpdatersDirty;
    private bool _inUpdates;
    private bool _inFixedUpdates;
    private int _deadComponents;
    private int _indexedComponents;

    /// <summary>Without <paramref name="settings"/> the scene keeps its settings in a fresh temporary folder:
    /// only the game's own start-up passes the player's folder.</summary>
    public Scene(Settings? settings = null, Resources? resources = null)
    {
        Settings = settings ?? Settings.InTemporaryFolder();
        Resources = resources ?? Resources.Default;
        Templates = new Templates(this);
        Tasks = new FrameTaskRunner(this);
        Tweens = new TweenEngine(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioOutput(this);
        _uiInput = new UiInput(this);
    }

    /// <summary>The scene the host is running; scene singletons look their components up here.</summary>
    public static Scene? Current { get; set; }

    public Time Time { get; } = new();
    public Input Input { get; } = new();
    public Settings Settings { get; }
    public Resources Resources { get; }
    public Templates Templates { get; }
    public FrameTaskRunner Tasks { get; }
    public TweenEngine Tweens { get; }
    public PhysicsWorld Physics { get; }
    public AudioOutput Audio { get; }

    /// <summary>Pictures of the frame and the end of the run, done by the window host.</summary>
    public Screen Screen { get; } = new();

    /// <summary>The window's place, size and fullscreen state.</summary>
    public WindowControl Window { get; } = new();

    /// <summary>The window that does the <see cref="Screen"/> jobs; null headless.</summary>
    internal IScreenDevice? ScreenDevice { get; set; }
    public IReadOnlyCollection<SceneNode> Roots => _roots;

    /// <summary>Whether the window has the input focus (a headless host scripts it).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the window is minimised (a headless host scripts it).</summary>
    public bool IsMinimized { get; private set; }

    /// <summary>
    /// The window lost or gained focus, or was minimised or restored. Raised by the host before the frame that
    /// first sees the change; a window that is minimised and loses focus at once reports focus first.
    /// </summary>
    public event Action<WindowEvent>? WindowChanged;

    /// <summary>True while the frame loop is inside the given phase; tasks use it to pick their resume point.</summary>
    internal bool InEndOfFramePhase { get; private set; }

    /// <summary>The enabled particle emitters, for drawing without a search each frame.</summary>
    internal List<ParticleEmitter> Emitters { get; } = [];

    public SceneNode CreateNode(string name, SceneNode? parent = null)
    {
        var node = new SceneNode(this, name);
        _roots.Add(node);
        node.SetParent(parent, keepWorld: false);
        return node;
    }

    /// <summary>
    /// Builds scene content: components added inside get Awake / OnEnable only after the
    /// whole builder has run, so every reference it sets is in place by then.
    /// </summary>
    public void Build(Action builder)
    {
        _buildDepth++;
        try
        {
            builder();
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth > 0)
            return;
        var held = _heldForBuild.ToArray();
        _heldForBuild.Clear();
        foreach (var c in held)
            c.HeldForBuild = false;
        foreach (var c in held)
            c.Activate();
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, in creation order, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        if (_componentsByType.TryGetValue(typeof(T), out var exact))
        {
            Forget(exact.RemoveAll(c => c.IsDestroyed));
            if (exact.Count > 0)
                return (T)(object)exact[0];
        }
        foreach (var (type, list) in _componentsByType)
        {
            if (type == typeof(T) || !typeof(T).IsAssignableFrom(type))
                continue;
            foreach (var c in list)
                if (!c.IsDestroyed)
                    return (T)(object)c;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>() where T : class =>
        _componentsByType.Where(kv => typeof(T).IsAssignableFrom(kv.Key))
            .SelectMany(kv => kv.Value)
            .Where(c => !c.IsDestroyed)
            .Cast<T>();

    /// <summary>The first live component of type <typeparamref name="T"/> in <see cref="FindAll{T}()"/>'s order that matches; allocates nothing.</summary>
    internal T? FindFirst<T>(Func<T, bool> match) where T : class
    {
        foreach (var (type, list) in _componentsByType)
        {
            if (!typeof(T).IsAssignableFrom(type))
                continue;
            for (var i = 0; i < list.Count; i++)
                if (!list[i].IsDestroyed && (T)(object)list[i] is var c && match(c))
                    return c;
        }
        return null;
    }

    /// <summary>The live components of type <typeparamref name="T"/> in <see cref="FindAll{T}()"/>'s order, into a list kept by the caller: per-frame passes allocate nothing.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var (type, list) in _componentsByType)
        {
            if (!typeof(T).IsAssignableFrom(type))
                continue;
            for (var i = 0; i < list.Count; i++)
                if (!list[i].IsDestroyed)
                    into.Add((T)(object)list[i]);
        }
    }

    /// <summary>Runs one frame. <paramref name="render"/> is the host's drawing, called in the render slot.</summary>
    public void RunFrame(float unscaledDelta, double realTimeSinceStartup, Action? render = null)
    {
        var frameStart = Stopwatch.GetTimestamp();
        Current = this;
        Time.BeginFrame(unscaledDelta, realTimeSinceStartup);

        _uiInput.BeginFrame();
        var logicStart = Stopwatch.GetTimestamp();
        RunPendingStarts();
        var physicsStart = Stopwatch.GetTimestamp();
        Physics.CallbackTicks = 0;
        Physics.Simulate(Time.DeltaTime);
        var physicsEnd = Stopwatch.GetTimestamp();
        RunUpdates();
        Tasks.ResumeFrame();
        Tweens.Advance();
        var logicEnd = Stopwatch.GetTimestamp();
        render?.Invoke();
        Screen.Flush(ScreenDevice);
        InEndOfFramePhase = true;
        var endOfFrameStart = Stopwatch.GetTimestamp();
        try
        {
            Tasks.ResumeEndOfFrame();
        }
        finally
        {
            InEndOfFramePhase = false;
        }
        var endOfFrameEnd = Stopwatch.GetTimestamp();
        FlushDestroyQueue();
        RunPendingReclaim();
        Input.EndFrame();
        var physics = physicsEnd - physicsStart - Physics.CallbackTicks;
        var logic = logicEnd - logicStart - physics + (endOfFrameEnd - endOfFrameStart);
        LastFrame = new FramePhases(Seconds(physics), Seconds(logic), Seconds(Stopwatch.GetTimestamp() - frameStart));
    }

    /// <summary>Where the last frame's time went.</summary>
    public FramePhases LastFrame { get; private set; }

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    /// <summary>Destroys every node now; the scene is empty afterwards.</summary>
    public void Clear()
    {
        // The physics world goes first, in one piece: no body is touched once it is freed.
        Physics.Reset();
        foreach (var root in _roots.ToArray())
            root.DestroyImmediate();
        _destroyQueue.Clear();
    }

    private void RunPendingStarts()
    {
        // Components started here may add more components; those start in the same pass.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || !c.IsEnabledInScene)
                    continue;
                c.Started = true;
                c.RunStart();
            }
        }
    }

    private void RunUpdates()
    {
        CompactUpdaters();
        // Components enabled during this loop are appended and wait for their Start next frame.
        _inUpdates = true;
        try
        {
            var count = _updaters.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _updaters[i];
                if (c.IsEnabledInScene && c.Started)
                    c.RunUpdate();
            }
        }
        finally
        {
            _inUpdates = false;
        }
    }

    private void CompactUpdaters()
    {
        if (!_updatersDirty || _inUpdates)
            return;
        _updaters.RemoveAll(c =>
        {
            if (c.IsEnabledInScene)
                return false;
            c.InUpdateList = false;
            return true;
        });
        _updatersDirty = false;
    }

    /// <summary>FixedUpdate of every live component that has one; the physics world calls it before each step.</summary>
    internal void RunFixedUpdates()
    {
        CompactFixedUpdaters();
        _inFixedUpdates = true;
        try
        {
            var count = _fixedUpdaters.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _fixedUpdaters[i];
                if (c.IsEnabledInScene && c.Started)
                    c.RunFixedUpdate();
            }
        }
        finally
        {
            _inFixedUpdates = false;
        }
    }

    private void CompactFixedUpdaters()
    {
        if (!_fixedUpdatersDirty || _inFixedUpdates)
            return;
        _fixedUpdaters.RemoveAll(c =>
        {
            if (c.IsEnabledInScene)
                return false;
            c.InFixedUpdateList = false;
            return true;
        });
        _fixedUpdatersDirty = false;
    }

    private void FlushDestroyQueue()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
            _destroyQueue[i].DestroyImmediate();
        _destroyQueue.Clear();
    }

    /// <summary>The host's reading of the window, once a frame; raises the edges in a fixed order.</summary>
    internal void ReportWindow(bool focused, bool minimized)
    {
        if (!focused && HasFocus)
            RaiseWindow(WindowEvent.FocusLost, focused, IsMinimized);
        if (minimized && !IsMinimized)
            RaiseWindow(WindowEvent.Minimized, HasFocus, minimized);
        if (!minimized && IsMinimized)
            RaiseWindow(WindowEvent.Restored, HasFocus, minimized);
        if (focused && !HasFocus)
            RaiseWindow(WindowEvent.FocusGained, focused, IsMinimized);
    }

    private void RaiseWindow(WindowEvent change, bool focused, bool minimized)
    {
        HasFocus = focused;
        IsMinimized = minimized;
        WindowChanged?.Invoke(change);
    }

    internal void OnComponentAdded(Component c)
    {
        if (!_componentsByType.TryGetValue(c.GetType(), out var list))
            _componentsByType[c.GetType()] = list = [];
        list.Add(c);
        _indexedComponents++;
        if (_buildDepth > 0)
        {
            c.HeldForBuild = true;
            _heldForBuild.Add(c);
        }
        else
            c.Activate();
    }

    internal void OnComponentEnabled(Component c)
    {
        if (!c.Started)
            _pendingStart.Add(c);
        if (c.HasUpdate && !c.InUpdateList)
        {
            c.InUpdateList = true;
            _updaters.Add(c);
        }
        if (c.HasFixedUpdate && !c.InFixedUpdateList)
        {
            c.InFixedUpdateList = true;
            _fixedUpdaters.Add(c);
        }
    }

    internal void OnComponentDisabled() => _updatersDirty = _fixedUpdatersDirty = true;

    internal void OnComponentDestroyed()
    {
        _updatersDirty = _fixedUpdatersDirty = true;
        // Keep the type index from growing with every brick ever destroyed. Sweeping only once the dead
        // are as many as the living keeps a whole model destroyed at once linear, not one sweep per 1,024.
        if (++_deadComponents < 1024 || _deadComponents * 2 < _indexedComponents)
            return;
        SweepTypeIndex();
    }

    private void SweepTypeIndex()
    {
        foreach (var list in _componentsByType.Values)
            Forget(list.RemoveAll(c => c.IsDestroyed));
        _deadComponents = 0;
    }

    /// <summary>
    /// Between levels: <see cref="Resources.ReclaimMemory"/> at the end of the first frame in which no standing body of a
    /// destroyed node is still leaving the physics engine (a few steps after a level is cleared). Until they have left,
    /// the engine holds them, so a collection could not free them and would have to trace and move them all. Asked again
    /// before it has run, it runs once. While time stands still nothing leaves, so the bodies go at once then.
    /// </summary>
    public void ReclaimMemory() => ReclaimPending = true;

    internal bool ReclaimPending { get; private set; }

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
        Resources.ReclaimMemory();
    }

    /// <summary>
    /// Lets go of destroyed components and bodies now rather than in the coming frame, so a collection frees them
    /// and their nodes. Call it after destroying many at once (a level cleared) and before collecting.
    /// </summary>
    public void ForgetDestroyed()
    {
        SweepTypeIndex();
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        CompactUpdaters();
        CompactFixedUpdaters();
        Physics.ForgetRemoved();
    }

    private void Forget(int removed)
    {
        _indexedComponents -= removed;
        _deadComponents = Math.Max(0, _deadComponents - removed);
    }

    internal void OnParentChanged(SceneNode node, SceneNode? oldParent, SceneNode? newParent)
    {
        if (oldParent is null)
            _roots.Remove(node);
        if (newParent is null && !node.IsDestroyed)
            _roots.Add(node);
    }

    internal void OnNodeDestroyed(SceneNode node) => _roots.Remove(node);

    internal void OnActiveChanged(SceneNode node, bool active) => node.NotifyActiveInHierarchy(active);

    internal void QueueDestroy(SceneNode node) => _destroyQueue.Add(node);
}
