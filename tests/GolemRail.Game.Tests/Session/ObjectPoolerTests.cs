/*
 * Exercises the effect pooler by waking one with known pools, spawning through SpawnFromPool and
 * then inspecting poses, particle counts and queue order. The queues live in the static
 * PoolDictionary, so they are shared state: each test reads what the pooler it has just woken put
 * there. Most checks rest on the turn order, in which a spawn takes the front object and sends it
 * to the back for later reuse. The tests run in a BareWorld with hand-made templates, except the
 * last, which runs the main scene through GameFixture.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;
using static GolemRail.Game.Session.ObjectPooler;

namespace GolemRail.Game.Tests.Session;

public sealed class ObjectPoolerTests
{
    /// <summary>
    /// Half size rather than one, so a spawn or reset that sets the scale to one, or leaves it
    /// multiplied by a parent, fails the scale assertions.
    /// </summary>
    private static readonly Vector3 TemplateScale = new(0.5f, 0.5f, 0.5f);

    /// <summary>A detached effect template: an emitter with one burst, placed and scaled off the identity.</summary>
    private static SceneObject Template(string name)
    {
        var t = new SceneObject(name);
        t.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        t.Transform.LocalScale = TemplateScale;
        var ps = t.AddComponent<ParticleSystem>();
        // A point shape without start speed leaves each particle where it was emitted, so a test
        // can read the spawn position from the particles themselves.
        ps.shape = ParticleShape.Point;
        ps.startSpeed = 0f;
        // Three particles at time zero: this is the count the restart test expects one frame after
        // a spawn.
        ps.bursts.Add(new ParticleBurst(0f, 3));
        return t;
    }

    /// <summary>A pooler configured before it wakes, as the scene file configures it.</summary>
    private static ObjectPooler Pooler(BareWorld w, params Pool[] pools)
    {
        var o = w.Object("Pooler");
        // Far from the origin so that local and world placement differ: a template at local (0, 1,
        // 0) belongs at world (0, 1, 100) once it is under the pooler.
        o.Transform.Position = new Vector3(0f, 0f, 100f);
        // Adding the component to an active object would wake it with an empty pool list.
        // Switching the object off first delays the wake until SetActive(true), when the pools are
        // filled in and the queues can be built from them.
        o.SetActive(false);
        var pooler = o.AddComponent<ObjectPooler>();
        pooler.Pools.AddRange(pools);
        o.SetActive(true);
        return pooler;
    }

    private static Pool P(ObjectType type, SceneObject? prefab, int size) => new() { Type = type, Prefab = prefab, Size = size };

    [Fact]
    public void SetUp_MakesEachPoolsObjectsUnderThePooler_InactiveAtTheTemplatesLocalPlacement()
    {
        using var w = new BareWorld();
        var pooler = Pooler(w, P(ObjectType.GunShootParticle, Template("Flash"), 3), P(ObjectType.HitClothParticle, Template("Puff"), 2));

        // 3 + 2 objects, all direct children of the pooler and none grouped under a holder of
        // their own.
        Assert.Equal(5, pooler.Transform.ChildCount);
        Assert.Equal(3, PoolDictionary[ObjectType.GunShootParticle].Count);
        Assert.Equal(2, PoolDictionary[ObjectType.HitClothParticle].Count);
        Assert.All(PoolDictionary.Values.SelectMany(q => q), o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Same(pooler.Transform, o.Transform.Parent);
            // Had the object kept its template's world position instead, its local z would be -100
            // here.
            Assert.Equal(new Vector3(0f, 1f, 0f), o.Transform.LocalPosition);
            Assert.Equal(TemplateScale, o.Transform.LocalScale);
        });
    }

    [Fact]
    public void WithTwoObjects_ThreeSpawnsHandOutABA_AndTheThirdRestartsAWhileItStillPlays()
    {
        using var w = new BareWorld();
        var pooler = Pooler(w, P(ObjectType.GunShootParticle, Template("Flash"), 2));
        var parent = w.Object("Muzzle");

        // Given a parent on purpose, so that the third spawn has one to undo when it takes the
        // same object without a parent.
        var a = pooler.SpawnFromPool(ObjectType.GunShootParticle, new Vector3(1f, 2f, 3f), Angles.Euler(0f, 90f, 0f), parent.Transform)!;
        w.Frame();
        var b = pooler.SpawnFromPool(ObjectType.GunShootParticle, Vector3.Zero, Quaternion.Identity)!;
        // Long enough for the burst to have fired and short enough for its particles to be alive,
        // so the restart below has something to clear.
        w.Frames(5);
        var emitterA = a.GetComponent<ParticleSystem>()!;
        Assert.True(emitterA.IsPlaying);
        Assert.Equal(3, emitterA.ParticleCount);

        // The queue went A,B, then B,A, then A,B again, so the third spawn meets A although it is
        // still active and playing.
        var third = pooler.SpawnFromPool(ObjectType.GunShootParticle, new Vector3(-4f, 0f, 0f), Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Same(a, third);
        Assert.Same(pooler.Transform, a.Transform.Parent); // no parent given: back under the pooler
        Assert.Equal(new Vector3(-4f, 0f, 0f), a.Transform.Position);
        Assert.Equal(0, emitterA.ParticleCount); // restarted: the old particles are gone
        w.Frame();
        Assert.Equal(3, emitterA.ParticleCount);
        // Particles left over from the first spawn would sit at x = 1; these all come from the
        // burst fired at the new place.
        Assert.All(emitterA.Particles.ToArray(), p => Assert.Equal(-4f, p.Position.X, 1e-5f));
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    [Fact]
    public void ASpawn_TakesTheRequestedWorldPose_UnderTheGivenParent()
    {
        using var w = new BareWorld();
        var pooler = Pooler(w, P(ObjectType.GunShootParticle, Template("Flash"), 1));
        var muzzle = w.Object("Muzzle");
        // Moved and turned so that a pose wrongly applied as local to the parent would end up
        // somewhere other than the requested world pose.
        muzzle.Transform.Position = new Vector3(3f, 0f, 0f);
        muzzle.Transform.Rotation = Angles.Euler(0f, 45f, 0f);
        var rotation = Angles.Euler(10f, 20f, 0f);

        var o = pooler.SpawnFromPool(ObjectType.GunShootParticle, new Vector3(1f, 2f, 3f), rotation, muzzle.Transform)!;

        Assert.Same(muzzle.Transform, o.Transform.Parent);
        // Compared with a tolerance, since the world pose is worked out through the parent's
        // rotation and picks up rounding.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), o.Transform.Position) < 1e-5f);
        Assert.True(Angles.Angle(rotation, o.Transform.Rotation) < 0.01f);
        Assert.True(o.ActiveInHierarchy);
    }

    /// <summary>
    /// Takes the parent chain's total scale out of the local scale. For (1, 4, 0.5) the local scale
    /// becomes (0.5, 0.125, 1), and multiplied by the chain it shows as 0.5 on each axis again.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 2f)]
    [InlineData(1f, 4f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    public void UnderAScaledParent_TheObjectShowsAtItsTemplatesSize(float x, float y, float z)
    {
        using var w = new BareWorld();
        var pooler = Pooler(w, P(ObjectType.HitClothParticle, Template("Puff"), 1));
        var outer = w.Object("Outer");
        // The scale is split over two ancestors. With x = 2, dividing by the direct parent's own
        // scale alone would leave the local x at 0.5 where 0.25 is needed.
        outer.Transform.LocalScale = new Vector3(x, 1f, 1f);
        var inner = w.Object("Inner", outer);
        inner.Transform.LocalScale = new Vector3(1f, y, z);

        var o = pooler.SpawnFromPool(ObjectType.HitClothParticle, Vector3.Zero, Quaternion.Identity, inner.Transform)!;

        var expectedLocal = TemplateScale / new Vector3(x, y, z);
        Assert.True(Vector3.Distance(expectedLocal, o.Transform.LocalScale) < 1e-6f, $"local scale {o.Transform.LocalScale}");
        Assert.True(Vector3.Distance(TemplateScale, o.Transform.LossyScale) < 1e-6f, $"world scale {o.Transform.LossyScale}");
    }

    [Fact]
    public void Reset_ReturnsEveryObjectInactiveUnderThePoolerAtTemplateScale_AndKeepsTheOrder()
    {
        using var w = new BareWorld();
        var pooler = Pooler(w, P(ObjectType.GunShootParticle, Template("Flash"), 3), P(ObjectType.HitClothParticle, Template("Puff"), 2));
        var big = w.Object("Big");
        // Under this parent a spawned effect has a local scale of 0.25, so the reset has to
        // restore 0.5 and not merely change the parent.
        big.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var first = pooler.SpawnFromPool(ObjectType.GunShootParticle, Vector3.One, Quaternion.Identity, big.Transform)!;
        pooler.SpawnFromPool(ObjectType.HitClothParticle, Vector3.One, Quaternion.Identity, big.Transform);
        // One of the three has been handed out, so this is the second object; the reset must leave
        // it in front.
        var nextInLine = PoolDictionary[ObjectType.GunShootParticle].Peek();

        // Has to come before the level is destroyed: an effect still parented under it would be
        // destroyed along with it.
        pooler.ResetPooler();
        Component.DestroyImmediate(big); // the old level goes; the effects parented under it survive

        Assert.All(PoolDictionary.Values.SelectMany(q => q), o =>
        {
            Assert.True(EngineObject.Exists(o));
            Assert.False(o.ActiveSelf);
            Assert.Same(pooler.Transform, o.Transform.Parent);
            Assert.Equal(TemplateScale, o.Transform.LocalScale);
        });
        Assert.Equal(Vector3.One, first.Transform.Position); // the reset keeps the world placement
        Assert.Same(nextInLine, pooler.SpawnFromPool(ObjectType.GunShootParticle, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void AKindWithoutAPool_WarnsTypeYanlis_AndGivesNothing()
    {
        using var w = new BareWorld();
        // Two ways to have nothing to give: a kind that is not listed at all, and a listed kind
        // whose size is zero.
        var pooler = Pooler(w, P(ObjectType.GunShootParticle, Template("Flash"), 1), P(ObjectType.HitClothParticle, Template("Puff"), 0));

        Assert.Null(pooler.SpawnFromPool(ObjectType.RagdolledParticle, Vector3.Zero, Quaternion.Identity));
        // Counted before the empty pool is tried, so the single warning belongs to the missing
        // kind alone.
        Assert.Single(w.Capture.Warnings, l => l.Text == "Type Yanlış");
        Assert.Null(pooler.SpawnFromPool(ObjectType.HitClothParticle, Vector3.Zero, Quaternion.Identity)); // an empty pool
    }

    [Fact]
    public void ARepeatedKind_IsReported_AndThePoolsFromItOnAreNotBuilt()
    {
        using var w = new BareWorld();
        var pooler = Pooler(w,
            P(ObjectType.GunShootParticle, Template("Flash"), 2),
            P(ObjectType.GunShootParticle, Template("Other"), 5),
            P(ObjectType.HitClothParticle, Template("Puff"), 2));

        Assert.Single(w.Capture.Errors, l => l.Text.Contains("GunShootParticle", StringComparison.Ordinal));
        // Only the first entry's two objects exist. The repeated entry adds none of its five, and
        // the entry after it is skipped too although its kind is new.
        Assert.Equal(2, pooler.Transform.ChildCount);
        Assert.False(PoolDictionary.ContainsKey(ObjectType.HitClothParticle));

        // The repeated entry does not make the reset walk the first pool's queue twice.
        var next = PoolDictionary[ObjectType.GunShootParticle].Peek();
        // The sizes matter: turning the queue once for each object listed under both entries would
        // be 2 + 5 = 7 turns, an odd number, and would leave the other of the two objects in
        // front.
        pooler.ResetPooler();
        Assert.Same(next, PoolDictionary[ObjectType.GunShootParticle].Peek());
    }

    [Fact]
    public void AnEffectDestroyedWithItsParent_IsDroppedWithAWarning_AndTheRestOfThePoolGoesOn()
    {
        using var w = new BareWorld();
        var pooler = Pooler(w, P(ObjectType.HitClothParticle, Template("Puff"), 2));
        var enemy = w.Object("Enemy");
        // Parented under the enemy, so it is destroyed with it; the next one stays under the
        // pooler and survives.
        var lost = pooler.SpawnFromPool(ObjectType.HitClothParticle, Vector3.Zero, Quaternion.Identity, enemy.Transform)!;
        var kept = pooler.SpawnFromPool(ObjectType.HitClothParticle, Vector3.Zero, Quaternion.Identity)!;
        Component.DestroyImmediate(enemy);

        // After two spawns the lost object is in front again. The spawn that meets it returns null
        // instead of moving on to the next object, so callers must be ready for null.
        Assert.Null(pooler.SpawnFromPool(ObjectType.HitClothParticle, Vector3.Zero, Quaternion.Identity));
        Assert.Single(w.Capture.Warnings);
        Assert.Same(kept, pooler.SpawnFromPool(ObjectType.HitClothParticle, Vector3.Zero, Quaternion.Identity));
        // The same object twice in a row shows that the queue has shrunk to one and the destroyed
        // object was not put back.
        Assert.Same(kept, pooler.SpawnFromPool(ObjectType.HitClothParticle, Vector3.Zero, Quaternion.Identity));
        Assert.False(EngineObject.Exists(lost));
    }

    [Fact]
    public void TheMainScenesPool_SpraysTintedHitPuffsAndMuzzleFlashes()
    {
        using var game = new GameFixture();
        game.Seconds(1);
        var pooler = ObjectPooler.I;
        Assert.NotNull(pooler);

        // A cloth piece takes a puff and tints its first emitter with its material's colour.
        var puff = pooler.SpawnFromPool(ObjectType.HitClothParticle, new Vector3(2f, 1f, 5f), Angles.LookRotation(Vector3.UnitY))!;
        // Set before the next frame, because the start colour is given to particles as they are
        // emitted and would not tint those already out.
        puff.GetComponentInChildren<ParticleSystem>()!.startColor = new ParticleColor(new Color(0.2f, 0.6f, 0.1f));
        var flash = pooler.SpawnFromPool(ObjectType.GunShootParticle, Vector3.Zero, Quaternion.Identity)!;
        game.Frame();

        var puffParticles = puff.GetComponentInChildren<ParticleSystem>()!.Particles.ToArray();
        Assert.NotEmpty(puffParticles);
        // Alpha is forced to one on the particle's side, so only red, green and blue are compared
        // and a fading effect still passes.
        Assert.All(puffParticles, p => Assert.Equal(new Color(0.2f, 0.6f, 0.1f), p.Color with { A = 1f }));
        Assert.All(puffParticles, p => Assert.True(Vector3.Distance(new Vector3(2f, 1f, 5f), p.Position) < 0.5f));
        Assert.NotEmpty(flash.GetComponentInChildren<ParticleSystem>()!.Particles.ToArray());

        // A second later the puff is empty, which shows that it plays out and does not go on
        // emitting.
        game.Seconds(1);
        Assert.Equal(0, puff.GetComponentInChildren<ParticleSystem>()!.ParticleCount);
        game.AssertNoErrors();
    }
}
