using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Game.Session;

namespace GolemRail.Game.Enemies;

/// <summary>How hard the enemies of the levels from <see cref="fromLevel"/> on are, against their templates.</summary>
public sealed class ThreatStage
{
    /// <summary>The first level (1-based) this stage applies to.</summary>
    public int fromLevel = 1;

    /// <summary>Factor on every golem's walking speed.</summary>
    [ContentRange(0.1, 10)]
    public float walkSpeed = 1f;

    /// <summary>Hits take this many times more to bend and kill a golem (each hit's load is divided by it).</summary>
    [ContentRange(0.1, 10)]
    public float toughness = 1f;

    /// <summary>Golems added to every group that has golems, beside the ones it places.</summary>
    [ContentRange(0, 6)]
    public int extraGolems;

    /// <summary>The kinds the added golems are drawn from (all kinds when empty).</summary>
    public List<GolemEnemyTypes> extraKinds = new();
}

/// <summary>
/// The designers' threat curve over the levels: a list of stages, each applying from its first level until the next
/// stage's. The stage of the level being sent is read when its enemy groups are created.
/// </summary>
public sealed class ThreatTable : DataAsset
{
    public List<ThreatStage> stages = new();

    private static readonly ThreatStage Plain = new();

    /// <summary>The stage in force at <paramref name="level"/> (1-based): the last one that starts at or before it; the plain one before every stage.</summary>
    public ThreatStage For(int level)
    {
        ThreatStage found = Plain;
        int best = int.MinValue;
        foreach (var s in stages)
            if (s is not null && s.fromLevel <= level && s.fromLevel >= best)
            {
                found = s;
                best = s.fromLevel;
            }

        return found;
    }
}

/// <summary>The scene's threat curve, read by the enemy groups when a level's pieces are created.</summary>
public sealed class ThreatSettings : Singleton<ThreatSettings>
{
    public ThreatTable? table;

    /// <summary>The stage in force for the level being played (the catalogue's counter + 1), or the plain stage.</summary>
    public static ThreatStage Current
    {
        get
        {
            int level = Levels.LevelManager.LevelCount + 1;
            return I?.table?.For(level) ?? new ThreatTable().For(level);
        }
    }
}
