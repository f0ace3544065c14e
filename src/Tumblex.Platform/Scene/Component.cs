using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pellix.Platform;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake (once, when the node is first active — for
/// scene-built components after the builder filled every reference), OnEnable / OnDisable,
/// Start (before the first Update), Update (each frame while enabled and active), OnDestroy.
/// Physics calls OnTriggerEnter and OnCollisionEnter after the step in which the contact began.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverridden = new();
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
    internal bool InUpdateList { get; set; }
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

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A trigger on this node began to overlap <paramref name="other"/>, or this node's collider entered the trigger <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>This node's body began to touch another; only contacts with a dynamic body on one side are reported.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Starts a frame task owned by this component; its first step runs inside this call.</summary>
    public FrameTask StartTask(IEnumerator routine) => Scene.Tasks.Start(routine, this);

    public void StopTask(FrameTask? task) => task?.Stop();

    internal void Attach(SceneNode node)
    {
        if (_node is not null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_node.Name}'.");
        _node = node;
        HasUpdate = UpdateOverridden.GetOrAdd(GetType(), static t =>
            t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!
                .DeclaringType != typeof(Component));
    }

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
