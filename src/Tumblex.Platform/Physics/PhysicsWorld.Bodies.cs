using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Pellix.Platform;

// The life of bodies: components join and leave, engine bodies are built, switched and removed.
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsBody> _dynamic = [];
    private readonly List<PhysicsBody> _pending = [];
    private readonly List<PhysicsBody> _dirty = [];
    private readonly List<PhysicsBody> _forced = [];

    /// <summary>Bodies that started simulating with fresh steps, until those steps end.</summary>
    private readonly List<PhysicsBody> _fresh = [];

    /// <summary>
    /// Standing bodies of destroyed nodes still in the engine. A level's thousands of bricks leave it a thousand a
    /// step rather than all in the frame that clears the level (the engine searches its tree for each body's pairs
    /// as it goes: 5 ms for 5,000 bricks; bench: destroy-model). Touching nothing when their node went, they touch
    /// nothing, answer no query and count in no figure until they are gone.
    /// </summary>
    private readonly Queue<JitterBody> _leaving = new();
    private const int LeavingPerStep = 1000;

    /// <summary>The engine tag of a body in <see cref="_leaving"/>, in place of its scene record.</summary>
    private static readonly object LeavingTag = new();

    /// <summary>A body started simulating or was moved since the last step: the engine has work even if nothing is awake yet.</summary>
    private bool _wakeExpected;

    /// <summary>Bodies that began to simulate since the last step, and the bodies awake after it.</summary>
    private int _startedSimulating;
    private int _awakeAfterStep;

    internal void Attach(Collider collider)
    {
        var pb = BodyOf(collider.Node);
        pb.Colliders.Add(collider);
        collider.Body = pb;
        MarkPending(pb);
    }

    internal void Detach(Collider collider)
    {
        if (collider.Body is not { } pb)
            return;
        RemoveShape(pb, collider);
        pb.Colliders.Remove(collider);
        collider.Body = null;
        if (pb.IsEmpty)
            RemoveBody(pb);
        else if (pb.Body is { MotionType: MotionType.Dynamic } body)
            body.SetMassInertia(pb.Rigid!.Mass);
    }

    internal void Attach(RigidBody rigid)
    {
        var pb = BodyOf(rigid.Node);
        if (pb.Rigid is not null)
        {
            Log.Error($"'{rigid.Node.Name}' has a rigid body already; the second one is ignored.");
            return;
        }
        pb.Rigid = rigid;
        rigid.Body = pb;
        ApplyMotion(pb);
    }

    internal void Detach(RigidBody rigid)
    {
        if (rigid.Body is not { } pb)
            return;
        rigid.Body = null;
        pb.Rigid = null;
        // A live node's body put away (a brick gathered into a chunk) no longer holds up what settled on it.
        if (!pb.Removed)
            ReleaseHeldUp(pb);
        if (pb.IsEmpty)
            RemoveBody(pb);
        else
            ApplyMotion(pb);
    }

    /// <summary>Switches a built body between simulating and standing; an unbuilt one gets its motion when built.</summary>
    internal void ApplyMotion(PhysicsBody pb)
    {
        if (pb.Body is not { } body)
            return;
        var dynamic = pb.WantsDynamic;
        if ((body.MotionType == MotionType.Dynamic) == dynamic)
            return;
        // A body built standing in the last step is still awake in the engine, which puts it to sleep at
        // the next step even if it is switched now: built afresh, it simulates from that step on.
        if (dynamic && body.IsActive)
        {
            Rebuild(pb);
            return;
        }
        // Dynamic first, then the values: the engine drops forces and velocities across a switch.
        body.MotionType = dynamic ? MotionType.Dynamic : MotionType.Static;
        foreach (var c in pb.Colliders)
            if (c.Shape is not null)
                c.FitForMotion(dynamic);
        if (dynamic)
            StartSimulating(pb);
        else
        {
            pb.FreshUntil = 0;
            Unlist(_dynamic, pb, pb.DynamicIndex, (b, i) => b.DynamicIndex = i);
        }
        pb.MovedCheck = _nextTriggerCheck;
    }

    internal void MarkDirty(PhysicsBody pb) => _dirty.Add(pb);

    internal void MarkForced(PhysicsBody pb)
    {
        if (pb.Forced)
            return;
        pb.Forced = true;
        _forced.Add(pb);
    }

    /// <summary>A collider's size, centre or trigger flag changed: its shape leaves now and is rebuilt at the next step.</summary>
    internal void RebuildShape(Collider collider)
    {
        if (collider.Body is not { } pb)
            return;
        RemoveShape(pb, collider);
        MarkPending(pb);
    }

    /// <summary>Forgets every body and frees the engine world; nothing touches an engine body afterwards.</summary>
    internal void Reset()
    {
        foreach (var pb in _bodies)
        {
            pb.Removed = true;
            pb.Body = null;
            pb.Node.PhysicsBody = null;
            if (pb.Rigid is { } rigid)
                rigid.Body = null;
            foreach (var c in pb.Colliders)
            {
                c.Body = null;
                c.ForgetShape();
            }
        }
        _bodies.Clear();
        _dynamic.Clear();
        _pending.Clear();
        _dirty.Clear();
        _forced.Clear();
        _fresh.Clear();
        _triggers.Clear();
        _overlaps.Clear();
        _entries.Clear();
        lock (_contactsGate)
            _contacts.Clear();
        ForgetJoints();
        _leaving.Clear();
        _world?.Dispose();
        _world = null;
        _accumulator = 0;
        _startedSimulating = _awakeAfterStep = 0;
    }

    private PhysicsBody BodyOf(SceneNode node)
    {
        if (node.PhysicsBody is { } pb)
            return pb;
        pb = new PhysicsBody(this, node) { ListIndex = _bodies.Count };
        node.PhysicsBody = pb;
        _bodies.Add(pb);
        MarkPending(pb);
        return pb;
    }

    private void MarkPending(PhysicsBody pb)
    {
        if (pb.Pending)
            return;
        pb.Pending = true;
        _pending.Add(pb);
    }

    /// <summary>Creates the engine body if there is none yet, and adds the shapes it lacks.</summary>
    private void Build(PhysicsBody pb)
    {
        pb.Pending = false;
        if (pb.Removed)
            return;
        if (pb.Body is { } existing)
        {
            AddShapes(pb);
            if (existing.MotionType == MotionType.Dynamic)
                existing.SetMassInertia(pb.Rigid!.Mass);
            pb.MovedCheck = _nextTriggerCheck;
            return;
        }

        var world = _world ??= CreateWorld();
        var node = pb.Node;
        var body = world.CreateRigidBody();
        _engineDamping = body.Damping;
        body.Tag = pb;
        pb.Body = body;
        pb.LayerName = node.Layer;
        pb.LayerIndex = LayerMask.IndexOf(node.Layer);
        pb.Scale = node.LossyScale;
        body.Position = node.Position;
        body.Orientation = node.Rotation;
        pb.SyncedVersion = node.TransformVersion;
        // A standing body turns static before it gets shapes, so the tree never pairs it with its standing neighbours.
        if (!pb.WantsDynamic)
            body.MotionType = MotionType.Static;
        AddShapes(pb);
        if (pb.WantsDynamic)
            StartSimulating(pb);
        pb.MovedCheck = _nextTriggerCheck;
        // Its first look at the node: components that listen for contacts.
        pb.Touch();
    }

    private void StartSimulating(PhysicsBody pb)
    {
        pb.Rigid!.StartSimulating(pb.Body!);
        if (pb.ContactDamped)
            pb.Body!.Damping = _engineDamping;
        pb.ContactDamped = false;
        pb.FreshUntil = _steps + pb.Rigid.FreshSteps;
        pb.SettlingSteps = 0;
        pb.GravityOwed = true;
        MarkForced(pb);
        pb.DynamicIndex = _dynamic.Count;
        _dynamic.Add(pb);
        _wakeExpected = true;
        // Fresh bodies form no pairs among themselves, so a blast of them does not flood the pair set.
        if (pb.Rigid.FreshSteps > 0)
            _fresh.Add(pb);
        else
            _startedSimulating++;
        ReleaseHeldUp(pb);
    }

    private void AddShapes(PhysicsBody pb)
    {
        var body = pb.Body!;
        foreach (var c in pb.Colliders)
        {
            if (c.Shape is not null)
                continue;
            var shape = c.BuildShape(pb.Scale, simulating: body.MotionType == MotionType.Dynamic);
            // The filters read the trigger flag while the shape goes in.
            if (c.ShapeIsTrigger)
            {
                pb.HasTriggers = true;
                _triggers.Add(c);
            }
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
    }

    private void RemoveShape(PhysicsBody pb, Collider collider)
    {
        if (collider.Shape is not { } shape)
            return;
        pb.Body?.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (collider.ShapeIsTrigger)
            _triggers.Remove(collider);
        collider.ForgetShape();
        pb.HasTriggers = pb.Colliders.Exists(c => c.Shape is not null && c.ShapeIsTrigger);
    }

    /// <summary>
    /// The node is being destroyed: its engine body leaves the world now with all its shapes, instead of
    /// shape by shape (each refitting the mass) as the components go. The components unlink afterwards.
    /// </summary>
    internal void RemoveDestroyed(PhysicsBody pb)
    {
        foreach (var c in pb.Colliders)
        {
            if (c.Shape is not null && c.ShapeIsTrigger)
                _triggers.Remove(c);
            c.ForgetShape();
        }
        pb.HasTriggers = false;
        RemoveBody(pb);
    }

    private void RemoveLeaving(World world, int most = LeavingPerStep)
    {
        if (_leaving.Count == 0)
            return;
        for (var i = 0; i < most && _leaving.TryDequeue(out var body); i++)
            world.Remove(body);
        // Removed bodies hand their islands to the engine's pool with the room they had.
        if (_leaving.Count == 0)
            TrimIslandPool();
    }

    /// <summary>
    /// Takes the standing bodies of destroyed nodes, which otherwise leave the engine over the next steps, out of it
    /// now: for a reading of memory that must not count a cleared level.
    /// </summary>
    public void RemoveLeavingNow()
    {
        if (_world is { } world)
            RemoveLeaving(world, int.MaxValue);
    }

    /// <summary>Replaces the engine body by a new one with the node's placement and motion.</summary>
    private void Rebuild(PhysicsBody pb)
    {
        foreach (var c in pb.Colliders)
        {
            if (c.Shape is not null && c.ShapeIsTrigger)
                _triggers.Remove(c);
            c.ForgetShape();
        }
        pb.HasTriggers = false;
        _world!.Remove(pb.Body!);
        pb.Body = null;
        Build(pb);
    }

    /// <summary>Takes the body out of the world and the lists; once more (a destroyed node's components unlinking) does nothing.</summary>
    private void RemoveBody(PhysicsBody pb)
    {
        if (pb.Body is { } body)
        {
            if (body is { MotionType: MotionType.Static, Contacts.Count: 0 })
            {
                body.Tag = LeavingTag;
                _leaving.Enqueue(body);
            }
            else
                _world!.Remove(body);
            pb.Body = null;
        }
        pb.Removed = true;
        pb.Node.PhysicsBody = null;
        Unlist(_dynamic, pb, pb.DynamicIndex, (b, i) => b.DynamicIndex = i);
        Unlist(_bodies, pb, pb.ListIndex, (b, i) => b.ListIndex = i);
    }

    /// <summary>
    /// Drops removed bodies from the lists that wait for the next step, which would hold their nodes until then, and
    /// frees the room the engine's unused islands kept.
    /// </summary>
    internal void ForgetRemoved()
    {
        _pending.RemoveAll(static pb => pb.Removed);
        _dirty.RemoveAll(static pb => pb.Removed);
        _forced.RemoveAll(static pb => pb.Removed);
        TrimIslandPool();
    }

    // The engine keeps the islands it no longer needs in a pool, and each keeps room for the largest set of bodies it
    // ever held: every big pile leaves more room behind, level after level. Its trim gives that room back.
    private void TrimIslandPool() => _world?.Trim();

    /// <summary>
    /// For tests: the engine's unused islands and the room for bodies they keep, read from its private members. An engine
    /// that keeps them elsewhere throws, naming the member: a check of the trim must fail, not pass on an empty pool.
    /// </summary>
    internal (int Islands, int Room) IslandPool
    {
        get
        {
            var poolField = typeof(World).GetField("islandPool", BindingFlags.NonPublic | BindingFlags.Instance)
                ?? throw new InvalidOperationException("the physics engine has no World.islandPool");
            var bodiesField = typeof(Island).GetField("InternalBodies", BindingFlags.NonPublic | BindingFlags.Instance)
                ?? throw new InvalidOperationException("the physics engine has no Island.InternalBodies");
            var (islands, room) = (0, 0);
            if (_world is not null && poolField.GetValue(_world) is Stack<Island> pool)
                foreach (var island in pool)
                    (islands, room) = (islands + 1, room + ((HashSet<JitterBody>)bodiesField.GetValue(island)!).EnsureCapacity(0));
            return (islands, room);
        }
    }

    /// <summary>Removes a body from one of the lists by moving the last one into its place.</summary>
    private static void Unlist(List<PhysicsBody> list, PhysicsBody pb, int index, Action<PhysicsBody, int> setIndex)
    {
        if (index < 0)
            return;
        var last = list[^1];
        list[index] = last;
        setIndex(last, index);
        list.RemoveAt(list.Count - 1);
        setIndex(pb, -1);
    }
}
