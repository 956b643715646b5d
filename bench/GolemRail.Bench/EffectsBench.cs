/*
 * Measures frames full of particle emitters and cross-fading animators, for time and for
 * allocation. EffectsScene.Build makes the world and returns the animators, which the caller must
 * pass to Drive before stepping the world, as nothing else triggers their shots. EffectsBench does
 * this under BenchmarkDotNet, while EffectsSuite.Run starts that benchmark and then repeats the
 * same two steps in a FrameLoop to count bytes.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;

namespace GolemRail.Bench;

/// <summary>
/// One frame of a scene busy with effects: looping emitters at their particle cap and animators that cross-fade into a
/// one-shot state every few frames, as a gun does while the finger is held.
/// </summary>
[MemoryDiagnoser]
public class EffectsBench
{
    public const float Dt = 1f / 60f;

    private World _world = null!;
    private Animator[] _animators = Array.Empty<Animator>();
    private int _frame;

    [Params(16, 128)]
    public int Emitters { get; set; }

    /// <summary>
    /// The animator count stays at 32, so a difference between the two parameter values comes from
    /// the emitters.
    /// </summary>
    [GlobalSetup]
    public void Setup() => (_world, _animators) = EffectsScene.Build(Emitters, 32);

    [Benchmark]
    public void Frame()
    {
        EffectsScene.Drive(_animators, _frame++);
        _world.Frame(Dt);
    }
}

public static class EffectsScene
{
    /// <summary>
    /// Hashed once, so that Drive passes a ready number instead of hashing the name at each shot.
    /// The text must match the state name given to the controller in Build.
    /// </summary>
    private static readonly int Shoot = Animator.StringToHash("Shoot");

    public static (World World, Animator[] Animators) Build(int emitters, int animators)
    {
        var world = new World(1);
        world.MakeCurrent();
        for (int i = 0; i < emitters; i++)
        {
            var o = world.CreateObject("Emitter" + i);
            // Kept inactive until the last setting is made, so that the emitter first becomes
            // active fully configured.
            o.SetActive(false);
            // A grid sixteen wide: emitter 17 stands at x 1, z 1.
            o.Transform.Position = new Vector3(i % 16, 0f, i / 16);
            var ps = o.AddComponent<ParticleSystem>();
            ps.looping = true;
            ps.duration = 1f;
            ps.rateOverTime = 80f;
            // At 80 particles a second living 0.8 s on average, about 64 are alive at once, which
            // is this cap; the burst comes on top and presses against it.
            ps.maxParticles = 64;
            ps.startLifetime = new ParticleRange(0.6f, 1f);
            ps.startSpeed = new ParticleRange(1f, 3f);
            ps.gravityModifier = 0.5f;
            // Shape alternates by two and space by three, so the four combinations all occur
            // within six emitters: 0 is a local cone, 1 a world sphere, 2 a world cone, 3 a local
            // sphere.
            ps.shape = i % 2 == 0 ? ParticleShape.Cone : ParticleShape.Sphere;
            ps.radius = 0.2f;
            ps.simulationSpace = i % 3 == 0 ? ParticleSpace.Local : ParticleSpace.World;
            ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            var fade = new Gradient();
            fade.SetKeys(new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.Red, 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
            ps.colorOverLifetime = fade;
            ps.bursts.Add(new ParticleBurst(0f, 8, 12));
            o.SetActive(true);
        }

        var recoil = new AnimationClip { length = 0.3f };
        // The path names the child object made under each gun below; renaming one without the
        // other would leave the curves without their target.
        recoil.curves.Add(new TransformCurve { path = "Body", property = AnimatedProperty.LocalPosition, z = AnimationCurve.EaseInOut(0f, 0f, 0.3f, -0.1f) });
        recoil.curves.Add(new TransformCurve { path = "Body", property = AnimatedProperty.LocalRotation, x = AnimationCurve.EaseInOut(0f, 0f, 0.3f, -10f) });
        // One controller instance serves all the animators, so a change to it reaches each of
        // them.
        var controller = new AnimatorController
        {
            defaultState = "Idle",
            states =
            {
                new AnimatorState { name = "Idle", clip = new AnimationClip { length = 1f, loop = true } },
                new AnimatorState { name = "Shoot", clip = recoil, returnToDefault = true },
            },
        };

        var list = new Animator[animators];
        for (int i = 0; i < animators; i++)
        {
            var gun = world.CreateObject("Gun" + i);
            gun.SetActive(false);
            world.CreateObject("Body", gun.Transform);
            list[i] = gun.AddComponent<Animator>();
            list[i].controller = controller;
            gun.SetActive(true);
        }

        return (world, list);
    }

    /// <summary>Every 42nd frame (0.7 s at 60 fps) each animator is sent into its shot, staggered across animators.</summary>
    public static void Drive(Animator[] animators, int frame)
    {
        // With 32 animators at most one fires in a frame: animator 0 at frame 0, animator 31 at
        // frame 11, animator 1 at frame 41. Frames 1 to 10 of each cycle start no shot.
        for (int i = 0; i < animators.Length; i++)
            if ((frame + i) % 42 == 0) animators[i].CrossFadeInFixedTime(Shoot, 0.15f);
    }
}

/// <summary>The "effects" suite: frame cost, then bytes allocated per frame in steady state.</summary>
public static class EffectsSuite
{
    public static void Run(bool isShort)
    {
        var job = isShort ? Job.ShortRun : Job.Default;
        var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        BenchmarkRunner.Run<EffectsBench>(config);

        const int frames = 3000;
        var (world, animators) = EffectsScene.Build(128, 32);
        // The index runs on from the warm-up into the measured frames (0 to 299, then 300 to
        // 3299), so the stagger continues unbroken.
        long bytes = FrameLoop.Run(300, frames, i =>
        {
            EffectsScene.Drive(animators, i);
            world.Frame(EffectsBench.Dt);
        }).TotalBytes;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"effects: {bytes} B allocated over {frames} frames"));
        // Rounds up, so that a rare allocation still shows: 1 byte over 3000 frames prints as 1 B,
        // and only a total of zero prints as 0 B.
        Console.WriteLine($"effects alloc per frame: {(bytes + frames - 1) / frames} B");
    }
}
