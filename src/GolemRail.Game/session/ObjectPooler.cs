using System.Numerics;
using GolemRail.Engine.Core;

namespace GolemRail.Game.Session;

/// <summary>
/// Hands out effect objects made once before play, in rotation: a request always takes the object handed out longest
/// ago, moves it to the requested place and restarts it, even if it is still playing. Nothing is created or destroyed
/// after set-up, so shooting and hitting allocate no scene objects.
/// </summary>
public sealed class ObjectPooler : Singleton<ObjectPooler>
{
    public enum ObjectType
    {
        HitClothParticle = 0,
        GunShootParticle = 1,
        RagdolledParticle = 2,
        GolemStickedParticle = 3,
    }

    /// <summary>One effect kind: its template and how many copies are made.</summary>
    public sealed class Pool
    {
        public ObjectType Type;
        public SceneObject? Prefab;
        public int Size;
    }

    public List<Pool> Pools = new();

    /// <summary>The queue of each kind, front = handed out longest ago. Rebuilt by each pooler's set-up.</summary>
    public static Dictionary<ObjectType, Queue<SceneObject>> PoolDictionary = new();

    // Set-up runs in Awake rather than Start: a level's Start in the pooler's first frame may already reset the pool
    // or spawn from it, and must find the queues built.
    protected override void Awake()
    {
        PoolDictionary = new Dictionary<ObjectType, Queue<SceneObject>>();
        foreach (var pool in Pools)
        {
            if (PoolDictionary.ContainsKey(pool.Type))
            {
                Log.Error($"ObjectPooler on '{Name}': the kind {pool.Type} has a second pool; it and the pools after it are not built.");
                return;
            }

            if (pool.Prefab is null)
            {
                Log.Error($"ObjectPooler on '{Name}': the pool of {pool.Type} has no template; it and the pools after it are not built.");
                return;
            }

            var queue = new Queue<SceneObject>(Math.Max(0, pool.Size));
            for (int i = 0; i < pool.Size; i++)
            {
                var obj = Instantiate(pool.Prefab, Transform);
                obj.SetActive(false);
                queue.Enqueue(obj);
            }

            PoolDictionary.Add(pool.Type, queue);
        }
    }

    /// <summary>
    /// Restarts the next object of <paramref name="type"/> at a world position and rotation under <paramref name="parent"/>
    /// (the pooler when none), scaled so that it shows at its template's size; returns it, or null when the kind has no
    /// pool or no objects.
    /// </summary>
    public SceneObject? SpawnFromPool(ObjectType type, Vector3 pos, Quaternion rotation, Transform? parent = null)
    {
        if (!PoolDictionary.TryGetValue(type, out var queue))
        {
            Log.Warning("Type Yanlış");
            return null;
        }

        if (queue.Count == 0) return null;
        var obj = queue.Dequeue();
        if (!EngineObject.Exists(obj))
        {
            // Only an effect left under a destroyed object gets here (the level resets the pool before destroying).
            Log.Warning($"ObjectPooler: a pooled {type} object was destroyed with its parent; the pool has one object fewer.");
            return null;
        }

        obj.SetActive(false);
        obj.SetActive(true);
        obj.Transform.SetPositionAndRotation(pos, rotation);
        var newParent = parent ?? Transform;
        obj.Transform.SetParent(newParent, true);
        if (FindPool(type) is { Prefab: { } prefab })
        {
            Vector3 t = prefab.Transform.LocalScale, s = newParent.LossyScale;
            obj.Transform.LocalScale = new Vector3(Divide(t.X, s.X), Divide(t.Y, s.Y), Divide(t.Z, s.Z));
        }

        queue.Enqueue(obj);
        return obj;
    }

    /// <summary>Returns every pooled object to the pooler, inactive and at its template's scale; each queue keeps its order.</summary>
    public void ResetPooler()
    {
        foreach (var pool in Pools)
        {
            // A repeated kind was refused at set-up; its queue belongs to the first pool of that kind.
            if (FindPool(pool.Type) != pool || !PoolDictionary.TryGetValue(pool.Type, out var queue) || pool.Prefab is null) continue;
            int n = Math.Min(pool.Size, queue.Count);
            for (int i = 0; i < n; i++)
            {
                var obj = queue.Dequeue();
                if (!EngineObject.Exists(obj)) continue;
                obj.Transform.SetParent(Transform, true);
                obj.Transform.LocalScale = pool.Prefab.Transform.LocalScale;
                obj.SetActive(false);
                queue.Enqueue(obj);
            }
        }
    }

    private Pool? FindPool(ObjectType type)
    {
        foreach (var p in Pools)
            if (p.Type == type) return p;
        return null;
    }

    // A zero scale on an axis would make the effect infinite; leave that axis at zero as the parent shows it anyway.
    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;
}
