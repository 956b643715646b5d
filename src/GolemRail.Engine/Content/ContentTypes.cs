using System.Reflection;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Content;

/// <summary>
/// The assemblies whose component and asset classes content files may name by their simple class name. The
/// engine's own assembly is always registered; the game registers its own at start-up (tests register theirs).
/// </summary>
/// <remarks>Thread-safe. Registering an assembly again does nothing.</remarks>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Registered = new();
    private static readonly Dictionary<string, List<Type>> ComponentsByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> AssetsByName = new(StringComparer.Ordinal);

    static ContentTypes() => Register(typeof(ContentTypes).Assembly);

    /// <summary>Makes the component and asset classes of <paramref name="assembly"/> nameable in content files.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (Registered.Contains(assembly)) return;
            Registered.Add(assembly);
            foreach (var t in LoadableTypes(assembly))
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || t.IsInterface) continue;
                if (typeof(Component).IsAssignableFrom(t)) Add(ComponentsByName, t);
                else if (typeof(Asset).IsAssignableFrom(t)) Add(AssetsByName, t);
            }
        }
    }

    /// <summary>The registered assemblies, the engine's first.</summary>
    public static IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (Gate) return Registered.ToArray();
        }
    }

    /// <summary>The component class with this simple name, or null with the reason (unknown or ambiguous).</summary>
    internal static Type? FindComponent(string name, out string error) => Find(ComponentsByName, name, "component", out error);

    /// <summary>The asset class with this simple name, or null with the reason (unknown or ambiguous).</summary>
    internal static Type? FindAsset(string name, out string error) => Find(AssetsByName, name, "asset", out error);

    private static Type? Find(Dictionary<string, List<Type>> index, string name, string kind, out string error)
    {
        lock (Gate)
        {
            error = "";
            if (!index.TryGetValue(name, out var list))
            {
                error = $"unknown {kind} type '{name}'";
                return null;
            }

            if (list.Count > 1)
            {
                error = $"{kind} type name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
                return null;
            }

            return list[0];
        }
    }

    private static void Add(Dictionary<string, List<Type>> index, Type t)
    {
        if (!index.TryGetValue(t.Name, out var list)) index[t.Name] = list = new List<Type>(1);
        list.Add(t);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
