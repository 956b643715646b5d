using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Ragdoll;
using GolemRail.Game.Session;

namespace GolemRail.Game.Enemies;

/// <summary>
/// A ragdoll golem: engaged, its ragdoll wakes, it walks toward and looks at its target; it dies by its sticky load
/// or a kill trigger and goes limp.
/// </summary>
public sealed class EnemyGolem : EnemyCharacter
{
    public AIWalker? aiWalker;
    public ActiveRagdoll? enemyRagdoll;
    public BalanceBehaviour? balanceBehaviour;
    public LookAtController? lookAtController;

    /// <summary>Template events for the face: a projectile stuck to the living golem, the golem's group killed the player, the golem died.</summary>
    public GameEvent onGotHit = new();

    public GameEvent onKilledPlayer = new();
    public GameEvent onDied = new();

    protected override void Awake()
    {
        aiWalker ??= GetComponent<AIWalker>();
        enemyRagdoll ??= GetComponent<ActiveRagdoll>();
        balanceBehaviour ??= GetComponent<BalanceBehaviour>();
        lookAtController ??= GetComponent<LookAtController>();
        // The golem's own transform stays where it was placed while its bodies walk: distances and aim follow the body.
        if (enemyRagdoll is { } ragdoll)
        {
            ragdoll.Build();
            if (comparedTransform is null || comparedTransform.SceneObject.IsDestroyed) comparedTransform = ragdoll.GetMuscle(HumanoidBone.Pelvis)?.target;
            if (playerLookAtTargetT is null || playerLookAtTargetT.SceneObject.IsDestroyed) playerLookAtTargetT = ragdoll.GetMuscle(HumanoidBone.Chest)?.target;
        }

        base.Awake();
    }

    public override void StartAggro(Transform newAggroTargetT)
    {
        Assigned.Need(enemyRagdoll).SetState(RagdollState.Active);
        if (aiWalker is not null) aiWalker.moveTarget = newAggroTargetT;
        if (lookAtController is not null) lookAtController.target = newAggroTargetT;
    }

    public override void Die()
    {
        base.Die();
        if (lookAtController is not null) lookAtController.target = null;
        if (aiWalker is not null) aiWalker.moveTarget = null;
        enemyRagdoll?.SetState(RagdollState.Dead);
        onDied.Invoke();
        if (World is { } world) Shooting.HitFeedback.Of(world).Died(world, golem: true);
    }

    public override void OnPlayerKilled() => onKilledPlayer.Invoke();
}
