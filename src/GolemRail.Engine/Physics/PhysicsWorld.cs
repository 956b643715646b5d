using System.Numerics;
using GolemRail.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using World = GolemRail.Engine.Core.World;

namespace GolemRail.Engine.Physics;

/// <summary>
/// The physics of one scene: a Jitter2 world stepped in the fixed step of the frame, reproducible by default; a step
/// busy with contacts shares the solver's work with its worker threads, with the same result. Each step it reads the
/// poses of kinematic bodies and of moved static colliders from their transforms, steps the solver, writes the poses
/// of dynamic bodies to their transforms, then raises the collision and trigger callbacks
/// (<see cref="ICollisionHandler"/>, <see cref="ITriggerHandler"/>).
/// </summary>
/// <remarks>
/// Main thread only; no game code runs while the solver steps. Only the pair filters run on the solver's workers, and
/// they only read.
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
    private readonly List<BodyInfo> _widened = new();

    static PhysicsWorld()
    {
        WideSteps.SizePool();
        // What the first body built would otherwise make in the middle of a level's first layout: the solver tables'
        // accessors, and the shape table's key comparer (made by reflection at the first lookup).
        SolverCapacity.PrepareAccessors();
        GC.KeepAlive(EqualityComparer<ulong>.Default);
    }

    /// <summary>
    /// The physics of <paramref name="world"/>: a deterministic Jitter2 world with gravity 9.81 m/s² down. Use <see
    /// cref="Of"/> rather than constructing one, so a world has a single physics.
    /// </summary>
    public PhysicsWorld(World world)
    {
        _world = world;
        Jitter = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
        };
        Jitter.DynamicTree.Filter = TreeFilter;
        // A level's bodies and colliders, so that one switched on in play (a plough blade after a fight) does not grow
        // these lists at a level's new high.
        _bodies.EnsureCapacity(512);
        _pendingBodies.EnsureCapacity(512);
        _colliders.EnsureCapacity(1024);
        _pendingColliders.EnsureCapacity(1024);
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
        _widened.EnsureCapacity(64);
        // Room for a level's triggers and the shots stuck in play (each a trigger until it is removed).
        _triggers.EnsureCapacity(64);
        for (int i = 0; i < ReadySpareInside; i++) _spareInside.Push(new List<Collider>(8));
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

    /// <summary>
    /// Where the solver steps: on the main thread only, with its worker threads every step, or (the default) chosen
    /// step by step from the last step's contacts. See <see cref="SolverThreading"/>.
    /// </summary>
    public SolverThreading Threading { get; set; } = SolverThreading.Auto;

    /// <summary>
    /// With <see cref="SolverThreading.Auto"/>, the contacts of the last step from which the next one is shared with
    /// the worker threads (default 128: about thirty golems walking into one another; twenty make about eighty).
    /// </summary>
    public int WideStepContacts { get; set; } = 128;

    /// <summary>Whether the last step ran on the solver's worker threads as well as this one.</summary>
    public bool LastStepWide { get; private set; }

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

    /// <summary>
    /// Time the whole of the last step took, in <see cref="System.Diagnostics.Stopwatch"/> ticks: the solver's share
    /// (<see cref="LastSolverTicks"/>) and the engine's work around it (building new bodies, reading poses in, writing
    /// them back, raising the callbacks).
    /// </summary>
    public long LastStepTicks { get; private set; }

    /// <summary>Enabled bodies, parents before children.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Releases the Jitter2 world; bodies and colliders must not be used afterwards.</summary>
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
        long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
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
        RelistWidenedPairs();
        if (_depenetrationLimited.Count > 0) RecordStepStart();
        _raw.Clear();
        _stepping = true;
        try
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            LastStepWide = WideSteps.TryStep(Jitter, dt, WantsWideStep());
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
        LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - stepStart;
    }

    /// <summary>
    /// Whether this step should go to the worker threads. Left to itself, only a deterministic world goes wide: there a
    /// step gives the same bodies, contacts and callbacks on one thread as on many, so neither a replay nor a test
    /// depends on the choice, nor on whether the workers were free.
    /// </summary>
    private bool WantsWideStep() => Threading switch
    {
        SolverThreading.MainThread => false,
        SolverThreading.Wide => true,
        _ => Deterministic && Jitter.RawData.ActiveContacts.Length >= WideStepContacts,
    };
}
