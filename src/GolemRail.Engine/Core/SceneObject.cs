namespace GolemRail.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and components. An object is either in a
/// world (it then receives the lifecycle) or detached (a template, or one being built); a detached tree enters a
/// world by <see cref="World.Add(SceneObject)"/> or by being parented under an object of that world.
/// </summary>
/// <remarks>Main thread only. Structural changes made during a frame are safe: lists being iterated are never changed under the iteration.</remarks>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>
    /// A detached, active object named <paramref name="name"/> with an identity transform; it gets the lifecycle once
    /// it enters a world.
    /// </summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The object's name; <see cref="Transform.Find"/> paths and log lines use it. Not unique.</summary>
    public string Name { get; set; }

    /// <summary>A label for lookups such as the main camera; compared exactly (<see cref="CompareTag"/>).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0–31. A physics body follows its object's new layer from the next step.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
            _layer = value;
        }
    }

    /// <summary>The object's transform; it lives and dies with the object.</summary>
    public Transform Transform { get; }

    /// <summary>The world this object lives in, or null while detached.</summary>
    public World? World { get; internal set; }

    /// <summary>The resource path of the template this object was instantiated from (root objects only), or empty.</summary>
    public string TemplatePath { get; internal set; } = "";

    /// <summary>
    /// The content file that template was read from, relative to the content folder (e.g. <c>Scenes/Main.json</c>;
    /// root objects only), or empty. Set by the loader beside <see cref="TemplatePath"/>; errors name it through
    /// <see cref="ObjectOrigin"/>.
    /// </summary>
    public string TemplateFile { get; internal set; } = "";

    /// <summary>
    /// The object's own active flag, set by <see cref="SetActive"/>; see <see cref="ActiveInHierarchy"/> for whether it
    /// runs.
    /// </summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True while the object waits for its end-of-frame destruction.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>
    /// Activates or deactivates the object. Components of objects that become active in the hierarchy get
    /// Awake (first time) and OnEnable; those that become inactive get OnDisable, and their routines stop.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now && World is not null) World.OnHierarchyActiveChanged(this, now);
    }

    /// <summary>Adds a component; in a world and active, it gets Awake and OnEnable at once, and Start before its first update.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// As <see cref="AddComponent{T}"/> for a component type known only at run time; it needs a public parameterless
    /// constructor.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    internal Component AddComponent(Component c)
    {
        if (c.SceneObjectOrNull is not null) throw new InvalidOperationException("the component already belongs to an object");
        c.Attach(this);
        ComponentList.Add(c);
        if (World is not null && ActiveInHierarchy) World.AwakeAndEnable(c);
        return c;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (derived types match), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// The first component assignable to <paramref name="type"/>, destroyed ones skipped; null when there is none.
    /// </summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (type.IsInstanceOfType(ComponentList[i]) && !ComponentList[i].IsDestroyed) return ComponentList[i];
        return null;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> through <paramref name="component"/>; false when there is
    /// none.
    /// </summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Components of type <typeparamref name="T"/> on this object, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its descendants, depth-first with this object first.
    /// Inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInSubtree<T>(this, includeInactive);
    }

    private static T? FindInSubtree<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf) return null;
        if (o.GetComponent<T>() is { } found) return found;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.IsDestroyed) continue;
            if (FindInSubtree<T>(children[i].SceneObject, includeInactive) is { } f) return f;
        }

        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth-first, appended to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInSubtree(this, results, includeInactive);
    }

    private static void CollectInSubtree<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf) return;
        o.GetComponents(results);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].SceneObject.IsDestroyed) CollectInSubtree(children[i].SceneObject, results, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    /// <summary>
    /// True when the object's <see cref="Tag"/> equals <paramref name="tag"/> exactly (ordinal, case-sensitive).
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    internal void RemoveComponent(Component c) => ComponentList.Remove(c);

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}
