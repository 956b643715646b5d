using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GolemRail.Engine.Core;

/// <summary>
/// One running scene: its root objects, clocks, random generator, log, routines and engine systems, driven one
/// frame at a time by the host. Everything here runs on the thread that calls <see cref="Frame"/>.
/// </summary>
/// <remarks>
/// The world is current on the calling thread while it runs a frame (and after <see cref="MakeCurrent"/>):
/// <see cref="Current"/> is what scene searches, the static log and singleton accessors use.
/// </remarks>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<IWorldSystem> _systems = new();
    private readonly BehaviourList _updates = new(c => c.UpdateSlot, (c, s) => c.UpdateSlot = s);
    private readonly BehaviourList _fixedUpdates = new(c => c.FixedSlot, (c, s) => c.FixedSlot = s);
    private readonly BehaviourList _lateUpdates = new(c => c.LateSlot, (c, s) => c.LateSlot = s);
    private List<Component> _startQueue = new();
    private List<Component> _startSpare = new();
    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroySpare = new();
    private bool _inFrame;

    /// <summary>
    /// An empty world whose <see cref="Random"/> starts from <paramref name="seed"/>, so equal seeds replay equal runs.
    /// Not current until it runs a frame or <see cref="MakeCurrent"/>.
    /// </summary>
    public World(int seed = 0)
    {
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
    }

    /// <summary>The world current on this thread, or null.</summary>
    public static World? Current => _current;

    /// <summary>The world's clocks: scaled and real frame time, the fixed step, frame and step counts.</summary>
    public Clock Time { get; } = new();

    /// <summary>
    /// The world's seeded random generator; draw from it (never from a generator of your own) so a seeded run stays
    /// reproducible.
    /// </summary>
    public GameRandom Random { get; }

    /// <summary>The world's log; <see cref="Core.Log"/> writes here while this world is current.</summary>
    public Logger Log { get; } = new();

    /// <summary>
    /// Runs the routines started by the world's components (see <see cref="Component.StartRoutine"/>).
    /// </summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Object destruction is immediate when true (an editor's behaviour); at the end of the frame otherwise.</summary>
    public bool IsEditor { get; set; }

    /// <summary>Called in phase 4 to draw the frame (set by a host with a window; absent headless).</summary>
    public Action<World>? Draw { get; set; }

    /// <summary>The frame rate the game asked of the platform (0: as fast as the platform goes).</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>The vertical sync count the game asked of the platform.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>The root objects in the world, in sibling order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Makes this world current on the calling thread (tests and hosts call it once).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Clears the current world of this thread if it is this one.</summary>
    public void ReleaseCurrent()
    {
        if (_current == this) _current = null;
    }

    // ---- systems ----

    /// <summary>
    /// Adds an engine system, placed among the others by its <see cref="IWorldSystem.Order"/> (after those of equal
    /// order).
    /// </summary>
    public void AddSystem(IWorldSystem system)
    {
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        // A new system may be the first match of a type asked for before; every answer is looked up again.
        Array.Clear(_systemLookups);
    }

    /// <summary>The first system (in run order) that is a <typeparamref name="T"/>, or null. Answers are cached per world.</summary>
    public T? GetSystem<T>() where T : class
    {
        int slot = SystemSlot<T>.Index;
        var lookups = _systemLookups;
        if (slot < lookups.Length && lookups[slot] is { } cached)
            return ReferenceEquals(cached, NoSystem) ? null : Unsafe.As<T>(cached);

        T? found = null;
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) { found = t; break; }

        if (slot >= lookups.Length) Array.Resize(ref _systemLookups, Math.Max(slot + 1, lookups.Length * 2));
        _systemLookups[slot] = (object?)found ?? NoSystem;
        return found;
    }

    // Per-world answers of GetSystem, indexed by a number given to each type asked for.
    private object?[] _systemLookups = new object?[32];
    private static readonly object NoSystem = new();
    private static int _systemSlots;

    private static class SystemSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _systemSlots) - 1;
    }

    /// <summary>The system of type <typeparamref name="T"/>, made by <paramref name="create"/> and added on first use.</summary>
    /// <remarks>Pass a static lambda so that a call allocates nothing once the system exists.</remarks>
    public T GetOrAddSystem<T>(Func<World, T> create) where T : class, IWorldSystem
    {
        if (GetSystem<T>() is { } existing) return existing;
        var system = create(this);
        AddSystem(system);
        return system;
    }

    // ---- services ----
    // Per-world objects of the layers above Core (the content library, the preferences store), kept by the type they
    // are registered under so that Core does not name those layers; each layer exposes its own as a typed property.

    private readonly List<KeyValuePair<Type, object>> _services = new();

    /// <summary>The service registered under <typeparamref name="T"/>, or null.</summary>
    public T? GetService<T>() where T : class
    {
        for (int i = 0; i < _services.Count; i++)
            if (_services[i].Key == typeof(T)) return (T)_services[i].Value;
        return null;
    }

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>, replacing any; null removes it.</summary>
    public void SetService<T>(T? service) where T : class
    {
        for (int i = 0; i < _services.Count; i++)
        {
            if (_services[i].Key != typeof(T)) continue;
            if (service is null) _services.RemoveAt(i);
            else _services[i] = new KeyValuePair<Type, object>(typeof(T), service);
            return;
        }

        if (service is not null) _services.Add(new KeyValuePair<Type, object>(typeof(T), service));
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> real seconds:
    /// <list type="number">
    /// <item>systems' early update (input);</item>
    /// <item>each physics step due: components' FixedUpdate, systems' fixed step (the physics step and its
    /// trigger and collision callbacks), routines waiting for the step;</item>
    /// <item>Start of components enabled since the last frame, Update, systems' update, routines waiting for the
    /// next frame, seconds or a condition, LateUpdate, systems' late update;</item>
    /// <item>drawing, systems' end of frame, routines waiting for the end of the frame, then the destructions
    /// requested during the frame.</item>
    /// </list>
    /// </summary>
    public void Frame(float realDelta)
    {
        var previous = _current;
        _current = this;
        _inFrame = true;
        try
        {
            Time.BeginFrame(realDelta);

            for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, w) => s.EarlyUpdate(w));

            while (Time.TryBeginFixedStep())
            {
                RunPass(_fixedUpdates, static c => c.FixedUpdate());
                float dt = Time.FixedDeltaTime;
                for (int i = 0; i < _systems.Count; i++)
                {
                    try { _systems[i].FixedStep(this, dt); }
                    catch (Exception e) { Log.Exception(e, _systems[i].GetType().Name); }
                }

                Routines.RunFixed();
                Time.InFixedStep = false;
            }

            RunStarts();
            RunPass(_updates, static c => c.Update());
            for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, w) => s.Update(w));
            Routines.RunFrame();
            RunPass(_lateUpdates, static c => c.LateUpdate());
            for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, w) => s.LateUpdate(w));

            if (Draw is { } draw)
            {
                try { draw(this); }
                catch (Exception e) { Log.Exception(e, "Drawing failed"); }
            }

            for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static (s, w) => s.EndOfFrame(w));
            Routines.RunEndOfFrame();
            RunDestroyQueue();
        }
        finally
        {
            Time.InFixedStep = false;
            _inFrame = false;
            _current = previous ?? this;
        }
    }

    private void Guard(IWorldSystem s, Action<IWorldSystem, World> call)
    {
        try { call(s, this); }
        catch (Exception e) { Log.Exception(e, s.GetType().Name); }
    }

    private void RunPass(BehaviourList list, Action<Component> call)
    {
        list.BeginPass();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c is null) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on {ObjectOrigin.Describe(c)}"); }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private void RunStarts()
    {
        var queue = _startQueue;
        _startQueue = _startSpare;
        _startSpare = queue;
        for (int i = 0; i < queue.Count; i++)
        {
            var c = queue[i];
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled || !c.EnableCalled) continue;
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Start on {ObjectOrigin.Describe(c)}"); }
            if (c.EnableCalled && !c.IsDestroyed) Register(c);
        }

        queue.Clear();
    }

    // ---- objects ----

    /// <summary>Creates an empty object in this world, at the root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is null) Add(o);
        else o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>Brings a detached tree into this world at the root; its active components get Awake and OnEnable.</summary>
    public SceneObject Add(SceneObject detachedRoot)
    {
        if (detachedRoot.World is not null) throw new InvalidOperationException($"'{detachedRoot.Name}' is already in a world");
        if (detachedRoot.Transform.Parent is not null) throw new InvalidOperationException($"'{detachedRoot.Name}' is not a root");
        _roots.Add(detachedRoot);
        Adopt(detachedRoot);
        return detachedRoot;
    }

    internal void Adopt(SceneObject o)
    {
        SetWorld(o, this);
        if (o.ActiveInHierarchy) OnHierarchyActiveChanged(o, true);
    }

    private static void SetWorld(SceneObject o, World world)
    {
        o.World = world;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) SetWorld(children[i].SceneObject, world);
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    /// <summary>
    /// Instantiates a deep copy of <paramref name="template"/> (a template or a live object). The copy keeps the
    /// template's local pose, under <paramref name="parent"/> or at the scene root; references inside the template
    /// point to the copy, references outside it and assets are shared. The copy's components get Awake and
    /// OnEnable at once, after the whole copy is built, and Start in the next frame.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        var copy = Cloner.Clone(template);
        if (parent is null) Add(copy);
        else copy.Transform.SetParent(parent, false);
        return copy;
    }

    /// <summary>Instantiates a copy at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Clone(template);
        copy.Transform.SetLocalPositionAndRotation(position, rotation);
        if (parent is null) Add(copy);
        else copy.Transform.SetParent(parent, true);
        return copy;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, depth-first over the roots in order; derived types match.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.IsDestroyed || !r.ActiveSelf) continue;
            if (r.GetComponentInChildren<T>() is { } found) return found;
        }

        return null;
    }

    /// <summary>
    /// The first component assignable to <paramref name="type"/> on an active object, roots in order and each tree
    /// depth first; null when there is none.
    /// </summary>
    public Component? FindFirst(Type type)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.IsDestroyed || !r.ActiveSelf) continue;
            if (FindInSubtree(r, type) is { } found) return found;
        }

        return null;
    }

    private static Component? FindInSubtree(SceneObject o, Type type)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.GetComponent(type) is { } c) return c;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (FindInSubtree(children[i].SceneObject, type) is { } f) return f;
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on active objects, appended in search order.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.IsDestroyed || !r.ActiveSelf) continue;
            r.GetComponentsInChildren(results);
        }
    }

    /// <summary>The first active object with this name, depth-first, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
            if (FindNamed(_roots[i], name) is { } f) return f;
        return null;
    }

    private static SceneObject? FindNamed(SceneObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (FindNamed(children[i].SceneObject, name) is { } f) return f;
        return null;
    }

    // ---- lifecycle ----

    internal void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Awake on {ObjectOrigin.Describe(c)}"); }
        }

        if (!c.Enabled || c.EnableCalled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        c.EnableCalled = true;
        try { c.OnEnable(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnEnable on {ObjectOrigin.Describe(c)}"); }
        if (!c.EnableCalled) return;
        if (c.Started) Register(c);
        else if (!c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    internal void Disable(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Unregister(c);
        try { c.OnDisable(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDisable on {ObjectOrigin.Describe(c)}"); }
    }

    private void Register(Component c)
    {
        var hooks = Overrides.Of(c.GetType());
        if (hooks.Update) _updates.Add(c);
        if (hooks.FixedUpdate) _fixedUpdates.Add(c);
        if (hooks.LateUpdate) _lateUpdates.Add(c);
    }

    private void Unregister(Component c)
    {
        _updates.Remove(c);
        _fixedUpdates.Remove(c);
        _lateUpdates.Remove(c);
    }

    /// <summary>Walks a subtree whose hierarchy activity changed and runs the matching callbacks.</summary>
    /// <remarks>
    /// The object itself has just changed (its own flag may be the one that went off); a descendant that is inactive
    /// itself was already out of the hierarchy and is skipped.
    /// </remarks>
    internal void OnHierarchyActiveChanged(SceneObject o, bool nowActive)
    {
        if (o.IsDestroyed) return;
        // Index loops: callbacks may add components or children; those added here get their own lifecycle.
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (nowActive) AwakeAndEnable(c);
            else
            {
                Routines.StopAll(c);
                Disable(c);
            }

            if (o.ActiveInHierarchy != nowActive) return;
        }

        // A child that is inactive itself is unaffected by its parent's change.
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) OnHierarchyActiveChanged(children[i].SceneObject, nowActive);
    }

    // ---- destruction ----

    /// <summary>Requests the destruction of an object, component or asset at the end of the frame (at once when <see cref="IsEditor"/>).</summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (IsEditor) { DestroyImmediate(obj); return; }
        if (obj is SceneObject so)
        {
            if (so.IsDestroyPending) return;
            so.IsDestroyPending = true;
        }

        _destroyQueue.Add(obj);
        if (!_inFrame) RunDestroyQueue();
    }

    internal static void DestroyAnywhere(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = obj switch
        {
            SceneObject so => so.World,
            Component c => c.World,
            _ => null,
        } ?? _current;
        if (world is null) DestroyDetached(obj);
        else world.Destroy(obj);
    }

    internal static void DestroyImmediateAnywhere(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = obj switch
        {
            SceneObject so => so.World,
            Component c => c.World,
            _ => null,
        };
        if (world is null) DestroyDetached(obj);
        else world.DestroyImmediate(obj);
    }

    private static void DestroyDetached(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                MarkDestroyed(so);
                so.Transform.DetachFromParentForDestroy();
                break;
            case Component c:
                c.IsDestroyed = true;
                c.SceneObjectOrNull?.RemoveComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList) c.IsDestroyed = true;
        foreach (var child in o.Transform.ChildList) MarkDestroyed(child.SceneObject);
    }

    /// <summary>Destroys an object, component or asset at once: OnDisable, OnDestroy, then it reads as empty.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so:
                bool active = so.ActiveInHierarchy;
                TearDown(so, active);
                if (so.Transform.Parent is null) _roots.Remove(so);
                so.Transform.DetachFromParentForDestroy();
                break;
            case Component c:
                TearDownComponent(c, c.SceneObjectOrNull?.ActiveInHierarchy ?? false);
                c.SceneObjectOrNull?.RemoveComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void TearDown(SceneObject o, bool active)
    {
        active &= o.ActiveSelf;
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].ObjectDestroyed(this, o); }
            catch (Exception e) { Log.Exception(e, _systems[i].GetType().Name); }
        }

        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) TearDownComponent(comps[i], active);
        o.IsDestroyed = true;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) TearDown(children[i].SceneObject, active);
    }

    private void TearDownComponent(Component c, bool active)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        if (active) Disable(c);
        else Unregister(c);
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDestroy on {ObjectOrigin.Describe(c)}"); }
        }

        Routines.StopAll(c);
        c.IsDestroyed = true;
    }

    private void RunDestroyQueue()
    {
        // Destroying can request more destruction (OnDestroy handlers); run until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            var queue = _destroyQueue;
            _destroyQueue = _destroySpare;
            _destroySpare = queue;
            for (int i = 0; i < queue.Count; i++) DestroyImmediate(queue[i]);
            queue.Clear();
        }
    }

    /// <summary>Which lifecycle methods a component type overrides, so that empty ones are never called.</summary>
    private static class Overrides
    {
        private static readonly Dictionary<Type, (bool Update, bool FixedUpdate, bool LateUpdate)> Cache = new();
        private static readonly object Gate = new();

        public static (bool Update, bool FixedUpdate, bool LateUpdate) Of(Type t)
        {
            lock (Gate)
            {
                if (Cache.TryGetValue(t, out var v)) return v;
                v = (IsOverridden(t, "Update"), IsOverridden(t, "FixedUpdate"), IsOverridden(t, "LateUpdate"));
                Cache[t] = v;
                return v;
            }
        }

        private static bool IsOverridden(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }
}
