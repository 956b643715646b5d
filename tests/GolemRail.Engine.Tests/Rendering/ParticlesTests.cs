/*
 * Checks ParticleSystem by stepping a small seeded world and comparing particle counts, ages,
 * positions, sizes and colours with values worked out by hand. Each test takes its own world from
 * NewWorld and builds its emitters through Emitter, which hands them back already active. The
 * first Step after activation emits the burst due at time zero, with age 0, so tests often do
 * Step(1) and count further frames from there: n more frames make the particles n/64 s old.
 * Particle positions read back from Particles are in world space, whichever simulation space the
 * emitter uses.
 */
using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Rendering;

public sealed class ParticlesTests
{
    // 64 frames per second: every frame is an exact binary fraction, so cycle boundaries fall on frames exactly.
    private static TestWorld NewWorld() => new(seed: 7, fps: 64);

    /// <summary>An emitter built on an inactive object, configured, then activated, as content instantiation does.</summary>
    private static ParticleSystem Emitter(TestWorld w, Action<ParticleSystem> configure, SceneObject? parent = null)
    {
        var o = w.Create("Emitter", parent);
        // The object goes inactive before the component is added, so activation, which starts the
        // emitter, comes only after all settings are in place.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        // Ten seconds is 640 frames, longer than any test here runs, so particles die only where a
        // test shortens the lifetime. Zero speed and a point shape keep them where they were
        // emitted.
        ps.startLifetime = 10f;
        ps.startSpeed = 0f;
        ps.shape = ParticleShape.Point;
        // Runs after the defaults above, so a test's own values win.
        configure(ps);
        o.SetActive(true);
        return ps;
    }

    /// <summary>
    /// A countMax of 0 means a fixed count, so 12 gives exactly 12, while 5 and 9 give a number
    /// from 5 to 9. The 200 case shows that the cap is 64 when a test does not set maxParticles.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 12, 12)]
    [InlineData(5, 9, 5, 9)]
    [InlineData(200, 0, 64, 64)] // capped by maxParticles
    public void ABurstOnActivation_EmitsItsCountOnce(int count, int countMax, int least, int most)
    {
        var w = NewWorld();
        var ps = Emitter(w, p => p.bursts.Add(new ParticleBurst(0f, count, countMax)));

        w.Step(1);
        int emitted = ps.ParticleCount;
        Assert.InRange(emitted, least, most);

        // 200 frames are 3.125 s, well inside the lifetime, so an unchanged count means that
        // nothing died and no further burst was added.
        w.Step(200);
        Assert.Equal(emitted, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime_AndTheEmitterThenStops()
    {
        var w = NewWorld();
        var ps = Emitter(w, p =>
        {
            p.duration = 0.25f;
            p.startLifetime = 0.5f;
            p.bursts.Add(new ParticleBurst(0f, 6));
        });

        w.Step(1);
        Assert.Equal(6, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        w.Step(31); // 0.5 s after activation; the burst is 31 frames old
        Assert.Equal(6, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(31f / 64f, p.Age, 1e-5f));

        // The age now reaches 32/64 = 0.5 s, equal to the lifetime, and that is already enough to
        // die. The 0.25 s duration ended long before, yet IsPlaying was still expected while
        // particles lived.
        w.Step(1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void ALoopingEmitter_RepeatsItsBursts_AndEmitsItsRateEveryCycle()
    {
        var w = NewWorld();
        var looping = Emitter(w, p =>
        {
            p.duration = 0.5f;
            p.looping = true;
            p.bursts.Add(new ParticleBurst(0f, 5));
            // Raised so that the cap cannot hide a surplus of particles.
            p.maxParticles = 500;
        });
        var rate = Emitter(w, p =>
        {
            p.duration = 1f;
            p.rateOverTime = 32f;
            p.maxParticles = 500;
        });

        w.Step(1);
        Assert.Equal(5, looping.ParticleCount);
        // With the first step this makes 65 frames, so the emitter's clock stands at 64/64 = 1.0 s
        // and the third burst has just fired: 3 × 5 = 15.
        w.Step(64); // cycles begin at 0, 0.5 and 1.0 s

        Assert.Equal(15, looping.ParticleCount);
        Assert.Equal(32, rate.ParticleCount); // the rate stops with the one-second duration
    }

    [Fact]
    public void Reactivation_ClearsTheParticles_AndRestartsTheCycle()
    {
        var w = NewWorld();
        var ps = Emitter(w, p => p.bursts.Add(new ParticleBurst(0f, 4)));
        w.Step(10);
        Assert.Equal(4, ps.ParticleCount);

        ps.GameObject.SetActive(false);
        // Checked without a step in between: deactivation itself must drop the particles.
        Assert.Equal(0, ps.ParticleCount);
        w.Step(3);
        ps.GameObject.SetActive(true);
        w.Step(1);

        Assert.Equal(4, ps.ParticleCount);
        // Age 0 tells a new burst from the old four particles, which would be several frames old
        // by now.
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0f, p.Age));

        // Without play-on-activation the emitter stays quiet until played.
        ps.playOnAwake = false;
        // The flag matters at activation, so the object has to be switched off and on for it to
        // take effect.
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        w.Step(2);
        Assert.Equal(0, ps.ParticleCount);
        // Play only starts the cycle; the burst at time zero comes with the next step.
        ps.Play();
        w.Step(1);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void AnEmitterRestartedThenMovedAndRetinted_BurstsAtItsNewPlaceInTheNewColour()
    {
        // A pooled effect is re-activated first, then placed and tinted by its caller; the burst must follow.
        var w = NewWorld();
        var ps = Emitter(w, p =>
        {
            p.simulationSpace = ParticleSpace.World;
            p.bursts.Add(new ParticleBurst(0f, 3));
        });
        // Lets the first burst happen at the origin in the default colour, so anything left over
        // from it would fail the checks below.
        w.Step(2);

        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        ps.Transform.Position = new Vector3(5f, 1f, -2f);
        ps.startColor = Color.Red;
        // The burst is emitted here and not inside SetActive, which is why the position and colour
        // set after activation still reach it.
        w.Step(1);

        Assert.Equal(3, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p =>
        {
            Assert.Equal(new Vector3(5f, 1f, -2f), p.Position);
            Assert.Equal(Color.Red, p.Color);
        });
    }

    [Theory]
    [InlineData(ParticleSpace.World)]
    [InlineData(ParticleSpace.Local)]
    public void Gravity_PullsDownInTheWorld_WhicheverWayTheEmitterFaces(ParticleSpace space)
    {
        var w = NewWorld();
        var ps = Emitter(w, p =>
        {
            p.simulationSpace = space;
            p.gravityModifier = 2f;
            p.bursts.Add(new ParticleBurst(0f, 1));
        });
        // Tilts the emitter's own axes away from the world's, so gravity applied along local down
        // would show up in X or Z.
        ps.Transform.Rotation = Angles.Euler(90f, 0f, 30f);
        w.Step(1);
        w.Step(32);

        // Velocity first, then position, each step: y_n = −a·dt²·n(n + 1)/2 after n steps.
        float dt = 1f / 64f, a = 2f * 9.81f;
        // With a = 19.62 this is about −2.529. The continuous formula a·t²/2 would give −2.4525,
        // far outside the tolerance, so the order of the velocity and position updates is tested
        // too.
        float expected = -a * dt * dt * 32 * 33 / 2f;
        var pos = ps.Particles[0].Position;
        Assert.Equal(expected, pos.Y, 1e-3f);
        Assert.Equal(0f, pos.X, 1e-4f);
        Assert.Equal(0f, pos.Z, 1e-4f);
    }

    [Theory]
    [InlineData(ParticleSpace.Local, 3f)]
    [InlineData(ParticleSpace.World, 0f)]
    public void LocalParticlesFollowTheEmitter_WorldParticlesStayBehind(ParticleSpace space, float expectedX)
    {
        var w = NewWorld();
        var ps = Emitter(w, p =>
        {
            p.simulationSpace = space;
            p.bursts.Add(new ParticleBurst(0f, 1));
        });
        w.Step(1);

        // Moved only after the burst exists at the origin; moving it earlier would shift both
        // kinds of particle.
        ps.Transform.Position = new Vector3(3f, 0f, 0f);
        w.Step(1);

        Assert.Equal(expectedX, ps.Particles[0].Position.X, 1e-5f);
    }

    [Fact]
    public void PointEmitters_ShootAlongTheirForward_AtTheirStartSpeed()
    {
        var w = NewWorld();
        var ps = Emitter(w, p =>
        {
            p.startSpeed = 4f;
            p.simulationSpace = ParticleSpace.World;
            p.bursts.Add(new ParticleBurst(0f, 2));
        });
        ps.Transform.Position = new Vector3(1f, 2f, 3f);
        ps.Transform.Rotation = Angles.Euler(0f, 90f, 0f); // forward is +x
        w.Step(1);
        // 16 frames are 0.25 s, and at speed 4 that is one unit along +x, from (1, 2, 3) to (2, 2,
        // 3).
        w.Step(16);

        Assert.All(ps.Particles.ToArray(), p =>
        {
            Assert.Equal(2f, p.Position.X, 1e-4f);
            Assert.Equal(2f, p.Position.Y, 1e-4f);
            Assert.Equal(3f, p.Position.Z, 1e-4f);
        });
    }

    [Theory]
    [InlineData(ParticleShape.Cone, 25f, 0f)]
    [InlineData(ParticleShape.Cone, 60f, 0f)]
    [InlineData(ParticleShape.Sphere, 0f, 1.5f)]
    public void Shapes_KeepParticlesInsideTheirConeOrSphere(ParticleShape shape, float angle, float radius)
    {
        var w = NewWorld();
        var ps = Emitter(w, p =>
        {
            p.shape = shape;
            p.angle = angle;
            p.radius = radius;
            // Cone particles need speed because their direction is read from how far they have
            // flown from the apex. Sphere particles stay still, so their position is still the
            // place of emission.
            p.startSpeed = shape == ParticleShape.Cone ? 1f : 0f;
            p.maxParticles = 400;
            p.bursts.Add(new ParticleBurst(0f, 400));
        });
        w.Step(1);
        w.Step(8);

        var particles = ps.Particles.ToArray();
        Assert.Equal(400, particles.Length);
        if (shape == ParticleShape.Sphere)
        {
            Assert.All(particles, p => Assert.True(p.Position.Length() <= radius + 1e-4f));
            // Being inside the sphere is not enough, as particles all sitting at the centre would
            // pass; at least one must lie in the outer fifth of the radius.
            Assert.Contains(particles, p => p.Position.Length() > radius * 0.8f);
        }
        else
        {
            // The angle is measured from +z, the forward of the unrotated emitter. The clamp
            // matters because rounding can push Z just past 1, and Acos would then return NaN.
            float widest = particles.Max(p => MathF.Acos(Math.Clamp(Vector3.Normalize(p.Position).Z, -1f, 1f)) * Angles.Rad2Deg);
            // The angle is the half-angle of the cone: for 25 the widest particle must lie between
            // 20 and 25.01 degrees.
            Assert.InRange(widest, angle * 0.8f, angle + 0.01f);
        }
    }

    [Fact]
    public void SizeAndColourOverLifetime_ScaleTheStartValues_AndTheHierarchyScaleSizesLocalParticles()
    {
        var w = NewWorld();
        var parent = w.Create("Parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var fade = new Gradient();
        fade.SetKeys(new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0f, 0f, 1f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        var ps = Emitter(w, p =>
        {
            p.startLifetime = 1f;
            p.startSize = 0.5f;
            p.startColor = new Color(1f, 1f, 1f, 0.8f);
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.colorOverLifetime = fade;
            p.bursts.Add(new ParticleBurst(0f, 1));
        }, parent);
        w.Step(1);
        w.Step(32); // half its life

        var particle = ps.Particles[0];
        // Start size 0.5, times 0.5 from the curve at half life, times the parent's scale of 2,
        // gives 0.5.
        Assert.Equal(0.5f * 0.5f * 2f, particle.Size, 1e-4f);
        // Halfway from white to blue, red has dropped to 0.5 and blue is still 1. Alpha multiplies
        // the start value: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.5f, particle.Color.R, 1e-4f);
        Assert.Equal(1f, particle.Color.B, 1e-4f);
        Assert.Equal(0.8f * 0.5f, particle.Color.A, 1e-4f);
    }

    [Fact]
    public void AGradientStartColour_FollowsTheEmittersProgressThroughItsDuration()
    {
        var w = NewWorld();
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        var ps = Emitter(w, p =>
        {
            p.duration = 1f;
            p.startColor = new ParticleColor(g);
            p.bursts.Add(new ParticleBurst(0f, 1));
            p.bursts.Add(new ParticleBurst(0.5f, 1));
        });
        w.Step(40);

        // Sorting by blue puts the particle from time zero first, so the test does not depend on
        // storage order. The second burst comes at half the duration and takes the gradient's
        // middle colour.
        var colours = ps.Particles.ToArray().Select(p => p.Color).OrderBy(c => c.B).ToArray();
        Assert.Equal(Color.Red, colours[0]);
        Assert.Equal(new Color(0.5f, 0f, 0.5f), colours[1]);
    }

    [Fact]
    public void EmittersOnScaledTime_FreezeAtTimeScaleZero_UnscaledOnesGoOn()
    {
        var w = NewWorld();
        var scaled = Emitter(w, p => { p.startLifetime = 0.25f; p.bursts.Add(new ParticleBurst(0f, 2)); });
        var unscaled = Emitter(w, p => { p.startLifetime = 0.25f; p.useUnscaledTime = true; p.bursts.Add(new ParticleBurst(0f, 2)); });
        w.Step(1);

        w.World.Time.TimeScale = 0f;
        // 32 frames are twice the 16-frame lifetime: the unscaled particles die, while the scaled
        // ones do not age at all.
        w.Step(32);

        Assert.Equal(2, scaled.ParticleCount);
        Assert.Equal(0, unscaled.ParticleCount);
    }

    [Fact]
    public void TheSimulationListsEnabledEmitters_ForTheRenderer()
    {
        var w = NewWorld();
        var a = Emitter(w, _ => { });
        var b = Emitter(w, _ => { });
        var sim = w.World.GetSystem<ParticleSimulation>()!;

        b.GameObject.SetActive(false);
        // A slot below Count may give null, so the list is filtered before it is compared.
        var listed = Enumerable.Range(0, sim.Count).Select(sim.GetSystem).Where(s => s is not null).ToList();

        Assert.Equal(new[] { a }, listed);
    }
}
