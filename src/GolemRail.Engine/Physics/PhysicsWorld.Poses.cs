using System.Numerics;
using System.Runtime.InteropServices;
using GolemRail.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GolemRail.Engine.Physics;

// Poses: transforms read into the solver before the step and its results written back after it.
public sealed partial class PhysicsWorld
{
    private void ReadPoses(float dt)
    {
        float invDt = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is not { } body) continue;
            ApplySettings(rb);
            var t = rb.Xf!;
            bool moved = t.Version != rb.SyncedVersion;
            if (moved)
            {
                int depth = DepthOf(t);
                if (depth != rb.Depth) { rb.Depth = depth; _sortBodies = true; }
                if (depth > 0) _nestingDirty = true;
            }

            if (rb.isKinematic)
            {
                bool drive = rb.HasMovePosition || rb.HasMoveRotation || moved;
                if (rb.HasMovePosition || rb.HasMoveRotation) _kinematicMoves.Add(rb);
                if (drive)
                {
                    Vector3 pos = body.Position;
                    Quaternion rot = body.Orientation;
                    Vector3 targetPos = rb.HasMovePosition ? rb.MoveTargetPosition : moved ? t.Position : pos;
                    Quaternion targetRot = rb.HasMoveRotation ? rb.MoveTargetRotation : moved ? t.Rotation : rot;
                    if (!rb.HasMovePosition && !rb.HasMoveRotation) rb.SyncedVersion = t.Version;
                    body.Velocity = (targetPos - pos) * invDt;
                    body.AngularVelocity = rb.freezeRotation ? Vector3.Zero : AngularVelocityBetween(rot, targetRot, invDt);
                    body.SetActivationState(true);
                }
                else if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }

                rb.HasForces = false;
                rb.Force = rb.Torque = rb.LinearImpulse = rb.AngularImpulse = Vector3.Zero;
                continue;
            }

            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                if (rb.HasMovePosition) body.Position = rb.MoveTargetPosition;
                if (rb.HasMoveRotation) body.Orientation = rb.MoveTargetRotation;
                rb.HasMovePosition = rb.HasMoveRotation = false;
            }
            else if (moved)
            {
                // Someone placed the object (or its parent moved it): the body jumps there.
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                rb.SyncedVersion = t.Version;
            }

            if (rb.HasForces) ApplyForces(rb, body, dt);
        }

        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
        if (_pendingColliders.Count > 0) Flush();
    }

    private static void ApplyForces(Rigidbody rb, JRigidBody body, float dt)
    {
        float invMass = body.Mass > 0f ? 1f / body.Mass : 0f;
        Vector3 dv = (rb.Force * dt + rb.LinearImpulse) * invMass;
        Vector3 angular = rb.Torque * dt + rb.AngularImpulse;
        Vector3 dw = Vector3.Zero;
        if (!rb.freezeRotation && angular != Vector3.Zero)
        {
            JSymmetricMatrix m = body.Data.InverseInertiaWorld;
            dw = new Vector3(
                m.M11 * angular.X + m.M12 * angular.Y + m.M13 * angular.Z,
                m.M12 * angular.X + m.M22 * angular.Y + m.M23 * angular.Z,
                m.M13 * angular.X + m.M23 * angular.Y + m.M33 * angular.Z);
        }

        if (dv != Vector3.Zero) body.Velocity += (JVector)dv;
        if (dw != Vector3.Zero) body.AngularVelocity += (JVector)dw;
        body.SetActivationState(true);
        rb.HasForces = false;
        rb.Force = rb.Torque = rb.LinearImpulse = rb.AngularImpulse = Vector3.Zero;
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in 1/<paramref name="invDt"/> seconds.</summary>
    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float invDt)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        Vector3 v = new(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v * (angle / s * invDt);
    }

    private void SyncCollider(Collider c)
    {
        if (c.Pending) return;
        var t = c.Xf!;
        bool fieldsChanged = c.ShapeFieldsChanged();
        if (c.StaticBody is not null && c.Attached is { } sinfo && sinfo.Layer != c.Obj!.Layer) ChangeLayer(sinfo, c.Obj.Layer);
        if (!fieldsChanged && t.Version == c.SyncedVersion) return;
        c.SyncedVersion = t.Version;
        if (fieldsChanged || !Near(t.LossyScale, c.BuiltScale)) { MarkPending(c); return; }

        if (c.Owner is { } owner)
        {
            if (c.GameObject == owner.GameObject) return;
            if (FindOwner(c) != owner) { MarkPending(c); return; }
            if (c.TriggerShape is not null) return;
            RelativePose(owner.Transform, t, out var p, out var r);
            if (!Near(p, c.BuiltRelativePosition) || MathF.Abs(Quaternion.Dot(r, c.BuiltRelativeRotation)) < 0.999999f) MarkPending(c);
            return;
        }

        // A static collider that was placed under a body joins it (meshes stay static wherever they are).
        if (c.CanMove && FindOwner(c) is not null) { MarkPending(c); return; }
        if (c.StaticBody is { } body)
        {
            // A moved static collider jumps; whatever rests on it is woken by the solver.
            body.Position = t.Position;
            body.Orientation = t.Rotation;
        }
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private void WritePoses()
    {
        if (_sortBodies)
        {
            SortParentsFirst(_bodies);
            _sortBodies = false;
        }

        if (_nestingDirty) FindNesting();

        if (!_anyNested)
        {
            // No body sits inside another's hierarchy, so order does not matter and sleeping bodies need nothing:
            // only the awake ones (and kinematic bodies that were moved) are written.
            // Nothing written here moves another body's parent, so a parent's frame is worked out once for the run of
            // bodies under it (a ragdoll's bones) rather than once a body. The bodies are walked in their own order
            // (parents first, then creation) rather than the solver's active list, which has them in the order they
            // last woke: so a ragdoll's bones come one after another, as they lie in memory, and make one such run.
            var frame = default(ParentFrame);
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                if (!rb.isKinematic && rb.Body is { IsActive: true } body) WriteDynamic(rb, body, ref frame);
            }

            for (int i = 0; i < _kinematicMoves.Count; i++)
                if (_kinematicMoves[i].Body is not null) WriteKinematicMove(_kinematicMoves[i]);
            _kinematicMoves.Clear();
            return;
        }

        _kinematicMoves.Clear();
        // Parents first, so that a child body's world pose is set after its parent moved it.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is not { } body) continue;
            if (rb.isKinematic)
            {
                if (rb.HasMovePosition || rb.HasMoveRotation) WriteKinematicMove(rb);
                continue;
            }

            // Sleeping bodies keep their pose unless a parent's write moved their transform.
            if (!body.IsActive && rb.Xf!.Version == rb.SyncedVersion) continue;
            // A parent written just before may be this body's: its frame is read afresh for every body.
            var fresh = default(ParentFrame);
            WriteDynamic(rb, body, ref fresh);
        }
    }

    /// <summary>The world frame of the parent last written under, inverted, to turn world poses into local ones.</summary>
    private struct ParentFrame
    {
        public Transform? Of;
        public Vector3 Position;
        public Quaternion InverseRotation;
        public Vector3 Scale;
    }

    private static void WriteDynamic(Rigidbody rb, JRigidBody body, ref ParentFrame frame)
    {
        var t = rb.Xf!;
        int before = t.Version;
        // The world pose turned into the local one with the same arithmetic as the world setters, but set in one go:
        // the children are marked moved once rather than once for the position and again for the rotation.
        Vector3 position = body.Position;
        Quaternion rotation = body.Orientation;
        if (t.Parent is { } parent)
        {
            if (!ReferenceEquals(frame.Of, parent))
            {
                frame.Of = parent;
                frame.Position = parent.Position;
                frame.InverseRotation = Quaternion.Inverse(parent.Rotation);
                frame.Scale = parent.LossyScale;
            }

            Vector3 v = Vector3.Transform(position - frame.Position, frame.InverseRotation);
            Vector3 s = frame.Scale;
            var local = new Vector3(s.X == 0f ? 0f : v.X / s.X, s.Y == 0f ? 0f : v.Y / s.Y, s.Z == 0f ? 0f : v.Z / s.Z);
            t.SetLocalPositionAndRotation(local, frame.InverseRotation * rotation);
        }
        else
        {
            t.SetLocalPositionAndRotation(position, rotation);
        }

        rb.SyncedVersion = t.Version;

        // The body's own colliders moved with it and nothing else about them changed (the step runs no game code), so
        // the next step need not look at their transform again; a collider that was out of date stays so.
        foreach (var c in CollectionsMarshal.AsSpan(rb.Colliders))
            if (c.SyncedVersion == before && ReferenceEquals(c.Xf, t)) c.SyncedVersion = t.Version;
    }

    private static void WriteKinematicMove(Rigidbody rb)
    {
        if (!rb.HasMovePosition && !rb.HasMoveRotation) return;
        var t = rb.Xf!;
        t.SetPositionAndRotation(
            rb.HasMovePosition ? rb.MoveTargetPosition : t.Position,
            rb.HasMoveRotation ? rb.MoveTargetRotation : t.Rotation);
        rb.HasMovePosition = rb.HasMoveRotation = false;
        rb.SyncedVersion = t.Version;
    }

    /// <summary>Whether any body has a body above it in the hierarchy (then poses are written parents first).</summary>
    private void FindNesting()
    {
        _nestingDirty = false;
        _anyNested = false;
        for (int i = 0; i < _bodies.Count && !_anyNested; i++)
        {
            for (var p = _bodies[i].Transform.Parent; p is not null && !_anyNested; p = p.Parent)
            {
                var comps = p.SceneObject.ComponentList;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is Rigidbody { Body: not null }) { _anyNested = true; break; }
            }
        }
    }

    /// <summary>
    /// Orders bodies by depth, then by creation. An insertion sort: the list is nearly sorted (new bodies at the end),
    /// and unlike <see cref="List{T}.Sort(IComparer{T})"/> it allocates nothing. The keys are unique, so the order is
    /// the same either way.
    /// </summary>
    private static void SortParentsFirst(List<Rigidbody> bodies)
    {
        for (int i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            int j = i - 1;
            while (j >= 0 && ComesAfter(bodies[j], x))
            {
                bodies[j + 1] = bodies[j];
                j--;
            }

            bodies[j + 1] = x;
        }
    }

    private static bool ComesAfter(Rigidbody a, Rigidbody b) => a.Depth != b.Depth ? a.Depth > b.Depth : a.Sequence > b.Sequence;
}
