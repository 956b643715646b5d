using GolemRail.Engine.Core;

namespace GolemRail.Game.Session;

/// <summary>
/// Base of the managers that exist once in the main scene. <see cref="I"/> finds the instance on first use and caches
/// it; the cache only remembers, the scene owns the instance. A destroyed instance (or one of another world) reads as
/// missing, so the next access searches again: a scene reload needs no reset.
/// </summary>
/// <typeparam name="T">The manager class itself.</typeparam>
public abstract class Singleton<T> : Component where T : Component
{
    private static T? _instance;

    /// <summary>The scene's instance of <typeparamref name="T"/> (a derived class matches), or null when there is none.</summary>
    public static T? I => SceneCache.Get(ref _instance);
}

/// <summary>The lookup behind every manager accessor: one comparison when cached, a scene search otherwise.</summary>
public static class SceneCache
{
    /// <summary>Returns the cached instance if it still exists in the current world; otherwise searches and caches the result.</summary>
    public static T? Get<T>(ref T? cache) where T : Component
    {
        var cached = cache;
        var world = World.Current;
        if (cached is not null && !cached.IsDestroyed && cached.World == world) return cached;
        cached = world?.FindFirst<T>();
        cache = cached;
        return cached;
    }
}

/// <summary>Destruction that is immediate in the editor and at the end of the frame in the game.</summary>
public sealed class SafeDestroyGeneric : Component
{
    /// <summary>Destroys <paramref name="obj"/> and returns an empty reference to write back into the variable that held it.</summary>
    public static T? SafeDestroy<T>(T? obj) where T : EngineObject
    {
        if (obj is null) return null;
        var world = obj switch
        {
            SceneObject o => o.World,
            Component c => c.World,
            _ => null,
        } ?? World.Current;
        if (world is { IsEditor: true }) DestroyImmediate(obj);
        else Destroy(obj);
        return null;
    }

    /// <summary>Destroys the object that carries <paramref name="component"/>, when there is one.</summary>
    public static T? SafeDestroyGameObject<T>(T? component) where T : Component
    {
        if (component is not null && !component.IsDestroyed) SafeDestroy(component.GameObject);
        return null;
    }
}
