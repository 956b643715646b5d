using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Game.Player;

namespace GolemRail.Game.Session;

/// <summary>The enemy templates of one golem kind.</summary>
public sealed class GolemEnemyTypeHolder
{
    public GolemEnemyTypes golemEnemyType = GolemEnemyTypes.BigBoi;

    /// <summary>Templates of this kind; each carries an enemy character.</summary>
    [ContentRequires(typeof(Enemies.EnemyCharacter))]
    public List<SceneObject> typePrefabs = new();

    /// <summary>One of the templates, drawn uniformly; none when the list is empty.</summary>
    public SceneObject? GetRandomPrefab() => GameControl.Pick(typePrefabs);
}

/// <summary>
/// The gameplay values the gun, the projectile, the enemies and the enemy groups share, set in the scene and read when
/// used; and the random pickers that hand out enemy templates by kind.
/// </summary>
public sealed class GameControl : Singleton<GameControl>
{
    private static readonly int TypeCount = Enum.GetValues<GolemEnemyTypes>().Length;

    // The game's defaults: the values a scene without the hub plays with, and the hub's own initial values.
    public const float DefaultProjectileCooldown = 0.7f;
    public const float DefaultProjectileDownForce = 2f;
    public const float DefaultProjectileForwardVelocity = 20f;
    public const float DefaultDyingEnemyLookAtOverrideDuration = 0.8f;
    public const float DefaultLimbHitDamageMultiplier = 1f;
    public const string DefaultProjDeactiveLayer = "DeactivatedProj";

    /// <summary>The look-at rig the enemy groups aim and the rider keeps.</summary>
    public ObjectsToBeLookedAt? objectsToBeLookedAt;

    /// <summary>Layers of flying projectiles.</summary>
    public int projectileLayerMask;

    /// <summary>Layers of the golems' ragdoll colliders.</summary>
    public int ragdollLayerMask;

    public float limbHitDamageMultiplier = DefaultLimbHitDamageMultiplier;

    /// <summary>Seconds of real time after a shot before the gun may fire again.</summary>
    [ContentRange(0, 1e3)]
    public float projectileCooldown = DefaultProjectileCooldown;

    public float projectileDownForce = DefaultProjectileDownForce;
    [ContentRange(0, 1e4)]
    public float projectileForwardVelocity = DefaultProjectileForwardVelocity;

    /// <summary>Enemy templates per kind, searched in list order.</summary>
    public List<GolemEnemyTypeHolder> typeHolders = new();

    /// <summary>Seconds of game time an enemy group keeps looking at an enemy that just died.</summary>
    [ContentRange(0, 1e3)]
    public float dyingEnemyLookAtOverrideDuration = DefaultDyingEnemyLookAtOverrideDuration;

    public List<string> loseAnimStates = new();

    /// <summary>The layer a projectile moves to once it sticks, so that it no longer counts as a hit.</summary>
    public string projDeactiveLayer = DefaultProjDeactiveLayer;

    protected override void Awake()
    {
        // A stuck projectile that stayed on a projectile layer would keep loading every golem it touches.
        int layer = LayerNames.Lookup(projDeactiveLayer) ?? -1;
        if (layer < 0)
            World!.Log.Error($"GameControl: the layer '{projDeactiveLayer}' for stuck projectiles does not exist.");
        else if (LayerMask.Contains(projectileLayerMask, layer))
            World!.Log.Error($"GameControl: the layer '{projDeactiveLayer}' for stuck projectiles is one of the projectile layers.");
    }

    /// <summary>A golem kind drawn uniformly from all kinds.</summary>
    public GolemEnemyTypes GetRandomType() => (GolemEnemyTypes)SharedRandom.Range(0, TypeCount);

    /// <summary>A template of the first holder of <paramref name="tempType"/>; none when no holder has that kind or its list is empty.</summary>
    public SceneObject? GetRandomPrefab(GolemEnemyTypes tempType)
    {
        for (int i = 0; i < typeHolders.Count; i++)
        {
            var holder = typeHolders[i];
            if (holder is not null && holder.golemEnemyType == tempType) return holder.GetRandomPrefab();
        }

        return null;
    }

    /// <summary>One of the lose animation states; none when there are none.</summary>
    public string? GetRandomLoseState() => Pick(loseAnimStates);

    internal static T? Pick<T>(List<T> list) where T : class =>
        list.Count == 0 ? null : list[SharedRandom.Range(0, list.Count)];

    private static GameRandom SharedRandom =>
        World.Current?.Random ?? throw new InvalidOperationException("A random pick needs a running world.");
}
