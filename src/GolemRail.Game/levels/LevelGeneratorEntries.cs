using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Game.Session;

namespace GolemRail.Game.Levels;

/// <summary>
/// A generator entry: a data asset that hands out one track piece template when the level matrix asks for a level
/// index. Units hand out their own pieces, modules wrap a unit with the level indices where it may appear, and
/// patterns choose among modules. Entries run only while the matrix is generated; the game reads the stored table.
/// </summary>
/// <remarks>
/// The entries keep their hand-out counters and draw weights in the assets, so that one generation continues where
/// the previous one stopped; the authoring command writes that state back into the asset files.
/// </remarks>
public class ILevelGeneratorEntry : DataAsset
{
    /// <summary>The piece for <paramref name="levelIndex"/>, or null when this entry has nothing to hand out.</summary>
    public virtual LevelPrefabContainer? GetPrefab(int levelIndex) => null;

    /// <summary>The colour the authoring view gives a slot holding this entry.</summary>
    public virtual Color GetColor() => Color.Green;

    /// <summary>Restarts the in-order hand-out; called at the start of every generation.</summary>
    public virtual void ClearIndex()
    {
    }

    /// <summary>Every draw of the generation comes from the world's shared generator, so a seeded run repeats.</summary>
    internal static GameRandom Random =>
        World.Current?.Random ?? throw new InvalidOperationException("Generator entries draw from the current world's random generator; no world is current.");

    internal string Describe() => ResourcePath.Length > 0 ? ResourcePath : GetType().Name;
}

/// <summary>One template of a unit, and whether it may come back in random picks once the in-order list is used up.</summary>
public sealed class PrefabsAndRandomizable
{
    public bool isRandomizable = true;
    public SceneObject? prefab;
}

/// <summary>What a generator entry hands out: the piece and the matrix colour of the module it came from.</summary>
public sealed class LevelPrefabContainer
{
    public SceneObject? prefabObj;
    public Color moduleColor = Color.Grey;
}

/// <summary>Hands out its templates in order, then at random without giving the same template twice in a row.</summary>
public class LevelUnit : ILevelGeneratorEntry
{
    public List<PrefabsAndRandomizable> unitPrefabs = new();

    /// <summary>The module that owns this unit; its matrix colour marks every piece the unit hands out.</summary>
    public LevelModule? levelModule;

    /// <summary>How many templates have been handed out in order since the last <see cref="ClearIndex"/>.</summary>
    public int index;

    /// <summary>The last random pick; it carries over from one generation to the next.</summary>
    public SceneObject? beforeGameObject;

    public override LevelPrefabContainer? GetPrefab(int levelIndex)
    {
        var module = Assigned.Need(levelModule, $"module of the generator unit '{Describe()}'");
        var container = new LevelPrefabContainer { moduleColor = module.moduleColorOnMatrix };

        if (index < unitPrefabs.Count)
        {
            container.prefabObj = unitPrefabs[index].prefab;
            index++;
            return container;
        }

        // A list of one template may repeat it; otherwise the previous random pick sits this draw out.
        bool excludePrevious = unitPrefabs.Count >= 2;
        var candidates = new List<PrefabsAndRandomizable>(unitPrefabs.Count);
        foreach (var record in unitPrefabs)
        {
            if (!record.isRandomizable) continue;
            if (excludePrevious && ReferenceEquals(record.prefab, beforeGameObject)) continue;
            candidates.Add(record);
        }

        if (candidates.Count == 0) return null;
        var pick = candidates[Random.Range(0, candidates.Count)];
        container.prefabObj = pick.prefab;
        beforeGameObject = pick.prefab;
        return container;
    }

    public override void ClearIndex() => index = 0;
}

/// <summary>Wraps a unit with the level indices where a pattern may choose it and its weight in a pattern's draw.</summary>
public class LevelModule : ILevelGeneratorEntry
{
    /// <summary>Weight in a pattern's draw: grows by one for every draw this module loses, back to 1 when it wins.</summary>
    public int multiplier = 1;

    public LevelUnit? levelUnit;

    /// <summary>Level indices (both ends included) at which a pattern may choose this module.</summary>
    public List<LevelInterval> moduleSpawnableIntervals = new();

    public Color moduleColorOnMatrix = new(0f, 0f, 0f, 0f);

    /// <summary>Hands out the unit's next piece; a module placed directly in a slot ignores its own intervals.</summary>
    public override LevelPrefabContainer? GetPrefab(int levelIndex) =>
        Assigned.Need(levelUnit, $"unit of the generator module '{Describe()}'").GetPrefab(levelIndex);

    public override void ClearIndex() => levelUnit?.ClearIndex();

    /// <summary>Whether some interval holds <paramref name="levelIndex"/>.</summary>
    public bool CanGetModule(int levelIndex)
    {
        foreach (var interval in moduleSpawnableIntervals)
            if (interval.Contains(levelIndex)) return true;
        return false;
    }
}

/// <summary>
/// Chooses one of its modules eligible at the level index, weighted by their multipliers. Every eligible module gains
/// weight each draw and the winner falls back to 1, so modules left out for a while become ever more likely.
/// </summary>
public class PatternType : ILevelGeneratorEntry
{
    public List<LevelModule> levelModules = new();

    public override LevelPrefabContainer? GetPrefab(int levelIndex)
    {
        int total = 0;
        foreach (var module in levelModules)
            if (module is not null && module.CanGetModule(levelIndex) && module.multiplier > 0) total += module.multiplier;
        if (total == 0)
            throw new IndexOutOfRangeException($"The pattern '{Describe()}' has no module it may choose at level index {levelIndex}.");

        // The same draw as one position of a list holding each module multiplier times, without building the list.
        int position = Random.Range(0, total);
        LevelModule? pick = null;
        foreach (var module in levelModules)
        {
            if (module is null || !module.CanGetModule(levelIndex) || module.multiplier <= 0) continue;
            if (position < module.multiplier)
            {
                pick = module;
                break;
            }

            position -= module.multiplier;
        }

        foreach (var module in levelModules)
            if (module is not null && module.CanGetModule(levelIndex)) module.multiplier++;
        pick!.multiplier = 1;
        return pick.GetPrefab(levelIndex);
    }

    public override void ClearIndex()
    {
        foreach (var module in levelModules) module?.ClearIndex();
    }
}

/// <summary>A range of indices, both ends included.</summary>
public struct LevelInterval
{
    public int x;
    public int y;

    public LevelInterval(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Contains(int value) => x <= value && value <= y;

    public override readonly string ToString() => $"({x}, {y})";
}
