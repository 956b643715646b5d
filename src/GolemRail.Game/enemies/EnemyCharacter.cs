using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Game.Player;
using GolemRail.Game.Session;

namespace GolemRail.Game.Enemies;

/// <summary>
/// What every enemy offers its group: start chasing, measure the distance to the player, react to the player's death
/// and to the end of the group, and die. A death is announced once through <see cref="onDeath"/>.
/// </summary>
public class EnemyCharacter : Component
{
    public delegate void EnemyCustomDelegate(EnemyCharacter diedChar);

    /// <summary>The point the rider and the gun turn to while this enemy is its group's closest; the enemy itself when empty.</summary>
    public Transform? playerLookAtTargetT;

    /// <summary>The point whose distance to the player counts; the enemy itself when empty.</summary>
    public Transform? comparedTransform;

    /// <summary>Raised when the enemy dies, with the enemy itself.</summary>
    public EnemyCustomDelegate? onDeath;

    private bool isAlive = true;

    protected override void Awake()
    {
        if (playerLookAtTargetT is null || playerLookAtTargetT.SceneObject.IsDestroyed) playerLookAtTargetT = Transform;
        if (comparedTransform is null || comparedTransform.SceneObject.IsDestroyed) comparedTransform = Transform;
    }

    /// <summary>Starts chasing <paramref name="newAggroTargetT"/>.</summary>
    public virtual void StartAggro(Transform newAggroTargetT)
    {
    }

    /// <summary>The enemy's group has just killed the player.</summary>
    public virtual void OnPlayerKilled()
    {
    }

    /// <summary>Marks the enemy dead and announces it. Callers check <see cref="IsAlive"/> first.</summary>
    public virtual void Die()
    {
        isAlive = false;
        onDeath?.Invoke(this);
    }

    /// <summary>Every enemy of the group is dead.</summary>
    public virtual void GroupDied()
    {
    }

    public bool IsAlive() => isAlive;

    /// <summary>The horizontal distance from <see cref="comparedTransform"/> to the player; heights never count.</summary>
    public float GetDistanceToPlayer()
    {
        var player = Assigned.Need(Assigned.Need(PlayerController.I).GetPlayerTransform());
        Vector3 d = (comparedTransform ?? Transform).Position - player.Position;
        d.Y = 0f;
        return d.Length();
    }
}
