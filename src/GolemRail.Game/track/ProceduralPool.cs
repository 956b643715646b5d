using GolemRail.Engine.Core;
using GolemRail.Game.Session;

namespace GolemRail.Game.Track;

/// <summary>
/// The piece templates every level starts and ends with, and named pools of piece templates for building a level's
/// middle from pools of chosen lengths.
/// </summary>
public sealed class ProceduralPool : Component
{
    /// <summary>Names of the pools of piece templates.</summary>
    public enum PoolName
    {
        PoolTypeA = 0,
        PoolTypeB = 1,
        PoolTypeC = 2,
        PoolTypeD = 3,
        PoolTypeE = 4,
        Deneme = 5,
        Bonus = 6,
        Pool0Level = 7,
        Pool1to5Level = 8,
        Pool5to10Level = 9,
        Pool10to15Level = 10,
        Pool15to20Level = 11,
        Pool20to25Level = 12,
        Pool25to30Level = 13,
        Pool30to35Level = 14,
        Pool35to40Level = 15,
        Pool40to45Level = 16,
        Pool45to50Level = 17,
        Pool50to55Level = 18,
        Pool55to60Level = 19,
        Pool60to65Level = 20,
        Pool65to70Level = 21,
        Pool70to75Level = 22,
        Pool75to80Level = 23,
        Pool80to85Level = 24,
        Pool85to90Level = 25,
        Pool90to95Level = 26,
        Pool95to100Level = 27,
    }

    /// <summary>A named pool of piece templates.</summary>
    public struct Pool
    {
        public PoolName name;
        public SceneObject[] Objects;
    }

    /// <summary>How many templates to take from one named pool.</summary>
    public struct MiniLevel
    {
        public PoolName name;
        public int lenght;
    }

    /// <summary>A level described by pools: its stretches, in order, with its start and end pieces.</summary>
    public struct LevelData
    {
        public MiniLevel[] LevelPools;
        public SceneObject? Start;
        public SceneObject? End;
    }

    private static ProceduralPool? _instance;

    public Pool[] Pools = Array.Empty<Pool>();

    /// <summary>The start piece of every level.</summary>
    public new SceneObject? Start;

    /// <summary>The end piece of every level.</summary>
    public SceneObject? End;

    public static ProceduralPool? Instance => SceneCache.Get(ref _instance);

    public SceneObject? GetStart() => Start;

    public SceneObject? GetLevelEnd() => End;

    /// <summary>The templates of the first pool named <paramref name="poolData"/>, in order; empty when there is none.</summary>
    public List<SceneObject> GetPool(PoolName poolData)
    {
        var result = new List<SceneObject>();
        for (int i = 0; i < Pools.Length; i++)
        {
            if (Pools[i].name != poolData) continue;
            if (Pools[i].Objects is { } objects) result.AddRange(objects);
            break;
        }

        return result;
    }

    /// <summary>The templates of every pool whose name is listed, pools in their order in <see cref="Pools"/>.</summary>
    public List<SceneObject> GetPool(PoolName[] poolData)
    {
        ArgumentNullException.ThrowIfNull(poolData);
        var result = new List<SceneObject>();
        for (int i = 0; i < Pools.Length; i++)
            if (Array.IndexOf(poolData, Pools[i].name) >= 0 && Pools[i].Objects is { } objects)
                result.AddRange(objects);
        return result;
    }

    /// <summary>For each stretch of <paramref name="levelData"/>, the first <c>lenght</c> templates of its pool.</summary>
    public List<SceneObject> GetFinalPool(LevelData levelData)
    {
        var result = new List<SceneObject>();
        if (levelData.LevelPools is null) return result;
        foreach (var mini in levelData.LevelPools)
        {
            var pool = GetPool(mini.name);
            if (mini.lenght < 0 || mini.lenght > pool.Count)
                throw new ArgumentOutOfRangeException(nameof(levelData),
                    $"The stretch from pool {mini.name} asks for {mini.lenght} templates; the pool holds {pool.Count}.");
            for (int i = 0; i < mini.lenght; i++) result.Add(pool[i]);
        }

        return result;
    }
}
