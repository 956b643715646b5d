using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;

namespace GolemRail.Game.Shooting;

/// <summary>
/// Where a shot fired now would land: the point on the surface it touches first (or its point at the aim distance),
/// the centre of the shot's sphere there, whether it touches anything, whether that is a living enemy, and how far
/// along its path that is.
/// </summary>
public readonly record struct ShotLanding(Vector3 Point, Vector3 Centre, bool HitSomething, bool OnEnemy, float Distance);

/// <summary>
/// Follows the path a shot fired now through a screen point would take: it leaves the gun's muzzle parallel to the
/// camera ray through the point, at the projectile's speed, under its small downward pull, as a sphere of the
/// projectile's radius. The landing is the first solid that sphere touches, or, when it touches none before the
/// shot expires, the point of the path at the gun's aim distance. The reticle is drawn there.
/// </summary>
/// <remarks>
/// The path is swept in short straight pieces of the curve (<see cref="StepSeconds"/>), which stays within a
/// millimetre of the parabola at these speeds. Main thread only; allocates nothing.
/// </remarks>
public static class ShotPreview
{
    public const float StepSeconds = 0.05f;

    /// <summary>Radius of the shot's sphere when the projectile template does not say.</summary>
    public const float DefaultRadius = 0.15f;

    /// <summary>The landing of a shot fired by <paramref name="gun"/> now through <paramref name="pointer"/> (screen pixels, y down).</summary>
    public static ShotLanding? Predict(PlayerShooter gun, Vector2 pointer, Vector2 screen)
    {
        var world = gun.World;
        var muzzle = gun.projectileShootOrigin;
        var camera = world is null ? null : Camera.FindMain(world);
        if (world is null || muzzle is null || muzzle.SceneObject.IsDestroyed || camera is null) return null;
        var dir = Vector3.Normalize(camera.ScreenPointToRay(pointer, screen).Direction);
        return Follow(world, muzzle.Position, dir, gun.rayDistance, RadiusOf(gun));
    }

    /// <summary>The landing of a shot leaving <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public static ShotLanding Follow(World world, Vector3 origin, Vector3 direction, float aimDistance, float radius)
    {
        float speed = Tuning.ProjectileForwardVelocity;
        // The pull is a velocity change of downForce × step² per physics step: an acceleration of downForce × step.
        float pull = Tuning.ProjectileDownForce * world.Time.FixedDeltaTime;
        var v = direction * speed;
        var a = new Vector3(0f, -pull, 0f);
        var physics = world.GetSystem<PhysicsWorld>();
        int mask = Mask();
        float travelled = 0f;
        Vector3 p = origin;
        Vector3? aimPoint = null;
        int steps = (int)MathF.Ceiling(Projectile.LifetimeSeconds / StepSeconds);
        for (int i = 1; i <= steps; i++)
        {
            float t = i * StepSeconds;
            var next = origin + v * t + 0.5f * a * t * t;
            var seg = next - p;
            float len = seg.Length();
            if (len < 1e-6f) break;
            var d = seg / len;
            if (physics is not null && physics.SphereCast(p, radius, d, out var hit, len, mask, QueryTriggerInteraction.Ignore))
            {
                return new ShotLanding(hit.Point, p + d * hit.Distance, true, IsEnemy(hit.Collider), travelled + hit.Distance);
            }

            if (aimPoint is null && travelled + len >= aimDistance) aimPoint = p + d * (aimDistance - travelled);
            travelled += len;
            p = next;
        }

        var end = aimPoint ?? p;
        return new ShotLanding(end, end, false, false, MathF.Min(travelled, aimDistance));
    }

    /// <summary>The layers a flying shot can land on: all but the shots' own.</summary>
    public static int Mask()
    {
        int mask = LayerMask.All;
        int own = Tuning.LayerOf(Tuning.ProjectileLayerName);
        int stuck = Tuning.LayerOf(Tuning.ProjDeactiveLayer);
        if (own >= 0) mask &= ~(1 << own);
        if (stuck >= 0) mask &= ~(1 << stuck);
        return mask;
    }

    private static float RadiusOf(PlayerShooter gun)
    {
        if (gun.projectilePrefab?.GetComponent<SphereCollider>() is { } c)
            return c.radius * MathF.Max(c.Transform.LocalScale.X, MathF.Max(c.Transform.LocalScale.Y, c.Transform.LocalScale.Z));
        return DefaultRadius;
    }

    private static bool IsEnemy(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<EnemyCharacter>() is { } e) return e.IsAlive();
        return false;
    }
}
