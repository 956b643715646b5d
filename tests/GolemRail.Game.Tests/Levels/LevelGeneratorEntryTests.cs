/*
 * Exercises the sources a level generator draws its pieces from, at three depths. A unit hands out
 * its templates in order and then at random, a module adds the level intervals in which it may be
 * used, and a pattern picks among eligible modules by weight. A draw passes from pattern to module
 * to unit, and ClearIndex passes down the same way to begin a new generation. Draws change state
 * (index, last random pick, weights), so the order of calls matters in each test. Random draws run
 * inside a seeded bare world.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Levels;

public sealed class LevelGeneratorEntryTests
{
    /// <summary>
    /// The pieces are shared by the tests and serve only as identities, compared by reference or by
    /// name.
    /// </summary>
    private static readonly SceneObject T1 = new("T1"), T2 = new("T2"), T3 = new("T3");

    internal static LevelUnit Unit(params (SceneObject Piece, bool Random)[] pieces)
    {
        var module = new LevelModule { moduleColorOnMatrix = new Color(0.2f, 0.4f, 0.6f, 1f) };
        var unit = new LevelUnit { levelModule = module };
        // Unit and module must point at each other: a unit needs its module for the colour, a
        // module its unit for the piece, and a missing link throws.
        module.levelUnit = unit;
        foreach (var (piece, random) in pieces) unit.unitPrefabs.Add(new PrefabsAndRandomizable { prefab = piece, isRandomizable = random });
        return unit;
    }

    /// <summary>
    /// With no interval given, the module is not eligible at any level index.
    /// </summary>
    internal static LevelModule Module(SceneObject piece, params (int X, int Y)[] intervals)
    {
        var module = Unit((piece, true)).levelModule!;
        foreach (var (x, y) in intervals) module.moduleSpawnableIntervals.Add(new LevelInterval(x, y));
        return module;
    }

    /// <summary>
    /// A draw that finds nothing is kept as null, so the list shows at which step the unit ran out.
    /// </summary>
    private static List<string?> Draw(ILevelGeneratorEntry entry, int count, int levelIndex = 0)
    {
        var names = new List<string?>();
        for (int i = 0; i < count; i++) names.Add(entry.GetPrefab(levelIndex)?.prefabObj?.Name);
        return names;
    }

    [Fact]
    public void Unit_HandsOutInOrder_ThenRandomPicksThatNeverRepeatTheLastOne()
    {
        using var w = new BareWorld(seed: 7);
        var unit = Unit((T1, true), (T2, true), (T3, true));

        var picks = Draw(unit, 300);

        Assert.Equal(new[] { "T1", "T2", "T3" }, picks.Take(3));
        // Starts at 4 because picks[3] is the first random pick; it has no random predecessor and
        // may equal the T3 handed out just before it.
        for (int i = 4; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);
        Assert.Equal(new[] { "T1", "T2", "T3" }, picks.Skip(3).Distinct().Order());
        // Every piece carries its module's matrix colour.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), unit.GetPrefab(0)!.moduleColor);
    }

    [Fact]
    public void Unit_RandomPhaseEdgeCases()
    {
        using var w = new BareWorld();

        // A single template may repeat: the previous pick is only excluded when there is another to draw.
        Assert.All(Draw(Unit((T1, true)), 10), name => Assert.Equal("T1", name));

        // T2 may not be drawn at random and T1 was the last random pick: nothing is left.
        Assert.Equal(new[] { "T1", "T2", "T1", null }, Draw(Unit((T1, true), (T2, false)), 4));

        // A unit whose templates are all fixed has nothing once the in-order list is used up.
        Assert.Equal(new[] { "T1", null }, Draw(Unit((T1, false)), 2));
    }

    [Fact]
    public void ClearIndex_RestartsTheOrder_ButTheLastRandomPickCarriesOver()
    {
        using var w = new BareWorld(seed: 3);
        var unit = Unit((T1, true), (T2, true));
        // Two draws use up the ordered list and the third is random, which sets beforeGameObject.
        Draw(unit, 3);
        var lastRandom = unit.beforeGameObject;

        unit.levelModule!.ClearIndex();

        Assert.Equal(0, unit.index);
        Assert.Equal(new[] { "T1", "T2" }, Draw(unit, 2));
        // The two ordered draws must leave the remembered pick alone. With two templates,
        // excluding it leaves just one choice for the next random draw, so the last assert does
        // not depend on the seed.
        Assert.Same(lastRandom, unit.beforeGameObject);
        // The first random pick of the new generation still avoids the previous generation's last pick.
        Assert.NotSame(lastRandom, unit.GetPrefab(0)!.prefabObj);
    }

    [Fact]
    public void MissingLinks_StopWithAMissingObjectError()
    {
        using var w = new BareWorld();
        Assert.Throws<MissingObjectException>(() => new LevelUnit { unitPrefabs = { new PrefabsAndRandomizable { prefab = T1 } } }.GetPrefab(0));
        Assert.Throws<MissingObjectException>(() => new LevelModule().GetPrefab(0));
    }

    /// <summary>
    /// The values sit on and just beyond each end of 0 to 10 and 20 to 30, so 11 and 19 probe both
    /// sides of the gap.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(30, true)]
    [InlineData(31, false)]
    [InlineData(-1, false)]
    public void Module_IsEligibleInsideItsIntervals_BothEndsIncluded(int levelIndex, bool eligible)
    {
        Assert.Equal(eligible, Module(T1, (0, 10), (20, 30)).CanGetModule(levelIndex));
        Assert.False(Module(T1).CanGetModule(levelIndex));
    }

    [Fact]
    public void Module_InASlot_HandsOutItsUnitAtAnyLevelIndex()
    {
        using var w = new BareWorld();
        var module = Module(T1, (100, 200));
        // Both 0 and 5000 lie outside 100 to 200, yet a piece comes back: GetPrefab does not check
        // the intervals. The pattern does that before it chooses a module.
        Assert.Equal(new[] { "T1", "T1" }, new[] { module.GetPrefab(0)?.prefabObj?.Name, module.GetPrefab(5000)?.prefabObj?.Name });
    }

    [Fact]
    public void Pattern_WeightsGrowForLosers_AndTheWinnerFallsBackToOne()
    {
        using var w = new BareWorld(seed: 11);
        const int trials = 6000;
        int firstM1 = 0, secondFavoursLoser = 0;
        for (int t = 0; t < trials; t++)
        {
            // Fresh modules in each trial start with equal weights, so no trial inherits the
            // weights of the one before.
            var m1 = Module(T1, (0, 10));
            var m2 = Module(T2, (0, 10));
            var pattern = new PatternType { levelModules = { m1, m2 } };

            bool m1Won = pattern.GetPrefab(5)!.prefabObj == T1;
            if (m1Won) firstM1++;
            // The winner is set to 1 and the loser goes from 1 to 2, so the loser's chance in the
            // second draw is 2 / (1 + 2).
            Assert.Equal(m1Won ? (1, 2) : (2, 1), (m1.multiplier, m2.multiplier));

            bool m1WonAgain = pattern.GetPrefab(5)!.prefabObj == T1;
            if (m1WonAgain != m1Won) secondFavoursLoser++;
        }

        // Over 6000 trials the standard deviation is about 0.006, so a margin of 0.03 is wide
        // enough for chance but still tells 1/2 from 2/3.
        Assert.InRange(firstM1 / (double)trials, 0.47, 0.53);
        Assert.InRange(secondFavoursLoser / (double)trials, 2 / 3.0 - 0.03, 2 / 3.0 + 0.03);
    }

    [Fact]
    public void Pattern_IneligibleModulesKeepTheirWeight_AndWeightZeroIsNeverDrawnButStillGrows()
    {
        using var w = new BareWorld(seed: 5);
        // At level 0 the weight of 4 is out of play and the weight of 0 cannot win, which leaves
        // T3 certain. Afterwards the ineligible module keeps 4, the eligible loser grows from 0 to
        // 1 and the winner is set to 1.
        var late = Module(T1, (50, 60));
        late.multiplier = 4;
        var zero = Module(T2, (0, 10));
        zero.multiplier = 0;
        var open = Module(T3, (0, 10));
        var pattern = new PatternType { levelModules = { late, zero, open } };

        Assert.Equal("T3", pattern.GetPrefab(0)!.prefabObj!.Name);
        Assert.Equal((4, 1, 1), (late.multiplier, zero.multiplier, open.multiplier));
    }

    [Fact]
    public void Pattern_WithNothingEligible_FailsWithIndexOutOfRange()
    {
        using var w = new BareWorld();
        var pattern = new PatternType { levelModules = { Module(T1, (0, 10)) } };
        // Level 11 is one past the only interval. The message must contain that index, so the log
        // tells which level had no module.
        var e = Assert.Throws<IndexOutOfRangeException>(() => pattern.GetPrefab(11));
        Assert.Contains("11", e.Message);
        Assert.Throws<IndexOutOfRangeException>(() => new PatternType().GetPrefab(0));
    }

    [Fact]
    public void Pattern_ClearIndex_RestartsEveryModulesUnit()
    {
        using var w = new BareWorld();
        var a = Module(T1, (0, 10));
        var b = Module(T2, (0, 10));
        // The indexes are set by hand to different values, without a draw, so the reset must reach
        // both modules and not just one picked earlier.
        a.levelUnit!.index = 3;
        b.levelUnit!.index = 2;

        new PatternType { levelModules = { a, b } }.ClearIndex();

        Assert.Equal((0, 0), (a.levelUnit.index, b.levelUnit.index));
    }
}
