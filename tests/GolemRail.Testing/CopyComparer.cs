/*
 * Makes two copies of one template through ComponentCopies, one compiled and one reflective, and
 * walks them in lockstep, collecting readable differences in a list. Pair runs first: it checks
 * that both trees have the same shape and records which object of the generated copy stands for
 * which in the reflective one. Compare then checks each object's own settings, and Value follows
 * the components' field values recursively. Both passes share one State, which Pair must fill for
 * the whole tree first, because a field can point at an object that the walk has not reached yet.
 */
using System.Collections;
using System.Reflection;
using GolemRail.Engine.Core;

namespace GolemRail.Testing;

/// <summary>
/// Checks that instantiation's compiled component copies make the same copy as its reflective path: two copies of
/// one template, walked side by side, must have the same objects, the same component classes, and the same value
/// in every copied field, where references into the copy point to the same place in each, references out of it to
/// the same object, and what one copy shares between fields the other shares too.
/// </summary>
public static class CopyComparer
{
    /// <summary>Copies <paramref name="template"/> both ways and returns the differences (empty when the copies agree).</summary>
    public static List<string> CompareGeneratedWithReflective(SceneObject template)
    {
        var generated = ComponentCopies.Copy(template, compiled: true);
        var reflective = ComponentCopies.Copy(template, compiled: false);
        var state = new State();
        var problems = new List<string>();
        Pair(generated, reflective, state, problems, generated.Name);
        // Compare indexes the second copy with the first one's counts and reads its fields through
        // the first one's classes, so it runs only when Pair found nothing.
        if (problems.Count == 0) Compare(generated, reflective, state, problems, generated.Name);
        return problems;
    }

    /// <summary>The component classes of <paramref name="assembly"/> that instantiation copies by reflection (no compiled copy).</summary>
    public static List<string> ClassesWithoutCompiledCopy(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t) && !ComponentCopies.Has(t))
            .Select(t => t.FullName!)
            .Order(StringComparer.Ordinal)
            .ToList();

    private sealed class State
    {
        /// <summary>
        /// Maps an object of the generated copy to its counterpart in the reflective one. Keys go
        /// by identity, so two equal but separate lists remain two entries.
        /// </summary>
        public readonly Dictionary<object, object> Seen = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<object> TreeA = new(ReferenceEqualityComparer.Instance);
    }

    private static void Pair(SceneObject a, SceneObject b, State s, List<string> problems, string path)
    {
        s.Seen[a] = b;
        // Transforms get an entry of their own because a field may hold a Transform directly, not
        // its SceneObject.
        s.Seen[a.Transform] = b.Transform;
        s.TreeA.Add(a);
        s.TreeA.Add(a.Transform);
        // Stops at this object when the counts differ, since the loops below use one index for
        // both copies. Its siblings are still paired.
        if (a.Components.Count != b.Components.Count || a.Transform.ChildCount != b.Transform.ChildCount)
        {
            problems.Add($"{path}: the copies differ in components or children");
            return;
        }

        for (int i = 0; i < a.Components.Count; i++)
        {
            if (a.Components[i].GetType() != b.Components[i].GetType()) problems.Add($"{path}: component {i} differs in class");
            s.Seen[a.Components[i]] = b.Components[i];
            s.TreeA.Add(a.Components[i]);
        }

        for (int i = 0; i < a.Transform.ChildCount; i++)
            Pair(a.Transform.GetChild(i).SceneObject, b.Transform.GetChild(i).SceneObject, s, problems, path + "/" + a.Transform.GetChild(i).SceneObject.Name);
    }

    /// <summary>
    /// Needs trees that Pair found alike; components and children are matched purely by position.
    /// </summary>
    private static void Compare(SceneObject a, SceneObject b, State s, List<string> problems, string path)
    {
        if (a.Name != b.Name || a.Tag != b.Tag || a.Layer != b.Layer || a.ActiveSelf != b.ActiveSelf)
            problems.Add($"{path}: the objects differ in name, tag, layer or activity");
        // Poses are compared exactly, without tolerance, so even a rounding difference is
        // reported.
        if (a.Transform.LocalPosition != b.Transform.LocalPosition || a.Transform.LocalRotation != b.Transform.LocalRotation || a.Transform.LocalScale != b.Transform.LocalScale)
            problems.Add($"{path}: the objects differ in pose");
        for (int i = 0; i < a.Components.Count; i++)
        {
            var ca = a.Components[i];
            var cb = b.Components[i];
            string cpath = $"{path}:{ca.GetType().Name}";
            if (ca.Enabled != cb.Enabled) problems.Add($"{cpath}: enabled differs");
            // The walk stops before Component, so fields declared there or above it are not
            // visited; that is why Enabled is checked by itself.
            foreach (var f in CopiedFields(ca.GetType(), typeof(Component))) Value(f.GetValue(ca), f.GetValue(cb), s, problems, cpath + "." + f.Name);
            // Fields instantiation leaves alone must be as a fresh instance has them on both paths.
            foreach (var f in AllFields(ca.GetType(), typeof(Component)).Except(CopiedFields(ca.GetType(), typeof(Component))))
                if (f.FieldType.IsValueType && !Equals(f.GetValue(ca), f.GetValue(cb))) problems.Add($"{cpath}.{f.Name}: an uncopied field differs");
        }

        for (int i = 0; i < a.Transform.ChildCount; i++)
        {
            var child = a.Transform.GetChild(i).SceneObject;
            Compare(child, b.Transform.GetChild(i).SceneObject, s, problems, path + "/" + child.Name);
        }
    }

    /// <summary>The fields instantiation copies, by its rules: not marked run-time only or not serialized, no delegates.</summary>
    private static List<FieldInfo> CopiedFields(Type t, Type stop) =>
        AllFields(t, stop).Where(f => !f.IsDefined(typeof(RuntimeOnlyAttribute)) && !f.IsDefined(typeof(NonSerializedAttribute))
                                      && !typeof(Delegate).IsAssignableFrom(f.FieldType)).ToList();

    /// <summary>
    /// Climbs the base classes one at a time because reflection on a derived type leaves out the
    /// private fields of its bases. The stop type itself is excluded, and a struct's walk ends at
    /// ValueType.
    /// </summary>
    private static IEnumerable<FieldInfo> AllFields(Type t, Type stop)
    {
        for (var k = t; k is not null && k != stop && k != typeof(ValueType); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>
    /// Compares one pair of values and recurses into their contents. The order matters: null and
    /// class first, then known pairs, then references out of the copy, and only then contents.
    /// </summary>
    private static void Value(object? a, object? b, State s, List<string> problems, string path)
    {
        if (a is null || b is null)
        {
            if (a is not null || b is not null) problems.Add($"{path}: set on one copy only");
            return;
        }

        if (a.GetType() != b.GetType())
        {
            problems.Add($"{path}: {a.GetType().Name} against {b.GetType().Name}");
            return;
        }

        var type = a.GetType();
        // Identity is checked for reference types only: reflection boxes a struct anew on each
        // read, so two boxes never match by reference.
        if (!type.IsValueType)
        {
            // A hit is either part of the copied tree or something visited before. If two fields
            // of the generated copy hold one list, the first visit stores its partner and the
            // second must meet that same partner.
            if (s.Seen.TryGetValue(a, out var expected))
            {
                if (!ReferenceEquals(expected, b)) problems.Add($"{path}: points elsewhere on the two copies (or shares differently)");
                return;
            }

            // An engine object not found above lies outside the copied tree, so both copies should
            // refer to the same one. Strings and the like may also be merely equal.
            if (a is EngineObject or string or Type or Delegate || !IsCopiedKind(type))
            {
                if (!ReferenceEquals(a, b) && !Equals(a, b)) problems.Add($"{path}: a shared value differs");
                return;
            }

            // One plain object reachable from both copies was not duplicated, so a change made
            // through one copy would show in the other.
            if (ReferenceEquals(a, b))
            {
                problems.Add($"{path}: the copies share a {type.Name} that instantiation copies");
                return;
            }

            // Stored before descending, so an object that leads back to itself ends at the lookup
            // above instead of recursing forever.
            s.Seen[a] = b;
        }

        switch (a)
        {
            case IDictionary da:
                var db = (IDictionary)b;
                if (da.Count != db.Count) { problems.Add($"{path}: {da.Count} entries against {db.Count}"); return; }
                // Entries are matched by enumeration order, not looked up by key, because keys may
                // themselves be copied objects that differ in identity.
                var ea = da.GetEnumerator();
                var eb = db.GetEnumerator();
                for (int i = 0; ea.MoveNext() && eb.MoveNext(); i++)
                {
                    Value(ea.Key, eb.Key, s, problems, $"{path}[key {i}]");
                    Value(ea.Value, eb.Value, s, problems, $"{path}[{i}]");
                }

                return;
            case IList la:
                var lb = (IList)b;
                if (la.Count != lb.Count) { problems.Add($"{path}: {la.Count} items against {lb.Count}"); return; }
                for (int i = 0; i < la.Count; i++) Value(la[i], lb[i], s, problems, $"{path}[{i}]");
                return;
        }

        // A struct of plain numbers is compared whole. One that holds references goes field by
        // field below, as Equals could reject two references that correctly point into different
        // copies.
        if (type.IsValueType && !HasReferences(type))
        {
            if (!Equals(a, b)) problems.Add($"{path}: {a} against {b}");
            return;
        }

        foreach (var f in CopiedFields(type, typeof(object))) Value(f.GetValue(a), f.GetValue(b), s, problems, path + "." + f.Name);
    }

    private static bool IsCopiedKind(Type t) => t.IsArray || typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t) || !t.IsValueType;

    /// <summary>
    /// Looks for a reference at any depth: a Vector3 holds only floats and gives false, a struct
    /// with a string field gives true. The primitive test also ends the recursion, since a
    /// primitive such as int declares a field of its own type.
    /// </summary>
    private static bool HasReferences(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || HasReferences(f.FieldType));
}
