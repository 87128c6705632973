/*
 * Turns the contacts and trigger overlaps of a physics step into enter, stay and exit calls on
 * components. CollectContacts and CollectTriggers find or create a Pair for two colliders and
 * stamp it with the current _step. Diff then compares the stamps, queues one event per pair and
 * takes ended pairs out of their table. DeliverEvents calls the hooks later, from the queue, so it
 * has to run after the collecting. Pair objects are pooled: an ended one waits in _retired until
 * its exit has been delivered, and only then returns to _freePairs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Morva.Engine.Scenes;

namespace Morva.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Two colliders in contact (or overlapping, for triggers), keyed by their ids, lower first.</summary>
    private sealed class Pair
    {
        /// <summary>
        /// GetPair sets both before a pair enters a table, with the lower InstanceId in A, in line
        /// with the key.
        /// </summary>
        public ColliderRecord A = null!, B = null!;
        /// <summary>
        /// Step in which the pair was created, and the last step in which it was seen; Diff tells
        /// the three event kinds apart by these two alone.
        /// </summary>
        public int FirstStep, LastStep;
        /// <summary>
        /// The same collision as each side sees it, with opposite normals and impulses. Both
        /// objects are refilled on later steps and reused for other pairs, so a handler that keeps
        /// one will see its contents change.
        /// </summary>
        public readonly Collision ForA = new(), ForB = new();
    }

    private enum EventKind : byte { Enter, Stay, Exit }

    private readonly record struct PendingEvent(EventKind Kind, bool Trigger, Pair Pair);

    private readonly Dictionary<(int, int), Pair> _contactPairs = new();
    private readonly Dictionary<(int, int), Pair> _triggerPairs = new();
    /// <summary>
    /// Swapped with _eventsSpare on delivery, which is why ReservePairs makes room in both.
    /// </summary>
    private List<PendingEvent> _events = new();
    private List<PendingEvent> _eventsSpare = new();
    private readonly Stack<List<SceneComponent>> _receiverLists = new();
    private readonly List<(int, int)> _ended = new();
    // pairs that ended, reused once their exit is delivered: contacts that come and go do not allocate
    private readonly List<Pair> _retired = new();
    private readonly Stack<Pair> _freePairs = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    /// <summary>
    /// Makes room, while colliders are being added rather than in a frame, for the contacts that many colliders
    /// may have at once: two pairs per collider, and room for them in the tables. A frame where two
    /// things touch for the first time then takes a spare pair instead of growing a table.
    /// </summary>
    private void ReservePairs(int colliders)
    {
        // most colliders touch one or two things at a time: the ground, a neighbour
        while (_pairsMade < colliders * 2)
        {
            // _pairsMade counts the pairs created for the pool, not those now free, so pairs in
            // use count towards the two per collider.
            _freePairs.Push(new Pair());
            _pairsMade++;
        }
        if (colliders <= _reservedFor) return;
        // With nothing reserved, 10 colliders reserve for 16, which gives 32 contact pairs, 16
        // trigger pairs and 48 events. The 17th collider then reserves for 32.
        colliders = Math.Max(colliders, Math.Max(16, _reservedFor * 2)); // doubling: registering many stays linear
        _reservedFor = colliders;
        int pairs = colliders * 2;
        _contactPairs.EnsureCapacity(pairs);
        _triggerPairs.EnsureCapacity(colliders);
        _events.EnsureCapacity(pairs + colliders);
        _eventsSpare.EnsureCapacity(pairs + colliders);
        _ended.EnsureCapacity(pairs);
        _retired.EnsureCapacity(pairs);
        _freePairs.EnsureCapacity(pairs);
        _byShapeId.EnsureCapacity(colliders * 2);
        JitterReserve.Arbiters(_world, pairs);
    }

    private int _pairsMade, _reservedFor;

    /// <summary>
    /// The key does not depend on argument order: ids 7 and 3 give (3, 7) either way round.
    /// </summary>
    private static (int, int) PairKey(ColliderRecord a, ColliderRecord b)
    {
        int x = a.Collider.InstanceId, y = b.Collider.InstanceId;
        return x < y ? (x, y) : (y, x);
    }

    /// <summary>
    /// Returns the pair under this key or sets up a pooled one. A pooled pair may still hold the
    /// contacts and impulse of two other colliders, so everything is reset before it is added.
    /// </summary>
    private Pair GetPair(Dictionary<(int, int), Pair> pairs, ColliderRecord a, ColliderRecord b)
    {
        var key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var pair))
        {
            // Swapped in step with PairKey, so that A matches the first id of the key.
            if (a.Collider.InstanceId > b.Collider.InstanceId) (a, b) = (b, a);
            if (_freePairs.Count == 0) { _freePairs.Push(new Pair()); _pairsMade++; }
            pair = _freePairs.Pop();
            pair.A = a;
            pair.B = b;
            pair.FirstStep = _step;
            // Only the collectors stamp LastStep. For contacts, the mismatch left here sends a new
            // pair through the same reset as an old one.
            pair.LastStep = 0;
            pair.ForA._contacts.Clear();
            pair.ForB._contacts.Clear();
            pair.ForA.Impulse = pair.ForB.Impulse = Vector3.Zero;
            pair.ForA.ThisCollider = a.Collider; pair.ForA.Collider = b.Collider;
            pair.ForB.ThisCollider = b.Collider; pair.ForB.Collider = a.Collider;
            pairs.Add(key, pair);
        }
        return pair;
    }

    /// <summary>
    /// Forgets the record's pairs without an exit event, since Diff only sees pairs still in the
    /// tables. Events already queued keep their reference to the Pair.
    /// </summary>
    private void DropPairs(ColliderRecord record)
    {
        Drop(_contactPairs);
        Drop(_triggerPairs);
        void Drop(Dictionary<(int, int), Pair> pairs)
        {
            _ended.Clear();
            foreach (var (key, pair) in pairs)
                if (pair.A == record || pair.B == record) _ended.Add(key);
            foreach (var key in _ended) pairs.Remove(key);
        }
    }

    private void CollectContacts()
    {
        foreach (ref var c in _world.RawData.Contacts)
        {
            // No contact point of this entry is in use, so it must not keep the pair alive.
            if ((c.UsageMask & ContactData.MaskContactAll) == 0) continue;
            // Contacts between shapes that are not registered to a collider are passed over.
            if (!_byShapeId.TryGetValue(c.Key.Key1, out var a) || !_byShapeId.TryGetValue(c.Key.Key2, out var b)) continue;
            if (a.Body == b.Body) continue;
            var pair = GetPair(_contactPairs, a, b);
            // First contact of this pair in this step: last step's points are dropped. Further
            // contacts of the same pair, as when a collider has several shapes, find the stamp set
            // and add to the same lists.
            if (pair.LastStep != _step)
            {
                pair.LastStep = _step;
                pair.ForA._contacts.Clear();
                pair.ForB._contacts.Clear();
                pair.ForA.Impulse = pair.ForB.Impulse = Vector3.Zero;
            }
            // which record is the contact's first body
            var first = Unsafe.AreSame(ref c.Body1.Data, ref a.Body.Body.Data) ? a : b;
            // RelativePosition1 is an offset from the first body's position, so AddPoint needs
            // that position to get a world point.
            var firstBody = first.Body.Body.Position.V();
            AddPoint(pair, first, ref c.Contact0, (c.UsageMask & ContactData.MaskContact0) != 0, firstBody);
            AddPoint(pair, first, ref c.Contact1, (c.UsageMask & ContactData.MaskContact1) != 0, firstBody);
            AddPoint(pair, first, ref c.Contact2, (c.UsageMask & ContactData.MaskContact2) != 0, firstBody);
            AddPoint(pair, first, ref c.Contact3, (c.UsageMask & ContactData.MaskContact3) != 0, firstBody);
        }
        Diff(_contactPairs, trigger: false);
    }

    /// <summary>
    /// Adds one contact point to both views. If the first body is A and the solver's normal is (0,
    /// 1, 0), A gets (0, -1, 0) and B gets (0, 1, 0). An impulse of 5 then adds (0, -5, 0) to A and
    /// (0, 5, 0) to B.
    /// </summary>
    private static void AddPoint(Pair pair, ColliderRecord first, ref ContactData.Contact contact, bool used, Vector3 firstBodyPosition)
    {
        if (!used) return;
        // the solver's normal points from the first body to the second
        var n = contact.Normal.V();
        var point = firstBodyPosition + contact.RelativePosition1.V();
        var towardsA = first == pair.A ? -n : n;
        var impulse = towardsA * contact.Impulse;
        pair.ForA._contacts.Add(new ContactPoint(point, towardsA, pair.A.Collider, pair.B.Collider, 0f));
        pair.ForB._contacts.Add(new ContactPoint(point, -towardsA, pair.B.Collider, pair.A.Collider, 0f));
        pair.ForA.Impulse += impulse;
        pair.ForB.Impulse -= impulse;
    }

    /// <summary>
    /// Tests each trigger shape in two stages: the tree gives candidates by bounding box, then
    /// Overlaps checks the real shapes. The cheap filters come before that costly test.
    /// </summary>
    private void CollectTriggers()
    {
        foreach (var t in _triggers)
        {
            if (t.Body is null) continue;
            foreach (var shape in t.Shapes)
            {
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                _world.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not IColliderShape cs || cs.QueryOnly) continue;
                    var o = cs.Record;
                    if (o == t || o.Body is null) continue;
                    if (o.Body == t.Body && t.Body.Rigidbody is not null) continue;        // parts of one body
                    if (t.Body.Rigidbody is null && o.Body.Rigidbody is null) continue;     // someone has to move
                    if (!LayersCollide(t.Layer, o.Layer)) continue;
                    // Only looked up here, not created. A pair made before the overlap is
                    // confirmed would stay unstamped, and Diff would report an exit for something
                    // that never entered.
                    var pair = _triggerPairs.TryGetValue(PairKey(t, o), out var known) ? known : null;
                    // Already confirmed in this step, by another shape or from the other side when
                    // both are triggers.
                    if (pair is not null && pair.LastStep == _step) continue;
                    if (!Overlaps(shape, (RigidBodyShape)proxy)) continue;
                    pair ??= GetPair(_triggerPairs, t, o);
                    pair.LastStep = _step;
                }
            }
        }
        Diff(_triggerPairs, trigger: true);
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ra = a.RigidBody; var rb = b.RigidBody;
        if (ra is null || rb is null) return false;
        var oa = ra.Orientation; var ob = rb.Orientation;
        var pa = ra.Position; var pb = rb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>
    /// Example: a pair first seen in step 10 has FirstStep and LastStep 10, which gives Enter. Seen
    /// again in step 11, it gives Stay. Unseen in step 12, its LastStep is still 11, so it gives
    /// Exit and leaves the table.
    /// </summary>
    private void Diff(Dictionary<(int, int), Pair> pairs, bool trigger)
    {
        _ended.Clear();
        foreach (var (key, pair) in pairs)
        {
            if (pair.LastStep != _step)
            {
                _ended.Add(key);
                // Not yet free for reuse, because the exit event queued next still points to it.
                _retired.Add(pair);
                _events.Add(new PendingEvent(EventKind.Exit, trigger, pair));
            }
            else _events.Add(new PendingEvent(pair.FirstStep == _step ? EventKind.Enter : EventKind.Stay, trigger, pair));
        }
        foreach (var key in _ended) pairs.Remove(key);
    }

    private void DeliverEvents()
    {
        // Returning early leaves nothing behind in _retired, since each retired pair comes with an
        // exit event.
        if (_events.Count == 0) return;
        var events = _events;
        // Swapped before any hook runs, so an event queued during delivery goes to the other list
        // and does not disturb this loop.
        _events = _eventsSpare;
        foreach (var e in events)
        {
            var pair = e.Pair;
            if (e.Trigger)
            {
                Send(pair.A, e.Kind, null, pair.B.Collider);
                Send(pair.B, e.Kind, null, pair.A.Collider);
            }
            else
            {
                // A collider without a rigidbody counts as standing still. With A at (0, -5, 0)
                // and B static, A sees a relative velocity of (0, 5, 0) and B sees (0, -5, 0).
                var va = pair.A.Collider.AttachedRigidbody?._velocityBeforeStep ?? Vector3.Zero;
                var vb = pair.B.Collider.AttachedRigidbody?._velocityBeforeStep ?? Vector3.Zero;
                pair.ForA.RelativeVelocity = vb - va;
                pair.ForB.RelativeVelocity = va - vb;
                Send(pair.A, e.Kind, pair.ForA, null);
                Send(pair.B, e.Kind, pair.ForB, null);
            }
        }
        events.Clear();
        _eventsSpare = events;
        foreach (var pair in _retired) _freePairs.Push(pair);
        _retired.Clear();
    }

    /// <summary>Calls the hook on every component of the collider's object and, when elsewhere, of its rigid body's object.</summary>
    private void Send(ColliderRecord receiver, EventKind kind, Collision? collision, Collider? other)
    {
        var collider = receiver.Collider;
        // A hook called earlier in the same delivery may have destroyed this collider.
        if (collider.IsDestroyed) return;
        var own = collider.SceneObject;
        SendTo(own, kind, collision, other);
        var rbObject = collider.AttachedRigidbody?.SceneObject;
        if (rbObject is not null && rbObject != own) SendTo(rbObject, kind, collision, other);
    }

    private void SendTo(SceneObject target, EventKind kind, Collision? collision, Collider? other)
    {
        if (!target.ActiveInHierarchy) return;
        // Taken from a stack rather than one shared field, so a nested call made from within a
        // hook gets a list of its own.
        var receivers = _receiverLists.Count > 0 ? _receiverLists.Pop() : new List<SceneComponent>(8);
        target.GetComponents(receivers);
        foreach (var c in receivers)
        {
            if (c.IsDestroyed) continue;
            try
            {
                // Send is given either a collision or another collider; which one is set decides
                // between collision and trigger hooks.
                if (collision is not null)
                {
                    switch (kind)
                    {
                        case EventKind.Enter: c.OnCollisionEnter(collision); break;
                        case EventKind.Stay: c.OnCollisionStay(collision); break;
                        default: c.OnCollisionExit(collision); break;
                    }
                }
                else
                {
                    switch (kind)
                    {
                        case EventKind.Enter: c.OnTriggerEnter(other!); break;
                        case EventKind.Stay: c.OnTriggerStay(other!); break;
                        default: c.OnTriggerExit(other!); break;
                    }
                }
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        // Reached even when a hook throws, as each exception is logged inside the loop. Clearing
        // keeps the pooled list from holding on to components.
        receivers.Clear();
        _receiverLists.Push(receivers);
    }
}
