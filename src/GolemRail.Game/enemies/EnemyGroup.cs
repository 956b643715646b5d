using System.Globalization;
using System.Text.Json.Nodes;
using GolemRail.Engine.Core;
using GolemRail.Engine.Diagnostics;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Enemies;

/// <summary>
/// The enemies standing on one platform; released by the platform's spline trigger. Engaged, it sets every living
/// enemy chasing the player, stops the rider and turns it to the closest enemy (re-picked five times a second), fails
/// the level when that enemy comes within the kill distance, and lets the rider move on after its last enemy died.
/// </summary>
public sealed class EnemyGroup : Component, IStateContributor
{
    /// <summary>A closer enemy must beat the current one by more than this to take its place, so the rider does not flicker between two.</summary>
    public const float ClosestHysteresis = 0.1f;

    /// <summary>Scaled seconds between closest-enemy checks.</summary>
    public const float CheckInterval = 0.2f;

    /// <summary>Scaled seconds after the group is done before the rider resumes.</summary>
    public const float ResumeDelay = 1f;

    /// <summary>Played when the last enemy of an engaged group dies.</summary>
    public const string GroupClearedSound = "GroupCleared";

    public List<EnemyCharacter> enemyCharacters = new();
    public bool randomSpawn;
    public List<Transform> randomSpawnLocations = new();
    public bool randomlySpawnEnemiesAuto;
    public List<GolemEnemyTypes> enemyTypes = new();
    public bool randomlySpawnEnemiesManual;
    public List<SceneObject> randomEnemyManualPrefabs = new();

    [RuntimeOnly] private List<EnemyCharacter> aliveEnemyCharacters = new();
    [RuntimeOnly] private bool isGroupActive;
    [RuntimeOnly] private EnemyCharacter? closestEnemy;
    [RuntimeOnly] private bool isDyingEnemyOverriding;
    [RuntimeOnly] private DeathHold? _deathRoutine;
    [RuntimeOnly] private Engagement? _engagement;
    [RuntimeOnly] private EnemyCharacter.EnemyCustomDelegate? _onDeath;
    [RuntimeOnly] private WaitSeconds? _holdWait;

    private static readonly WaitSeconds Tick = new(CheckInterval);
    private static readonly WaitSeconds Resume = new(ResumeDelay);

    /// <summary>The enemies still alive, in the order of <see cref="enemyCharacters"/>.</summary>
    public IReadOnlyList<EnemyCharacter> AliveEnemies => aliveEnemyCharacters;

    public bool IsGroupActive => isGroupActive;

    public EnemyCharacter? ClosestEnemy => closestEnemy;

    public bool IsHoldingOnDeath => isDyingEnemyOverriding;

    protected override void Awake()
    {
        // Made with the level rather than at the first engagement or death in play.
        _engagement ??= new Engagement(this);
        _deathRoutine ??= new DeathHold(this);
        _holdWait ??= new WaitSeconds(0f);
        if (randomSpawn)
        {
            GolemEnemyTypes groupKind = default;
            bool single = !randomlySpawnEnemiesManual && !randomlySpawnEnemiesAuto;
            if (single)
            {
                groupKind = Tuning.GetRandomType();
                Log.Info(groupKind.ToString());
            }

            for (int i = 0; i < randomSpawnLocations.Count; i++)
            {
                var at = randomSpawnLocations[i];
                if (at is null || at.SceneObject.IsDestroyed) continue;
                SceneObject? template = null;
                if (randomlySpawnEnemiesManual)
                {
                    if (randomEnemyManualPrefabs.Count > 0)
                        template = randomEnemyManualPrefabs[World!.Random.Range(0, randomEnemyManualPrefabs.Count)];
                }
                else if (randomlySpawnEnemiesAuto)
                {
                    if (enemyTypes.Count > 0) template = Tuning.GetRandomPrefab(enemyTypes[World!.Random.Range(0, enemyTypes.Count)]);
                }
                else
                {
                    template = Tuning.GetRandomPrefab(groupKind);
                }

                // A missing template leaves this place empty; the others still spawn.
                if (template is null || template.IsDestroyed) continue;
                World!.Instantiate(template, at.Position, at.Rotation, Transform);
            }
        }

        var threat = ThreatSettings.Current;
        AddGolems(threat);
        enemyCharacters.Clear();
        GameObject.GetComponentsInChildren(enemyCharacters);
        foreach (var enemy in enemyCharacters)
            if (enemy is EnemyGolem golem) ApplyThreat(golem, threat);
        _onDeath = OnAnEnemyDeath;
        foreach (var enemy in enemyCharacters) enemy.onDeath += _onDeath;
        aliveEnemyCharacters = new List<EnemyCharacter>(enemyCharacters);
    }

    // The stage's added golems stand beside the group's own placed golems, alternately to their right and left and a
    // step and a half behind; a group that draws its enemies at random is left as drawn.
    private void AddGolems(ThreatStage threat)
    {
        if (threat.extraGolems <= 0 || randomSpawn) return;
        var placed = new List<EnemyGolem>();
        GameObject.GetComponentsInChildren(placed);
        if (placed.Count == 0) return;
        var kinds = threat.extraKinds.Count > 0 ? threat.extraKinds : Enum.GetValues<GolemEnemyTypes>().ToList();
        for (int k = 0; k < threat.extraGolems; k++)
        {
            var beside = placed[k % placed.Count].Transform;
            var kind = kinds.Count == 1 ? kinds[0] : kinds[World!.Random.Range(0, kinds.Count)];
            var template = Tuning.GetRandomPrefab(kind);
            if (template is null || template.IsDestroyed) continue;
            float side = (k % 2 == 0 ? 1f : -1f) * (1.3f + 0.7f * (k / 2));
            var at = beside.Position + System.Numerics.Vector3.Transform(new System.Numerics.Vector3(side, 0f, -1.5f), beside.Rotation);
            World!.Instantiate(template, at, beside.Rotation, Transform);
        }
    }

    private static void ApplyThreat(EnemyGolem golem, ThreatStage threat)
    {
        if (golem.aiWalker is { } walker) walker.speed *= threat.walkSpeed;
        if (golem.GetComponent<GolemStickyController>() is { } sticky) sticky.toughness = threat.toughness;
    }

    protected override void OnDestroy()
    {
        if (_onDeath is null) return;
        foreach (var enemy in enemyCharacters)
            if (enemy is not null) enemy.onDeath -= _onDeath;
    }

    /// <summary>Sets every living enemy chasing the player and stops the rider to face the closest one; nothing when all are dead.</summary>
    public void ActivateEnemyGroup()
    {
        if (aliveEnemyCharacters.Count == 0) return;
        var player = Assigned.Need(Assigned.Need(PlayerController.I).GetPlayerTransform());
        foreach (var enemy in aliveEnemyCharacters) enemy.StartAggro(player);
        isGroupActive = true;
        // A group engaged again while its engagement still runs runs a second one beside it, as it always did.
        StartRoutine(_engagement is null or { IsRunning: false } ? _engagement ??= new Engagement(this) : new Engagement(this));
    }

    public void DeactivateEnemyGroup() => isGroupActive = false;

    /// <summary>Makes <paramref name="newClosestEnemy"/> the one the rider faces and the look-at rig's target.</summary>
    public void SetClosestEnemy(EnemyCharacter newClosestEnemy)
    {
        closestEnemy = newClosestEnemy;
        Tuning.SetPreciseTarget(newClosestEnemy.playerLookAtTargetT);
    }

    public Transform? GetLookAtTarget() => closestEnemy?.playerLookAtTargetT;

    protected override void Update()
    {
        if (!GameManager.CanPlay || !isGroupActive || closestEnemy is null) return;
        var rider = Assigned.Need(PlayerController.I);
        if (closestEnemy.GetDistanceToPlayer() >= rider.getKilledDistance) return;
        foreach (var enemy in aliveEnemyCharacters) enemy.OnPlayerKilled();
        Assigned.Need(GameManager.I).Fail();
    }

    /// <summary>
    /// The engaged group: faces the closest enemy and re-picks it every <see cref="CheckInterval"/>; once the group is
    /// done, waits <see cref="ResumeDelay"/> and lets the rider move on.
    /// </summary>
    private sealed class Engagement(EnemyGroup group) : RoutineBody
    {
        private const int Engage = 0, Checking = 1, Resuming = 2;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case Engage:
                    {
                        group.CheckClosestTarget();
                        var rider = Assigned.Need(PlayerController.I);
                        rider.StartLookAtTargetT();
                        rider.StopFollow();
                        return CheckOrFinish();
                    }

                case Checking:
                    if (!group.isDyingEnemyOverriding) group.CheckClosestTarget();
                    return CheckOrFinish();
                case Resuming:
                    Current = null;
                    Assigned.Need(PlayerController.I).StartFollow();
                    Tuning.NullPreciseTarget();
                    return false;
                default:
                    return false;
            }
        }

        private bool CheckOrFinish()
        {
            if (group.isGroupActive)
            {
                Step = Checking;
                Current = Tick;
                return true;
            }

            foreach (var enemy in group.enemyCharacters) enemy.GroupDied();
            Assigned.Need(PlayerController.I).StopLookAtTargetT();
            Step = Resuming;
            Current = Resume;
            return true;
        }
    }

    /// <summary>Picks the closest living enemy, keeping the current one unless another is more than <see cref="ClosestHysteresis"/> closer.</summary>
    private void CheckClosestTarget()
    {
        var candidate = closestEnemy;
        float candidateDistance = 0f;
        bool measured = false;
        foreach (var c in aliveEnemyCharacters)
        {
            if (!c.IsAlive()) continue;
            if (candidate is null || !candidate.IsAlive())
            {
                candidate = c;
                measured = false;
                continue;
            }

            if (ReferenceEquals(candidate, c)) continue;
            if (!measured)
            {
                candidateDistance = candidate.GetDistanceToPlayer();
                measured = true;
            }

            float d = c.GetDistanceToPlayer();
            if (candidateDistance > d + ClosestHysteresis)
            {
                candidate = c;
                candidateDistance = d;
            }
        }

        if (candidate is not null && !ReferenceEquals(candidate, closestEnemy)) SetClosestEnemy(candidate);
    }

    private void OnAnEnemyDeath(EnemyCharacter diedChar)
    {
        aliveEnemyCharacters.Remove(diedChar);
        if (isGroupActive && aliveEnemyCharacters.Count == 0) Audio.SoundManager.PlayOneIfAny(GroupClearedSound);
        _deathRoutine?.Stop();
        // The hold starts over from the latest death; a group on an inactive object has no routines to run.
        if (GameObject.ActiveInHierarchy) StartRoutine(_deathRoutine ??= new DeathHold(this));
    }

    /// <summary>After a death the rider keeps facing the fallen enemy a while, then turns to the next one.</summary>
    private sealed class DeathHold(EnemyGroup group) : RoutineBody
    {
        public override bool MoveNext()
        {
            if (Step == 0)
            {
                group.isDyingEnemyOverriding = true;
                var wait = group._holdWait ??= new WaitSeconds(0f);
                wait.Seconds = Tuning.DyingEnemyLookAtOverrideDuration;
                Step = 1;
                Current = wait;
                return true;
            }

            Current = null;
            if (group.aliveEnemyCharacters.Count == 0) group.DeactivateEnemyGroup();
            else
            {
                group.SetClosestEnemy(group.aliveEnemyCharacters[0]);
                group.CheckClosestTarget();
            }

            group.isDyingEnemyOverriding = false;
            return false;
        }
    }

    void IStateContributor.AddState(JsonObject state)
    {
        // The first group writes the section for all of them.
        if (state.ContainsKey("enemies")) return;
        var world = World;
        if (world is null) return;
        var enemies = new List<EnemyCharacter>();
        world.FindAll(enemies);
        int alive = 0;
        foreach (var e in enemies)
            if (e.IsAlive()) alive++;
        var groups = new List<EnemyGroup>();
        world.FindAll(groups);
        var active = new JsonArray();
        foreach (var g in groups)
        {
            if (!g.isGroupActive) continue;
            var entry = new JsonObject { ["group"] = g.Transform.GetPath(), ["alive"] = g.aliveEnemyCharacters.Count };
            if (g.closestEnemy is { } c && !c.IsDestroyed)
            {
                entry["closest"] = c.Name;
                entry["distance"] = PlayerController.I?.GetPlayerTransform() is null ? null : MathF.Round(c.GetDistanceToPlayer(), 3);
            }

            active.Add(entry);
        }

        state["enemies"] = new JsonObject { ["total"] = enemies.Count, ["alive"] = alive, ["activeGroups"] = active, ["golems"] = GolemLoads(enemies) };
    }

    /// <summary>Every golem's load: its death bar, the projectiles stuck to it and its ragdoll's state.</summary>
    private static JsonArray GolemLoads(List<EnemyCharacter> enemies)
    {
        var golems = new JsonArray();
        foreach (var e in enemies)
        {
            if (e is not EnemyGolem golem) continue;
            var load = golem.GetComponent<GolemStickyController>();
            golems.Add(new JsonObject
            {
                ["name"] = golem.Name,
                ["alive"] = golem.IsAlive(),
                ["deathBar"] = load is null ? null : MathF.Round(load.TotalDeathBar, 3),
                ["stuck"] = load?.stuckProjectiles ?? 0,
                ["ragdoll"] = golem.enemyRagdoll?.State.ToString(),
            });
        }

        return golems;
    }
}
