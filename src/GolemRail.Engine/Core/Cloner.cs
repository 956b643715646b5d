using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GolemRail.Engine.Core;

/// <summary>
/// Deep copy of a scene object tree for instantiation. Every instance field of a component is copied except
/// those marked <see cref="RuntimeOnlyAttribute"/> or <see cref="NonSerializedAttribute"/> and delegates (run-time
/// listeners are never copied). References to objects, components and transforms inside the tree point to the
/// copies; references outside it and assets are shared; lists, arrays, dictionaries and plain records are copied,
/// keeping shared references shared.
/// </summary>
/// <summary>A copied record that finishes itself once the whole copy exists (see <see cref="Cloner.Clone"/>).</summary>
internal interface IPreparedCopy
{
    void PrepareCopy();
}

internal static class Cloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> Plans = new();

    public static SceneObject Clone(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CloneTree(template, map, pairs);
        root.TemplatePath = template.TemplatePath;
        root.TemplateFile = template.TemplateFile;
        foreach (var (from, to) in pairs)
        {
            foreach (var f in PlanFor(from.GetType())) f.SetValue(to, CopyValue(f.GetValue(from), map));
            to.SetEnabledSilently(from.Enabled);
        }

        // Copies that resolve something against the finished copy (events binding their calls) do it now, while
        // the copy is being made, rather than at their first use in play.
        foreach (var copy in map.Values)
            if (copy is IPreparedCopy prepared) prepared.PrepareCopy();

        return root;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Attach(dst);
            dst.ComponentList.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in src.Transform.ChildList)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var childCopy = CloneTree(child.SceneObject, map, pairs);
            childCopy.Transform.SetParent(dst.Transform, false);
        }

        return dst;
    }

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

    private static object? CopyValue(object? v, Dictionary<object, object> map)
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
