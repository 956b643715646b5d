/*
 * Runs golems inside the full game fixture to pin their balance. One pair of tests instantiates
 * single golems and hits their muscles directly, without projectiles, reading the sticky
 * controller, the death bar and the body offset. The other pair covers threat: first stage lookup
 * on a hand-made table, then the table that comes with the game. For the latter, Golems builds the
 * same level twice, with and without that table, and the two counts are compared.
 */
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Game.Enemies;
using GolemRail.Game.Levels;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Enemies;

/// <summary>The golem kinds' own toughness, the death bar they fill, and the threat curve over the levels.</summary>
public sealed class GolemKindsAndThreatTests
{
    /// <summary>Chest hits one cooldown apart until the golem dies: how many, and whether the bar or a part killed it.</summary>
    [Theory]
    [InlineData("Enemies/GolemNormal", 3, true)]
    [InlineData("Enemies/GolemBigBoi", 4, false)]
    [InlineData("Enemies/GolemChongus", 5, true)]
    public void EachKind_DiesOfItsOwnRule_AfterItsOwnNumberOfChestHits_WithTheBarSeenFillingToTheEnd(string template, int hits, bool byBar)
    {
        using var game = new GameFixture();
        game.Frame();
        var o = game.World.Instantiate(game.World.Content!.LoadTemplate(template), new Vector3(60f, 0f, -40f), Quaternion.Identity);
        game.Frame();
        var golem = o.GetComponent<EnemyGolem>()!;
        var sticky = o.GetComponent<GolemStickyController>()!;
        var bar = o.GetComponent<GolemDeathBar>()!;
        int n = 0;
        float shownBefore = 0f;
        // The limit of 20 ends the loop for a golem that will not die; the hit count below then
        // fails instead of the test hanging.
        while (golem.IsAlive() && n < 20)
        {
            sticky.HitMuscle((int)GolemRail.Engine.Ragdoll.HumanoidBone.Chest);
            n++;
            game.Seconds(0.7f);
            // Growth is checked only after hits the golem survives; the bar after the fatal hit
            // has its own check below.
            if (golem.IsAlive())
            {
                Assert.True(bar.Shown > shownBefore, $"hit {n} left the bar at {bar.Shown}");
                shownBefore = bar.Shown;
            }
        }

        Assert.Equal(hits, n);
        // The two causes of death are told apart by the channels: a dead channel means one part
        // was filled, while a bar at 1 with no dead channel means the weighted sum of the parts
        // did it.
        bool partDied = sticky.Channels.Any(c => c.isDead);
        Assert.Equal(byBar, sticky.TotalDeathBar >= 1f && !partDied);
        Assert.Equal(!byBar, partDied);
        // Whatever killed it, the bar is seen full before it goes (the death came within the last cooldown).
        Assert.True(bar.BarObject!.ActiveSelf && bar.Shown >= 0.999f, $"the bar showed {bar.Shown} after the death");
        // The full bar stays up for the hold time after death, and only then is its object
        // switched off.
        game.Seconds(GolemDeathBar.DeathHoldSeconds);
        Assert.False(bar.BarObject!.ActiveSelf);
    }

    [Fact]
    public void TwoChestHits_BendAGolemClearly()
    {
        using var game = new GameFixture();
        game.Frame();
        var o = game.World.Instantiate(game.World.Content!.LoadTemplate("Enemies/GolemNormal"), new Vector3(60f, 0f, -40f), Quaternion.Identity);
        game.Frame();
        var sticky = o.GetComponent<GolemStickyController>()!;
        var effector = o.GetComponent<GolemRail.Engine.Ragdoll.EffectorOffset>()!;
        sticky.HitMuscle(1);
        game.Seconds(0.7f);
        sticky.HitMuscle(1);
        game.Seconds(0.7f);
        var body = effector.GetOffset(GolemRail.Engine.Ragdoll.FullBodyEffector.Body);
        // The chest pushed down and back by more than a quarter metre: plainly hunched.
        Assert.True(body.Length() > 0.25f, $"the body is bent by only {body}");
    }

    /// <summary>
    /// Each row is a level and the fromLevel expected for it. Level 5 still belongs to stage 1
    /// because the next starts at 6, and 400 stays in stage 11 because the last stage has no end.
    /// The 1 beside level 0 is not compared, as that row takes the other branch.
    /// </summary>
    public static TheoryData<int, int> Stages => new() { { 0, 1 }, { 1, 1 }, { 5, 1 }, { 6, 6 }, { 10, 6 }, { 11, 11 }, { 400, 11 } };

    [Theory]
    [MemberData(nameof(Stages))]
    public void TheStageInForce_IsTheLastToStartAtOrBeforeTheLevel(int level, int expectedFrom)
    {
        // Listed out of order on purpose; before the first stage the kinds play as they are made.
        var table = new ThreatTable
        {
            stages = [new() { fromLevel = 11, walkSpeed = 1.3f }, new() { fromLevel = 1 }, new() { fromLevel = 6, walkSpeed = 1.1f }],
        };
        var stage = table.For(level);
        if (level < 1) Assert.Equal(1f, stage.walkSpeed);
        else Assert.Equal(expectedFrom, stage.fromLevel);
    }

    [Fact]
    public void TheShippedCurve_GrowsOverTheMatrix_AndALevelsGroupsTakeItsStage()
    {
        // Both runs use the same level, so the differences between them come from the threat
        // table.
        var plain = Golems(level: 21, threat: false);
        var threatened = Golems(level: 21, threat: true);
        var stage = ThreatSettingsOfShippedScene().For(21);
        Assert.True(stage.walkSpeed > 1f && stage.toughness > 1f && stage.extraGolems > 0);
        // This amounts to one extra golem for each counted group: 3 such groups holding 7 golems
        // in the plain run would call for 10 in the threatened one.
        Assert.Equal(plain.Groups + plain.Count, threatened.Count);
        Assert.All(threatened.Golems, g => Assert.Equal(stage.toughness, g.Toughness));
        // Every golem walks at its kind's speed times the stage's factor.
        var kindSpeeds = plain.Golems.Select(g => g.Speed).ToHashSet();
        // A golem passes if its speed matches some plain speed times the factor, since the two
        // runs' golems are not paired up. The tolerance absorbs float rounding.
        Assert.All(threatened.Golems, g => Assert.Contains(kindSpeeds, k => MathF.Abs(k * stage.walkSpeed - g.Speed) < 1e-4f));

        var table = ThreatSettingsOfShippedScene();
        // Comparing neighbours from 1 to 40 proves that no step goes down. Flat stretches are
        // allowed here, so the strict comparison of levels 30 and 10 below is what demands real
        // growth.
        for (int level = 2; level <= 40; level++)
        {
            Assert.True(table.For(level).walkSpeed >= table.For(level - 1).walkSpeed);
            Assert.True(table.For(level).toughness >= table.For(level - 1).toughness);
            Assert.True(table.For(level).extraGolems >= table.For(level - 1).extraGolems);
        }

        Assert.Equal(1f, table.For(5).walkSpeed);
        Assert.True(table.For(30).walkSpeed > table.For(10).walkSpeed);
    }

    /// <summary>
    /// The fixture is disposed on return, so callers use the table as plain data after its game is
    /// gone.
    /// </summary>
    private static ThreatTable ThreatSettingsOfShippedScene()
    {
        using var game = new GameFixture();
        return ThreatSettings.I!.table!;
    }

    private sealed record GolemInfo(float Speed, float Toughness);

    /// <summary>
    /// Count takes in the golems of random groups too, whereas Groups leaves those groups out.
    /// </summary>
    private sealed record LevelGolems(int Count, int Groups, List<GolemInfo> Golems);

    private static LevelGolems Golems(int level, bool threat)
    {
        // The stored level is one less than the level asked for: level 21 is saved as 20.
        using var game = new GameFixture(seedPrefs: p => p.SetInt(LevelManager.LevelKey, level - 1));
        // The empty table has to be in place before the wait below runs the game on to a ready
        // level, or the golems would be made with the threat applied.
        if (!threat) ThreatSettings.I!.table = new ThreatTable();
        game.Until(() => game.Level is { _levelIsDone: true }, what: "the level being ready");
        var groups = new List<EnemyGroup>();
        game.World.FindAll(groups);
        var golems = new List<GolemInfo>();
        int withGolems = 0;
        foreach (var g in groups)
        {
            var mine = g.enemyCharacters.OfType<EnemyGolem>().ToList();
            if (mine.Count > 0 && !g.randomSpawn) withGolems++;
            golems.AddRange(mine.Select(e => new GolemInfo(e.aiWalker!.speed, e.GetComponent<GolemStickyController>()!.toughness)));
        }

        return new LevelGolems(golems.Count, withGolems, golems);
    }
}
