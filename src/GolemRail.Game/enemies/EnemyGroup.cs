using GolemRail.Engine.Core;

namespace GolemRail.Game.Enemies;

/// <summary>The enemies standing on one platform; released by the platform's spline trigger.</summary>
public sealed class EnemyGroup : Component
{
    /// <summary>Sets every living enemy chasing the player and stops the rider to face the closest one.</summary>
    public void ActivateEnemyGroup()
    {
    }
}
