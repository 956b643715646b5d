using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Audio;
using GolemRail.Game.Player;
using GolemRail.Game.Session;

namespace GolemRail.Game.Shooting;

/// <summary>
/// What a hit feels like, in one place: the sound, the short hit marker on screen, the white flash of the body part
/// that was hit, a burst of bits in the enemy's colours and a shake of the view (a small one on a hit, a stronger one
/// on a death). The enemies report hits and deaths here; the renderer reads the marker.
/// </summary>
/// <remarks>Main thread only. Flashes fade in the late update on real time; a full list drops the oldest flash.</remarks>
public sealed class HitFeedback : IWorldSystem
{
    public const string HitSound = "Hit";
    public const string GolemDeathSound = "GolemDeath";
    public const string CubeDeathSound = "CubeDeath";

    /// <summary>Real seconds a flash takes to fade from white.</summary>
    public const float FlashSeconds = 0.18f;

    /// <summary>Real seconds the hit marker shows.</summary>
    public const float MarkerSeconds = 0.3f;

    public const float HitShake = 0.3f;
    public const float DeathShake = 0.6f;

    private const int MaxFlashes = 16;

    private readonly MeshRenderer?[] _flashed = new MeshRenderer?[MaxFlashes];
    private readonly float[] _flashLeft = new float[MaxFlashes];
    private int _next;

    public static HitFeedback Of(World world) => world.GetOrAddSystem(static _ => new HitFeedback());

    /// <summary>Real time of the last hit (a stuck shot or a shot cube), or negative before the first.</summary>
    public double LastHitTime { get; private set; } = -1;

    /// <summary>Where the last hit landed.</summary>
    public Vector3 LastHitPoint { get; private set; }

    /// <summary>Shots that struck an enemy so far (each counted once).</summary>
    public int Hits { get; private set; }

    /// <summary>Whether the hit marker shows at real time <paramref name="now"/>, and how far through it is (0 to 1).</summary>
    public bool MarkerShowing(double now, out float progress)
    {
        progress = LastHitTime < 0 ? 1f : (float)((now - LastHitTime) / MarkerSeconds);
        return LastHitTime >= 0 && progress is >= 0f and < 1f;
    }

    /// <summary>A shot stuck to an enemy at <paramref name="point"/>: sound, marker, flash of <paramref name="part"/>, burst and a small shake.</summary>
    public void Stuck(World world, Projectile? shot, Vector3 point, Vector3 normal, MeshRenderer? part, Color colour, Color colour2)
    {
        Mark(world, shot, point);
        SoundManager.PlayOneIfAny(HitSound);
        Flash(part);
        Burst(point, normal, colour, colour2);
        CameraManager.ShakeMain(world, HitShake);
    }

    /// <summary>A shot struck a cube, which dies of it: marker, flash, burst, the cube's death sound and the death shake.</summary>
    public void CubeShot(World world, Projectile? shot, Vector3 point, Vector3 normal, MeshRenderer? cube, Color colour)
    {
        Mark(world, shot, point);
        Flash(cube);
        Burst(point, normal, colour, Color.White);
        Died(world, golem: false);
    }

    /// <summary>An enemy died: its sound and the stronger shake.</summary>
    public void Died(World world, bool golem)
    {
        SoundManager.PlayOneIfAny(golem ? GolemDeathSound : CubeDeathSound);
        CameraManager.ShakeMain(world, DeathShake);
    }

    /// <summary>Turns <paramref name="renderer"/> white, fading back over <see cref="FlashSeconds"/>.</summary>
    public void Flash(MeshRenderer? renderer)
    {
        if (renderer is null || renderer.IsDestroyed) return;
        for (int i = 0; i < MaxFlashes; i++)
        {
            if (!ReferenceEquals(_flashed[i], renderer)) continue;
            _flashLeft[i] = FlashSeconds;
            renderer.flash = 1f;
            return;
        }

        if (_flashed[_next] is { IsDestroyed: false } old) old.flash = 0f;
        _flashed[_next] = renderer;
        _flashLeft[_next] = FlashSeconds;
        _next = (_next + 1) % MaxFlashes;
        renderer.flash = 1f;
    }

    void IWorldSystem.LateUpdate(World world)
    {
        float dt = world.Time.UnscaledDeltaTime;
        for (int i = 0; i < MaxFlashes; i++)
        {
            var r = _flashed[i];
            if (r is null) continue;
            if (r.IsDestroyed)
            {
                _flashed[i] = null;
                continue;
            }

            _flashLeft[i] -= dt;
            if (_flashLeft[i] <= 0f)
            {
                r.flash = 0f;
                _flashed[i] = null;
                continue;
            }

            r.flash = _flashLeft[i] / FlashSeconds;
        }
    }

    private void Mark(World world, Projectile? shot, Vector3 point)
    {
        LastHitTime = world.Time.UnscaledTime;
        LastHitPoint = point;
        if (shot is not null && shot.hasStruck) return;
        if (shot is not null) shot.hasStruck = true;
        Hits++;
    }

    private static void Burst(Vector3 point, Vector3 normal, Color a, Color b)
    {
        if (ObjectPooler.I is not { IsDestroyed: false } pool) return;
        var rotation = normal.LengthSquared() > 1e-8f ? Angles.LookRotation(normal) : Quaternion.Identity;
        if (pool.SpawnFromPool(ObjectPooler.ObjectType.HitClothParticle, point, rotation) is not { } effect) return;
        if (effect.GetComponentInChildren<ParticleSystem>() is { } particles)
            particles.startColor = new ParticleColor { mode = ParticleColorMode.TwoColors, color = a, colorMax = b };
    }
}
