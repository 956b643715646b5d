/*
 * Checks the scene's GameControl hub: its random picks of enemy kinds, prefabs and lose
 * animations, its default tuning, and its check of the stuck-projectile layer at startup. Hub
 * creates the component on an inactive object, lets the test configure it, then activates it so
 * that startup sees the final settings. The caller owns the returned world and must dispose it.
 * Random picks are tested by drawing many times from a world with a fixed seed.
 */
using GolemRail.Engine.Core;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Session;

public sealed class GameControlTests
{
    /// <summary>
    /// The object stays inactive while the component is added and configured; otherwise startup
    /// would run with the default layer settings and the configured ones would go unchecked.
    /// </summary>
    private static (BareWorld World, GameControl Control) Hub(Action<GameControl>? configure = null)
    {
        var world = new BareWorld(seed: 7);
        var o = world.Object("GameControl");
        o.SetActive(false);
        var control = o.AddComponent<GameControl>();
        configure?.Invoke(control);
        o.SetActive(true);
        return (world, control);
    }

    private static GolemEnemyTypeHolder Holder(GolemEnemyTypes kind, params SceneObject[] prefabs)
    {
        var holder = new GolemEnemyTypeHolder { golemEnemyType = kind };
        holder.typePrefabs.AddRange(prefabs);
        return holder;
    }

    [Fact]
    public void AKindIsServedByItsFirstHolderOnly_AndAKindWithoutAHolderGetsNoTemplate()
    {
        var (world, control) = Hub();
        using var _ = world;
        // Two holders share the kind Chongus. The first holds B and C, so D in the second must
        // never be drawn, and Normal has no holder and yields null.
        SceneObject a = new("A"), b = new("B"), c = new("C"), d = new("D");
        control.typeHolders.Add(Holder(GolemEnemyTypes.BigBoi, a));
        control.typeHolders.Add(Holder(GolemEnemyTypes.Chongus, b, c));
        control.typeHolders.Add(Holder(GolemEnemyTypes.Chongus, d));

        var chongus = new HashSet<SceneObject>();
        // Two hundred draws make it practically certain that both B and C turn up.
        for (int i = 0; i < 200; i++)
        {
            Assert.Null(control.GetRandomPrefab(GolemEnemyTypes.Normal));
            Assert.Same(a, control.GetRandomPrefab(GolemEnemyTypes.BigBoi));
            chongus.Add(control.GetRandomPrefab(GolemEnemyTypes.Chongus)!);
        }

        Assert.Equal(new[] { "B", "C" }, chongus.Select(x => x.Name).Order());
    }

    [Fact]
    public void EmptyListsYieldNothing_AndAFreshHolderServesBigBoi()
    {
        var (world, control) = Hub();
        using var _ = world;
        // A new holder has a kind but no prefabs, so the hub finds it for BigBoi and still returns
        // null from its empty list.
        var fresh = new GolemEnemyTypeHolder();
        Assert.Equal(GolemEnemyTypes.BigBoi, fresh.golemEnemyType);
        Assert.Empty(fresh.typePrefabs);
        control.typeHolders.Add(fresh);

        Assert.Null(fresh.GetRandomPrefab());
        Assert.Null(control.GetRandomPrefab(GolemEnemyTypes.BigBoi));
        Assert.Null(control.GetRandomLoseState());

        control.loseAnimStates.AddRange(new[] { "Fall", "Cheer" });
        var states = new HashSet<string>();
        for (int i = 0; i < 100; i++) states.Add(control.GetRandomLoseState()!);
        Assert.Equal(new[] { "Cheer", "Fall" }, states.Order());
    }

    [Fact]
    public void GetRandomType_DrawsEachOfTheThreeKindsAboutAThirdOfTheTime()
    {
        var (world, control) = Hub();
        using var _ = world;
        var counts = new int[3];
        // The expected count per kind is 10000 with a standard deviation of about 82, so the
        // margin of 600 leaves ample room for chance.
        const int draws = 30000;
        for (int i = 0; i < draws; i++)
        {
            var kind = control.GetRandomType();
            // Checking the range first also keeps the cast value a valid index into counts.
            Assert.InRange((int)kind, 0, 2);
            counts[(int)kind]++;
        }

        foreach (int n in counts) Assert.InRange(n, draws / 3 - 600, draws / 3 + 600);
    }

    [Fact]
    public void TheDefaults_AreTheTuningOfTheGame()
    {
        var (world, control) = Hub();
        using var _ = world;
        // The values are written out as literals so that a changed default fails here.
        Assert.Equal(
            (1f, 0.7f, 2f, 20f, 0.8f, "DeactivatedProj"),
            (control.limbHitDamageMultiplier, control.projectileCooldown, control.projectileDownForce,
                control.projectileForwardVelocity, control.dyingEnemyLookAtOverrideDuration, control.projDeactiveLayer));
        Assert.Empty(control.typeHolders);
        Assert.Empty(control.loseAnimStates);
        Assert.Same(control, GameControl.I);
        Assert.Empty(world.Capture.Errors);
    }

    /// <summary>
    /// An empty mask leaves the unknown name as the only problem in the first case. In the second
    /// the layer exists, but bit 9 of the mask includes it among the projectile layers.
    /// </summary>
    [Theory]
    [InlineData("NoSuchLayer", 0, "does not exist")]
    [InlineData("DeactivatedProj", 1 << 9, "is one of the projectile layers")]
    public void AStuckProjectileLayerThatCannotWork_IsReportedWhenTheSceneStarts(string layer, int projectileMask, string message)
    {
        var (world, _) = Hub(c =>
        {
            c.projDeactiveLayer = layer;
            c.projectileLayerMask = projectileMask;
        });
        using var __ = world;
        // Activation in Hub has already run the check, so the error can be read without stepping a
        // frame.
        Assert.Contains(world.Capture.Errors, e => e.Text.Contains(message, StringComparison.Ordinal));
    }
}
