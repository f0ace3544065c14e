using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Pellix.Platform;

/// <summary>
/// The scene's rigid-body world, stepped at a fixed rate inside the frame loop. Bodies come from
/// <see cref="RigidBody"/> and <see cref="Collider"/> components and enter the world at the next step
/// (or the next query); they leave it at once when their node is disabled or destroyed.
/// Kinematic bodies live in the engine as static bodies, which cost next to nothing while they stand.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Below a metre (or radian) per second a body counts as resting; this many steps in a row, it has settled.
    /// Every brick of a pile still simulating costs the engine its contacts each step, so they stand early.
    /// </summary>
    private const float SettledSpeedSquared = 1f;
    private const int SettlingStepsToStand = 10;

    private readonly Scene _scene;
    private readonly List<PhysicsBody> _settled = [];
    private readonly List<PhysicsBody> _movedHolders = [];
    private readonly ulong[] _collides = Enumerable.Repeat(ulong.MaxValue, LayerMask.MaxLayers).ToArray();
    private World? _world;
    private Vec3 _gravity = new(0, -9.81f, 0);
    private bool _deterministic;
    private int _maxStepsPerFrame = 4;
    private double _accumulator;

    /// <summary>The damping the engine gives a new body, which a body in flight keeps.</summary>
    private (float Linear, float Angular) _engineDamping;

    /// <summary>Engine steps taken; the fresh-body rule counts its steps by it.</summary>
    private long _steps;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _queryFilter = AcceptedByQuery;
        _sweepFilter = AcceptedByQuery;
        _sweepAccepted = AcceptedBySweep;
    }

    public Vec3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null)
                _world.Gravity = value;
        }
    }

    /// <summary>
    /// Repeatable results: the engine's deterministic solver on a single thread. Off, steps use every
    /// core. Headless hosts turn it on so tests replay exactly.
    /// </summary>
    public bool Deterministic
    {
        get => _deterministic;
        set
        {
            _deterministic = value;
            if (_world is not null)
                _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
        }
    }

    /// <summary>Fixed steps at most per frame; a longer frame drops the rest rather than falling further behind.</summary>
    public int MaxStepsPerFrame
    {
        get => _maxStepsPerFrame;
        set => _maxStepsPerFrame = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "At least one step per frame.");
    }

    /// <summary>Whether bodies on these two layers touch. Every pair does until told otherwise; triggers and ray casts honour it too.</summary>
    public bool LayersCollide(string layerA, string layerB) => Collide(LayerMask.IndexOf(layerA), LayerMask.IndexOf(layerB));

    public void SetLayersCollide(string layerA, string layerB, bool collide)
    {
        var a = LayerMask.IndexOf(layerA);
        var b = LayerMask.IndexOf(layerB);
        if (collide)
        {
            _collides[a] |= 1UL << b;
            _collides[b] |= 1UL << a;
        }
        else
        {
            _collides[a] &= ~(1UL << b);
            _collides[b] &= ~(1UL << a);
        }
        foreach (var body in _bodies)
        {
            if (body.LayerIndex != a && body.LayerIndex != b)
                continue;
            body.MovedCheck = _nextTriggerCheck;
            if (!collide)
                DropFilteredContacts(body);
        }
    }

    /// <summary>Time spent in contact and trigger callbacks (the game's code) since the frame began, in stopwatch ticks.</summary>
    internal long CallbackTicks { get; set; }

    /// <summary>Engine bodies of the scene in the world (less the engine's own null body and the bodies leaving it), for tests.</summary>
    internal int EngineBodyCount => _world is null ? 0 : _world.RigidBodies.Count - 1 - _leaving.Count;

    /// <summary>Bodies of destroyed nodes still waiting to leave the engine, for tests.</summary>
    internal int LeavingCount => _leaving.Count;

    /// <summary>Runs the fixed steps that fit into the frame's (scaled) time.</summary>
    internal void Simulate(float frameDelta)
    {
        var step = _scene.Time.FixedDeltaTime;
        if (!(step > 0))
            return;
        _accumulator += frameDelta;
        // The tolerance keeps a frame of exactly one step from missing it to rounding.
        for (var steps = 0; _accumulator + 1e-7 >= step; steps++)
        {
            if (steps == _maxStepsPerFrame)
            {
                _accumulator %= step;
                break;
            }
            _accumulator -= step;
            _scene.RunFixedUpdates();
            Step(step);
        }
        if (_accumulator < 0)
            _accumulator = 0;
    }

    /// <summary>
    /// One fixed step: bodies take their nodes' placement, forces turn into velocity, the engine
    /// steps, dynamic bodies place their nodes, then contact and trigger callbacks run.
    /// </summary>
    internal void Step(float step)
    {
        Sync(step);
        if (_world is not { } world)
            return;
        RemoveLeaving(world);
        // With nothing awake the engine's threads only cost their wake-up. The step after more bodies
        // began to simulate than were awake runs on one thread too: it finds the new bodies' pairs, and the
        // engine's pair set takes shared locks for each new pair, so for thousands of them (a block
        // released at once) its threads mostly wait for each other and one thread is faster. Fresh bodies
        // do not count: they pair with none of each other.
        var massRelease = _startedSimulating > _awakeAfterStep;
        var multiThread = !_deterministic && !massRelease && (_wakeExpected || world.RigidBodies.ActiveCount > 0);
        _wakeExpected = false;
        _startedSimulating = 0;
        // Bodies removed or set standing since the last step may have taken pairs with them.
        ResizePairTableAhead(world);
        world.Step(step, multiThread);
        _steps++;
        ResizePairTableAhead(world);
        EndFreshSteps(world);
        _awakeAfterStep = world.RigidBodies.ActiveCount;
        WriteBack();
        FindTriggerEntries();
        var dispatchStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Dispatch();
        CallbackTicks += System.Diagnostics.Stopwatch.GetTimestamp() - dispatchStart;
    }

    /// <summary>
    /// Builds waiting bodies and brings the bodies whose nodes changed up to date: contact
    /// listening, layer, placement; and, when <paramref name="forceStep"/> is positive, applies the
    /// forces added since the last step.
    /// </summary>
    private void Sync(float forceStep)
    {
        for (var i = 0; i < _pending.Count; i++)
            Build(_pending[i]);
        _pending.Clear();
        for (var i = 0; i < _dirty.Count; i++)
        {
            var pb = _dirty[i];
            pb.Dirty = false;
            if (pb.Body is null)
                continue;
            var node = pb.Node;
            if (node.Components.Count != pb.ComponentCount)
                RefreshContactListening(pb);
            if (!ReferenceEquals(node.Layer, pb.LayerName))
                ChangeLayer(pb);
            if (node.TransformVersion != pb.SyncedVersion)
                Place(pb);
        }
        _dirty.Clear();
        // After the placement, so a joint forms between the bodies where their nodes are now.
        if (_joints.Count > 0)
            SyncJoints();
        if (forceStep <= 0)
            return;
        foreach (var pb in _forced)
        {
            pb.Forced = false;
            if (pb is { Body: { } body, Rigid: { } rigid })
                ApplyForces(pb, body, rigid, forceStep);
        }
        _forced.Clear();
    }

    /// <summary>
    /// An impulse of F × step now is exactly the force integrated over the coming step. The engine
    /// drops forces added before a motion switch and starts gravity a step late, so both go in this way.
    /// </summary>
    private void ApplyForces(PhysicsBody pb, JitterBody body, RigidBody rigid, float step)
    {
        if (body.MotionType != MotionType.Dynamic)
            return;
        var impulse = rigid.PendingForce * step;
        if (pb.GravityOwed && rigid.UseGravity)
            impulse += _gravity * (step * rigid.Mass);
        pb.GravityOwed = false;
        rigid.PendingForce = Vec3.Zero;
        if (impulse != Vec3.Zero)
            body.ApplyImpulse(impulse);
    }

    /// <summary>Moves the engine body to its node (a kinematic body following, or a dynamic one moved by code).</summary>
    private void Place(PhysicsBody pb)
    {
        var node = pb.Node;
        var body = pb.Body!;
        var scale = node.LossyScale;
        var rescaled = scale != pb.Scale;
        if (rescaled)
        {
            foreach (var c in pb.Colliders)
                RemoveShape(pb, c);
            pb.Scale = scale;
        }
        body.Position = node.Position;
        body.Orientation = node.Rotation;
        if (rescaled)
        {
            AddShapes(pb);
            if (body.MotionType == MotionType.Dynamic)
                body.SetMassInertia(pb.Rigid!.Mass);
        }
        pb.SyncedVersion = node.TransformVersion;
        pb.MovedCheck = _nextTriggerCheck;
        if (body.MotionType == MotionType.Dynamic)
            _wakeExpected = true;
    }

    private void ChangeLayer(PhysicsBody pb)
    {
        var name = pb.Node.Layer;
        pb.LayerName = name;
        var index = LayerMask.IndexOf(name);
        if (index == pb.LayerIndex)
            return;
        var ruleChanged = _collides[index] != _collides[pb.LayerIndex];
        pb.LayerIndex = index;
        // Its trigger pairs are asked again even if it stands still.
        pb.MovedCheck = _nextTriggerCheck;
        if (ruleChanged)
            DropFilteredContacts(pb);
    }

    // Every step, over every moving brick: compiled when first called, fully optimised, rather than taken from the
    // published game's ahead-of-time image, whose code for it took twice as long (1.5-1.9 against 0.9-1.0 ms a step
    // for a pile of 3,000 awake bricks; bench: strike-frames, the bench published ReadyToRun against its plain build).
    /// <summary>Dynamic bodies place their nodes; one that just fell asleep writes its final placement once more.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteBack()
    {
        // Bricks share a parent: its inverse placement is worked out once, not once per brick.
        SceneNode? parent = null;
        var parentVersion = 0;
        var toParent = Matrix4x4.Identity;
        var toParentRotation = Quaternion.Identity;
        foreach (var pb in _dynamic)
        {
            var body = pb.Body!;
            var awake = body.IsActive;
            var wasAwake = pb.WasAwake;
            pb.WasAwake = awake;
            if (!awake && !wasAwake)
                continue;
            var node = pb.Node;
            if (node.Parent != parent || (parent is not null && parent.TransformVersion != parentVersion))
            {
                parent = node.Parent;
                parentVersion = parent?.TransformVersion ?? 0;
                toParent = Matrix4x4.Identity;
                toParentRotation = Quaternion.Identity;
                if (parent is not null)
                {
                    Matrix4x4.Invert(parent.WorldMatrix, out toParent);
                    toParentRotation = Quaternion.Inverse(parent.Rotation);
                }
            }
            // Marked as looked at, so writing its own node does not queue it for the next sync.
            pb.Dirty = true;
            node.LocalPosition = Vec3.Transform(body.Position, toParent);
            node.LocalRotation = toParentRotation * body.Orientation;
            pb.Dirty = false;
            pb.SyncedVersion = node.TransformVersion;
            pb.MovedCheck = _nextTriggerCheck;
            if (!awake)
                continue;
            if (pb.Rigid is { ContactDamping: var damping } && damping != default)
                DampWhileTouching(pb, body, damping);
            if (pb.Rigid is { StandsWhenSettled: true })
                CountSettling(pb, body);
            if (pb.HeldUp is { Count: > 0 } && Moving(body))
                _movedHolders.Add(pb);
        }
        // After the pass: standing takes the body out of the dynamic list.
        foreach (var pb in _settled)
        {
            NoteHolders(pb);
            pb.Rigid!.IsKinematic = true;
        }
        _settled.Clear();
        foreach (var pb in _movedHolders)
            ReleaseHeldUp(pb);
        _movedHolders.Clear();
    }

    /// <summary>
    /// A settled body may rest on a standing body that is released later (a brick due to drop a moment after the
    /// blast), or on a simulating one that moves on: each body under it keeps it in mind, to release it again then.
    /// </summary>
    private static void NoteHolders(PhysicsBody pb)
    {
        foreach (var arbiter in pb.Body!.Contacts)
        {
            var selfFirst = arbiter.Body1 == pb.Body;
            var other = selfFirst ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is PhysicsBody { Rigid: not null } holder && Lift(arbiter, pb.Body) > 0)
                (holder.HeldUp ??= []).Add(pb);
        }
    }

    /// <summary>The body is released: the bodies that settled on it while it stood are released too, and fall.</summary>
    private static void ReleaseHeldUp(PhysicsBody pb)
    {
        if (pb.HeldUp is not { Count: > 0 } held)
            return;
        pb.HeldUp = null;
        foreach (var above in held)
            if (!above.Removed && above.Rigid is { StandsWhenSettled: true } rigid)
                rigid.IsKinematic = false;
    }

    /// <summary>
    /// A body whose fresh steps are over has no pairs in the engine's tree with the fresh bodies around it;
    /// the tree looks at its shapes afresh at the next step, so those pairs form again. One fresh until it
    /// touches something stays fresh a step longer while it touches nothing (fresh bodies never touch each other).
    /// </summary>
    private void EndFreshSteps(World world)
    {
        for (var i = _fresh.Count - 1; i >= 0; i--)
        {
            var pb = _fresh[i];
            if (pb.IsFresh(_steps))
                continue;
            if (pb is { Rigid.FreshUntilTouching: true, Body: { MotionType: MotionType.Dynamic, Contacts.Count: 0 } })
            {
                pb.FreshUntil = _steps + 1;
                continue;
            }
            _fresh[i] = _fresh[^1];
            _fresh.RemoveAt(_fresh.Count - 1);
            if (pb.Body is not { MotionType: MotionType.Dynamic } body)
                continue;
            foreach (var shape in body.Shapes)
            {
                if (!body.IsActive)
                {
                    world.DynamicTree.Update(shape);
                    continue;
                }
                // Activation marks the shape for the next step's update, which all the engine's threads share.
                world.DynamicTree.DeactivateProxy(shape);
                world.DynamicTree.ActivateProxy(shape);
            }
        }
    }

    private void DampWhileTouching(PhysicsBody pb, JitterBody body, (float Linear, float Angular) damping)
    {
        var touching = body.Contacts.Count > 0;
        if (touching == pb.ContactDamped)
            return;
        pb.ContactDamped = touching;
        body.Damping = touching ? damping : _engineDamping;
    }

    internal void KeepFresh(PhysicsBody pb, int steps) => pb.FreshUntil = Math.Max(pb.FreshUntil, _steps + steps);

    private void CountSettling(PhysicsBody pb, JitterBody body)
    {
        var resting = !pb.IsFresh(_steps) && !Moving(body) && RestsOnSomething(body);
        pb.SettlingSteps = resting ? pb.SettlingSteps + 1 : 0;
        if (pb.SettlingSteps == SettlingStepsToStand)
            _settled.Add(pb);
    }

    /// <summary>
    /// Held from below: by one contact under it or by several slanted ones (a brick wedged in a heap), together lifting it
    /// as much as one face tilted 60°. A body touched only at its sides (against a wall, between two falling bricks) slides on.
    /// </summary>
    private static bool RestsOnSomething(JitterBody body)
    {
        var lift = 0f;
        foreach (var arbiter in body.Contacts)
            lift += Math.Max(0f, Lift(arbiter, body));
        return lift > 0.5f;
    }

    /// <summary>How far up the contact pushes <paramref name="body"/>: above 0, the other body lies below it.</summary>
    private static float Lift(Arbiter arbiter, JitterBody body)
    {
        // The engine's normal pushes the second body.
        var up = FirstContact(ref arbiter.Handle.Data).Normal.Y;
        return arbiter.Body1 == body ? -up : up;
    }

    private static bool Moving(JitterBody body) =>
        body.Velocity.LengthSquared() >= SettledSpeedSquared || body.AngularVelocity.LengthSquared() >= SettledSpeedSquared;

    private bool Collide(int layerA, int layerB) => (_collides[layerA] & (1UL << layerB)) != 0;

    private World CreateWorld()
    {
        var world = new World
        {
            Gravity = _gravity,
            SolveMode = _deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            BroadPhaseFilter = new LayerFilter(this),
        };
        // Asked only when a pair first appears; leaving out pairs of two standing bodies keeps
        // thousands of bricks from filling the pair set.
        world.DynamicTree.Filter = (a, b) => MayTouch(a, b, checkLayers: false);
        _resizePairTable = FindPairTableResize(world);
        return world;
    }
}
