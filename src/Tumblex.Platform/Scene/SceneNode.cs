using System.Runtime.CompilerServices;

namespace Pellix.Platform;

/// <summary>A scene object: a transform in a hierarchy, with a name, tag, layer, activation and components.</summary>
public sealed class SceneNode
{
    private readonly List<SceneNode> _children = [];
    /// <summary>
    /// Destroyed components stay in this list, so the lookups below test IsDestroyed.
    /// </summary>
    private readonly List<Component> _components = [];
    private Vec3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vec3 _localScale = Vec3.One;
    private bool _activeSelf = true;
    private string _layer = "Default";
    private Matrix4x4 _worldMatrix;
    private int _worldMatrixVersion;
    /// <summary>
    /// Both version numbers start at 0, so without this flag a node that was never moved would
    /// return the all-zero default matrix.
    /// </summary>
    private bool _worldMatrixKnown;

    /// <summary>
    /// Leaves the node outside the tree; Scene.CreateNode adds it to the roots.
    /// </summary>
    internal SceneNode(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public string Layer
    {
        get => _layer;
        set { _layer = value; PhysicsBody?.Touch(); }
    }
    public SceneNode? Parent { get; private set; }
    public IReadOnlyList<SceneNode> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Raised after the node's local or world placement changed (also through a parent).</summary>
    internal int TransformVersion { get; private set; }

    /// <summary>The physics world's record of this node; told when placement, layer or components change, so still bodies cost nothing.</summary>
    internal PhysicsBody? PhysicsBody { get; set; }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; TouchTransform(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalising here stops rounding errors from piling up when a rotation is multiplied
        // frame after frame.
        [MethodImpl(RunTimeCompiled.Options)]
        set { _localRotation = Quaternion.Normalize(value); TouchTransform(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; TouchTransform(); }
    }

    public Matrix4x4 LocalMatrix
    {
        // With row vectors the leftmost factor acts first. With scale 2 and position (5, 0, 0),
        // the local point (1, 0, 0) becomes 2, then 7; the reverse order would scale the position
        // too and give 12.
        [MethodImpl(RunTimeCompiled.Options)]
        get => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
    }

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 WorldMatrix
    {
        [MethodImpl(RunTimeCompiled.Options)]
        get
        {
            // Kept until the node or a parent moves, so reading the world positions of many children
            // (a strike's snapshot of every brick) builds their parent's matrix once.
            if (_worldMatrixVersion != TransformVersion || !_worldMatrixKnown)
            {
                // Recurses up to the root, stopping early at a parent whose matrix is current.
                // Comparing only this node's version is enough, because a moving parent raises it
                // too.
                _worldMatrix = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                _worldMatrixVersion = TransformVersion;
                _worldMatrixKnown = true;
            }
            return _worldMatrix;
        }
    }

    public Vec3 Position
    {
        [MethodImpl(RunTimeCompiled.Options)]
        get => Parent is null ? _localPosition : Vec3.Transform(_localPosition, Parent.WorldMatrix);
        [MethodImpl(RunTimeCompiled.Options)]
        set
        {
            if (Parent is null)
                LocalPosition = value;
            else
            {
                // Brings the world point into the parent's space. Under an unrotated parent at x =
                // 10 with scale 2, setting world x = 14 stores local x = 2.
                Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
                LocalPosition = Vec3.Transform(value, inverse);
            }
        }
    }

    public Quaternion Rotation
    {
        [MethodImpl(RunTimeCompiled.Options)]
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // World rotation is parent times local, so the parent's inverse goes on the left: under a
        // parent turned 90° about y, a wanted 120° about y is stored as 30°.
        [MethodImpl(RunTimeCompiled.Options)]
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vec3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up the parents on each read and stores nothing, so code that changes activity must
    /// sample it before and after.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Re-parents the node. With <paramref name="keepWorld"/> its world placement stays where it is.</summary>
    public void SetParent(SceneNode? parent, bool keepWorld = true)
    {
        if (parent == Parent)
            return;
        CheckParent(parent);
        MoveUnder(parent, keepWorld, leaveOld: true);
    }

    /// <summary>
    /// Re-parents many nodes at once, each keeping its world placement, as <see cref="SetParent"/> does one by one:
    /// each old parent's list of children is gone through once, not searched once per node that leaves it (thousands
    /// of bricks leaving a model of thousands). The children an old parent keeps stay in their order.
    /// </summary>
    public static void SetParents(IReadOnlyList<(SceneNode Node, SceneNode? Parent)> moves)
    {
        var leaving = new HashSet<SceneNode>();
        var oldParents = new HashSet<SceneNode>();
        foreach (var (node, parent) in moves)
        {
            if (parent == node.Parent)
                continue;
            node.CheckParent(parent);
            if (!leaving.Add(node))
                throw new InvalidOperationException($"'{node.Name}' is moved twice at once.");
            if (node.Parent is { } old)
                oldParents.Add(old);
        }
        foreach (var old in oldParents)
            old._children.RemoveAll(leaving.Contains);
        foreach (var (node, parent) in moves)
            if (leaving.Contains(node))
                node.MoveUnder(parent, keepWorld: true, leaveOld: false);
    }

    private void CheckParent(SceneNode? parent)
    {
        if (parent is not null && parent.Scene != Scene)
            throw new InvalidOperationException($"'{Name}' and '{parent.Name}' belong to different scenes.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
    }

    /// <summary>The move itself; <paramref name="leaveOld"/> false when the old parent's list no longer holds the node.</summary>
    private void MoveUnder(SceneNode? parent, bool keepWorld, bool leaveOld)
    {
        var wasActive = ActiveInHierarchy;
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        var oldParent = Parent;
        if (leaveOld)
            oldParent?.RemoveChild(this);
        Parent = parent;
        parent?._children.Add(this);
        Scene.OnParentChanged(this, oldParent, parent);

        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vec3.One;
            _localScale = new Vec3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
            Rotation = worldRotation;
            Position = worldPosition;
        }
        TouchTransform();
        if (wasActive != ActiveInHierarchy)
            Scene.OnActiveChanged(this, ActiveInHierarchy);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        // Under an inactive parent only the flag changes and no hook runs; NotifyActiveInHierarchy
        // reads the flag once the parent becomes active.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy)
            Scene.OnActiveChanged(this, ActiveInHierarchy);
    }

    public SceneNode CreateChild(string name)
    {
        var child = Scene.CreateNode(name);
        child.SetParent(this, keepWorld: false);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Outside Scene.Build, a component added to an active node runs Awake, and OnEnable if
    /// enabled, before this returns, so properties set on the result come too late for them.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed node '{Name}'.");
        // Throws if the component already has a node, before either list has changed.
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        PhysicsBody?.Touch();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so adding a component to this node while looping over
    /// the result throws.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>
    /// Searches depth first, so a match deep under the first child wins over one on the second
    /// child.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>() is { } found)
                return found;
        return null;
    }

    public SceneNode? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>Destroys the node and its subtree at the end of the current frame.</summary>
    public void Destroy()
    {
        // Until the queue is flushed the node still counts as alive and keeps running.
        if (IsDestroyed || DestroyPending)
            return;
        DestroyPending = true;
        Scene.QueueDestroy(this);
    }

    /// <summary>Destroys the node and its subtree now.</summary>
    public void DestroyImmediate()
    {
        // A queued node may already have gone with its parent by the time its turn comes.
        if (IsDestroyed)
            return;
        var wasActive = ActiveInHierarchy;
        // Children first, so each component's OnDestroy still sees a live parent chain.
        for (var i = _children.Count - 1; i >= 0; i--)
            _children[i].DestroyImmediate();
        // The whole body goes in one piece, before its components leave one by one.
        PhysicsBody?.World.RemoveDestroyed(PhysicsBody);
        if (wasActive)
            foreach (var c in _components)
                c.SetHierarchyActive(false);
        // Parent is still set and IsDestroyed still false here, so OnDisable and OnDestroy can use
        // the node normally.
        foreach (var c in _components)
            c.DestroyInternal();
        Parent?.RemoveChild(this);
        Parent = null;
        // Makes a matrix computed under the former parent stale.
        TransformVersion++;
        IsDestroyed = true;
        Scene.OnNodeDestroyed(this);
    }

    // Children usually leave from the end (a subtree destroyed, the last brick built), so search from there.
    private void RemoveChild(SceneNode child)
    {
        var index = _children.LastIndexOf(child);
        if (index >= 0)
            _children.RemoveAt(index);
    }

    internal void NotifyActiveInHierarchy(bool active)
    {
        // Loops over copies, because the hooks it triggers may add components or move children. A
        // child switched off itself was inactive before and stays so, hence its subtree is
        // skipped.
        foreach (var c in _components.ToArray())
            c.SetHierarchyActive(active);
        foreach (var child in _children.ToArray())
            if (child._activeSelf)
                child.NotifyActiveInHierarchy(active);
    }

    private void TouchTransform()
    {
        // Matrices are only marked stale here, yet the cost grows with the subtree, since every
        // descendant is visited on each write.
        TransformVersion++;
        PhysicsBody?.Touch();
        foreach (var child in _children)
            child.TouchTransform();
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

public static class LivenessExtensions
{
    /// <summary>The one liveness test: null and destroyed both read as absent.</summary>
    public static bool IsAlive(this SceneNode? node) => node is not null && !node.IsDestroyed;

    /// <summary>
    /// Components are destroyed before their node is marked, so during DestroyImmediate a component
    /// can read as dead while its node is still alive.
    /// </summary>
    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
