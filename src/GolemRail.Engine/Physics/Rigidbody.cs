using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GolemRail.Engine.Physics;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step (Δv = F·dt/m).</summary>
    Force,

    /// <summary>An acceleration in m/s², independent of mass, over the next step (Δv = a·dt).</summary>
    Acceleration,

    /// <summary>An impulse in N·s, applied at once at the next step (Δv = J/m).</summary>
    Impulse,

    /// <summary>A change of velocity in m/s, independent of mass, at the next step (Δv = v).</summary>
    VelocityChange,
}

/// <summary>How a body is kept from passing through thin colliders at speed.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts are found at the end of each step only; fast small bodies can tunnel.</summary>
    Discrete,

    /// <summary>Swept contacts against everything.</summary>
    Continuous,

    /// <summary>Swept contacts against everything, including other fast bodies.</summary>
    ContinuousDynamic,

    /// <summary>Contacts predicted ahead from the velocity (the solver's speculative contacts).</summary>
    ContinuousSpeculative,
}

/// <summary>
/// A body simulated by the physics world. Its colliders are the colliders on its object and on child objects up to
/// the next body below. A dynamic body writes its pose to its transform after each step; a kinematic body follows its
/// transform (or <see cref="MovePosition"/>/<see cref="MoveRotation"/>) by velocity, so bodies resting on it ride along.
/// </summary>
/// <remarks>
/// Main thread only. The fields are read at every physics step (and by the methods below), so changing
/// <see cref="isKinematic"/>, <see cref="useGravity"/>, <see cref="mass"/> and the others takes effect at once for
/// the next step. The body is created when the component is enabled in a world (or at the first step after) and
/// removed when it is disabled or destroyed; its constraints go with it. A body switched off keeps its solver body
/// and its colliders' shapes, and switched on again it takes them back and starts as a new body would (at the
/// transform's pose, awake, with the velocities it had, as before), so pooled objects take no new solver memory.
/// Space: world, metres, seconds, radians.
/// The transform's position is the centre of mass.
/// </remarks>
public sealed class Rigidbody : Component, Tweens.ITweenBody
{
    /// <summary>Mass in kilograms (> 0).</summary>
    [ContentRange(1e-4, 1e6)]
    public float mass = 1f;

    /// <summary>Linear drag per second (0: none); the velocity is divided by (1 + drag·dt) each step.</summary>
    public float drag;

    /// <summary>Angular drag per second, as <see cref="drag"/>.</summary>
    public float angularDrag = 0.05f;

    /// <summary>Whether the world's gravity accelerates this body.</summary>
    public bool useGravity = true;

    /// <summary>Moved by its transform or by moves instead of by forces and contacts; pushes dynamic bodies.</summary>
    public bool isKinematic;

    /// <summary>Keeps the body from rotating under contacts and torques.</summary>
    public bool freezeRotation;

    /// <summary>How contacts of a fast body are found; continuous modes cost more per step.</summary>
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Discrete;

    /// <summary>
    /// The largest speed (m/s) at which the solver pushes this body out of an overlap. 0 adds no separating speed at
    /// all; contacts still stop the body from moving further in.
    /// </summary>
    public float maxDepenetrationVelocity = Unlimited;

    /// <summary>The default of <see cref="maxDepenetrationVelocity"/>: no limit.</summary>
    public const float UnlimitedDepenetration = 1e32f;

    internal const float Unlimited = UnlimitedDepenetration;

    [RuntimeOnly] internal PhysicsWorld? Physics;
    [RuntimeOnly] internal BodyInfo? Info;

    // The solver body kept while the component is switched off, to be used again when it is switched on.
    [RuntimeOnly] internal BodyInfo? Parked;

    // Set while the body exists, so that the per-step passes reach what they need in few hops.
    [RuntimeOnly] internal JRigidBody? Body;
    [RuntimeOnly] internal Transform? Xf;
    [RuntimeOnly] internal SceneObject? Obj;
    [RuntimeOnly] internal bool Limited;
    [RuntimeOnly] internal int AppliedLayer;
    [RuntimeOnly] internal int AppliedGroup;
    [RuntimeOnly] internal CrowdRole AppliedCrowdRole;
    [RuntimeOnly] internal readonly List<Collider> Colliders = new();
    [RuntimeOnly] internal int Sequence;
    [RuntimeOnly] internal int Depth;
    [RuntimeOnly] internal int SyncedVersion = -1;
    [RuntimeOnly] internal bool Pending;
    [RuntimeOnly] internal bool MassDirty = true;

    // Values last given to the solver, to apply only what changed.
    [RuntimeOnly] internal bool AppliedKinematic;
    [RuntimeOnly] internal bool AppliedGravity = true;
    [RuntimeOnly] internal float AppliedMass = float.NaN;
    [RuntimeOnly] internal float AppliedDrag = float.NaN;
    [RuntimeOnly] internal float AppliedAngularDrag = float.NaN;
    [RuntimeOnly] internal float AppliedDt = float.NaN;
    [RuntimeOnly] internal CollisionDetectionMode AppliedCcd;
    [RuntimeOnly] internal bool AppliedFreeze;

    // Forces gathered since the last step.
    [RuntimeOnly] internal bool HasForces;
    [RuntimeOnly] internal Vector3 Force;
    [RuntimeOnly] internal Vector3 Torque;
    [RuntimeOnly] internal Vector3 LinearImpulse;
    [RuntimeOnly] internal Vector3 AngularImpulse;

    // Where the body began the current step, for the depenetration limit.
    [RuntimeOnly] internal bool HasStepStart;
    [RuntimeOnly] internal JVector StepStartPosition;

    // Moves requested since the last step.
    [RuntimeOnly] internal bool HasMovePosition;
    [RuntimeOnly] internal bool HasMoveRotation;
    [RuntimeOnly] internal Vector3 MoveTargetPosition;
    [RuntimeOnly] internal Quaternion MoveTargetRotation = Quaternion.Identity;

    // Velocities set while no body exists yet (inactive, or before the world saw it).
    [RuntimeOnly] private Vector3 _velocity;
    [RuntimeOnly] private Vector3 _angularVelocity;

    /// <summary>The solver's body, for joints and constraints (null while the component is not enabled in a world).</summary>
    public JRigidBody? JitterBody
    {
        get
        {
            EnsureBody();
            return Info?.Body;
        }
    }

    /// <summary>The physics world the body lives in, or null while not enabled in a world.</summary>
    public PhysicsWorld? PhysicsWorld => Physics;

    /// <summary>Linear velocity in world space (m/s). A kinematic body's velocity is the one its moves give it.</summary>
    public Vector3 Velocity
    {
        get
        {
            var b = LiveBody();
            return b is null ? _velocity : (Vector3)b.Velocity;
        }
        set
        {
            var b = LiveBody();
            if (b is null) { _velocity = value; return; }
            b.Velocity = value;
            if (value != Vector3.Zero) b.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in world space (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            var b = LiveBody();
            return b is null ? _angularVelocity : (Vector3)b.AngularVelocity;
        }
        set
        {
            var b = LiveBody();
            if (b is null) { _angularVelocity = value; return; }
            b.AngularVelocity = freezeRotation ? Vector3.Zero : value;
            if (value != Vector3.Zero) b.SetActivationState(true);
        }
    }

    /// <summary>The body's world position as of the last step (the transform's, before the body exists).</summary>
    public Vector3 Position
    {
        get
        {
            var b = LiveBody();
            return b is null ? Transform.Position : (Vector3)b.Position;
        }
    }

    /// <summary>The body's world rotation as of the last step.</summary>
    public Quaternion Rotation
    {
        get
        {
            var b = LiveBody();
            return b is null ? Transform.Rotation : (Quaternion)b.Orientation;
        }
    }

    /// <summary>Whether the solver has put the body to sleep (it wakes on contact, force or move).</summary>
    public bool IsSleeping => LiveBody() is { } b && !b.IsActive;

    /// <summary>
    /// Whether the body is moved by its transform and moves instead of by forces (see <see cref="isKinematic"/>).
    /// </summary>
    public bool IsKinematic => isKinematic;

    /// <summary>
    /// Bodies that share a non-zero group never collide with each other, whatever their layers (the limbs of one
    /// ragdoll); 0, the default, is no group. Takes effect for new contacts from the next step.
    /// </summary>
    public int CollisionGroup
    {
        get => AppliedGroup;
        set
        {
            if (AppliedGroup == value) return;
            int old = AppliedGroup;
            AppliedGroup = value;
            if (Info is { } info)
            {
                info.Group = value;
                Physics?.DropFilteredContacts(info);
                if (old != 0) Physics?.PairRulesWidened(info);
            }
        }
    }

    /// <summary>
    /// How the body meets the bodies of other groups in a crowd; the default,
    /// <see cref="CrowdRole.None"/>, collides with them as usual. Takes effect for new contacts from the next step.
    /// </summary>
    public CrowdRole CrowdRole
    {
        get => AppliedCrowdRole;
        set
        {
            if (AppliedCrowdRole == value) return;
            var old = AppliedCrowdRole;
            AppliedCrowdRole = value;
            if (Info is { } info)
            {
                info.Role = value;
                Physics?.DropFilteredContacts(info);
                if (old != CrowdRole.None && value != CrowdRole.Limb) Physics?.PairRulesWidened(info);
            }
        }
    }

    /// <summary>Adds a force (or acceleration, impulse, velocity change) through the centre of mass for the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Log.Warning($"AddForce on '{Name}' ignored a non-finite vector."); return; }
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Force += force * SafeMass; break;
            case ForceMode.Impulse: LinearImpulse += force; break;
            default: LinearImpulse += force * SafeMass; break;
        }

        HasForces = true;
    }

    /// <summary>Adds a force at a world point: it pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) { Log.Warning($"AddForceAtPosition on '{Name}' ignored a non-finite vector."); return; }
        AddForce(force, mode);
        Vector3 arm = position - Position;
        Vector3 torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Acceleration: Torque += torque * SafeMass; break;
            case ForceMode.Impulse: AngularImpulse += torque; break;
            default: AngularImpulse += torque * SafeMass; break;
        }
    }

    /// <summary>
    /// Adds a torque in world space for the next step. Acceleration and velocity change are taken per unit of mass
    /// (the inertia still shapes the response).
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { Log.Warning($"AddTorque on '{Name}' ignored a non-finite vector."); return; }
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Acceleration: Torque += torque * SafeMass; break;
            case ForceMode.Impulse: AngularImpulse += torque; break;
            default: AngularImpulse += torque * SafeMass; break;
        }

        HasForces = true;
    }

    /// <summary>
    /// Moves the body to a world position over the next step. A kinematic body gets the velocity that takes it there,
    /// so bodies resting on it are carried; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) { Log.Warning($"MovePosition on '{Name}' ignored a non-finite position."); return; }
        MoveTargetPosition = position;
        HasMovePosition = true;
    }

    /// <summary>Turns the body to a world rotation over the next step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    /// <summary>
    /// Where the body stands once the move requested for the next step is made: the <see cref="MovePosition"/> target
    /// while one is pending, else the object's world position. Code that chains moves (a tween starting the next one
    /// from its completion, inside the step) reads this, since the transform shows the requested pose only after the step.
    /// </summary>
    public Vector3 PositionAfterMove => HasMovePosition ? MoveTargetPosition : Transform.Position;

    /// <summary>The rotation counterpart of <see cref="PositionAfterMove"/>.</summary>
    public Quaternion RotationAfterMove => HasMoveRotation ? MoveTargetRotation : Transform.Rotation;

    /// <summary>Tweens drive the body while it is in a world; a destroyed body drops them.</summary>
    bool Tweens.ITweenBody.IsAlive => !IsDestroyed && World is not null;

    /// <summary>Wakes the body so that it is simulated at the next step.</summary>
    public void WakeUp() => LiveBody()?.SetActivationState(true);

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep() => LiveBody()?.SetActivationState(false);

    /// <summary>The velocity of the body at a world point (m/s).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>
    /// Registers the body with the world's physics; it joins the solver at the next step with the object's pose.
    /// </summary>
    protected internal override void OnEnable()
    {
        if (World is { } world) PhysicsWorld.Of(world).Register(this);
    }

    /// <summary>
    /// Takes the body out of the physics; its colliders stop colliding and triggers they overlapped report exits.
    /// </summary>
    protected internal override void OnDisable() => Physics?.Unregister(this);

    /// <summary>Lets the solver body go that was kept while the component was switched off.</summary>
    protected internal override void OnDestroy() => Parked?.Physics.ReleaseParked(this);

    private float SafeMass => mass > 0f && float.IsFinite(mass) ? mass : 1f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The body, built if the world has not built it yet, with the current fields applied.</summary>
    private JRigidBody? LiveBody()
    {
        EnsureBody();
        var info = Info;
        if (info is null) return null;
        Physics!.ApplySettings(this);
        return info.Body;
    }

    private void EnsureBody()
    {
        if (Info is null && Physics is { } p) p.Flush();
    }

    internal void TakeStoredVelocities(JRigidBody body)
    {
        if (_velocity != Vector3.Zero) body.Velocity = _velocity;
        if (_angularVelocity != Vector3.Zero) body.AngularVelocity = _angularVelocity;
    }

    internal void StoreVelocities(JRigidBody body)
    {
        if (isKinematic)
        {
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
        }
        else
        {
            _velocity = body.Velocity;
            _angularVelocity = body.AngularVelocity;
        }
    }
}

/// <summary>What the solver's body carries in its tag: who owns it and the layer it is filtered by.</summary>
internal sealed class BodyInfo
{
    public readonly PhysicsWorld Physics;
    public readonly JRigidBody Body;
    public readonly Rigidbody? Rigidbody;
    public readonly Collider? StaticCollider;
    public int Layer;
    public uint CollidesWith;
    public int Group;
    public CrowdRole Role;
    public bool PairsPending;

    public BodyInfo(PhysicsWorld physics, JRigidBody body, Rigidbody? rigidbody, Collider? staticCollider, int layer)
    {
        Physics = physics;
        Body = body;
        Rigidbody = rigidbody;
        StaticCollider = staticCollider;
        Layer = layer;
    }

    public void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies of a pair hear about it; the pair is recorded once, by its first body.
        if (arbiter.Body1 == Body) Physics.RecordBegin(arbiter);
    }

    public void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 == Body) Physics.RecordEnd(arbiter);
    }
}
