using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GolemRail.Engine.Ragdoll;

/// <summary>
/// An eleven-body humanoid ragdoll built from a <see cref="RagdollTemplate"/> when the component is created: boxes
/// joined by ball sockets with cone and twist limits at the shoulders, hips, waist and neck and by hinges at the
/// elbows and knees; one angular servo per joint (the muscle) drives each body toward its pose relative to its
/// parent, and a linear and an angular servo from the world to the pelvis (the pin) hold the body on the pose's root.
/// The pose is the character's rest pose, moved and swung by an <see cref="AIWalker"/>, with the head turned by a
/// <see cref="LookAtController"/> and limbs bent by an <see cref="EffectorOffset"/>, all on the same object.
/// </summary>
/// <remarks>
/// Main thread. The pose is computed and written to the servos in <see cref="FixedUpdate"/>, before each physics step,
/// without allocating. Bodies are children of this object, so moving the character while it is
/// <see cref="RagdollState.Kinematic"/> carries them along; once active they move only by physics and the walker
/// moves the pose root (<see cref="posePosition"/>, <see cref="poseYaw"/>) instead of this transform.
/// </remarks>
public sealed class ActiveRagdoll : Component
{
    /// <summary>The body's proportions and masses; read once, when the ragdoll is built.</summary>
    public RagdollTemplate template = new();

    /// <summary>Material of the body boxes.</summary>
    public Material? bodyMaterial;

    /// <summary>Material of the head box; the body material when none.</summary>
    public Material? headMaterial;

    /// <summary>Muscle torque at weight 1, newton-metres per kilogram of the driven body.</summary>
    public float muscleStrength = 60f;

    /// <summary>Share of the remaining pose error the muscles correct per step.</summary>
    public float muscleBias = 0.4f;

    /// <summary>Pin force and torque at weight 1 for a 70 kg ragdoll; scaled with the template's mass.</summary>
    public float pinForce = 5000f;

    /// <summary>
    /// Pin torque at weight 1 for a 70 kg ragdoll, holding the pelvis upright on the pose; scaled with the template's
    /// mass.
    /// </summary>
    public float pinTorque = 1000f;

    /// <summary>Linear and angular drag of the bodies.</summary>
    public float drag = 0.1f;

    /// <summary>Angular drag of the bodies (see <see cref="drag"/>).</summary>
    public float angularDrag = 2f;

    /// <summary>How fast a hit muscle regains its drive, share per second.</summary>
    public float unpinRegainSpeed = 1f;

    /// <summary>
    /// How far below this object the pose root may drop to meet the ground when the ragdoll is placed (0 never): a
    /// character placed a little above a floor stands on it.
    /// </summary>
    public float groundSnapDistance = 1.5f;

    /// <summary>Things carried on the bones, re-parented to their bodies when the ragdoll is built.</summary>
    public List<RagdollAttachment> attachments = new();

    /// <summary>Moves the pose root and swings the legs while active; taken from this object when not set.</summary>
    public AIWalker? walker;

    /// <summary>Turns the head toward a target while active; taken from this object when not set.</summary>
    public LookAtController? lookAt;

    /// <summary>Bends limbs away from the animated pose; taken from this object when not set.</summary>
    public EffectorOffset? effectorOffset;

    /// <summary>
    /// Gives the standing pin and muscle weights and receives the muscles' collisions; taken from this object when not
    /// set.
    /// </summary>
    public BalanceBehaviour? balance;

    /// <summary>World position of the pose root (on the ground between the feet).</summary>
    [RuntimeOnly] public Vector3 posePosition;

    /// <summary>Heading of the pose root, degrees about y.</summary>
    [RuntimeOnly] public float poseYaw;

    [RuntimeOnly] private Muscle[] _muscles = [];
    [RuntimeOnly] private RagdollState _state;
    [RuntimeOnly] private bool _jointsBuilt;
    [RuntimeOnly] private LinearServo? _pinLinear;
    [RuntimeOnly] private AngularServo? _pinAngular;
    [RuntimeOnly] private float _muscleWeight;
    [RuntimeOnly] private float _pinWeight;
    [RuntimeOnly] private int _group;
    [RuntimeOnly] private readonly Vector3[] _centre = new Vector3[RagdollTemplate.BoneCount];
    [RuntimeOnly] private readonly Vector3[] _size = new Vector3[RagdollTemplate.BoneCount];
    [RuntimeOnly] private readonly Vector3[] _joint = new Vector3[RagdollTemplate.BoneCount];
    [RuntimeOnly] private readonly float[] _mass = new float[RagdollTemplate.BoneCount];
    [RuntimeOnly] private readonly Quaternion[] _pose = new Quaternion[RagdollTemplate.BoneCount];
    [RuntimeOnly] private readonly Vector3[] _posePos = new Vector3[RagdollTemplate.BoneCount];

    // The skeleton's fixed offsets the pose is built from each step, worked out once with the layout.
    [RuntimeOnly] private Vector3 _hipL, _hipR, _waist, _neck, _shoulderL, _shoulderR;
    [RuntimeOnly] private float _hipLSquared, _hipRSquared, _shoulderLSquared, _shoulderRSquared;

    private static int _nextGroup = 0x4000_0000;

    /// <summary>The muscles in bone order (empty until built).</summary>
    public IReadOnlyList<Muscle> Muscles => _muscles;

    /// <summary>Kinematic (placed with the character), active (driven toward the pose) or dead (limp).</summary>
    public RagdollState State => _state;

    /// <summary>The collision group the bodies share; other bodies given it ignore the ragdoll.</summary>
    public int CollisionGroup => _group;

    /// <summary>Current muscle and pin weights (0 to 1).</summary>
    public float MuscleWeight => _muscleWeight;

    /// <summary>Current pin weight: the share of the pin's full force holding the pelvis on the pose root.</summary>
    public float PinWeight => _pinWeight;

    /// <summary>The muscle of <paramref name="index"/>, or null outside the list.</summary>
    public Muscle? GetMuscle(int index) => (uint)index < (uint)_muscles.Length ? _muscles[index] : null;

    /// <summary>The muscle of <paramref name="bone"/>, or null before the ragdoll is built.</summary>
    public Muscle? GetMuscle(HumanoidBone bone) => GetMuscle((int)bone);

    /// <summary>The pelvis's position dropped to the pose root's height.</summary>
    public Vector3 PelvisGroundPoint
    {
        get
        {
            if (_muscles.Length == 0) return posePosition;
            var p = _muscles[0].rigidbody.Position;
            return new Vector3(p.X, posePosition.Y, p.Z);
        }
    }

    /// <summary>World rotation of the pose root.</summary>
    public Quaternion PoseRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, poseYaw * (MathF.PI / 180f));

    /// <summary>
    /// Builds the bodies, joints and muscles at once, so the ragdoll exists as soon as the character does.
    /// </summary>
    protected internal override void Awake() => Build();

    /// <summary>Creates the bodies under this object in the rest pose, kinematic. Does nothing when already built.</summary>
    public void Build()
    {
        if (_muscles.Length > 0) return;
        walker ??= GetComponent<AIWalker>();
        lookAt ??= GetComponent<LookAtController>();
        effectorOffset ??= GetComponent<EffectorOffset>();
        balance ??= GetComponent<BalanceBehaviour>();
        _group = Interlocked.Increment(ref _nextGroup);
        template.Layout(_centre, _size, _joint, _mass);
        _hipL = _joint[7] - _centre[0];
        _hipR = _joint[9] - _centre[0];
        _waist = _joint[1] - _centre[0];
        _neck = _joint[2] - _joint[1];
        _shoulderL = _joint[3] - _joint[1];
        _shoulderR = _joint[5] - _joint[1];
        _hipLSquared = _hipL.LengthSquared();
        _hipRSquared = _hipR.LengthSquared();
        _shoulderLSquared = _shoulderL.LengthSquared();
        _shoulderRSquared = _shoulderR.LengthSquared();
        SyncPoseRootToTransform();

        // The bodies share the character's layer.
        int layer = GameObject.Layer;
        var world = World!;
        _muscles = new Muscle[RagdollTemplate.BoneCount];
        for (int i = 0; i < RagdollTemplate.BoneCount; i++)
        {
            var bone = (HumanoidBone)i;
            var o = world.CreateObject(bone.ToString(), Transform);
            o.Layer = layer;
            o.Transform.SetLocalPositionAndRotation(_centre[i], Quaternion.Identity);
            var rb = o.AddComponent<Rigidbody>();
            rb.mass = _mass[i];
            rb.isKinematic = true;
            rb.drag = drag;
            rb.angularDrag = angularDrag;
            rb.CollisionGroup = _group;
            rb.CrowdRole = CrowdRoleOf(i);
            o.AddComponent<BoxCollider>().size = _size[i];
            var relay = o.AddComponent<MuscleCollisionRelay>();
            relay.ragdoll = this;
            relay.muscleIndex = i;
            var mesh = world.CreateObject("Mesh", o.Transform);
            var renderer = mesh.AddComponent<MeshRenderer>();
            if (RagdollTemplate.IsLimb(i))
            {
                // Rounded limbs: a capsule (two units long) a little thicker than the box and reaching into the joints.
                var s = _size[i];
                mesh.Transform.LocalScale = new Vector3(s.X * 1.25f, (s.Y + s.X * 0.6f) * 0.5f, s.Z * 1.25f);
                renderer.mesh = PrimitiveMesh.Capsule;
            }
            else
            {
                mesh.Transform.LocalScale = _size[i];
                renderer.mesh = PrimitiveMesh.RoundedBox;
            }

            renderer.material = bone == HumanoidBone.Head ? headMaterial ?? bodyMaterial : bodyMaterial;
            _muscles[i] = new Muscle { index = i, bone = bone, rigidbody = rb, target = o.Transform, mass = _mass[i] };
        }

        for (int i = 0; i < _muscles.Length; i++)
        {
            var flags = new bool[_muscles.Length];
            for (int j = 0; j < _muscles.Length; j++)
                for (int p = RagdollTemplate.ParentOf(j); p >= 0; p = RagdollTemplate.ParentOf(p))
                    if (p == i) { flags[j] = true; break; }
            _muscles[i].childFlags = flags;
        }

        for (int i = 0; i < attachments.Count; i++)
            if (attachments[i] is { transform: { } t } a && (uint)a.bone < RagdollTemplate.BoneCount)
                t.SetParent(_muscles[(int)a.bone].target, true);
    }

    /// <summary>
    /// Pelvis and chest keep standing characters apart; head and limbs pass by other characters' bodies, which spares
    /// a crowd most of its contacts while nothing passes through a character's torso.
    /// </summary>
    private static CrowdRole CrowdRoleOf(int bone) => bone <= (int)HumanoidBone.Chest ? CrowdRole.Core : CrowdRole.Limb;

    /// <summary>Takes this object's position and heading as the pose root (where the ragdoll stands).</summary>
    public void SyncPoseRootToTransform()
    {
        posePosition = Transform.Position;
        var f = Transform.Forward;
        poseYaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }

    /// <summary>
    /// Puts every body at its rest pose on this object's current position and heading, at rest: after the
    /// character was placed, so that the simulation starts from the pose rather than from where the bodies were.
    /// </summary>
    public void FixMusclePositionsAndRotations()
    {
        Build();
        SyncPoseRootToTransform();
        SnapToGround();
        var r = PoseRotation;
        for (int i = 0; i < _muscles.Length; i++)
            PlaceBody(_muscles[i], posePosition + Vector3.Transform(_centre[i], r), r);
        if (_pinLinear is { IsValid: true }) _pinLinear.TargetPosition = _muscles[0].rigidbody.Position;
    }

    private void SnapToGround()
    {
        if (!(groundSnapDistance > 0f) || World is not { } world) return;
        var physics = PhysicsWorld.Of(world);
        const float above = 0.25f;
        int mask = ~(1 << GameObject.Layer);
        if (physics.Raycast(posePosition + new Vector3(0f, above, 0f), -Vector3.UnitY, out var hit, above + groundSnapDistance, mask, QueryTriggerInteraction.Ignore))
            posePosition.Y = hit.Point.Y;
    }

    /// <summary>Switches between kinematic, active and limp.</summary>
    public void SetState(RagdollState state)
    {
        Build();
        if (state == _state && (state == RagdollState.Kinematic || _jointsBuilt)) return;
        if (state == RagdollState.Kinematic)
        {
            for (int i = 0; i < _muscles.Length; i++) _muscles[i].rigidbody.isKinematic = true;
            _state = state;
            return;
        }

        if (_state == RagdollState.Kinematic)
        {
            // The joints are made on the rest pose, so the bodies start from it.
            if (!_jointsBuilt) FixMusclePositionsAndRotations();
            for (int i = 0; i < _muscles.Length; i++)
            {
                var rb = _muscles[i].rigidbody;
                rb.isKinematic = false;
                rb.useGravity = true;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.WakeUp();
            }
        }

        EnsureJoints();
        _state = state;
        // A limp body falls into whatever is around it and is touched limb by limb; a standing one keeps to its torso.
        for (int i = 0; i < _muscles.Length; i++)
            if (!_muscles[i].isSevered) _muscles[i].rigidbody.CrowdRole = state == RagdollState.Active ? CrowdRoleOf(i) : CrowdRole.None;
        if (state == RagdollState.Active)
        {
            _muscleWeight = balance?.muscleWeight ?? 1f;
            _pinWeight = balance?.pinWeight ?? 1f;
        }
        else
        {
            _muscleWeight = 0f;
            _pinWeight = 0f;
        }

        ApplyWeights();
    }

    /// <summary>Sets the muscle and pin weights directly (0 to 1), for example to weaken a standing ragdoll.</summary>
    public void SetWeights(float muscleWeight, float pinWeight)
    {
        _muscleWeight = Math.Clamp(muscleWeight, 0f, 1f);
        _pinWeight = Math.Clamp(pinWeight, 0f, 1f);
        ApplyWeights();
    }

    /// <summary>
    /// Cuts <paramref name="muscleIndex"/> and the muscles below it off the ragdoll: the joint to its parent goes and
    /// none of them is driven toward the pose any more, but they stay joined to each other and keep simulating as one
    /// loose limb. The limb gets a collision group of its own, so it collides with the body it came from but its own
    /// parts still ignore each other. Severing the pelvis frees the whole ragdoll from its pin. Does nothing for an
    /// index outside the list or a muscle already severed. Returns whether anything was cut.
    /// </summary>
    public bool Sever(int muscleIndex)
    {
        if (GetMuscle(muscleIndex) is not { isSevered: false } cut) return false;
        var jitter = cut.rigidbody.PhysicsWorld?.Jitter;
        int group = Interlocked.Increment(ref _nextGroup);
        for (int i = 0; i < _muscles.Length; i++)
        {
            if (i != muscleIndex && !cut.childFlags[i]) continue;
            var m = _muscles[i];
            m.isSevered = true;
            if (jitter is not null && m.servo is { IsValid: true } servo) jitter.Remove(servo);
            m.servo = null;
            m.rigidbody.CollisionGroup = group;
            // A cut-off limb is loose debris: it meets other characters' limbs again.
            m.rigidbody.CrowdRole = CrowdRole.None;
            m.rigidbody.WakeUp();
        }

        if (jitter is not null)
        {
            foreach (var c in cut.joint)
                if (c.IsValid) jitter.Remove(c);
            if (muscleIndex == 0)
            {
                RemoveIfValid(jitter, _pinLinear);
                RemoveIfValid(jitter, _pinAngular);
            }
        }

        cut.joint.Clear();
        return true;
    }

    /// <summary>As <see cref="Sever(int)"/> for the muscle of <paramref name="bone"/>.</summary>
    public bool Sever(HumanoidBone bone) => Sever((int)bone);

    /// <summary>
    /// Before each physics step while not kinematic: advances the walker and look-at, computes the pose and writes it
    /// to the muscle servos and the pin. Allocation-free.
    /// </summary>
    protected internal override void FixedUpdate()
    {
        if (_state == RagdollState.Kinematic || !_jointsBuilt) return;
        if (!_muscles[0].rigidbody.IsActiveAndEnabled) return;
        if (_pinLinear is not { IsValid: true }) { _jointsBuilt = false; return; }
        float dt = World!.Time.FixedDeltaTime;
        if (_state == RagdollState.Active)
        {
            walker?.Advance(this, dt);
            lookAt?.Advance(dt);
        }

        var r = PoseRotation;
        ComputePose(r);
        for (int i = 1; i < _muscles.Length; i++)
            if (_muscles[i].servo is { IsValid: true } s)
                s.TargetRelativeOrientation = Quaternion.Normalize(Quaternion.Conjugate(_pose[RagdollTemplate.ParentOf(i)]) * _pose[i]);
        _pinLinear.TargetPosition = posePosition + Vector3.Transform(_posePos[0], r);
        if (_pinAngular is { IsValid: true }) _pinAngular.TargetRelativeOrientation = Quaternion.Normalize(r * _pose[0]);
        for (int i = 1; i < _muscles.Length; i++)
        {
            var m = _muscles[i];
            if (m.pinWeightMultiplier >= 1f || m.servo is null) continue;
            m.pinWeightMultiplier = MathF.Min(1f, m.pinWeightMultiplier + unpinRegainSpeed * dt);
            ApplyMuscleWeight(m);
        }

        if (_pinWeight > 0f || _muscleWeight > 0f) _muscles[0].rigidbody.WakeUp();
    }

    /// <summary>Removes the pin servos from the solver; the bodies go with their objects.</summary>
    protected internal override void OnDestroy()
    {
        var jitter = _muscles.Length > 0 ? _muscles[0].rigidbody.PhysicsWorld?.Jitter : null;
        if (jitter is null) return;
        RemoveIfValid(jitter, _pinLinear);
        RemoveIfValid(jitter, _pinAngular);
    }

    private static void RemoveIfValid(Jitter2.World jitter, Constraint? c)
    {
        if (c is { IsValid: true }) jitter.Remove(c);
    }

    private void PlaceBody(Muscle m, Vector3 position, Quaternion rotation)
    {
        m.target.SetPositionAndRotation(position, rotation);
        var rb = m.rigidbody;
        if (rb.IsActiveAndEnabled && rb.JitterBody is { } body)
        {
            body.Position = position;
            body.Orientation = rotation;
            body.Velocity = Jitter2.LinearMath.JVector.Zero;
            body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
    }

    private void ApplyWeights()
    {
        for (int i = 1; i < _muscles.Length; i++)
            ApplyMuscleWeight(_muscles[i]);
        float massScale = template.mass / 70f;
        if (_pinLinear is { IsValid: true } pl)
        {
            pl.MaximumForce = _pinWeight * pinForce * massScale;
            pl.IsEnabled = _pinWeight > 0f;
        }

        if (_pinAngular is { IsValid: true } pa)
        {
            pa.MaximumTorque = _pinWeight * pinTorque * massScale;
            pa.IsEnabled = _pinWeight > 0f;
        }

        if (_muscles.Length > 0) _muscles[0].rigidbody.WakeUp();
    }

    private void ApplyMuscleWeight(Muscle m)
    {
        if (m.servo is { IsValid: true } s) s.MaximumTorque = _muscleWeight * m.pinWeightMultiplier * muscleStrength * m.mass;
    }

    /// <summary>
    /// Knocks <paramref name="unpin"/> off the drive of muscle <paramref name="muscleIndex"/> (it regains at
    /// <see cref="unpinRegainSpeed"/>) and strikes its body with the impulse <paramref name="force"/> at <paramref name="point"/>.
    /// </summary>
    public void Hit(int muscleIndex, float unpin, Vector3 force, Vector3 point)
    {
        if (GetMuscle(muscleIndex) is not { } m) return;
        if (unpin > 0f)
        {
            m.pinWeightMultiplier = Math.Clamp(m.pinWeightMultiplier - unpin, 0f, 1f);
            ApplyMuscleWeight(m);
        }

        m.rigidbody.AddForceAtPosition(force, point, ForceMode.Impulse);
        m.rigidbody.WakeUp();
    }

    /// <summary>Removes what severing took away from joints built after the cut.</summary>
    private void RemoveSeveredJoints(Jitter2.World jitter)
    {
        for (int i = 0; i < _muscles.Length; i++)
        {
            var m = _muscles[i];
            if (!m.isSevered) continue;
            if (m.servo is { IsValid: true } s) jitter.Remove(s);
            m.servo = null;
            int parent = RagdollTemplate.ParentOf(i);
            if (parent >= 0 && _muscles[parent].isSevered) continue;
            foreach (var c in m.joint)
                if (c.IsValid) jitter.Remove(c);
            m.joint.Clear();
            if (i == 0)
            {
                RemoveIfValid(jitter, _pinLinear);
                RemoveIfValid(jitter, _pinAngular);
            }
        }
    }

    private void EnsureJoints()
    {
        if (_jointsBuilt) return;
        var physics = _muscles[0].rigidbody.PhysicsWorld ?? throw new InvalidOperationException($"The ragdoll '{GameObject.Name}' is not in a physics world.");
        var jitter = physics.Jitter;
        var bodies = new JRigidBody[RagdollTemplate.BoneCount];
        for (int i = 0; i < bodies.Length; i++)
            bodies[i] = _muscles[i].rigidbody.JitterBody ?? throw new InvalidOperationException($"The ragdoll body '{_muscles[i].bone}' has no physics body.");
        var r = PoseRotation;
        Vector3 W(Vector3 local) => posePosition + Vector3.Transform(local, r);
        Vector3 D(Vector3 local) => Vector3.Transform(local, r);
        void Spherical(int child, Vector3 axis, float swing, float twist)
        {
            var p = bodies[RagdollTemplate.ParentOf(child)];
            var c = bodies[child];
            var joint = _muscles[child].joint;
            var socket = jitter.CreateConstraint<BallSocket>(p, c);
            socket.Initialize(W(_joint[child]));
            var cone = jitter.CreateConstraint<ConeLimit>(p, c);
            cone.Initialize(D(axis), AngularLimit.FromDegree(0, swing));
            var twistLimit = jitter.CreateConstraint<TwistAngle>(p, c);
            twistLimit.Initialize(D(axis), D(axis), AngularLimit.FromDegree(-twist, twist));
            joint.Add(socket);
            joint.Add(cone);
            joint.Add(twistLimit);
        }

        // Elbows bend forward (a negative turn about x), knees backward (a positive one).
        void Hinge(int child, float min, float max)
        {
            var hinge = new HingeJoint(jitter, bodies[RagdollTemplate.ParentOf(child)], bodies[child], W(_joint[child]), D(Vector3.UnitX), AngularLimit.FromDegree(min, max), JointDrive.None);
            _muscles[child].joint.AddRange(hinge.Constraints);
        }

        Spherical((int)HumanoidBone.Chest, Vector3.UnitY, 35f, 30f);
        Spherical((int)HumanoidBone.Head, Vector3.UnitY, 45f, 70f);
        Spherical((int)HumanoidBone.UpperArmL, -Vector3.UnitY, 110f, 45f);
        Spherical((int)HumanoidBone.UpperArmR, -Vector3.UnitY, 110f, 45f);
        Spherical((int)HumanoidBone.UpperLegL, -Vector3.UnitY, 80f, 25f);
        Spherical((int)HumanoidBone.UpperLegR, -Vector3.UnitY, 80f, 25f);
        Hinge((int)HumanoidBone.LowerArmL, -150f, 5f);
        Hinge((int)HumanoidBone.LowerArmR, -150f, 5f);
        Hinge((int)HumanoidBone.LowerLegL, -5f, 150f);
        Hinge((int)HumanoidBone.LowerLegR, -5f, 150f);

        for (int i = 1; i < bodies.Length; i++)
        {
            var s = jitter.CreateConstraint<AngularServo>(bodies[RagdollTemplate.ParentOf(i)], bodies[i]);
            s.Initialize();
            s.Bias = muscleBias;
            _muscles[i].servo = s;
        }

        var pelvis = bodies[0];
        _pinLinear = jitter.CreateConstraint<LinearServo>(jitter.NullBody, pelvis);
        _pinLinear.Initialize(Jitter2.LinearMath.JVector.Zero, pelvis.Position);
        _pinLinear.TargetPosition = pelvis.Position;
        _pinAngular = jitter.CreateConstraint<AngularServo>(jitter.NullBody, pelvis);
        _pinAngular.Initialize(pelvis.Orientation);
        _jointsBuilt = true;
        RemoveSeveredJoints(jitter);
    }

    // ---- the pose ----

    /// <summary>
    /// Fills <see cref="_pose"/> (each body's rotation in the pose root's frame) and <see cref="_posePos"/> (the
    /// pelvis centre in that frame) from the walker's gait, the look target and the effector offsets.
    /// </summary>
    private void ComputePose(Quaternion poseRotation)
    {
        var o = effectorOffset;
        Vector3 body = o?.bodyOffset ?? default;
        Vector3 thighL = o?.leftThighOffset ?? default, thighR = o?.rightThighOffset ?? default;
        Vector3 shL = o?.leftShoulderOffset ?? default, shR = o?.rightShoulderOffset ?? default;
        float gait = walker?.gait ?? 0f, phase = walker?.phase ?? 0f;
        if (_state != RagdollState.Active) gait = 0f;

        // Pelvis: thigh offsets turn it about its centre and carry it half their mean.
        Vector3 c0 = _centre[0];
        Quaternion g0 = SmallRotation(Vector3.Cross(_hipL, thighL) / _hipLSquared + Vector3.Cross(_hipR, thighR) / _hipRSquared);
        float bob = -0.025f * template.scale * gait * MathF.Abs(MathF.Cos(phase));
        Vector3 pelvis = c0 + body + (thighL + thighR) * 0.25f + new Vector3(0, bob, 0);
        _pose[0] = g0;
        _posePos[0] = pelvis;

        // Chest: shoulder offsets turn it about the waist; it leans into the walk.
        Vector3 j1 = pelvis + Vector3.Transform(_waist, g0);
        Quaternion turn = SmallRotation(Vector3.Cross(_shoulderL, shL) / _shoulderLSquared + Vector3.Cross(_shoulderR, shR) / _shoulderRSquared);
        Quaternion g1 = Quaternion.Normalize(turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f * gait) * g0);
        _pose[1] = g1;

        // Head: toward the look target within the limits, blended by the look weight.
        Vector3 j2 = j1 + Vector3.Transform(_neck, g1);
        Quaternion g2 = g1;
        if (lookAt is { target: { SceneObject.IsDestroyed: false } lt } la && la.weight > 0f)
        {
            Vector3 local = Vector3.Transform(lt.Position - posePosition, Quaternion.Conjugate(poseRotation)) - (j2 + new Vector3(0, 0.12f * template.scale, 0));
            float yaw = Math.Clamp(MathF.Atan2(local.X, local.Z), -la.maxYaw * MathF.PI / 180f, la.maxYaw * MathF.PI / 180f);
            float pitch = Math.Clamp(-MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)), -la.maxPitch * MathF.PI / 180f, la.maxPitch * MathF.PI / 180f);
            var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
            g2 = Quaternion.Slerp(g1, look, la.weight);
        }

        _pose[2] = g2;

        // Arms swing against the legs; hand offsets bend them.
        float swing = 0.45f * gait * MathF.Sin(phase);
        Limb(3, j1 + Vector3.Transform(_shoulderL, g1), g1, -0.6f * swing, Vector3.Zero, o?.leftHandOffset ?? default, 1f);
        Limb(5, j1 + Vector3.Transform(_shoulderR, g1), g1, 0.6f * swing, Vector3.Zero, o?.rightHandOffset ?? default, 1f);

        // Legs: the feet are placed from the pelvis without the body offset, so that offset bends the legs instead of
        // carrying the feet along.
        Vector3 still = pelvis - body;
        float lift = 0.08f * template.scale * gait;
        Vector3 hipL = Vector3.Transform(_hipL, g0), hipR = Vector3.Transform(_hipR, g0);
        Limb(7, pelvis + hipL, g0, swing, new Vector3(0, lift * MathF.Max(0f, MathF.Cos(phase)), 0), o?.leftFootOffset ?? default, -1f, still + hipL);
        Limb(9, pelvis + hipR, g0, -swing, new Vector3(0, lift * MathF.Max(0f, -MathF.Cos(phase)), 0), o?.rightFootOffset ?? default, -1f, still + hipR);
    }

    /// <summary>
    /// Poses a two-bone limb (upper bone <paramref name="upper"/>, lower bone after it) hanging from
    /// <paramref name="root"/>: its end goes where the swing puts it, plus <paramref name="lift"/> and
    /// <paramref name="offset"/>; <paramref name="bend"/> 1 bends the middle joint backwards (elbows), −1 forwards (knees).
    /// </summary>
    private void Limb(int upper, Vector3 root, Quaternion parent, float swing, Vector3 lift, Vector3 offset, float bend, Vector3? endFrom = null)
    {
        float l1 = _joint[upper].Y - _joint[upper + 1].Y;
        float l2 = l1;
        var down = Vector3.Transform(new Vector3(0, -(l1 + l2) * 0.97f, 0), parent * Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing));
        Vector3 end = (endFrom ?? root) + down + lift + offset;
        TwoBoneIK.Solve(root, end, l1, l2, Vector3.Transform(Vector3.UnitX, parent), bend, out _pose[upper], out _pose[upper + 1]);
    }

    private static Quaternion SmallRotation(Vector3 rotationVector)
    {
        float angle = rotationVector.Length();
        if (angle < 1e-6f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(rotationVector / angle, MathF.Min(angle, 0.9f));
    }
}
