using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Diagnostics;
using GolemRail.Engine.Input;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;

namespace GolemRail.Game.Shooting;

/// <summary>
/// The gun that rides with the player. While play is on and a finger is down it fires one sticky projectile per
/// cooldown (real time) toward the point under the finger, and between shots keeps easing toward the last aim point.
/// </summary>
/// <remarks>
/// The aim point lies <see cref="rayDistance"/> from the gun along the camera ray's direction through the finger; it
/// is a child of the gun's parent, so it rides along with the rider and moves only when a shot is fired.
/// </remarks>
public class PlayerShooter : Singleton<PlayerShooter>, IStateContributor
{
    public SceneObject? projectilePrefab;
    public Transform? gunT;
    public Transform? projectileShootOrigin;
    public Animator? gunAnimator;
    public string gunShootAnimState = "Shoot";

    /// <summary>Played on every shot.</summary>
    public const string ShotSound = "Shot";
    [ContentRange(0, 1e3)]
    public float rayDistance = 20f;
    [ContentRange(0, 1e4)]
    public float gunLookAtSpeed = 10f;

    [RuntimeOnly] public Vector3 gunDir = Vector3.UnitZ;
    [RuntimeOnly] public Quaternion gunFirstRot = Quaternion.Identity;
    [RuntimeOnly] public bool canShoot = true;
    [RuntimeOnly] public RoutineHandle projectileCooldownRoutine;
    [RuntimeOnly] public int gunShootStateHash;
    [RuntimeOnly] public Vector3 gunPreviousPos;
    [RuntimeOnly] public Vector3 gunVelocity;
    [RuntimeOnly] public Transform? lookAtTransform;

    [RuntimeOnly] private int _shots;

    [RuntimeOnly] private InputSystem? _input;
    [RuntimeOnly] private CooldownTimer? _cooldown;

    /// <summary>Shots fired since the gun was created.</summary>
    public int ShotsFired => _shots;

    protected override void Awake()
    {
        if (gunT is null || gunT.SceneObject.IsDestroyed)
        {
            Log.Error($"PlayerShooter on '{Name}' has no gun pivot (gunT); the gun will not aim or fire.");
            gunT = null;
            return;
        }

        gunFirstRot = gunT.Rotation;
        gunShootStateHash = Animator.StringToHash(gunShootAnimState);
        gunDir = gunT.Forward;
        var aim = World!.CreateObject("lookAtT");
        lookAtTransform = aim.Transform;
        lookAtTransform.SetParent(gunT.Parent, true);
        lookAtTransform.Position = gunT.Position + rayDistance * gunDir;
        gunPreviousPos = gunT.Position;
        _cooldown = new CooldownTimer(this);
        // The shots are made with the gun; their bodies are built at the level start (ResetGun), once the scene stands.
        if (projectilePrefab is not null) ProjectilePool.Of(World).Prepare(projectilePrefab, ProjectilePool.InitialShots);
    }

    protected override void Update()
    {
        if (gunT is null) return;
        if (!GameManager.CanPlay)
        {
            GunLookAt();
            return;
        }

        bool shot = false;
        var input = _input ??= World!.GetSystem<InputSystem>();
        if (canShoot && input is { FingerCount: > 0 } && input.Fingers[0].IsDown)
        {
            Shoot(input.Fingers[0].Position, input.ScreenSize);
            shot = true;
        }

        gunPreviousPos = gunT.Position;
        if (!shot) GunLookAt();
    }

    private void Shoot(Vector2 finger, Vector2 screenSize)
    {
        var gun = gunT!;
        projectileCooldownRoutine.Stop();
        projectileCooldownRoutine = StartRoutine(ShootCooldownRoutine());
        _shots++;

        var camera = Assigned.Need(Camera.Main);
        var ray = camera.ScreenPointToRay(finger, screenSize);
        float dt = World!.Time.DeltaTime;
        // With the clock stopped there is no velocity to speak of; the spawn point then takes no shift.
        gunVelocity = dt > 0f ? (gun.Position - gunPreviousPos) / dt : Vector3.Zero;
        gunDir = Vector3.Normalize(ray.Direction);
        var aim = Assigned.Need(lookAtTransform);
        aim.Position = gun.Position + rayDistance * gunDir;
        Assigned.Need(gunAnimator).CrossFadeInFixedTime(gunShootStateHash, 0.15f);
        GunLookAt();

        var origin = Assigned.Need(projectileShootOrigin);
        var level = Assigned.Need(LevelManager._currentLevel);
        var road = Assigned.Need(level._levelRoadParent);
        var rotation = Angles.LookRotation(aim.Position - gun.Position, Vector3.UnitY);
        var shot = ProjectilePool.Of(World).Take(Assigned.Need(projectilePrefab), origin.Position + gunVelocity * World.Time.DeltaTime, rotation, road);
        shot.InitBullet(Vector3.Zero);

        Assigned.Need(ObjectPooler.I).SpawnFromPool(ObjectPooler.ObjectType.GunShootParticle, origin.Position, origin.Rotation, origin);
        Audio.SoundManager.PlayOneIfAny(ShotSound);
    }

    /// <summary>Turns the gun one step toward the aim point.</summary>
    public void GunLookAt()
    {
        if (gunT is null || lookAtTransform is null) return;
        var dir = lookAtTransform.Position - gunT.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        var target = Angles.LookRotation(dir, Vector3.UnitY);
        gunT.Rotation = Angles.Slerp(gunT.Rotation, target, gunLookAtSpeed * World!.Time.DeltaTime);
    }

    /// <summary>
    /// Stops a running cooldown, makes the gun ready and turns it back to its first rotation; called at every level
    /// start, which is also when the projectile pool is topped up for the fight ahead.
    /// </summary>
    public void ResetGun()
    {
        if (projectilePrefab is not null && World is { } world) ProjectilePool.Of(world).ReserveForLevel(projectilePrefab);
        // Flying shots ride under the level's road: it has room for as many as can be in the air at once.
        if (LevelManager._currentLevel is { IsDestroyed: false, _levelRoadParent: { } road })
            road.EnsureChildCapacity(road.ChildCount + MaxShotsInFlight());
        if (projectileCooldownRoutine.IsRunning)
        {
            projectileCooldownRoutine.Stop();
            canShoot = true;
        }

        if (gunT is not null) gunT.Rotation = gunFirstRot;
    }

    /// <summary>The most shots in the air at once: one per cooldown over a shot's lifetime, and the one just fired.</summary>
    public static int MaxShotsInFlight() =>
        (int)MathF.Ceiling(Projectile.LifetimeSeconds / MathF.Max(Tuning.ProjectileCooldown, 0.05f)) + 1;

    /// <summary>Keeps the gun from firing for the cooldown, measured in real time.</summary>
    public IEnumerator ShootCooldownRoutine() => _cooldown ??= new CooldownTimer(this);

    // The cooldown as a routine body the gun keeps: it starts at every shot, and an iterator would be a new object each
    // time.
    private sealed class CooldownTimer(PlayerShooter gun) : RoutineBody
    {
        private readonly WaitRealSeconds _wait = new(0f);

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                gun.canShoot = false;
                _wait.Seconds = Tuning.ProjectileCooldown;
                Current = _wait;
                return true;
            }

            Current = null;
            gun.canShoot = true;
            return false;
        }
    }

    void IStateContributor.AddState(JsonObject state)
    {
        state["shots"] = ShotsFired;
        var all = new List<Projectile>();
        World?.FindAll(all);
        int flying = 0, stuck = 0, alive = 0;
        foreach (var p in all)
        {
            if (p.GameObject.IsDestroyPending) continue;
            alive++;
            if (p.isActivated) stuck++;
            else if (p.isInit) flying++;
        }

        state["projectiles"] = new JsonObject { ["alive"] = alive, ["flying"] = flying, ["stuck"] = stuck };
    }
}
