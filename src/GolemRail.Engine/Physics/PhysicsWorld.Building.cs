using System.Numerics;
using GolemRail.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GolemRail.Engine.Physics;

// Building: solver bodies and shapes made from the components' fields, and taken down again.
public sealed partial class PhysicsWorld
{
    private void Build(Rigidbody rb)
    {
        rb.Pending = false;
        if (rb.Physics != this || rb.Info is not null) return;
        var t = rb.Transform;
        BodyInfo info;
        if (rb.Parked is { } parked && parked.Physics == this && parked.Body.IsValid)
        {
            rb.Parked = null;
            info = parked;
            Unpark(info.Body, t);
            info.Layer = rb.GameObject.Layer;
            info.PairsPending = false;
        }
        else
        {
            rb.Parked = null;
            var body = Jitter.CreateRigidBody();
            SolverCapacity.ReserveBody(body, isStatic: false);
            if (!_freshSettingsKnown)
            {
                _freshSettingsKnown = true;
                _freshDeactivationTime = body.DeactivationTime;
                _freshDeactivationThreshold = body.DeactivationThreshold;
            }

            body.Position = t.Position;
            body.Orientation = t.Rotation;
            info = new BodyInfo(this, body, rb, null, rb.GameObject.Layer);
            body.Tag = info;
            body.BeginCollide += info.OnBeginCollide;
            body.EndCollide += info.OnEndCollide;
        }

        var built = info.Body;
        info.CollidesWith = Layers.CollidesRow(info.Layer);
        rb.Info = info;
        rb.Body = built;
        rb.Xf = t;
        rb.Obj = rb.GameObject;
        rb.AppliedLayer = info.Layer;
        info.Group = rb.AppliedGroup;
        info.Role = rb.AppliedCrowdRole;
        rb.SyncedVersion = t.Version;
        rb.Depth = DepthOf(t);
        rb.AppliedKinematic = !rb.isKinematic;
        rb.AppliedGravity = !rb.useGravity;
        rb.AppliedCcd = (CollisionDetectionMode)(-1);
        rb.AppliedFreeze = !rb.freezeRotation;
        rb.AppliedMass = float.NaN;
        rb.AppliedDrag = float.NaN;
        rb.MassDirty = true;
        built.Friction = PhysicMaterial.DefaultFriction;
        built.Restitution = 0f;
        _bodies.Add(rb);
        _sortBodies = true;
        _nestingDirty = true;
        ApplySettings(rb);
        rb.TakeStoredVelocities(built);
    }

    // The sleep settings a new solver body starts with, read from the first one made; a parked body is given them
    // back when it is used again.
    private bool _freshSettingsKnown;
    private TimeSpan _freshDeactivationTime = TimeSpan.FromSeconds(1);
    private (float angular, float linear) _freshDeactivationThreshold;

    /// <summary>
    /// Keeps the solver body of a body being switched off, to use again when it is switched on, instead of removing it:
    /// a pooled object (a recycled shot) then takes no new solver memory. Its colliders have already taken their
    /// shapes off. Its joints go, as they go with a removed body. It stays awake as a kinematic body at rest that never
    /// sleeps and touches nothing: awake, so that when it comes back it collides in its first step as a new body
    /// (which starts awake) does, rather than one step late as a woken sleeping body would.
    /// </summary>
    private void Park(Rigidbody rb, BodyInfo info)
    {
        var body = info.Body;
        _constraintScratch.Clear();
        foreach (var constraint in body.Constraints) _constraintScratch.Add(constraint);
        for (int i = 0; i < _constraintScratch.Count; i++)
            if (_constraintScratch[i].IsValid) Jitter.Remove(_constraintScratch[i]);
        _constraintScratch.Clear();
        body.EnableCcd = false;
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.DeactivationTime = TimeSpan.MaxValue;
        body.SetActivationState(true);
        rb.Parked = info;
    }

    /// <summary>Makes a parked solver body as a new one would be, at the transform's pose; the settings follow.</summary>
    private void Unpark(JRigidBody body, Transform t)
    {
        body.DeactivationTime = _freshDeactivationTime;
        if (_freshSettingsKnown) body.DeactivationThreshold = _freshDeactivationThreshold;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        ref var data = ref body.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.SetActivationState(true);
    }

    /// <summary>Removes the solver body a destroyed body kept while it was switched off.</summary>
    internal void ReleaseParked(Rigidbody rb)
    {
        if (rb.Parked is not { } info) return;
        rb.Parked = null;
        if (info.Physics == this && info.Body.IsValid && !_stepping) Jitter.Remove(info.Body);
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The nearest enabled body on the collider's object or above it.</summary>
    private Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Physics == this && (rb.Info is not null || rb.Pending)) return rb;
        }

        return null;
    }

    /// <summary>
    /// Takes a collider off its body (or removes its static body) and forgets its contacts. Its shapes are forgotten
    /// too, unless <paramref name="keep"/> asks to keep them for the time it comes back (see <see cref="Rebuild"/>):
    /// the solid shapes of a moving body's collider, or a trigger's shape; a collider already off every body keeps
    /// what it kept.
    /// </summary>
    private void Detach(Collider c, bool keep = false)
    {
        if (c.Attached is { } info)
        {
            DropPairsOf(c);
            for (int i = 0; i < c.Shapes.Count; i++) _shapes.Remove(c.Shapes[i].ShapeId);
            c.ShapesKept = false;
            if (c.StaticBody is { } sb)
            {
                if (sb.IsValid) Jitter.Remove(sb);
                c.StaticBody = null;
            }
            else if (info.Rigidbody is { } rb && info.Body.IsValid)
            {
                for (int i = 0; i < c.Shapes.Count; i++) info.Body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
                rb.Colliders.Remove(c);
                rb.MassDirty = true;
                UpdateMaterial(rb);
                c.ShapesKept = keep && c.Shapes.Count > 0;
            }

            if (!c.ShapesKept) c.Shapes.Clear();
            c.Attached = null;
        }
        else if (!keep)
        {
            c.ShapesKept = false;
            c.Shapes.Clear();
        }

        if (c.TriggerShape is not null)
        {
            if (keep && c.Shapes.Count == 0)
            {
                c.Shapes.Add(c.TriggerShape);
                c.ShapesKept = true;
            }

            c.TriggerShape = null;
            _triggers.Remove(c);
            // Whatever was inside has left; both sides hear it after the next step.
            for (int i = 0; i < c.Inside.Count; i++) _pendingTriggerExits.Add(new TriggerEvent(c, c.Inside[i]));
            c.Inside.Clear();
        }
    }

    /// <summary>
    /// The solid shape a collider can keep as its trigger shape: one that only turns into a trigger (same geometry and
    /// scale) and sits unmoved on its own body's object, so that its one primitive is exactly what the trigger would
    /// build. A shot that sticks turns its colliders into triggers in play; it then takes no new shape.
    /// </summary>
    private static RigidBodyShape? KeptForTrigger(Collider c)
    {
        if (!c.isTrigger || c.BuiltTrigger || c.Attached is null || c.Shapes.Count != 1 || c.Shapes[0] is TransformedShape) return null;
        if (c.Owner is not { } owner || c.GameObject != owner.GameObject) return null;
        if (c.GeometryChanged() || !Near(c.Transform.LossyScale, c.BuiltScale)) return null;
        return c.Shapes[0];
    }

    /// <summary>(Re)builds a collider's shapes from its fields, on its body or as static geometry.</summary>
    private void Rebuild(Collider c)
    {
        var kept = KeptForTrigger(c);
        // Shapes kept from the time the collider was switched off: with the same geometry and scale, they serve again.
        bool sameGeometry = c.ShapesKept && !c.GeometryChanged() && c.Transform.LossyScale == c.BuiltScale;
        if (!c.ShapesKept) Detach(c);
        else
        {
            c.ShapesKept = false;
            if (!sameGeometry) c.Shapes.Clear();
        }

        var owner = FindOwner(c);
        if (owner is not null && owner.Pending) Build(owner);
        c.Owner = owner;
        var t = c.Transform;
        c.RecordShapeFields();
        c.BuiltScale = t.LossyScale;
        c.SyncedVersion = t.Version;

        if (c.isTrigger)
        {
            _shapeScratch.Clear();
            // A trigger's shape sits in the collider's own frame: a kept one is placed there, else a new one is made.
            if (kept is not null) _shapeScratch.Add(kept);
            else if (sameGeometry && c.TryPlaceKept(Vector3.Zero, Quaternion.Identity, t.LossyScale)) _shapeScratch.Add(c.Shapes[0]);
            else c.BuildShapes(_shapeScratch, Vector3.Zero, Quaternion.Identity, t.LossyScale);
            c.Shapes.Clear();
            if (_shapeScratch.Count == 1) c.TriggerShape = _shapeScratch[0];
            else if (_shapeScratch.Count > 1) _world.Log.Write(LogLevel.Warning, $"'{c.Name}': a mesh cannot be a trigger; use a box, sphere or capsule.");
            _shapeScratch.Clear();
            if (c.TriggerShape is not null)
            {
                InsertBySequence(_triggers, c);
                // Room for what usually stands in a trigger: a list a removed trigger gave back (a stuck shot takes
                // the one an earlier shot grew), else a new one taken now rather than at the first entry in play.
                if (ReferenceEquals(c.Inside, Collider.NoneInside)) c.Inside = _spareInside.Count > 0 ? _spareInside.Pop() : new List<Collider>(8);
            }

            return;
        }

        if (owner is not null && !c.CanMove)
        {
            _world.Log.Write(LogLevel.Warning, $"'{c.Name}': a mesh collider cannot move with the body '{owner.Name}'; it stays static where it is.");
            owner = null;
        }

        if (owner?.Info is { } info)
        {
            Vector3 relPos = Vector3.Zero;
            Quaternion relRot = Quaternion.Identity;
            if (c.GameObject != owner.GameObject) RelativePose(owner.Transform, t, out relPos, out relRot);
            // Kept shapes (from this body, another, or the collider's time as a trigger) go back when nothing they were
            // built from changed but their place on the body, which is set anew; they then collide exactly as new ones
            // built now would.
            bool reuse = sameGeometry && c.TryPlaceKept(relPos, relRot, t.LossyScale);
            for (int i = 0; reuse && i < c.Shapes.Count; i++) reuse = ShapeIdentity.TryRenew(c.Shapes[i]);
            c.BuiltRelativePosition = relPos;
            c.BuiltRelativeRotation = relRot;
            if (!reuse)
            {
                c.Shapes.Clear();
                // The offset is in world units (the solver's body has no scale); the shape takes the child's own scale.
                c.BuildShapes(c.Shapes, relPos, relRot, t.LossyScale);
            }

            for (int i = 0; i < c.Shapes.Count; i++)
            {
                info.Body.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
                _shapes[c.Shapes[i].ShapeId] = new ShapeEntry(c, c.Shapes[i]);
            }

            c.Attached = info;
            owner.Colliders.Add(c);
            owner.MassDirty = true;
            UpdateMaterial(owner);
            return;
        }

        c.Owner = null;
        c.Shapes.Clear();
        c.BuildShapes(c.Shapes, Vector3.Zero, Quaternion.Identity, t.LossyScale);
        if (c.Shapes.Count == 0) return;
        var body = Jitter.CreateRigidBody();
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        var sinfo = new BodyInfo(this, body, null, c, c.GameObject.Layer);
        sinfo.CollidesWith = Layers.CollidesRow(sinfo.Layer);
        body.Tag = sinfo;
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            body.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            _shapes[c.Shapes[i].ShapeId] = new ShapeEntry(c, c.Shapes[i]);
        }

        body.MotionType = MotionType.Static;
        SolverCapacity.ReserveStatic(body);
        body.Friction = c.material?.Friction ?? PhysicMaterial.DefaultFriction;
        body.Restitution = c.material?.Restitution ?? 0f;
        body.BeginCollide += sinfo.OnBeginCollide;
        body.EndCollide += sinfo.OnEndCollide;
        c.StaticBody = body;
        c.Attached = sinfo;
    }

    private static void InsertBySequence(List<Collider> list, Collider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id) i--;
        list.Insert(i, c);
    }

    private static void RelativePose(Transform body, Transform child, out Vector3 position, out Quaternion rotation)
    {
        Quaternion inv = Quaternion.Inverse(body.Rotation);
        position = Vector3.Transform(child.Position - body.Position, inv);
        rotation = Quaternion.Normalize(inv * child.Rotation);
    }

    private static void UpdateMaterial(Rigidbody rb)
    {
        if (rb.Info is not { } info || !info.Body.IsValid) return;
        float friction = 0f, restitution = 0f;
        bool any = false;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var m = rb.Colliders[i].material;
            friction = MathF.Max(friction, m?.Friction ?? PhysicMaterial.DefaultFriction);
            restitution = MathF.Max(restitution, m?.Restitution ?? 0f);
            any = true;
        }

        info.Body.Friction = any ? friction : PhysicMaterial.DefaultFriction;
        info.Body.Restitution = restitution;
    }

    private static void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        if (rb.Info is not { } info || !info.Body.IsValid) return;
        float m = rb.mass > 0f && float.IsFinite(rb.mass) ? rb.mass : 1f;
        if (info.Body.Shapes.Count > 0)
        {
            info.Body.SetMassInertia();
            info.Body.SetMassInertia(m);
        }
        else
        {
            // A body without solid colliders still falls and turns: give it the inertia of a small ball.
            float i = 0.1f * m;
            info.Body.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), m);
        }

        rb.AppliedMass = rb.mass;
    }

    private readonly List<Constraint> _constraintScratch = new(16);

    internal readonly record struct ShapeEntry(Collider Collider, RigidBodyShape Shape);
}
