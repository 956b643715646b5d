using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Game.Levels;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Enemies;

/// <summary>A trigger volume that kills any living golem whose ragdoll enters it once the level is ready.</summary>
public sealed class EnemyKillTrigger : Component, ITriggerHandler
{
    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (LevelManager._currentLevel is not { _levelIsDone: true }) return;
        var o = other.GameObject;
        if (!LayerMask.Contains(Tuning.RagdollLayerMask, o.Layer)) return;
        if (o.GetComponentInParent<GolemStickyController>() is { enemyChar: { } golem } && golem.IsAlive()) golem.Die();
    }
}
