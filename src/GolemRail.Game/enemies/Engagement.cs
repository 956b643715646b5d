using GolemRail.Engine.Core;

namespace GolemRail.Game.Enemies;

/// <summary>
/// The fight going on: the first active enemy group of a world and the enemy it faces. The camera frames that enemy,
/// the bot aims at it, the panel counts the group's living enemies.
/// </summary>
/// <remarks>Main thread only; the search reuses one list, so it allocates nothing once warm.</remarks>
public static class Engagement
{
    [ThreadStatic] private static List<EnemyGroup>? _groups;

    /// <summary>The first active group with an enemy to face, or null between fights.</summary>
    public static EnemyGroup? ActiveGroup(World? world)
    {
        if (world is null) return null;
        var groups = _groups ??= new List<EnemyGroup>(16);
        groups.Clear();
        world.FindAll(groups);
        EnemyGroup? found = null;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.IsDestroyed || g.GameObject.IsDestroyPending || !g.IsGroupActive || g.ClosestEnemy is not { IsDestroyed: false }) continue;
            found = g;
            break;
        }

        groups.Clear();
        return found;
    }

    /// <summary>The enemy the rider faces (alive, or dying during the hold after its death), or null.</summary>
    public static EnemyCharacter? Enemy(World? world) => ActiveGroup(world)?.ClosestEnemy;

    /// <summary>The point to frame and aim at on the faced enemy: its look-at point, else its own position.</summary>
    public static Transform? AimPoint(EnemyCharacter? enemy)
    {
        if (enemy is null || enemy.IsDestroyed) return null;
        var t = enemy.playerLookAtTargetT;
        return t is not null && !t.SceneObject.IsDestroyed ? t : enemy.Transform;
    }
}
