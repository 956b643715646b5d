using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>
/// A CPU particle emitter. It emits bursts and a steady rate during its duration, moves each particle by its velocity
/// and the gravity modifier, ages it and drops it at the end of its lifetime. Activating its object (again) restarts
/// it from the beginning when <see cref="playOnAwake"/> is set; deactivating it clears its particles.
/// </summary>
/// <remarks>
/// Main thread. Simulated once per frame in the late-update phase by <see cref="ParticleSimulation"/>, after every
/// component has moved its objects, on scaled time unless <see cref="useUnscaledTime"/>. Emission happens in that step,
/// never when <see cref="Play"/> is called, so an effect moved right after being restarted (a pooled effect) bursts at
/// its new place, with the start colour it was given. The renderer reads <see cref="Particles"/>; the buffer is made
/// once with <see cref="maxParticles"/> entries, so steady play allocates nothing.
/// </remarks>
public sealed class ParticleSystem : Component
{
    /// <summary>Seconds of one emission cycle.</summary>
    [ContentRange(0, 1e4)]
    public float duration = 1f;

    /// <summary>Start the cycle over at its end (bursts repeat); otherwise emission stops and live particles finish.</summary>
    public bool looping;

    /// <summary>Play from the start whenever the object becomes active.</summary>
    public bool playOnAwake = true;

    /// <summary>Seconds each new particle lives.</summary>
    public ParticleRange startLifetime = new(1f, 1f);

    /// <summary>Speed in world units per second at which each new particle leaves the shape.</summary>
    public ParticleRange startSpeed = new(5f, 5f);

    /// <summary>
    /// Diameter in world units of each new particle, before <see cref="sizeOverLifetime"/> and the emitter's scale.
    /// </summary>
    public ParticleRange startSize = new(0.2f, 0.2f);

    /// <summary>The colour each new particle starts with, before <see cref="colorOverLifetime"/>.</summary>
    public ParticleColor startColor = new(Color.White);

    /// <summary>Multiplier of <see cref="ParticleSimulation.Gravity"/>; 0 lets particles fly straight.</summary>
    public float gravityModifier;

    /// <summary>Particles emitted per second over the duration.</summary>
    [ContentRange(0, 100_000)]
    public float rateOverTime;

    /// <summary>Bursts of the cycle, by time; they repeat each cycle when <see cref="looping"/>.</summary>
    public List<ParticleBurst> bursts = new();

    /// <summary>
    /// Size of the particle buffer; emission beyond it is dropped. Changing it resizes the buffer at the next step.
    /// </summary>
    [ContentRange(0, 100_000)]
    public int maxParticles = 64;

    /// <summary>Where new particles appear and which way they leave.</summary>
    public ParticleShape shape = ParticleShape.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc.</summary>
    [ContentRange(0, 1e4)]
    public float radius;

    /// <summary>Half-angle of the cone in degrees.</summary>
    [ContentRange(0, 180)]
    public float angle = 25f;

    /// <summary>Whether live particles move with the emitter or stay where they were emitted.</summary>
    public ParticleSpace simulationSpace = ParticleSpace.Local;

    /// <summary>
    /// Simulate on real frame time, so the effect plays on while the game's time is slowed or paused.
    /// </summary>
    public bool useUnscaledTime;

    /// <summary>Size multiplier over a particle's life (time 0 to 1); none keeps the start size.</summary>
    public AnimationCurve? sizeOverLifetime;

    /// <summary>Colour multiplier over a particle's life (time 0 to 1); none keeps the start colour.</summary>
    public Gradient? colorOverLifetime;

    /// <summary>The material the renderer draws the particles with (its "_Color" tints them); none draws them unlit in their own colours.</summary>
    public Material? material;

    [RuntimeOnly] internal int SystemSlot = -1;
    [RuntimeOnly] private Particle[] _particles = Array.Empty<Particle>();
    [RuntimeOnly] private int _count;
    [RuntimeOnly] private float _time;
    [RuntimeOnly] private float _rateCarry;
    [RuntimeOnly] private int _nextBurst;
    [RuntimeOnly] private bool _emitting;
    [RuntimeOnly] private bool _playing;
    [RuntimeOnly] private bool _fresh;

    /// <summary>The live particles, in no particular order; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>True from <see cref="Play"/> until it stops and its last particle has died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _time;

    /// <summary>Starts the emission from the beginning of the cycle; live particles stay.</summary>
    public void Play()
    {
        EnsureBuffer();
        SortBursts();
        _time = 0f;
        _rateCarry = 0f;
        _nextBurst = 0;
        _emitting = true;
        _playing = true;
        _fresh = true;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Clears, then plays from the start.</summary>
    public void Restart()
    {
        Clear();
        Play();
    }

    /// <summary>Emits <paramref name="count"/> particles now, at the emitter's current pose.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var world = World;
        if (world is null) return;
        EmitAt(count, _time, world.Random, Transform.LocalToWorld);
    }

    /// <summary>Advances the emitter by <paramref name="seconds"/> (the simulation calls it every frame).</summary>
    public void Simulate(float seconds)
    {
        var world = World;
        if (world is null || seconds < 0f || float.IsNaN(seconds)) return;
        EnsureBuffer();
        var rng = world.Random;
        Matrix4x4 toWorld = Transform.LocalToWorld;

        Age(seconds, world.GetSystem<ParticleSimulation>()?.Gravity ?? ParticleSimulation.DefaultGravity, toWorld);

        if (_emitting)
        {
            float cycle = MathF.Max(duration, 1e-3f);
            // A fresh play emits its time-0 bursts before any time passes, so they start at the emitter.
            float start = _fresh ? 0f : _time;
            _fresh = false;
            float end = start + seconds;
            EmitSpan(start, MathF.Min(end, cycle), rng, toWorld);
            while (end >= cycle && _emitting)
            {
                if (!looping)
                {
                    _emitting = false;
                    end = cycle;
                    break;
                }

                end -= cycle;
                _nextBurst = 0;
                EmitSpan(0f, MathF.Min(end, cycle), rng, toWorld);
            }

            _time = end;
        }

        if (!_emitting && _count == 0) _playing = false;
    }

    /// <summary>
    /// Joins the world's <see cref="ParticleSimulation"/> and, when <see cref="playOnAwake"/>, restarts from the
    /// beginning.
    /// </summary>
    protected internal override void OnEnable()
    {
        ParticleSimulation.Of(World!).Add(this);
        if (playOnAwake) Restart();
    }

    /// <summary>Leaves the simulation and clears every particle.</summary>
    protected internal override void OnDisable()
    {
        World?.GetSystem<ParticleSimulation>()?.Remove(this);
        Clear();
        _emitting = false;
        _playing = false;
    }

    private void SortBursts()
    {
        // Insertion sort in place: the list is short and usually sorted already, and a pooled effect plays often.
        for (int i = 1; i < bursts.Count; i++)
        {
            var b = bursts[i];
            int j = i - 1;
            while (j >= 0 && bursts[j].time > b.time)
            {
                bursts[j + 1] = bursts[j];
                j--;
            }

            bursts[j + 1] = b;
        }
    }

    private void EnsureBuffer()
    {
        int n = Math.Max(0, maxParticles);
        if (_particles.Length == n) return;
        Array.Resize(ref _particles, n);
        if (_count > n) _count = n;
    }

    private void Age(float dt, Vector3 gravity, Matrix4x4 toWorld)
    {
        Vector3 accel = gravity * gravityModifier;
        if (simulationSpace == ParticleSpace.Local)
        {
            // Local particles move in the emitter's axes; take gravity into them so it still points down in the world.
            if (Matrix4x4.Invert(toWorld, out var toLocal)) accel = Vector3.TransformNormal(accel, toLocal);
        }

        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += accel * dt;
            p.SimPosition += p.Velocity * dt;
            Finish(ref p, toWorld);
            i++;
        }
    }

    private void Finish(ref Particle p, in Matrix4x4 toWorld)
    {
        float life = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        float size = p.StartSize * (sizeOverLifetime?.Evaluate(life) ?? 1f);
        var c = p.StartColor;
        if (colorOverLifetime is { } g)
        {
            var m = g.Evaluate(life);
            c = new Color(c.R * m.R, c.G * m.G, c.B * m.B, c.A * m.A);
        }

        p.Color = c;
        if (simulationSpace == ParticleSpace.Local)
        {
            p.Position = Vector3.Transform(p.SimPosition, toWorld);
            p.Size = size * ScaleOf(toWorld);
        }
        else
        {
            p.Position = p.SimPosition;
            p.Size = size;
        }
    }

    private void EmitSpan(float from, float to, GameRandom rng, in Matrix4x4 toWorld)
    {
        while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= to)
        {
            var b = bursts[_nextBurst++];
            if (b.time < from) continue;
            int n = b.countMax > b.count ? rng.Range(b.count, b.countMax + 1) : b.count;
            EmitAt(n, b.time, rng, toWorld);
        }

        if (rateOverTime > 0f && to > from)
        {
            _rateCarry += (to - from) * rateOverTime;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            EmitAt(n, to, rng, toWorld);
        }
    }

    /// <summary>Emits <paramref name="n"/> particles as of <paramref name="cycleTime"/> seconds into the cycle (the gradient start colour follows it).</summary>
    private void EmitAt(int n, float cycleTime, GameRandom rng, in Matrix4x4 toWorld)
    {
        float progress = duration > 0f ? Math.Clamp(cycleTime / duration, 0f, 1f) : 0f;
        float scale = ScaleOf(toWorld);
        for (int k = 0; k < n && _count < _particles.Length; k++)
        {
            ShapePoint(rng, out var pos, out var dir);
            ref var p = ref _particles[_count++];
            p.Age = 0f;
            p.Lifetime = MathF.Max(startLifetime.Evaluate(rng.Value), 1e-4f);
            p.StartSize = startSize.Evaluate(rng.Value);
            p.StartColor = startColor.Evaluate(progress, rng.Value);
            float speed = startSpeed.Evaluate(rng.Value);
            if (simulationSpace == ParticleSpace.Local)
            {
                p.SimPosition = pos;
                p.Velocity = dir * speed;
            }
            else
            {
                p.SimPosition = Vector3.Transform(pos, toWorld);
                // Under a zero scale the direction collapses; keep the local one rather than a NaN.
                var worldDir = Vector3.TransformNormal(dir, toWorld);
                p.Velocity = (worldDir.LengthSquared() > 1e-12f ? Vector3.Normalize(worldDir) : dir) * speed * scale;
                p.StartSize *= scale;
            }

            Finish(ref p, toWorld);
        }
    }

    private void ShapePoint(GameRandom rng, out Vector3 pos, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
                {
                    dir = RandomUnit(rng);
                    pos = dir * radius * MathF.Cbrt(rng.Value);
                    return;
                }
            case ParticleShape.Cone:
                {
                    // Uniform over the spherical cap of the half-angle, and uniform over the base disc.
                    float cosMax = MathF.Cos(Math.Clamp(angle, 0f, 90f) * Angles.Deg2Rad);
                    float cos = 1f - rng.Value * (1f - cosMax);
                    float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                    float phi = rng.Value * MathF.Tau;
                    dir = new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
                    float r = radius * MathF.Sqrt(rng.Value);
                    float psi = rng.Value * MathF.Tau;
                    pos = new Vector3(r * MathF.Cos(psi), r * MathF.Sin(psi), 0f);
                    return;
                }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                return;
        }
    }

    private static Vector3 RandomUnit(GameRandom rng)
    {
        float z = rng.Value * 2f - 1f;
        float phi = rng.Value * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    /// <summary>The emitter's uniform world scale (the mean of its axes), which particle sizes follow.</summary>
    private static float ScaleOf(in Matrix4x4 m) =>
        (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length()) / 3f;
}
