using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pellix.Platform;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake (once, when the node is first active — for
/// scene-built components after the builder filled every reference), OnEnable / OnDisable,
/// Start (before the first Update), Update (each frame while enabled and active), OnDestroy.
/// Physics calls FixedUpdate before each fixed step, and OnTriggerEnter and OnCollisionEnter after the
/// step in which the contact began.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverridden = new();
    private static readonly ConcurrentDictionary<Type, bool> FixedUpdateOverridden = new();
    private static readonly ConcurrentDictionary<Type, bool> CollisionOverridden = new();
    private bool _enabled = true;
    private SceneNode? _node;

    public SceneNode Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
    public Scene Scene => Node.Scene;
    public Time Time => Node.Scene.Time;
    public bool IsDestroyed { get; private set; }
    internal bool Awoken { get; private set; }
    internal bool Started { get; set; }
    internal bool IsEnabledInScene { get; private set; }
    internal bool HasUpdate { get; private set; }
    internal bool ListensForCollisions => CollisionOverridden.GetOrAdd(GetType(), static t => Overrides(t, nameof(OnCollisionEnter), [typeof(Collision)]));
    internal bool InUpdateList { get; set; }
    internal bool HasFixedUpdate { get; private set; }
    internal bool InFixedUpdateList { get; set; }
    internal bool HeldForBuild { get; set; }
    internal List<FrameTask>? OwnedTasks { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            RefreshEnabledState();
        }
    }

    public bool IsActiveAndEnabled => IsEnabledInScene;

    // The hooks are plain protected so that one override form works everywhere, including in the assemblies
    // that see this one's internals; the platform calls them through the Run* methods below.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Once per fixed physics step, before the step, while enabled and active: forces added here follow the
    /// physics rate, not the frame rate. A frame runs as many steps as fit its time, so zero or several calls.
    /// </summary>
    protected virtual void FixedUpdate() { }

    /// <summary>A trigger on this node began to overlap <paramref name="other"/>, or this node's collider entered the trigger <paramref name="other"/>.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>This node's body began to touch another; only contacts with a dynamic body on one side are reported.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    /// <summary>Starts a frame task owned by this component; its first step runs inside this call.</summary>
    public FrameTask StartTask(IEnumerator routine) => Scene.Tasks.Start(routine, this);

    public void StopTask(FrameTask? task) => task?.Stop();

    internal void Attach(SceneNode node)
    {
        if (_node is not null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_node.Name}'.");
        _node = node;
        HasUpdate = UpdateOverridden.GetOrAdd(GetType(), static t => Overrides(t, nameof(Update), Type.EmptyTypes));
        HasFixedUpdate = FixedUpdateOverridden.GetOrAdd(GetType(), static t => Overrides(t, nameof(FixedUpdate), Type.EmptyTypes));
    }

    private static bool Overrides(Type type, string hook, Type[] parameters) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters)!.DeclaringType != typeof(Component);

    /// <summary>Runs Awake (once) and OnEnable when the node is active; called when the scene lets the component live.</summary>
    internal void Activate()
    {
        if (IsDestroyed || !Node.ActiveInHierarchy)
            return;
        if (!Awoken)
        {
            Awoken = true;
            Awake();
            if (IsDestroyed)
                return;
        }
        RefreshEnabledState();
    }

    internal void SetHierarchyActive(bool active)
    {
        if (HeldForBuild)
            return;
        if (active)
            Activate();
        else
            RefreshEnabledState();
    }

    private void RefreshEnabledState()
    {
        if (_node is null || IsDestroyed || HeldForBuild)
            return;
        if (!Awoken)
        {
            if (Node.ActiveInHierarchy)
                Activate();
            return;
        }
        var shouldBeEnabled = _enabled && Node.ActiveInHierarchy;
        if (shouldBeEnabled == IsEnabledInScene)
            return;
        IsEnabledInScene = shouldBeEnabled;
        if (shouldBeEnabled)
        {
            Scene.OnComponentEnabled(this);
            OnEnable();
        }
        else
        {
            Scene.OnComponentDisabled();
            OnDisable();
        }
    }

    internal void DestroyInternal()
    {
        if (IsDestroyed)
            return;
        if (IsEnabledInScene)
        {
            IsEnabledInScene = false;
            OnDisable();
        }
        IsDestroyed = true;
        if (OwnedTasks is { } tasks)
            foreach (var task in tasks.ToArray())
                task.Stop();
        if (Awoken)
            OnDestroy();
        Scene.OnComponentDestroyed();
    }
}
