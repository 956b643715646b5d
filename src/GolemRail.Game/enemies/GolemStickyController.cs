using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Enemies;

/// <summary>The nine body parts of a golem, each tied to one effector offset.</summary>
public enum GolemOffsetTypes
{
    Body = 0,
    LeftShoulder = 1,
    RightShoulder = 2,
    LeftThigh = 3,
    RightThigh = 4,
    LeftHand = 5,
    RightHand = 6,
    LeftFoot = 7,
    RightFoot = 8,
}

/// <summary>One muscle's contribution to one body part.</summary>
public sealed class GolemOffsetContainer
{
    public int muscleIndex;

    /// <summary>The share of 1 that one hit on the muscle adds to the body part's target.</summary>
    public float hitOffset = 0.2f;
}

/// <summary>The settings of one body part.</summary>
public sealed class GolemHitTypes
{
    public GolemOffsetTypes offsetType;

    /// <summary>The part's channel, bound during set-up.</summary>
    [RuntimeOnly] public GolemStickyOffsetSingle? thisSingle;

    /// <summary>Weight of this part's increases in the death bar.</summary>
    public float totalDeathWeight = 0.5f;

    public List<GolemOffsetContainer> hitOffsets = new();
}

/// <summary>A body part a muscle loads, with the share of one hit.</summary>
public readonly struct GolemOffsetEffector
{
    public GolemOffsetEffector(GolemOffsetTypes newType, float newOffset)
    {
        OffsetType = newType;
        HitOffset = newOffset;
    }

    public GolemOffsetTypes OffsetType { get; }

    public float HitOffset { get; }
}

/// <summary>
/// Turns projectile hits on a golem's muscles into its visible deformation and its death. A projectile touching a
/// listed muscle sticks to that muscle's bone and raises the load of the body parts the muscle feeds; each part's
/// channel eases toward its load and bends the part through its effector offset; the weighted sum of all increases is
/// the death bar. The golem dies when the bar reaches 1 or one part reaches 100 %.
/// </summary>
public sealed class GolemStickyController : Component
{
    public const string ProjectileTag = "Projectile";
    internal static readonly int OffsetTypeCount = Enum.GetValues<GolemOffsetTypes>().Length;

    // Shots one bone is made ready to hold; more still stick, and the bone's list grows then.
    private const int StuckShotRoom = 8;

    public EnemyGolem? enemyChar;
    public EffectorOffset? effectorOffset;
    public GolemStickyPoseScriptable? pScriptable;
    public List<GolemHitTypes> hitOffsets = new();

    // Lookups by body part and by muscle index, as plain arrays: every golem of a level builds them while it loads.
    [RuntimeOnly] private GolemHitTypes?[] offsetTypeToSingle = [];
    [RuntimeOnly] private GolemOffsetEffector[]?[] muscleIndexToGolemOffset = [];
    [RuntimeOnly] private float totalDeathBar;
    [RuntimeOnly] private int projectileLayer;
    [RuntimeOnly] private List<GolemStickyOffsetSingle> channels = new();
    [RuntimeOnly] private BalanceBehaviour? subscribed;
    [RuntimeOnly] private bool isSetUp;
    [RuntimeOnly] private readonly List<Collider> colliderScratch = new(2);

    /// <summary>The death bar: the weighted sum of all accepted increases (1 or more kills).</summary>
    public float TotalDeathBar => totalDeathBar;

    /// <summary>The channels of this golem, in pose-entry order.</summary>
    public IReadOnlyList<GolemStickyOffsetSingle> Channels => channels;

    /// <summary>Divides every hit's load: the level's threat makes golems take more hits.</summary>
    [RuntimeOnly] public float toughness = 1f;

    /// <summary>Projectiles stuck to this golem so far.</summary>
    [RuntimeOnly] public int stuckProjectiles;

    protected override void Start() => SetUp();

    /// <summary>Builds the channels and maps and subscribes to the muscles' collisions; runs once, before the first frame.</summary>
    public void SetUp()
    {
        if (isSetUp) return;
        isSetUp = true;
        enemyChar ??= GetComponent<EnemyGolem>();
        effectorOffset ??= GetComponent<EffectorOffset>();
        projectileLayer = Tuning.ProjectileLayerMask;
        channels = pScriptable?.GetGolems() ?? new List<GolemStickyOffsetSingle>();
        offsetTypeToSingle = new GolemHitTypes?[OffsetTypeCount];
        int muscles = 0;
        for (int i = 0; i < hitOffsets.Count; i++)
        {
            var h = hitOffsets[i];
            if (Part(h.offsetType) is { } part) offsetTypeToSingle[part] ??= h;
            for (int j = 0; j < h.hitOffsets.Count; j++) muscles = Math.Max(muscles, h.hitOffsets[j].muscleIndex + 1);
        }

        // Each muscle's body parts in the order the settings list them, the first part's first.
        muscleIndexToGolemOffset = new GolemOffsetEffector[]?[muscles];
        Span<int> counts = muscles <= 64 ? stackalloc int[muscles] : new int[muscles];
        counts.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < hitOffsets.Count; i++)
            {
                var h = hitOffsets[i];
                for (int j = 0; j < h.hitOffsets.Count; j++)
                {
                    var c = h.hitOffsets[j];
                    if (c.muscleIndex < 0) continue;
                    if (pass == 0) counts[c.muscleIndex]++;
                    else muscleIndexToGolemOffset[c.muscleIndex]![counts[c.muscleIndex]++] = new GolemOffsetEffector(h.offsetType, c.hitOffset);
                }
            }

            if (pass > 0) break;
            for (int m = 0; m < muscles; m++)
                if (counts[m] > 0) muscleIndexToGolemOffset[m] = new GolemOffsetEffector[counts[m]];
            counts.Clear();
        }

        for (int i = 0; i < channels.Count; i++)
        {
            var s = channels[i];
            s.controller = this;
            if (HitType(s.offsetType) is { } h) h.thisSingle = s;
        }

        var golem = Assigned.Need(enemyChar);
        // A shot that sticks becomes a child of its muscle's bone; each listed bone has room for a fight's shots, so
        // that sticking takes no memory in play.
        if (golem.enemyRagdoll is { } ragdoll)
        {
            for (int m = 0; m < muscles; m++)
            {
                if (muscleIndexToGolemOffset[m] is null || ragdoll.GetMuscle(m)?.target is not { } bone) continue;
                bone.EnsureChildCapacity(bone.ChildCount + StuckShotRoom);
            }
        }

        subscribed = Assigned.Need(golem.balanceBehaviour ?? golem.GetComponent<BalanceBehaviour>());
        subscribed.OnMuscleCollision += OnCollision;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.OnMuscleCollision -= OnCollision;
    }

    /// <summary>A channel reports one easing step with its increase (never negative).</summary>
    public void OnSingleValChanged(GolemStickyOffsetSingle tempSingle, float tempIncrease)
    {
        if (!tempSingle.isDead)
        {
            if (HitType(tempSingle.offsetType) is { } h) totalDeathBar += h.totalDeathWeight * tempIncrease;
            if (totalDeathBar < 1f)
            {
                ApplyEffect(tempSingle.offsetType, tempSingle.GetCurrentOffset());
                return;
            }
        }

        if (enemyChar is { } golem && golem.IsAlive()) golem.Die();
    }

    /// <summary>Loads the body parts mapped to <paramref name="muscleIndex"/>, unless the golem is dead.</summary>
    public void HitMuscle(int muscleIndex)
    {
        if (enemyChar is null || !enemyChar.IsAlive()) return;
        if (Effectors(muscleIndex) is not { } list) return;
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            if (HitType(e.OffsetType) is { thisSingle: { } channel })
                channel.IncreaseOffset(e.HitOffset * Tuning.LimbHitDamageMultiplier / MathF.Max(toughness, 0.01f));
        }
    }

    private void OnCollision(MuscleCollision m)
    {
        var other = m.collision.GameObject;
        if (!LayerMask.Contains(projectileLayer, other.Layer) || !other.CompareTag(ProjectileTag)) return;
        if (other.GetComponent<Projectile>() is not { } projectile) return;
        if (Effectors(m.muscleIndex) is null) return;
        var ragdoll = enemyChar?.enemyRagdoll;
        var bone = ragdoll?.GetMuscle(m.muscleIndex)?.target;
        if (bone is null) return;
        projectile.StickProjectile(bone);
        // Riding on the bone it must push nothing, neither the body it sits in nor the shots that follow it.
        if (projectile.rb is { } body) body.CollisionGroup = ragdoll!.CollisionGroup;
        projectile.GameObject.GetComponents(colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++) colliderScratch[i].isTrigger = true;
        colliderScratch.Clear();
        stuckProjectiles++;
        if (enemyChar is { } golem && golem.IsAlive()) golem.onGotHit.Invoke();
        Feedback(m, ragdoll!, projectile);
        HitMuscle(m.muscleIndex);
    }

    // The hit seen and heard: the part flashes, bits of the golem's body and head colours fly off the point.
    private void Feedback(MuscleCollision m, ActiveRagdoll ragdoll, Projectile projectile)
    {
        var part = ragdoll.GetMuscle(m.muscleIndex)?.rigidbody?.GameObject.GetComponentInChildren<Engine.Rendering.MeshRenderer>();
        var head = ragdoll.GetMuscle(HumanoidBone.Head)?.rigidbody?.GameObject.GetComponentInChildren<Engine.Rendering.MeshRenderer>();
        var body = part?.DrawColor ?? Engine.Mathematics.Color.Grey;
        var c = m.collision;
        var point = c.ContactCount > 0 ? c.GetContact(0).Point : projectile.Transform.Position;
        var normal = c.ContactCount > 0 ? c.GetContact(0).Normal : -projectile.Transform.Forward;
        HitFeedback.Of(World!).Stuck(World!, projectile, point, normal, part, body, head?.DrawColor ?? body);
    }

    private static int? Part(GolemOffsetTypes type) => (uint)type < (uint)OffsetTypeCount ? (int)type : null;

    private GolemHitTypes? HitType(GolemOffsetTypes type) => Part(type) is { } part ? offsetTypeToSingle[part] : null;

    private GolemOffsetEffector[]? Effectors(int muscleIndex) =>
        (uint)muscleIndex < (uint)muscleIndexToGolemOffset.Length ? muscleIndexToGolemOffset[muscleIndex] : null;

    private void ApplyEffect(GolemOffsetTypes tempType, Vector3 newOffset)
    {
        if ((uint)tempType >= (uint)OffsetTypeCount) return;
        effectorOffset?.SetOffset((FullBodyEffector)(int)tempType, newOffset);
    }
}
