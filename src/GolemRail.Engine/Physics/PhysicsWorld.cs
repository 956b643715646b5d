using System.Numerics;
using GolemRail.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using World = GolemRail.Engine.Core.World;

namespace GolemRail.Engine.Physics;

/// <summary>
/// The physics of one scene: a Jitter2 world stepped in the fixed step of the frame, single-threaded and
/// reproducible by default. Each step it reads the poses of kinematic bodies and of moved static colliders from
/// their transforms, steps the solver, writes the poses of dynamic bodies to their transforms, then raises the
/// collision and trigger callbacks (<see cref="ICollisionHandler"/>, <see cref="ITriggerHandler"/>).
/// </summary>
/// <remarks>
/// Main thread only; the solver is never stepped from another thread and no game code runs while it steps.
/// Queries see the state of the last step. <see cref="Of"/> gives a world's physics, adding it on first use.
/// </remarks>
public sealed partial class PhysicsWorld : IWorldSystem, IBroadPhaseFilter, IDisposable
{
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _depenetrationLimited = new();
    private readonly Dictionary<ulong, ShapeEntry> _shapes = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private int _nextId;
    private bool _sortBodies;
    private bool _stepping;
    private bool _reserved;
    private float _lastDt = 0.02f;
    private int _layersVersion;
    private bool _nestingDirty = true;
    private bool _anyNested;
    private readonly List<Rigidbody> _kinematicMoves = new();
    private LayerTable? _layersSeen;

    public PhysicsWorld(World world)
    {
        _world = world;
        Jitter = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
        };
        // The step's own tables start at a working size, so that a busy step does not grow them mid-game.
        _raw.EnsureCapacity(256);
        _rawContacts.EnsureCapacity(1024);
        _arbiters.EnsureCapacity(1024);
        _pairs.EnsureCapacity(1024);
        _collisionEvents.EnsureCapacity(256);
        _eventContacts.EnsureCapacity(1024);
        _pendingCollisionExits.EnsureCapacity(256);
        _dispatchExits.EnsureCapacity(256);
        _triggerExits.EnsureCapacity(64);
        _triggerEnters.EnsureCapacity(64);
        _pendingTriggerExits.EnsureCapacity(64);
        _dispatchTriggerExits.EnsureCapacity(64);
        _arbiterScratch.EnsureCapacity(64);
        _arbiterDrop.EnsureCapacity(256);
        _candidates.EnsureCapacity(256);
        _entering.EnsureCapacity(64);
        _kinematicMoves.EnsureCapacity(64);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    /// <summary>The physics of <paramref name="world"/>, added to it on first use.</summary>
    public static PhysicsWorld Of(World world) => world.GetOrAddSystem(static w => new PhysicsWorld(w));

    /// <summary>The physics of the world current on this thread, or null.</summary>
    public static PhysicsWorld? Current => World.Current is { } w ? Of(w) : null;

    /// <summary>The solver's world, for joints and constraints. Do not step it or change its filters.</summary>
    public JWorld Jitter { get; }

    /// <summary>
    /// Layer names and the layer collision matrix of this scene; it starts as a copy of <see cref="LayerTable.Global"/>,
    /// so names set there before the scene runs carry over, and changes here stay with this scene.
    /// </summary>
    public LayerTable Layers { get; set; } = LayerTable.Global.Clone();

    /// <summary>Gravity in m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set => Jitter.Gravity = value;
    }

    /// <summary>Solver substeps per physics step (default 1); more is stiffer and costlier.</summary>
    public int Substeps
    {
        get => Jitter.SubstepCount;
        set => Jitter.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Solver iterations per substep (default 6).</summary>
    public int SolverIterations
    {
        get => Jitter.SolverIterations.solver;
        set => Jitter.SolverIterations = (Math.Max(1, value), Jitter.SolverIterations.relaxation);
    }

    /// <summary>Relaxation iterations per substep (default 4).</summary>
    public int RelaxationIterations
    {
        get => Jitter.SolverIterations.relaxation;
        set => Jitter.SolverIterations = (Jitter.SolverIterations.solver, Math.Max(0, value));
    }

    /// <summary>Whether stepping is reproducible across runs and machines of the same build (default true).</summary>
    public bool Deterministic
    {
        get => Jitter.SolveMode == SolveMode.Deterministic;
        set => Jitter.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Steps the solver on worker threads (default false: the main thread, which is faster at game sizes).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether resting bodies go to sleep (default true).</summary>
    public bool AllowSleeping
    {
        get => Jitter.AllowDeactivation;
        set => Jitter.AllowDeactivation = value;
    }

    /// <summary>Whether queries report triggers when they ask <see cref="QueryTriggerInteraction.UseGlobal"/> (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Time the solver itself spent in the last step, in <see cref="System.Diagnostics.Stopwatch"/> ticks: the bare
    /// Jitter2 share of the step, against which the engine's own work around it is measured.
    /// </summary>
    public long LastSolverTicks { get; private set; }

    /// <summary>Enabled bodies, parents before children.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    public void Dispose() => Jitter.Dispose();

    // ---- frame hooks ----

    void IWorldSystem.FixedStep(World world, float dt) => Step(dt);

    /// <summary>
    /// One physics step of <paramref name="dt"/> seconds: bodies and colliders enabled since the last step are built,
    /// poses read, the solver stepped, dynamic poses written, callbacks raised. The world's frame calls it.
    /// </summary>
    public void Step(float dt)
    {
        if (_stepping) throw new InvalidOperationException("the physics world is already stepping");
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (!_reserved)
        {
            // Sized at the first step rather than at creation: a world that never steps pays nothing.
            _reserved = true;
            SolverCapacity.ReserveWorld(Jitter);
        }

        Flush();
        _lastDt = dt;
        if (Layers.Version != _layersVersion || !ReferenceEquals(Layers, _layersSeen)) ApplyLayerMatrix();
        ReadPoses(dt);
        if (_depenetrationLimited.Count > 0) RecordStepStart();
        _raw.Clear();
        _stepping = true;
        try
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            Jitter.Step(dt, MultiThreaded);
            LastSolverTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
        finally
        {
            _stepping = false;
        }

        StepCount++;
        if (_depenetrationLimited.Count > 0) LimitDepenetration(dt);
        WritePoses();
        CollectCollisionEvents();
        UpdateTriggers();
        DispatchEvents();
    }

    // ---- registration ----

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
                Detach(c);
                MarkPending(c);
            }

            DropPairsOf(info);
            if (info.Body.IsValid) Jitter.Remove(info.Body);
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

    internal void Unregister(Collider c)
    {
        if (c.Physics != this) return;
        Detach(c);
        if (c.Pending)
        {
            c.Pending = false;
            _pendingColliders.Remove(c);
        }

        _colliders.Remove(c);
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

    private void Build(Rigidbody rb)
    {
        rb.Pending = false;
        if (rb.Physics != this || rb.Info is not null) return;
        var t = rb.Transform;
        var body = Jitter.CreateRigidBody();
        SolverCapacity.ReserveBody(body, isStatic: false);
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        var info = new BodyInfo(this, body, rb, null, rb.GameObject.Layer);
        info.CollidesWith = Layers.CollidesRow(info.Layer);
        body.Tag = info;
        body.BeginCollide += info.OnBeginCollide;
        body.EndCollide += info.OnEndCollide;
        rb.Info = info;
        rb.Body = body;
        rb.Xf = t;
        rb.Obj = rb.GameObject;
        rb.AppliedLayer = info.Layer;
        info.Group = rb.AppliedGroup;
        rb.SyncedVersion = t.Version;
        rb.Depth = DepthOf(t);
        rb.AppliedKinematic = !rb.isKinematic;
        rb.AppliedGravity = !rb.useGravity;
        rb.AppliedCcd = (CollisionDetectionMode)(-1);
        rb.AppliedFreeze = !rb.freezeRotation;
        rb.AppliedMass = float.NaN;
        rb.AppliedDrag = float.NaN;
        rb.MassDirty = true;
        body.Friction = PhysicMaterial.DefaultFriction;
        body.Restitution = 0f;
        _bodies.Add(rb);
        _sortBodies = true;
        _nestingDirty = true;
        ApplySettings(rb);
        rb.TakeStoredVelocities(body);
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

    /// <summary>Takes a collider off its body (or removes its static body) and forgets its shapes and contacts.</summary>
    private void Detach(Collider c)
    {
        if (c.Attached is { } info) DropPairsOf(c);
        for (int i = 0; i < c.Shapes.Count; i++) _shapes.Remove(c.Shapes[i].ShapeId);
        if (c.StaticBody is { } sb)
        {
            if (sb.IsValid) Jitter.Remove(sb);
            c.StaticBody = null;
        }
        else if (c.Attached?.Rigidbody is { } rb && c.Attached.Body.IsValid)
        {
            for (int i = 0; i < c.Shapes.Count; i++) c.Attached.Body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            rb.Colliders.Remove(c);
            rb.MassDirty = true;
            UpdateMaterial(rb);
        }

        c.Shapes.Clear();
        c.Attached = null;
        if (c.TriggerShape is not null)
        {
            c.TriggerShape = null;
            _triggers.Remove(c);
            // Whatever was inside has left; both sides hear it after the next step.
            for (int i = 0; i < c.Inside.Count; i++) _pendingTriggerExits.Add(new TriggerEvent(c, c.Inside[i]));
            c.Inside.Clear();
        }
    }

    /// <summary>(Re)builds a collider's shapes from its fields, on its body or as static geometry.</summary>
    private void Rebuild(Collider c)
    {
        Detach(c);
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
            c.BuildShapes(_shapeScratch, Vector3.Zero, Quaternion.Identity, t.LossyScale);
            if (_shapeScratch.Count == 1) c.TriggerShape = _shapeScratch[0];
            else if (_shapeScratch.Count > 1) _world.Log.Write(LogLevel.Warning, $"'{c.Name}': a mesh cannot be a trigger; use a box, sphere or capsule.");
            _shapeScratch.Clear();
            if (c.TriggerShape is not null)
            {
                InsertBySequence(_triggers, c);
                // Room for what usually stands in a trigger, taken now rather than at the first entry in play.
                c.Inside.EnsureCapacity(8);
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
            c.BuiltRelativePosition = relPos;
            c.BuiltRelativeRotation = relRot;
            // The offset is in world units (the solver's body has no scale); the shape takes the child's own scale.
            c.BuildShapes(c.Shapes, relPos, relRot, t.LossyScale);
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
        c.BuildShapes(c.Shapes, Vector3.Zero, Quaternion.Identity, t.LossyScale);
        if (c.Shapes.Count == 0) return;
        var body = Jitter.CreateRigidBody();
        SolverCapacity.ReserveBody(body, isStatic: true);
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

    // ---- settings and poses ----

    /// <summary>Gives the solver the body's current field values (only what changed).</summary>
    internal void ApplySettings(Rigidbody rb)
    {
        // The common case, nothing changed, reads only the component and its object.
        if (rb.isKinematic == rb.AppliedKinematic && rb.useGravity == rb.AppliedGravity && !rb.MassDirty && rb.mass == rb.AppliedMass
            && rb.drag == rb.AppliedDrag && rb.angularDrag == rb.AppliedAngularDrag && _lastDt == rb.AppliedDt
            && rb.collisionDetectionMode == rb.AppliedCcd && rb.freezeRotation == rb.AppliedFreeze
            && (rb.maxDepenetrationVelocity < Rigidbody.Unlimited * 0.5f) == rb.Limited
            && rb.Obj!.Layer == rb.AppliedLayer)
            return;
        ApplyChangedSettings(rb);
    }

    private void ApplyChangedSettings(Rigidbody rb)
    {
        if (rb.Info is not { } info) return;
        var body = info.Body;
        if (rb.isKinematic != rb.AppliedKinematic)
        {
            rb.AppliedKinematic = rb.isKinematic;
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.isKinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else
            {
                rb.MassDirty = true;
                body.SetActivationState(true);
            }
        }

        if (rb.useGravity != rb.AppliedGravity)
        {
            rb.AppliedGravity = rb.useGravity;
            body.AffectedByGravity = rb.useGravity;
            body.SetActivationState(true);
        }

        if (rb.MassDirty || rb.mass != rb.AppliedMass) UpdateMass(rb);

        if (rb.drag != rb.AppliedDrag || rb.angularDrag != rb.AppliedAngularDrag || _lastDt != rb.AppliedDt)
        {
            rb.AppliedDrag = rb.drag;
            rb.AppliedAngularDrag = rb.angularDrag;
            rb.AppliedDt = _lastDt;
            body.Damping = (DragFactor(rb.drag, _lastDt), DragFactor(rb.angularDrag, _lastDt));
        }

        if (rb.collisionDetectionMode != rb.AppliedCcd)
        {
            rb.AppliedCcd = rb.collisionDetectionMode;
            body.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        }

        if (rb.freezeRotation != rb.AppliedFreeze)
        {
            rb.AppliedFreeze = rb.freezeRotation;
            body.AllowedMotion = rb.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
            if (rb.freezeRotation && !rb.isKinematic) body.AngularVelocity = JVector.Zero;
        }

        bool limited = rb.maxDepenetrationVelocity < Rigidbody.Unlimited * 0.5f;
        if (limited != rb.Limited)
        {
            rb.Limited = limited;
            if (limited) _depenetrationLimited.Add(rb);
            else _depenetrationLimited.Remove(rb);
        }

        int layer = rb.GameObject.Layer;
        if (layer != info.Layer) ChangeLayer(info, layer);
        rb.AppliedLayer = layer;
    }

    /// <summary>Velocity divided by (1 + c·dt) per step, as the solver's per-step damping fraction.</summary>
    private static float DragFactor(float perSecond, float dt)
    {
        if (!(perSecond > 0f) || !float.IsFinite(perSecond)) return 0f;
        return Math.Clamp(perSecond * dt / (1f + perSecond * dt), 0f, 1f);
    }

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

    /// <summary>
    /// Caps the speed at which the solver pushes bodies with a depenetration limit out of overlaps. The solver
    /// separates overlapping shapes by moving them beyond what their velocity explains; that extra motion is cut
    /// back to the limit (its velocity and contacts are left as they are).
    /// </summary>
    private void LimitDepenetration(float dt)
    {
        for (int i = 0; i < _depenetrationLimited.Count; i++)
        {
            var rb = _depenetrationLimited[i];
            if (rb.Info is not { } info || rb.isKinematic || !rb.HasStepStart) continue;
            rb.HasStepStart = false;
            var body = info.Body;
            if (body.Contacts.Count == 0) continue;
            ref RigidBodyData data = ref body.Data;
            JVector expected = rb.StepStartPosition + data.Velocity * dt;
            JVector extra = data.Position - expected;
            float allowed = MathF.Max(0f, rb.maxDepenetrationVelocity) * dt;
            float length = extra.Length();
            if (length <= allowed) continue;
            // Written to the solver's data directly: a position write through the body would drop its contacts.
            data.Position = expected + extra * (allowed / length);
        }
    }

    private void RecordStepStart()
    {
        for (int i = 0; i < _depenetrationLimited.Count; i++)
        {
            var rb = _depenetrationLimited[i];
            if (rb.Info is not { } info) continue;
            rb.StepStartPosition = info.Body.Position;
            rb.HasStepStart = true;
        }
    }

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
            var active = Jitter.RigidBodies.Active;
            for (int i = 0; i < active.Length; i++)
                if (active[i].Tag is BodyInfo { Rigidbody: { isKinematic: false } rb } && rb.Body is { } body) WriteDynamic(rb, body);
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
            WriteDynamic(rb, body);
        }
    }

    private static void WriteDynamic(Rigidbody rb, JRigidBody body)
    {
        var t = rb.Xf!;
        t.SetPositionAndRotation(body.Position, body.Orientation);
        rb.SyncedVersion = t.Version;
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

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        if (a.RigidBody.Tag is not BodyInfo ia || b.RigidBody.Tag is not BodyInfo ib) return true;
        if (ia.Group != 0 && ia.Group == ib.Group) return false;
        return (ia.CollidesWith & (1u << ib.Layer)) != 0;
    }

    /// <summary>Moves a body to a new layer and drops its contacts with bodies the new layer does not collide with.</summary>
    private void ChangeLayer(BodyInfo info, int layer)
    {
        info.Layer = layer;
        info.CollidesWith = Layers.CollidesRow(layer);
        DropFilteredContacts(info);
    }

    /// <summary>Ends the body's contacts that its layer or group no longer allows; the exits follow the next step.</summary>
    internal void DropFilteredContacts(BodyInfo info)
    {
        if (_stepping || !info.Body.IsValid) return;
        _arbiterScratch.Clear();
        foreach (var arbiter in info.Body.Contacts)
        {
            if (arbiter.Body1.Tag is not BodyInfo a || arbiter.Body2.Tag is not BodyInfo b) continue;
            if ((a.CollidesWith & (1u << b.Layer)) == 0 || (a.Group != 0 && a.Group == b.Group)) _arbiterScratch.Add(arbiter);
        }

        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            var arbiter = _arbiterScratch[i];
            EndArbiter(arbiter, _pendingCollisionExits);
            Jitter.Remove(arbiter);
        }

        _arbiterScratch.Clear();
        if (info.Body.MotionType != MotionType.Static) info.Body.SetActivationState(true);
    }

    /// <summary>The matrix changed: every body takes its new row, and contacts between layers now apart end.</summary>
    private void ApplyLayerMatrix()
    {
        _layersVersion = Layers.Version;
        _layersSeen = Layers;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Info is { } info) ChangeLayer(info, info.Layer);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].StaticBody is not null && _colliders[i].Attached is { } sinfo) ChangeLayer(sinfo, sinfo.Layer);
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

    internal readonly record struct ShapeEntry(Collider Collider, RigidBodyShape Shape);
}
