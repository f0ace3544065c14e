namespace Pellix.Platform;

/// <summary>
/// One loaded scene: its nodes and components, and the facilities of its frame loop. The frame loop, the window's
/// state, memory between levels and the index of components by type each have a file of their own.
/// </summary>
public sealed partial class Scene
{
    private readonly HashSet<SceneNode> _roots = [];
    private readonly List<SceneNode> _destroyQueue = [];
    private readonly List<Component> _heldForBuild = [];
    private int _buildDepth;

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

    public IReadOnlyCollection<SceneNode> Roots => _roots;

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

    /// <summary>Destroys every node now; the scene is empty afterwards.</summary>
    public void Clear()
    {
        // The physics world goes first, in one piece: no body is touched once it is freed.
        Physics.Reset();
        foreach (var root in _roots.ToArray())
            root.DestroyImmediate();
        _destroyQueue.Clear();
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
