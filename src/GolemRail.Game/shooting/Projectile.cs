using System.Collections;
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Game.Session;

namespace GolemRail.Game.Shooting;

/// <summary>
/// A sticky projectile. Launched by the gun, it flies straight ahead under a weak downward pull of its own (world
/// gravity is off for it). The enemy it hits decides whether it sticks; stuck, it freezes on the hit bone, leaves the
/// projectile layers so that it counts once, and shows its hit marker. One that has not stuck three seconds of real
/// time after launch removes itself.
/// </summary>
/// <remarks>
/// The gun's shots come from a <see cref="ProjectilePool"/>: removing one gives it back there. A projectile
/// instantiated on its own is destroyed instead.
/// </remarks>
public sealed class Projectile : Component
{
    public const float LifetimeSeconds = 3f;

    /// <summary>Radius of the debug sphere drawn around the projectile; no effect in play.</summary>
    [ContentRange(0, 1e3)]
    public float raycastRadius = 1f;

    [RuntimeOnly] public Rigidbody? rb;
    [RuntimeOnly] public float projectileDownForce;
    [RuntimeOnly] public float projectileForwardVelocity;
    [RuntimeOnly] public bool isActivated;
    [RuntimeOnly] public bool isInit;

    /// <summary>Set once the shot has struck an enemy, so that a shot counts as a hit once however often it strikes.</summary>
    [RuntimeOnly] public bool hasStruck;

    /// <summary>The hit marker: hidden in flight, shown once stuck.</summary>
    public SceneObject? hitGo;

    private static readonly WaitRealSeconds Lifetime = new(LifetimeSeconds);

    // The pool that owns this shot, its template's entry there, and its place in the pool's list of handed-out shots.
    [RuntimeOnly] internal ProjectilePool? Pool;
    [RuntimeOnly] internal ProjectilePool.Kind? PoolKind;
    [RuntimeOnly] internal int PoolSlot = -1;
    [RuntimeOnly] internal bool PoolWarmed;

    [RuntimeOnly] private int launchFrame;
    [RuntimeOnly] private DelayedCall? lifetime;

    /// <summary>Launches the projectile along its forward axis, adding <paramref name="gunVel"/>.</summary>
    public void InitBullet(Vector3 gunVel)
    {
        rb = GetComponent<Rigidbody>();
        hitGo?.SetActive(false);
        var body = Assigned.Need(rb);
        body.maxDepenetrationVelocity = 0f;
        body.useGravity = false;
        body.isKinematic = false;
        projectileDownForce = Tuning.ProjectileDownForce;
        projectileForwardVelocity = Tuning.ProjectileForwardVelocity;
        body.Velocity = gunVel + Transform.Forward * projectileForwardVelocity;
        launchFrame = World!.Time.FrameCount;
        StartRoutine(DestroyRoutine());
        isInit = true;
    }

    // The pull is a velocity change of downForce × step² per step: an acceleration of downForce × step, so a
    // shorter physics step also means a weaker pull.
    protected override void FixedUpdate()
    {
        if (!isInit || isActivated || rb is null || rb.IsDestroyed) return;
        // A new shot's first fixed update comes with the steps of the second frame after its launch, once it has had
        // its Start; a shot used before has had it and is called at once, so it waits as long: every shot, new or
        // recycled, flies the same path.
        if (World!.Time.FrameCount <= launchFrame + 1) return;
        float step = World!.Time.FixedDeltaTime;
        rb.AddForce(new Vector3(0f, -projectileDownForce * step, 0f), ForceMode.Acceleration);
    }

    /// <summary>Removes the projectile three real seconds after launch unless it has stuck by then.</summary>
    public IEnumerator DestroyRoutine() => Lifetimer();

    /// <summary>Makes what every launch reuses, so that the pool's shots make it before play rather than at their first shot.</summary>
    internal void PrepareForPool() => Lifetimer();

    // The lifetime as a routine body the projectile keeps: a shot is launched again and again, and an iterator would be
    // a new object at every launch.
    private DelayedCall Lifetimer() => lifetime ??= new DelayedCall(RemoveIfLoose) { Wait = Lifetime };

    private void RemoveIfLoose()
    {
        if (!isActivated) Remove();
    }

    /// <summary>
    /// Takes the projectile out of play: back to its pool when it came from one (deactivated, off whatever it stuck
    /// to), destroyed otherwise. Once removed it never acts again as this shot.
    /// </summary>
    public void Remove()
    {
        if (Pool is { } pool && pool.IsOut(this)) pool.Return(this);
        else if (!IsDestroyed && !GameObject.IsDestroyPending) Destroy(GameObject);
    }

    /// <summary>Puts the projectile's own state back to a fresh copy's before the pool hands it out again.</summary>
    internal void ResetForLaunch()
    {
        rb = null;
        projectileDownForce = 0f;
        projectileForwardVelocity = 0f;
        isActivated = false;
        isInit = false;
        hasStruck = false;
        launchFrame = 0;
    }

    /// <summary>Sticks the projectile to <paramref name="newParent"/> where it is now, frozen, on the deactivated layer, marker shown.</summary>
    public void StickProjectile(Transform newParent)
    {
        isActivated = true;
        string layerName = Tuning.ProjDeactiveLayer;
        int layer = Tuning.LayerOf(layerName);
        if (layer < 0) throw new InvalidOperationException($"The layer '{layerName}' for stuck projectiles is not defined.");
        GameObject.Layer = layer;
        var body = Assigned.Need(rb ??= GetComponent<Rigidbody>());
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.useGravity = false;
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        body.isKinematic = true;
        Transform.SetParent(newParent, true);
        hitGo?.SetActive(true);
    }
}
