using GolemRail.Engine.Core;

namespace GolemRail.Engine.Physics;

// Registration: bodies and colliders join and leave the world here, and wait as pending until the next
// step (or query) builds them.
public sealed partial class PhysicsWorld
{
    internal void Register(Rigidbody rb)
    {
        if (rb.Physics == this && (rb.Pending || rb.Info is not null)) return;
        rb.Physics = this;
        rb.Sequence = ++_nextId;
        rb.Pending = true;
        _pendingBodies.Add(rb);
        // Colliders below may have been static or on a body above; they belong to this one now.
        MarkSubtreeColliders(rb.GameObject);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Physics != this) return;
        if (rb.Pending)
        {
            rb.Pending = false;
            _pendingBodies.Remove(rb);
        }

        if (rb.Info is { } info)
        {
            rb.StoreVelocities(info.Body);
            for (int i = rb.Colliders.Count - 1; i >= 0; i--)
            {
                var c = rb.Colliders[i];
                // Kept for the body's return: switched on again, it takes the same solver body and shapes back.
                Detach(c, keep: true);
                MarkPending(c);
            }

            DropPairsOf(info);
            if (info.Body.IsValid && !rb.IsDestroyed && !_stepping) Park(rb, info);
            else if (info.Body.IsValid) Jitter.Remove(info.Body);
            rb.Info = null;
            rb.Body = null;
            _nestingDirty = true;
            _bodies.Remove(rb);
            _depenetrationLimited.Remove(rb);
            rb.Limited = false;
        }

        rb.Colliders.Clear();
        // Triggers and colliders that named it as their body look for a new one.
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Owner == rb) MarkPending(_colliders[i]);
        rb.Physics = null;
        rb.SyncedVersion = -1;
        rb.AppliedMass = float.NaN;
        rb.MassDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.Physics == this) return;
        c.Physics = this;
        c.Xf = c.Transform;
        c.Obj = c.GameObject;
        c.Id = ++_nextId;
        _colliders.Add(c);
        MarkPending(c);
    }

    // Lists for what stands in a trigger, ready from the start: the first stuck shots of a level (before any
    // trigger was removed and gave one back) take one of these instead of new memory.
    private const int ReadySpareInside = 32;
    private const int MaxSpareInside = 256;
    private readonly Stack<List<Collider>> _spareInside = new(MaxSpareInside);

    internal void Unregister(Collider c)
    {
        if (c.Physics != this) return;
        Detach(c, keep: true);
        if (c.Pending)
        {
            c.Pending = false;
            _pendingColliders.Remove(c);
        }

        _colliders.Remove(c);
        if (!ReferenceEquals(c.Inside, Collider.NoneInside))
        {
            // Detach emptied it; a later trigger (the next stuck shot) takes it with the room it grew.
            if (_spareInside.Count < MaxSpareInside) _spareInside.Push(c.Inside);
            c.Inside = Collider.NoneInside;
        }

        c.Owner = null;
        c.Physics = null;
        c.SyncedVersion = -1;
    }

    private void MarkPending(Collider c)
    {
        if (c.Pending || c.Physics != this) return;
        c.Pending = true;
        _pendingColliders.Add(c);
    }

    private void MarkSubtreeColliders(SceneObject root)
    {
        _colliderScratch.Clear();
        root.GetComponentsInChildren(_colliderScratch);
        for (int i = 0; i < _colliderScratch.Count; i++) MarkPending(_colliderScratch[i]);
        _colliderScratch.Clear();
    }

    /// <summary>Builds the bodies and colliders enabled since the last step (done by the step and by queries).</summary>
    internal void Flush()
    {
        if (_stepping) return;
        if (_pendingBodies.Count > 0)
        {
            for (int i = 0; i < _pendingBodies.Count; i++) Build(_pendingBodies[i]);
            _pendingBodies.Clear();
        }

        if (_pendingColliders.Count > 0)
        {
            // Index loop: attaching may find more work, which is appended and done in this pass.
            for (int i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                c.Pending = false;
                if (c.Physics == this) Rebuild(c);
            }

            _pendingColliders.Clear();
        }

        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].MassDirty) UpdateMass(_bodies[i]);
    }
}
