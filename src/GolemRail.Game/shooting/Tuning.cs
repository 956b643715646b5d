using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Game.Session;

namespace GolemRail.Game.Shooting;

/// <summary>
/// The shared gameplay values and look-at calls that the gun, the projectiles and the enemies read, in one place: the
/// scene's tuning hub when there is one, otherwise the game's defaults (and look-at calls that go nowhere), so that a
/// scene without the hub still plays.
/// </summary>
/// <remarks>Main thread only; every value is read at the moment it is used.</remarks>
internal static class Tuning
{
    public const float DefaultProjectileCooldown = GameControl.DefaultProjectileCooldown;
    public const float DefaultProjectileDownForce = GameControl.DefaultProjectileDownForce;
    public const float DefaultProjectileForwardVelocity = GameControl.DefaultProjectileForwardVelocity;
    public const float DefaultDyingEnemyLookAtOverrideDuration = GameControl.DefaultDyingEnemyLookAtOverrideDuration;
    public const string DefaultProjDeactiveLayer = GameControl.DefaultProjDeactiveLayer;
    public const string ProjectileLayerName = "Projectile";
    public const string RagdollLayerName = "Ragdoll";

    private static readonly int KindCount = Enum.GetValues<GolemEnemyTypes>().Length;

    private static GameControl? Hub => GameControl.I;

    /// <summary>Seconds of real time between two shots.</summary>
    public static float ProjectileCooldown => Hub?.projectileCooldown ?? DefaultProjectileCooldown;

    public static float ProjectileDownForce => Hub?.projectileDownForce ?? DefaultProjectileDownForce;

    public static float ProjectileForwardVelocity => Hub?.projectileForwardVelocity ?? DefaultProjectileForwardVelocity;

    /// <summary>Seconds of scaled time a group keeps looking at an enemy that just died.</summary>
    public static float DyingEnemyLookAtOverrideDuration => Hub?.dyingEnemyLookAtOverrideDuration ?? DefaultDyingEnemyLookAtOverrideDuration;

    /// <summary>The name of the layer a stuck projectile moves to.</summary>
    public static string ProjDeactiveLayer => Hub?.projDeactiveLayer ?? DefaultProjDeactiveLayer;

    /// <summary>The layers of flying projectiles.</summary>
    public static int ProjectileLayerMask =>
        Hub is { } hub ? hub.projectileLayerMask : LayerOf(ProjectileLayerName) is >= 0 and var layer ? 1 << layer : 0;

    /// <summary>The layers of the golems' ragdoll bodies.</summary>
    public static int RagdollLayerMask =>
        Hub is { } hub ? hub.ragdollLayerMask : LayerOf(RagdollLayerName) is >= 0 and var layer ? 1 << layer : 0;

    /// <summary>Factor on every per-hit increase of a golem body part.</summary>
    public static float LimbHitDamageMultiplier => Hub?.limbHitDamageMultiplier ?? GameControl.DefaultLimbHitDamageMultiplier;

    /// <summary>A uniformly drawn golem kind.</summary>
    public static GolemEnemyTypes GetRandomType() =>
        Hub is { } hub ? hub.GetRandomType() : (GolemEnemyTypes)World.Current!.Random.Range(0, KindCount);

    /// <summary>A template of the kind, or null when the scene lists none.</summary>
    public static SceneObject? GetRandomPrefab(GolemEnemyTypes kind) => Hub?.GetRandomPrefab(kind);

    public static void SetPreciseTarget(Transform? target)
    {
        if (Hub?.objectsToBeLookedAt is { IsDestroyed: false } rig) rig.SetPreciseTarget(target);
    }

    public static void NullPreciseTarget()
    {
        if (Hub?.objectsToBeLookedAt is { IsDestroyed: false } rig) rig.NullPreciseTarget();
    }

    /// <summary>The number of a named layer: the scene's table first, then the game's fixed names; -1 when neither knows it.</summary>
    public static int LayerOf(string name)
    {
        int layer = LayerMask.NameToLayer(name);
        if (layer >= 0) return layer;
        return LayerNames.Lookup(name) ?? -1;
    }
}
