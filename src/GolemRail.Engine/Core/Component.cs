using System.Collections;

namespace GolemRail.Engine.Core;

/// <summary>
/// Base of every component. The world calls the lifecycle on the main thread in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component first exists on an object that is active in a world
/// (at once for <c>AddComponent</c> and for an instantiated copy, after the whole copy is built).</item>
/// <item><see cref="OnEnable"/>: after Awake and whenever the component becomes enabled and its object active.</item>
/// <item><see cref="Start"/>: once, before the first update, at the start of the next phase 3 after the component
/// was enabled (so a component made during the updates, the routines or the end of a frame starts in the next frame,
/// one made by input or in a physics step starts in the same frame).</item>
/// <item><see cref="FixedUpdate"/>: every physics step (phase 2), for started, enabled components.</item>
/// <item><see cref="Update"/>, then routines, then <see cref="LateUpdate"/>: every frame (phase 3).</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated; <see cref="OnDestroy"/> when destroyed.</item>
/// </list>
/// An exception thrown by a callback is logged with its stack and the frame goes on with the next component.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal Routine? FirstRoutine;

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    /// <summary>The object that carries this component.</summary>
    public SceneObject GameObject => _sceneObject ?? throw new InvalidOperationException("the component is not attached to an object");

    /// <summary>
    /// The transform of the object that carries this component; throws while the component is not attached.
    /// </summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The world of the object, or null while the object is detached.</summary>
    public World? World => _sceneObject?.World;

    /// <summary>
    /// The name of the object that carries this component, or the component's type name while it is not attached.
    /// </summary>
    public string Name => _sceneObject?.Name ?? GetType().Name;

    /// <summary>Whether the component runs its updates. Toggling calls OnEnable or OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject?.World is { } world && _sceneObject.ActiveInHierarchy)
            {
                if (value) world.AwakeAndEnable(this);
                else world.Disable(this);
            }
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy of a world.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { World: not null } o && o.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(SceneObject o) => _sceneObject = o;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>
    /// Called once, when the component first exists on an object active in a world; references to other objects of the
    /// same template are already set. Runs before <see cref="OnEnable"/>.
    /// </summary>
    protected internal virtual void Awake() { }

    /// <summary>
    /// Called after <see cref="Awake"/> and each time the component becomes enabled on an active object.
    /// </summary>
    protected internal virtual void OnEnable() { }

    /// <summary>
    /// Called once, at the start of the first phase 3 after the component was enabled, before its first <see
    /// cref="Update"/>.
    /// </summary>
    protected internal virtual void Start() { }

    /// <summary>
    /// Called every frame in phase 3 on started, enabled components, with scaled time in <see cref="Clock.DeltaTime"/>.
    /// </summary>
    protected internal virtual void Update() { }

    /// <summary>
    /// Called every physics step in phase 2, before the step is simulated; time reads the fixed clock.
    /// </summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>
    /// Called every frame in phase 3 after every Update, the systems' updates and the frame's routines.
    /// </summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>
    /// Called when the component is disabled or its object deactivated, and before <see cref="OnDestroy"/> when an
    /// enabled component on an active object is destroyed.
    /// </summary>
    protected internal virtual void OnDisable() { }

    /// <summary>
    /// Called once when the component or its object is destroyed, if it was ever awoken; its routines are already
    /// stopped.
    /// </summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a routine on this component. It runs at once up to its first wait, then resumes as its waits say
    /// (<see cref="Wait"/>). It stops when this object is deactivated or destroyed, or by <see cref="StopRoutine"/>.
    /// Starting a routine on an inactive object logs an error and returns an empty handle.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        var world = World;
        if (world is null || !GameObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.Error($"Routine '{routine.GetType().Name}' couldn't be started because the object '{Name}' is inactive.");
            return default;
        }

        return world.Routines.Start(this, routine);
    }

    /// <summary>
    /// Stops the routine <paramref name="handle"/> refers to; an empty or finished handle is ignored.
    /// </summary>
    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    /// <summary>Stops every routine this component runs.</summary>
    public void StopAllRoutines() => World?.Routines.StopAll(this);

    /// <summary>Instantiates a copy of <paramref name="template"/> into this component's world.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        (World ?? throw new InvalidOperationException("the component is not in a world")).Instantiate(template, parent);

    /// <summary>Requests the destruction of an object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => World.DestroyAnywhere(obj);

    /// <summary>Destroys an object or component at once.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyImmediateAnywhere(obj);

    /// <summary>The first component of type <typeparamref name="T"/> on this object; null when there is none.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or below it, depth first; inactive objects
    /// only with <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or its ancestors, nearest first.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Object name and component type, for logs.</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";
}
