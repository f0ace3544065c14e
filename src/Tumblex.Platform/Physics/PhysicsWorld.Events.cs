using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Pellix.Platform;

// Which pairs may touch, and the callbacks: contacts begun by the engine, trigger entries found by our own overlap tests.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _triggers = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<Arbiter> _dropped = [];
    // Each pair: the list the step fills and the one being dispatched, swapped at each dispatch, so steps allocate no copies.
    private List<(Collider Trigger, Collider Other)> _entries = [];
    private List<(Collider Trigger, Collider Other)> _dispatchedEntries = [];
    private List<ContactBegun> _contacts = [];
    private List<ContactBegun> _dispatchedContacts = [];
    private readonly Lock _contactsGate = new();
    private HashSet<long> _overlaps = [];
    private HashSet<long> _nextOverlaps = [];
    private long _nextTriggerCheck = 1;

    private readonly record struct ContactBegun(SceneNode Self, Collider Other, Vec3 Point, Vec3 Normal);

    // The engine asks this for every candidate pair of every step (50,000 in a castle's pile): compiled when first
    // called, fully optimised, as the step loop is; the published game's ahead-of-time code for it added 0.3-0.8 ms a step
    // (bench: strike-frames, the bench published ReadyToRun against its plain build).
    /// <summary>
    /// Whether the engine may make contacts between two shapes: never within one body, between two
    /// standing bodies, with a trigger or between two bodies in their fresh steps; and, when asked, only
    /// between layers that collide.
    /// Runs on the engine's worker threads, reading only what changes between steps.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b, bool checkLayers)
    {
        if (a is not RigidBodyShape { RigidBody: { } bodyA } shapeA || b is not RigidBodyShape { RigidBody: { } bodyB } shapeB)
            return true;
        if (bodyA == bodyB)
            return false;
        if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic)
            return false;
        if (bodyA.Tag is not PhysicsBody pa || bodyB.Tag is not PhysicsBody pb)
            return bodyA.Tag != LeavingTag && bodyB.Tag != LeavingTag;
        if (pa.IsTriggerShape(shapeA) || pb.IsTriggerShape(shapeB))
            return false;
        // Kept out of the tree's pair set too: thousands of packed bricks blown apart at once would
        // otherwise fill it with pairs the engine walks every step until it prunes them, seconds later.
        if (pa.IsFresh(_steps) && pb.IsFresh(_steps))
            return false;
        return !checkLayers || Collide(pa.LayerIndex, pb.LayerIndex);
    }

    /// <summary>The engine asks this for every pair before its narrow phase, so layer rules apply from the next step on.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => world.MayTouch(proxyA, proxyB, checkLayers: true);
    }

    /// <summary>Contacts the layer rules no longer allow go at once (the engine keeps touching pairs otherwise), waking the bodies.</summary>
    private void DropFilteredContacts(PhysicsBody pb)
    {
        if (pb.Body is not { } body)
            return;
        _dropped.Clear();
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is PhysicsBody op && !Collide(pb.LayerIndex, op.LayerIndex))
                _dropped.Add(arbiter);
        }
        foreach (var arbiter in _dropped)
        {
            Wake(arbiter.Body1);
            Wake(arbiter.Body2);
            _world!.Remove(arbiter);
        }
        _dropped.Clear();
    }

    /// <summary>
    /// Wakes a sleeping dynamic body that lost a support. One placed, built or switched since the
    /// last step wakes anyway, and the engine can lose a body woken again right after a switch.
    /// </summary>
    private void Wake(JitterBody body)
    {
        if (body is { MotionType: MotionType.Dynamic, IsActive: false, Tag: PhysicsBody pb } && pb.MovedCheck != _nextTriggerCheck)
            body.SetActivationState(true);
    }

    /// <summary>
    /// Contact events cost the engine dearly when thousands of bricks fly apart, so a body hears them
    /// only while a component on its node overrides <see cref="Component.OnCollisionEnter"/>.
    /// </summary>
    private void RefreshContactListening(PhysicsBody pb)
    {
        var components = pb.Node.Components;
        pb.ComponentCount = components.Count;
        var listens = false;
        for (var i = 0; i < components.Count && !listens; i++)
            listens = !components[i].IsDestroyed && components[i].ListensForCollisions;
        if (listens == (pb.ContactHandler is not null) || pb.Body is not { } body)
            return;
        if (listens)
            Listen(pb, body);
        else
        {
            body.BeginCollide -= pb.ContactHandler;
            pb.ContactHandler = null;
        }
    }

    // A method of its own: a closure made in the method above would be allocated for every body it looks at.
    private void Listen(PhysicsBody pb, JitterBody body)
    {
        pb.ContactHandler = arbiter => OnBeginCollide(pb, arbiter);
        body.BeginCollide += pb.ContactHandler;
    }

    /// <summary>Raised by the engine for each of the two bodies of a new contact; kept for after the step.</summary>
    private void OnBeginCollide(PhysicsBody self, Arbiter arbiter)
    {
        if (self.Body is not { } body)
            return;
        var selfFirst = arbiter.Body1 == body;
        var otherBody = selfFirst ? arbiter.Body2 : arbiter.Body1;
        if (otherBody.Tag is not PhysicsBody other)
            return;
        ref var data = ref arbiter.Handle.Data;
        if ((other.ColliderOf(data.Key.Key1) ?? other.ColliderOf(data.Key.Key2)) is not { } otherCollider)
            return;
        ref var contact = ref FirstContact(ref data);
        Vec3 point = arbiter.Body1.Position + contact.RelativePosition1;
        // The engine's normal pushes the second body; seen from the first it points the other way.
        Vec3 normal = contact.Normal;
        if (selfFirst)
            normal = -normal;
        lock (_contactsGate)
            _contacts.Add(new ContactBegun(self.Node, otherCollider, point, normal));
    }

    private static ref ContactData.Contact FirstContact(ref ContactData data)
    {
        var used = data.UsageMask;
        if ((used & ContactData.MaskContact0) != 0)
            return ref data.Contact0;
        if ((used & ContactData.MaskContact1) != 0)
            return ref data.Contact1;
        if ((used & ContactData.MaskContact2) != 0)
            return ref data.Contact2;
        if ((used & ContactData.MaskContact3) != 0)
            return ref data.Contact3;
        return ref data.Contact0;
    }

    /// <summary>
    /// The engine makes no contacts between standing (or kinematic) bodies, so triggers test their
    /// overlaps themselves: each trigger queries the tree around it and tests the candidates' shapes.
    /// A pair of bodies that both held still keeps last step's answer.
    /// </summary>
    private void FindTriggerEntries()
    {
        var check = _nextTriggerCheck++;
        foreach (var trigger in _triggers)
        {
            var self = trigger.Body!;
            var shape = trigger.Shape!;
            var body = self.Body!;
            var selfStill = self.MovedCheck != check;
            _candidates.Clear();
            _world!.DynamicTree.Query(_candidates, shape.WorldBoundingBox);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape { RigidBody: { } otherBody } otherShape || otherBody == body
                    || otherBody.Tag is not PhysicsBody other || other.ColliderOf(otherShape) is not { } otherCollider)
                    continue;
                if (!Collide(self.LayerIndex, other.LayerIndex))
                    continue;
                var key = PairKey(trigger.Id, otherCollider.Id);
                if (_nextOverlaps.Contains(key))
                    continue;
                var overlapping = selfStill && other.MovedCheck != check
                    ? _overlaps.Contains(key)
                    : NarrowPhase.Overlap(shape, otherShape, body.Orientation, otherBody.Orientation, body.Position, otherBody.Position);
                if (!overlapping)
                    continue;
                _nextOverlaps.Add(key);
                if (!_overlaps.Contains(key))
                    _entries.Add((trigger, otherCollider));
            }
        }
        (_overlaps, _nextOverlaps) = (_nextOverlaps, _overlaps);
        _nextOverlaps.Clear();
        _candidates.Clear();
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Calls back after the step, contacts first, then trigger entries on both objects. A callback may
    /// destroy anything, even clear the scene, so each call checks that both sides still live.
    /// </summary>
    private void Dispatch()
    {
        lock (_contactsGate)
            (_contacts, _dispatchedContacts) = (_dispatchedContacts, _contacts);
        (_entries, _dispatchedEntries) = (_dispatchedEntries, _entries);
        try
        {
            foreach (var contact in _dispatchedContacts)
            {
                if (!contact.Self.IsAlive() || !contact.Other.IsAlive())
                    continue;
                var collision = new Collision(contact.Other.Node, contact.Other, contact.Point, contact.Normal);
                var components = contact.Self.Components;
                for (var i = 0; i < components.Count && contact.Other.IsAlive(); i++)
                    if (components[i].IsActiveAndEnabled)
                        components[i].RunCollisionEnter(collision);
            }
            foreach (var (trigger, other) in _dispatchedEntries)
            {
                NotifyTrigger(trigger, other);
                NotifyTrigger(other, trigger);
            }
        }
        finally
        {
            // Even after a callback threw: a contact is told once.
            _dispatchedContacts.Clear();
            _dispatchedEntries.Clear();
        }
    }

    private static void NotifyTrigger(Collider receiver, Collider other)
    {
        if (!receiver.IsAlive() || !other.IsAlive())
            return;
        var components = receiver.Node.Components;
        for (var i = 0; i < components.Count && other.IsAlive(); i++)
            if (components[i].IsActiveAndEnabled)
                components[i].RunTriggerEnter(other);
    }
}
