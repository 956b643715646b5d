/*
 * Pins down how LevelManager turns its counters into a level name and a theme, and what it writes
 * to the preferences as they advance. Every fifth level is a bonus level with its own list of
 * names; the regular names are counted without the bonus levels in between. Themes come from a
 * pool by index, and moving to the next one also resets its progress. Each test builds a manager
 * in a bare world, whose creation resets the static level counter.
 */
using GolemRail.Game.Levels;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Themes;

namespace GolemRail.Game.Tests.Levels;

public sealed class LevelCatalogueTests
{
    /// <summary>
    /// Names carry their list and index (R4, B0), so a wrong choice shows in the failure message.
    /// </summary>
    private static LevelManager Catalogue(BareWorld w, int regular = 10, int bonus = 3)
    {
        var m = w.Add<LevelManager>("Levels");
        m._levelNames = Enumerable.Range(0, regular).Select(i => "R" + i).ToArray();
        m._bonusLevelNames = Enumerable.Range(0, bonus).Select(i => "B" + i).ToArray();
        return m;
    }

    /// <summary>
    /// Regular index: the counter less the bonus levels passed, plus one, modulo 10. For 10 that is
    /// 10 - 2 + 1 = 9, and for 11 it is 10, which wraps to 0. Bonus index: bonus levels passed,
    /// modulo 3, so 19 has passed three and wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(3, false, 4)]
    [InlineData(4, true, 0)]
    [InlineData(5, false, 5)]
    [InlineData(9, true, 1)]
    [InlineData(10, false, 9)]
    [InlineData(11, false, 0)]
    [InlineData(14, true, 2)]
    [InlineData(19, true, 0)]
    public void Counter_SelectsTheLevelName(int levelCount, bool isBonus, int index)
    {
        using var w = new BareWorld();
        var m = Catalogue(w);
        LevelManager.LevelCount = levelCount;

        string expected = (isBonus ? "B" : "R") + index;
        Assert.Equal(expected, isBonus ? m.GetBonusName() : m.GetLevelName());
        Assert.Equal(isBonus, (levelCount + 1) % 5 == 0);
    }

    [Fact]
    public void ASingleRegularName_IsUsedForEveryRegularLevel()
    {
        using var w = new BareWorld();
        var m = Catalogue(w, regular: 1);
        for (int c = 0; c < 8; c++)
        {
            LevelManager.LevelCount = c;
            // Counter 4 is a bonus level and is skipped; the other seven must give the one name.
            if ((c + 1) % 5 != 0) Assert.Equal("R0", m.GetLevelName());
        }
    }

    [Fact]
    public void SetStartLevel_ForcesAndStoresTheCounterAtOnce()
    {
        using var w = new BareWorld();
        w.Prefs.SetInt("Level", 2);
        var o = w.World.CreateObject("Levels");
        // The object stays inactive until both fields are set, so activation already sees them. No
        // frame runs before the asserts: the forced 9 must replace the stored 2 at once.
        o.SetActive(false);
        var m = o.AddComponent<LevelManager>();
        m._setStartLevel = true;
        m._levelIndex = 9;
        o.SetActive(true);

        Assert.Equal(9, LevelManager.LevelCount);
        Assert.Equal(9, w.Prefs.GetInt("Level"));
        Assert.Equal(0, (LevelManager.LevelCount + 1) % 5);
    }

    private static List<ThemeList> Pool(int count) =>
        Enumerable.Range(0, count).Select(_ => new ThemeList { themeList = { new ThemeScriptable() } }).ToList();

    /// <summary>
    /// The index goes up by one until it would reach the pool's last place, then returns to 3. In a
    /// pool of 6, 3 leads to 4, but 4 leads to 3 and not to 5.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 1)]
    [InlineData(6, 3, 4)]
    [InlineData(6, 4, 3)]
    [InlineData(4, 2, 3)]
    [InlineData(4, 3, 3)]
    public void NextTheme_WrapsToIndexThree(int poolSize, int index, int expected)
    {
        using var w = new BareWorld();
        var m = Catalogue(w);
        m.levelThemePool = Pool(poolSize);
        m.bonusLevelIndex = index;
        // The target theme starts with used values, so the zeros asserted below prove a reset and
        // not just untouched defaults.
        m.levelThemePool[expected].levelIndex = 7;
        m.levelThemePool[expected].levelOpenPercentage = 40f;

        var next = m.GetNextTheme();

        Assert.Same(m.levelThemePool[expected], next);
        Assert.Equal(expected, m.bonusLevelIndex);
        Assert.Equal(expected, w.Prefs.GetInt("bonusLevelIndex"));
        Assert.Equal(0, next.levelIndex);
        Assert.Equal(0f, w.Prefs.GetFloat("levelOpenPercentage"));
    }

    [Fact]
    public void ACompleteTheme_IsReplacedByTheNextOne_AndOnlyExactlyOneHundredCounts()
    {
        using var w = new BareWorld();
        var m = Catalogue(w);
        m.levelThemePool = Pool(5);

        // This literal is the closest float below 100, so the test would catch a comparison with a
        // tolerance.
        m.levelThemePool[0].levelOpenPercentage = 99.99999f;
        Assert.Same(m.levelThemePool[0], m.GetLevelTheme());

        m.levelThemePool[0].levelOpenPercentage = 100f;
        var theme = m.GetLevelTheme();
        Assert.Same(m.levelThemePool[1], theme);
        Assert.Equal(1, w.Prefs.GetInt("bonusLevelIndex"));
        Assert.Equal(0f, theme.levelOpenPercentage);
    }

    [Fact]
    public void AThemeIndexOutsideThePool_FailsTheRead()
    {
        using var w = new BareWorld();
        var m = Catalogue(w);
        m.levelThemePool = Pool(2);
        // An index past the end is not wrapped or clamped on reading; it throws.
        m.bonusLevelIndex = 5;
        Assert.Throws<IndexOutOfRangeException>(() => m.GetLevelTheme());
    }

    [Fact]
    public void IncLevelCount_StoresTheCounterAndTheThemeLevelIndexTogether()
    {
        using var w = new BareWorld();
        var m = Catalogue(w);
        m.levelThemePool = Pool(4);
        w.Prefs.SetInt("themeLevelIndex", 2);
        var theme = m.GetLevelTheme();
        theme.GetThemeList();

        // Three steps take the level counter from 0 to 3 and the theme's index from its stored 2
        // to 5, so the latter continues and does not restart.
        for (int i = 0; i < 3; i++) m.IncLevelCount();

        Assert.Equal(3, w.Prefs.GetInt("Level"));
        Assert.Equal(5, w.Prefs.GetInt("themeLevelIndex"));
        Assert.Equal(3, LevelManager.LevelCount);
    }
}
