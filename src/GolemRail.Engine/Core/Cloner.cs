using System.Collections;
using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GolemRail.Engine.Core;

/// <summary>A copied record that finishes itself once the whole copy exists (see <see cref="Cloner.Clone(SceneObject)"/>).</summary>
internal interface IPreparedCopy
{
    void PrepareCopy();
}

/// <summary>
/// Deep copy of a scene object tree for instantiation. Every instance field of a component is copied except
/// those marked <see cref="RuntimeOnlyAttribute"/> or <see cref="NonSerializedAttribute"/> and delegates (run-time
/// listeners are never copied). References to objects, components and transforms inside the tree point to the
/// copies; references outside it and assets are shared; lists, arrays, dictionaries and plain records are copied,
/// keeping shared references shared.
/// </summary>
/// <remarks>
/// The engine's and the game's component classes come with a copy written at compile time (see
/// <see cref="ComponentCopies"/>): their fields are assigned directly, without boxing, and without the reflection
/// whose first use per type costs the first level most of its copying time. Any other component class (one made
/// by a test, or one whose fields generated code cannot name) is copied here by reflection, by the same rules.
/// </remarks>
internal static class Cloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> Plans = new();

    // The map and the list of copied pairs of one copy, kept for the next copy on the same thread so that an
    // instantiation does not grow new tables every time. A copy made while one is running (from a record's
    // preparation) takes fresh ones.
    [ThreadStatic] private static CloneMap? _spareMap;
    [ThreadStatic] private static List<(Component From, Component To)>? _sparePairs;

    public static SceneObject Clone(SceneObject template) => Clone(template, generated: true);

    /// <summary>The copy, with <paramref name="generated"/> false made by reflection alone (tests compare the two paths).</summary>
    internal static SceneObject Clone(SceneObject template, bool generated)
    {
        var map = _spareMap ?? new CloneMap();
        var pairs = _sparePairs ?? new List<(Component From, Component To)>();
        _spareMap = null;
        _sparePairs = null;
        try
        {
            var root = CloneTree(template, map, pairs, generated);
            root.TemplatePath = template.TemplatePath;
            root.TemplateFile = template.TemplateFile;
            foreach (var (from, to) in pairs)
            {
                if (generated && ComponentCopies.Find(from.GetType()) is { Copy: { } copy }) copy(from, to, map);
                else
                    foreach (var f in PlanFor(from.GetType())) f.SetValue(to, map.Value(f.GetValue(from)));
                to.SetEnabledSilently(from.Enabled);
            }

            // Copies that resolve something against the finished copy (events binding their calls) do it now, while
            // the copy is being made, rather than at their first use in play.
            map.PrepareCopies();
            return root;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            _spareMap = map;
            _sparePairs = pairs;
        }
    }

    private static SceneObject CloneTree(SceneObject src, CloneMap map, List<(Component, Component)> pairs, bool generated)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map.Add(src, dst);
        map.Add(src.Transform, dst.Transform);
        var comps = src.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var type = c.GetType();
            var copy = generated && ComponentCopies.Find(type) is { Create: { } create } ? create() : (Component)Activator.CreateInstance(type)!;
            copy.Attach(dst);
            dst.ComponentList.Add(copy);
            map.Add(c, copy);
            pairs.Add((c, copy));
        }

        var children = src.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.IsDestroyed) continue;
            var childCopy = CloneTree(child.SceneObject, map, pairs, generated);
            childCopy.Transform.SetParent(dst.Transform, false);
        }

        return dst;
    }

    /// <summary>The fields instantiation copies on a component class, most derived class first.</summary>
    private static FieldInfo[] PlanFor(Type type) => Plans.GetValue(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(RuntimeOnlyAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
            }
        }

        return fields.ToArray();
    });

    internal static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null:
                return null;
            case string:
                return v;
            case Delegate:
                return null;
            case Type:
                return v;
            case SceneObject or Component or Transform:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Asset:
                return v;
            case RoutineHandle:
                // Routines belong to the object that started them; a copy starts its own. Copying the handle's
                // runner would copy the scheduler and the whole world behind it, and leave a handle that reads as
                // running while nothing runs.
                return default(RoutineHandle);
        }

        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || IsPlainValueType(type)) return v;
        if (map.TryGetValue(v, out var seen)) return seen;

        if (v is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[v] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }

        if (type.IsGenericType && v is IList list && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            map[v] = copy;
            // By index: enumerating through the non-generic interface would box the list's enumerator.
            int n = list.Count;
            for (int i = 0; i < n; i++) copy.Add(CopyValue(list[i], map));
            return copy;
        }

        if (type.IsGenericType && v is IDictionary dict && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[v] = copy;
            foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return copy;
        }

        if (type.IsValueType)
        {
            // A struct with reference fields: copy it field by field so that its lists are not shared.
            object boxed = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in RecordFields(type)) f.SetValue(boxed, CopyValue(f.GetValue(v), map));
            return boxed;
        }

        // A plain record: a new instance with every field copied.
        object record = RuntimeHelpers.GetUninitializedObject(type);
        map[v] = record;
        foreach (var f in RecordFields(type)) f.SetValue(record, CopyValue(f.GetValue(v), map));
        return record;
    }

    private static readonly ConditionalWeakTable<Type, FieldInfo[]> RecordPlans = new();
    private static readonly ConditionalWeakTable<Type, object> PlainValueTypes = new();

    private static FieldInfo[] RecordFields(Type type) => RecordPlans.GetValue(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Run-time state inside records (caches, listener lists) is not copied, as on components.
                if (f.IsDefined(typeof(RuntimeOnlyAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType)) fields.Add(f);
            }

        return fields.ToArray();
    });

    /// <summary>A value type none of whose fields (recursively) hold references: copying the box is enough.</summary>
    private static bool IsPlainValueType(Type type)
    {
        if (!type.IsValueType) return false;
        return PlainValueTypes.GetValue(type, static t => IsUnmanaged(t)) is true;
    }

    private static bool IsUnmanaged(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return true;
        if (!t.IsValueType) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!IsUnmanaged(f.FieldType)) return false;
        return true;
    }
}

/// <summary>
/// What one instantiation has copied so far: each original object, component, transform, list or record of the
/// template and its copy. Generated component copies call it for every field that is not copied as it is.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal CloneMap()
    {
    }

    /// <summary>The copy of an object, component or transform of the copied tree, or <paramref name="value"/> itself if it lies outside it.</summary>
    public T? Ref<T>(T? value) where T : class =>
        value is not null && _map.TryGetValue(value, out var mapped) ? Unsafe.As<T>(mapped) : value;

    /// <summary>A copy of a list of plain values (numbers, vectors, plain structs); one list shared by two fields stays shared.</summary>
    public List<T>? PlainList<T>(List<T>? value) where T : unmanaged
    {
        if (value is null) return null;
        if (_map.TryGetValue(value, out var seen)) return (List<T>)seen;
        var copy = new List<T>(value);
        _map[value] = copy;
        return copy;
    }

    /// <summary>A copy of an array of plain values; one array shared by two fields stays shared.</summary>
    public T[]? PlainArray<T>(T[]? value) where T : unmanaged
    {
        if (value is null) return null;
        if (_map.TryGetValue(value, out var seen)) return (T[])seen;
        var copy = (T[])value.Clone();
        _map[value] = copy;
        return copy;
    }

    /// <summary>The general deep copy of a value (lists of references, dictionaries, records, structs holding references).</summary>
    public object? Value(object? value) => Cloner.CopyValue(value, _map);

    internal void Add(object original, object copy) => _map[original] = copy;

    internal void PrepareCopies()
    {
        foreach (var copy in _map.Values)
            if (copy is IPreparedCopy prepared) prepared.PrepareCopy();
    }

    internal void Clear() => _map.Clear();
}

/// <summary>
/// The component copies written at compile time, by component class. An assembly's generated registry adds its
/// classes when the assembly loads, before any of them can be instantiated.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class ComponentCopies
{
    /// <summary>Makes an empty instance of the class (its field initializers run).</summary>
    public delegate Component Factory();

    /// <summary>Copies the template component's fields into the new instance.</summary>
    public delegate void Copier(Component from, Component to, CloneMap map);

    internal readonly record struct Entry(Factory? Create, Copier Copy);

    // Written at module load (on whichever thread first touches an assembly), read by every instantiation.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Entry> Entries = new();

    /// <summary>
    /// Called by a generated registry at module load: instances of <paramref name="type"/> are then made by
    /// <paramref name="create"/> (null: by reflection) and filled by <paramref name="copy"/>. A second registration of a
    /// class replaces the first. Safe from any thread.
    /// </summary>
    public static void Register(Type type, Factory? create, Copier copy) => Entries[type] = new Entry(create, copy);

    /// <summary>Whether the class has a copy written at compile time.</summary>
    public static bool Has(Type type) => Entries.ContainsKey(type);

    /// <summary>
    /// A detached copy of <paramref name="template"/> as instantiation makes it, with <paramref name="compiled"/> false
    /// by reflection alone: checks hold the compiled copies to the reflective path with it.
    /// </summary>
    public static SceneObject Copy(SceneObject template, bool compiled) => Cloner.Clone(template, compiled);

    internal static Entry? Find(Type type) => Entries.TryGetValue(type, out var e) ? e : null;
}
