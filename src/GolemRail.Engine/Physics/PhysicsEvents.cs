/*
 * Turns the contacts the solver reports and the overlaps of triggers into enter and exit calls on
 * components. While the world steps, RecordBegin and RecordEnd only append to _raw and
 * _rawContacts. Afterwards CollectCollisionEvents sorts those records and reduces them to one
 * event per change of a collider pair, UpdateTriggers compares current overlaps with each
 * trigger's Inside list, and DispatchEvents calls the handlers last, because it consumes and
 * clears what the other two queued. Contacts cut by a removal go through DropPairsOf into a
 * pending queue instead. The queues and scratch lists are shared fields, reused from step to step.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using GolemRail.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GolemRail.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Contact begin/end as the solver reported them during the step, in its order.
    private readonly List<RawEvent> _raw = new();
    /// <summary>
    /// Contacts of all begin records back to back; a RawEvent finds its own by ContactStart and
    /// ContactCount, so both lists have to be cleared together.
    /// </summary>
    private readonly List<ContactSample> _rawContacts = new();

    // Live arbiters and, per collider pair, how many arbiters keep it touching (a mesh pair has several).
    private readonly Dictionary<Arbiter, ColliderPair> _arbiters = new();
    /// <summary>
    /// A pair is a key only while its count is at least 1: the change from absent to 1 raises the
    /// enter, the change from 1 to absent the exit.
    /// </summary>
    private readonly Dictionary<ColliderPair, int> _pairs = new();

    // Events waiting for dispatch.
    private readonly List<CollisionEvent> _collisionEvents = new();
    /// <summary>
    /// CollisionEvent.ContactStart indexes this list, so it must stay intact until the last
    /// collision event has been raised.
    /// </summary>
    private readonly List<ContactSample> _eventContacts = new();
    /// <summary>
    /// Filled by DropPairsOf at any time, also from inside a handler; DispatchEvents swaps it with
    /// _dispatchExits so that the list being walked does not grow.
    /// </summary>
    private List<CollisionEvent> _pendingCollisionExits = new();
    private List<CollisionEvent> _dispatchExits = new();
    private readonly List<TriggerEvent> _triggerExits = new();
    private readonly List<TriggerEvent> _triggerEnters = new();
    private List<TriggerEvent> _pendingTriggerExits = new();
    private List<TriggerEvent> _dispatchTriggerExits = new();

    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly List<Arbiter> _arbiterDrop = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _entering = new();
    private readonly Collision _collision = new();
    /// <summary>
    /// Source of the marks UpdateTriggers writes on colliders. It only counts up, two values per
    /// trigger, so a mark left by an earlier trigger or step matches neither current value and
    /// needs no resetting.
    /// </summary>
    private int _stamp;

    // ---- during the step: record only ----

    internal void RecordBegin(Arbiter arbiter)
    {
        if (!_stepping) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        // A shape that is not registered has no collider to report. Its later end record is
        // harmless, since EndArbiter ignores an arbiter that was never added.
        if (!_shapes.TryGetValue(cd.Key.Key1, out var e1) || !_shapes.TryGetValue(cd.Key.Key2, out var e2)) return;
        // The key order of the shapes need not match the body order of the arbiter. After the swap
        // e1 lies on Body1, which Sample relies on: its normals and velocity are seen from body 1,
        // and so from collider A.
        if (e1.Shape.RigidBody != arbiter.Body1) (e1, e2) = (e2, e1);
        int start = _rawContacts.Count;
        Vector3 rel = Sample(arbiter, _rawContacts);
        // The keys are stored as the solver gave them, not swapped with the colliders, so that
        // sorting depends on the shape pair alone.
        _raw.Add(new RawEvent(true, arbiter, e1.Collider, e2.Collider, rel, start, _rawContacts.Count - start, cd.Key.Key1, cd.Key.Key2));
    }

    internal void RecordEnd(Arbiter arbiter)
    {
        if (!_stepping) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        // No colliders are looked up here: the pair is found through _arbiters when the record is
        // processed, which also works if the shapes are no longer registered by then.
        _raw.Add(new RawEvent(false, arbiter, null, null, default, 0, 0, cd.Key.Key1, cd.Key.Key2));
    }

    /// <summary>
    /// Puts each run of begins and each run of ends the solver reported into the order of their shape pairs. On one
    /// thread the solver reports them in the order of its pair table; stepping wide, in whatever order its threads
    /// finish, so without this the callbacks of a step would come in a different order from run to run. The runs
    /// themselves keep their places, so a contact that began and ended within the step still begins first.
    /// </summary>
    private void OrderRawEvents()
    {
        // Begin, begin, end, begin gives three runs of length 2, 1 and 1; only the first is
        // sorted, and the end stays between the begins around it.
        int start = 0;
        while (start < _raw.Count)
        {
            int end = start + 1;
            while (end < _raw.Count && _raw[end].Begin == _raw[start].Begin) end++;
            if (end - start > 1) CollectionsMarshal.AsSpan(_raw).Slice(start, end - start).Sort(ByShapePair);
            start = end;
        }
    }

    // A span sorted with a kept comparison allocates nothing; a list sorted with a comparer makes a delegate each time.
    private static readonly Comparison<RawEvent> ByShapePair = static (x, y) =>
    {
        int c = x.Key1.CompareTo(y.Key1);
        return c != 0 ? c : x.Key2.CompareTo(y.Key2);
    };

    /// <summary>Appends the arbiter's contacts (normals toward body 1) and returns body 2's velocity relative to body 1 at the first one.</summary>
    private static Vector3 Sample(Arbiter arbiter, List<ContactSample> output)
    {
        // An arbiter holds up to four contacts, and a bit in UsageMask tells which slots are in
        // use. The first used slot sets the relative velocity; with none in use nothing is
        // appended and the result is zero.
        ref ContactData cd = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        Vector3 rel = default;
        bool first = true;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) SampleOne(b1, b2, ref cd.Contact0, output, ref first, ref rel);
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) SampleOne(b1, b2, ref cd.Contact1, output, ref first, ref rel);
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) SampleOne(b1, b2, ref cd.Contact2, output, ref first, ref rel);
        if ((cd.UsageMask & ContactData.MaskContact3) != 0) SampleOne(b1, b2, ref cd.Contact3, output, ref first, ref rel);
        return rel;
    }

    private static void SampleOne(RigidBody b1, RigidBody b2, ref ContactData.Contact c, List<ContactSample> output, ref bool first, ref Vector3 rel)
    {
        JVector p1 = b1.Position + c.RelativePosition1;
        JVector p2 = b2.Position + c.RelativePosition2;
        JVector n = c.Normal;
        // The solver's normal n points from body 1 to body 2, so the value is negative while they
        // overlap: with p1 at height 0, p2 at height -0.1 and n straight up, it is -0.1.
        float separation = JVector.Dot(p2 - p1, n);
        if (first)
        {
            // The velocity of a point on a body is its linear velocity plus the cross product (the
            // % operator) of angular velocity and the offset from the body's position, so spin
            // counts even when both bodies stay in place.
            rel = (b2.Velocity + (b2.AngularVelocity % c.RelativePosition2)) - (b1.Velocity + (b1.AngularVelocity % c.RelativePosition1));
            first = false;
        }

        // Seen from body 1, the other surface's normal points toward body 1: against the solver's normal.
        output.Add(new ContactSample(p1, -(Vector3)n, separation, c.Impulse));
    }

    // ---- after the step ----

    private void CollectCollisionEvents()
    {
        _collisionEvents.Clear();
        _eventContacts.Clear();
        OrderRawEvents();
        for (int i = 0; i < _raw.Count; i++)
        {
            var r = _raw[i];
            if (r.Begin)
            {
                var pair = new ColliderPair(r.A!, r.B!);
                // An arbiter is counted once; counting a repeated begin would leave the pair's
                // count too high, and its exit would never come.
                if (_arbiters.ContainsKey(r.Arbiter)) continue;
                _arbiters.Add(r.Arbiter, pair);
                _pairs.TryGetValue(pair, out int n);
                _pairs[pair] = n + 1;
                // The pair already touches through another arbiter. For a mesh pair with arbiters
                // X and Y, X begins (count 1, enter), Y begins (count 2, silent), X ends (count 1,
                // silent), Y ends (pair removed, exit).
                if (n > 0) continue;
                // The samples taken at the begin are copied because _rawContacts is cleared below.
                // They are what the handlers see if the contact ended again within the step.
                int start = _eventContacts.Count;
                for (int k = 0; k < r.ContactCount; k++) _eventContacts.Add(_rawContacts[r.ContactStart + k]);
                _collisionEvents.Add(new CollisionEvent(true, r.A!, r.B!, r.RelativeVelocity, start, r.ContactCount, r.Arbiter));
            }
            else
            {
                EndArbiter(r.Arbiter, null);
            }
        }

        _raw.Clear();
        _rawContacts.Clear();

        // Entries whose contact is still alive report the contacts and impulses the solver ended the step with.
        for (int i = 0; i < _collisionEvents.Count; i++)
        {
            var e = _collisionEvents[i];
            if (!e.Enter || e.Arbiter is null) continue;
            // The arbiter may have ended during the step, or have begun again for another pair; in
            // both cases its present data does not belong to this event, and the samples from the
            // begin stay.
            if (!_arbiters.TryGetValue(e.Arbiter, out var pair) || pair.A != e.PairA() || pair.B != e.PairB()) continue;
            int start = _eventContacts.Count;
            Sample(e.Arbiter, _eventContacts);
            int count = _eventContacts.Count - start;
            if (count == 0) continue;
            // Sample reports normals toward body 1, but the event is seen from A. If A's body is
            // not body 1, the new samples must be turned round.
            bool aIsBody1 = e.Arbiter.Body1 == e.A.Attached?.Body;
            if (!aIsBody1) FlipContacts(start, count);
            // Only the contact range is replaced. RelativeVelocity keeps the value from the begin,
            // since the solver has changed the velocities by now.
            _collisionEvents[i] = e with { ContactStart = start, ContactCount = count };
        }
    }

    /// <summary>
    /// Switches samples to the other side's view. Only the normal changes sign; separation and
    /// impulse size are the same from both sides, and the point is kept.
    /// </summary>
    private void FlipContacts(int start, int count)
    {
        for (int k = start; k < start + count; k++)
        {
            var s = _eventContacts[k];
            _eventContacts[k] = new ContactSample(s.Point, -s.Normal, s.Separation, s.Impulse);
        }
    }

    /// <summary>Forgets an arbiter; the exit of its collider pair goes to <paramref name="exits"/> (or this step's events).</summary>
    private void EndArbiter(Arbiter arbiter, List<CollisionEvent>? exits)
    {
        // Does nothing for an arbiter already dropped, so an end the solver reports after
        // DropPairsOf does not raise a second exit.
        if (!_arbiters.Remove(arbiter, out var pair)) return;
        if (!_pairs.TryGetValue(pair, out int n)) return;
        if (n > 1)
        {
            _pairs[pair] = n - 1;
            return;
        }

        _pairs.Remove(pair);
        (exits ?? _collisionEvents).Add(new CollisionEvent(false, pair.A, pair.B, default, 0, 0, null));
    }

    /// <summary>Ends every contact of a collider (its shapes are going away); the exits are raised after the next step.</summary>
    private void DropPairsOf(Collider c)
    {
        _arbiterDrop.Clear();
        // Matches are gathered first, so that EndArbiter changes _arbiters only after the
        // enumeration is over.
        foreach (var kv in _arbiters)
            if (kv.Value.A == c || kv.Value.B == c) _arbiterDrop.Add(kv.Key);
        for (int i = 0; i < _arbiterDrop.Count; i++) EndArbiter(_arbiterDrop[i], _pendingCollisionExits);
        _arbiterDrop.Clear();
    }

    /// <summary>Ends every contact of a body that is being removed.</summary>
    private void DropPairsOf(BodyInfo info)
    {
        _arbiterDrop.Clear();
        foreach (var kv in _arbiters)
            if (kv.Value.A.Attached == info || kv.Value.B.Attached == info) _arbiterDrop.Add(kv.Key);
        for (int i = 0; i < _arbiterDrop.Count; i++) EndArbiter(_arbiterDrop[i], _pendingCollisionExits);
        _arbiterDrop.Clear();
    }

    /// <summary>
    /// Finds what overlaps each trigger now and compares it with Inside, the result of the previous
    /// pass, using marks instead of a set. With P and Q inside and P and R overlapping now, P goes
    /// from the inside mark to the seen mark, R is marked seen and enters, and Q keeps the inside
    /// mark and exits. Inside ends as P, R.
    /// </summary>
    private void UpdateTriggers()
    {
        _triggerExits.Clear();
        _triggerEnters.Clear();
        var tree = Jitter.DynamicTree;
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var trigger = _triggers[ti];
            var shape = trigger.TriggerShape;
            // A trigger without a shape is passed over whole: its Inside list stays as it is and
            // it raises nothing here.
            if (shape is null) continue;
            var t = trigger.Transform;
            JVector pos = t.Position;
            JQuaternion rot = t.Rotation;
            shape.CalculateBoundingBox(rot, pos, out JBoundingBox box);
            _candidates.Clear();
            // The tree compares bounding boxes only, so its results are candidates;
            // NarrowPhase.Overlap below decides on the real shapes.
            tree.Query(_candidates, box);

            int inside = ++_stamp;
            var list = trigger.Inside;
            for (int i = 0; i < list.Count; i++) list[i].Mark = inside;
            int seen = ++_stamp;
            var ownBody = trigger.Owner?.Info?.Body;
            bool moving = trigger.Owner is not null;
            uint row = Layers.CollidesRow(trigger.GameObject.Layer);
            _entering.Clear();

            for (int i = 0; i < _candidates.Count; i++)
            {
                if (_candidates[i] is not RigidBodyShape s) continue;
                if (!_shapes.TryGetValue(s.ShapeId, out var entry)) continue;
                var other = entry.Collider;
                // A collider can own several shapes in the tree; once one of them overlaps, the
                // others are skipped, so it enters only once.
                if (other.Mark == seen) continue;
                var body = s.RigidBody;
                if (body == ownBody) continue;
                // With no body on either side the pair is ignored.
                if (!moving && other.Owner is null) continue;
                if ((row & (1u << other.GameObject.Layer)) == 0) continue;
                if (!NarrowPhase.Overlap(shape, s, rot, body.Orientation, pos, body.Position)) continue;
                // The old mark has to be read before it is overwritten, as it alone tells a
                // collider that stayed from one that is new.
                bool was = other.Mark == inside;
                other.Mark = seen;
                if (!was) _entering.Add(other);
            }

            // Compacts the list in place: colliders still seen move down to index w in their old
            // order, the rest become exits, and the tail is cut off.
            int w = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Mark == seen) list[w++] = c;
                else _triggerExits.Add(new TriggerEvent(trigger, c));
            }

            list.RemoveRange(w, list.Count - w);
            for (int i = 0; i < _entering.Count; i++)
            {
                list.Add(_entering[i]);
                _triggerEnters.Add(new TriggerEvent(trigger, _entering[i]));
            }

            _entering.Clear();
        }

        _candidates.Clear();
    }

    // ---- dispatch ----

    private void DispatchEvents()
    {
        // Swap the queues fed by removals, so that removals made by handlers wait for the next step.
        (_dispatchExits, _pendingCollisionExits) = (_pendingCollisionExits, _dispatchExits);
        (_dispatchTriggerExits, _pendingTriggerExits) = (_pendingTriggerExits, _dispatchTriggerExits);

        // Exits from removals come before this step's own events. The contact samples are cleared
        // only at the very end, after the collision events that index them.
        for (int i = 0; i < _dispatchExits.Count; i++) RaiseCollision(_dispatchExits[i]);
        _dispatchExits.Clear();
        for (int i = 0; i < _collisionEvents.Count; i++) RaiseCollision(_collisionEvents[i]);
        _collisionEvents.Clear();

        for (int i = 0; i < _dispatchTriggerExits.Count; i++) RaiseTrigger(_dispatchTriggerExits[i], false);
        _dispatchTriggerExits.Clear();
        for (int i = 0; i < _triggerExits.Count; i++) RaiseTrigger(_triggerExits[i], false);
        _triggerExits.Clear();
        for (int i = 0; i < _triggerEnters.Count; i++) RaiseTrigger(_triggerEnters[i], true);
        _triggerEnters.Clear();
        _eventContacts.Clear();
    }

    /// <summary>
    /// Both sides are told, the trigger's first. If one of them is destroyed, CallTrigger skips it
    /// but the other still gets its call.
    /// </summary>
    private void RaiseTrigger(TriggerEvent e, bool enter)
    {
        CallTrigger(e.Trigger, e.Other, enter);
        CallTrigger(e.Other, e.Trigger, enter);
    }

    private void CallTrigger(Collider receiver, Collider other, bool enter)
    {
        if (receiver.IsDestroyed) return;
        var obj = receiver.GameObject;
        CallTriggerOn(obj, other, enter);
        var bodyObject = receiver.Owner?.GameObject;
        // A collider on a child object also reports to the object of its body; the comparison
        // prevents a double call when both are the same object.
        if (bodyObject is not null && bodyObject != obj) CallTriggerOn(bodyObject, other, enter);
    }

    private void CallTriggerOn(SceneObject obj, Collider other, bool enter)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                // An exception is logged and the loop goes on, so one failing handler does not
                // keep the event from the others.
                _world.Log.Exception(ex, $"{comps[i].GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{obj.Name}'");
            }
        }
    }

    private void RaiseCollision(CollisionEvent e)
    {
        CallCollision(e, e.A, e.B, flip: false);
        CallCollision(e, e.B, e.A, flip: true);
    }

    private void CallCollision(CollisionEvent e, Collider self, Collider other, bool flip)
    {
        if (self.IsDestroyed) return;
        var obj = self.GameObject;
        var bodyObject = self.Owner?.GameObject;
        // Avoids filling the Collision when nobody would receive it. This test ignores whether
        // handlers are enabled; CallCollisionOn checks that for each one.
        if (!HasCollisionHandler(obj) && (bodyObject is null || bodyObject == obj || !HasCollisionHandler(bodyObject))) return;

        var col = _collision;
        col.ThisCollider = self;
        col.Collider = other;
        col.Rigidbody = other.Owner;
        col.RelativeVelocity = flip ? -e.RelativeVelocity : e.RelativeVelocity;
        // Limited to the size of the Points buffer, which holds 4; an exit has count 0, so its
        // impulse stays zero.
        int count = Math.Min(e.ContactCount, col.Points.Length);
        Vector3 impulse = Vector3.Zero;
        for (int k = 0; k < count; k++)
        {
            var s = _eventContacts[e.ContactStart + k];
            Vector3 n = flip ? -s.Normal : s.Normal;
            col.Points[k] = new ContactPoint(s.Point, n, s.Separation, s.Impulse, self, other);
            // The normal points toward the receiver, so this sums the push on it: two contacts
            // with normal (0, 1, 0) and impulses 2 and 3 give (0, 5, 0) for A and (0, -5, 0) for
            // B.
            impulse += n * s.Impulse;
        }

        col.ContactCount = count;
        col.Impulse = impulse;
        CallCollisionOn(obj, col, e.Enter);
        if (bodyObject is not null && bodyObject != obj) CallCollisionOn(bodyObject, col, e.Enter);
        // Empties the shared object, so that a handler that kept it finds no contacts instead of
        // old ones.
        col.ContactCount = 0;
    }

    private static bool HasCollisionHandler(SceneObject obj)
    {
        if (obj.IsDestroyed) return false;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICollisionHandler) return true;
        return false;
    }

    private void CallCollisionOn(SceneObject obj, Collision col, bool enter)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnCollisionEnter(col);
                else h.OnCollisionExit(col);
            }
            catch (Exception ex)
            {
                _world.Log.Exception(ex, $"{comps[i].GetType().Name}.{(enter ? "OnCollisionEnter" : "OnCollisionExit")} on '{obj.Name}'");
            }
        }
    }

    // ---- records ----

    private readonly record struct RawEvent(bool Begin, Arbiter Arbiter, Collider? A, Collider? B, Vector3 RelativeVelocity, int ContactStart, int ContactCount, ulong Key1, ulong Key2);

    /// <summary>A contact as seen from the pair's first collider (normal toward it).</summary>
    private readonly record struct ContactSample(Vector3 Point, Vector3 Normal, float Separation, float Impulse);

    /// <summary>A collision event; contacts and relative velocity are seen from <see cref="A"/>.</summary>
    private readonly record struct CollisionEvent(bool Enter, Collider A, Collider B, Vector3 RelativeVelocity, int ContactStart, int ContactCount, Arbiter? Arbiter)
    {
        /// <summary>
        /// PairA and PairB follow the id order of ColliderPair, so an event can be compared with an
        /// entry of _arbiters whichever side its A is.
        /// </summary>
        public Collider PairA() => A.Id < B.Id ? A : B;

        public Collider PairB() => A.Id < B.Id ? B : A;
    }

    internal readonly record struct TriggerEvent(Collider Trigger, Collider Other);

    /// <summary>An unordered pair of colliders (stored with the lower id first).</summary>
    private readonly struct ColliderPair : IEquatable<ColliderPair>
    {
        public readonly Collider A;
        public readonly Collider B;

        /// <summary>
        /// Sorting by id makes the pair independent of argument order: ids 9 and 4 give A = 4 and B
        /// = 9 either way, and so the same dictionary key.
        /// </summary>
        public ColliderPair(Collider x, Collider y)
        {
            if (x.Id <= y.Id) { A = x; B = y; }
            else { A = y; B = x; }
        }

        public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

        /// <summary>
        /// Fits Equals, since the same two colliders have the same ids; an id must not change while
        /// its pair is a key in _pairs.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }
}
