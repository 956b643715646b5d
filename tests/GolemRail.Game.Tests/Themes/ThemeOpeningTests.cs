/*
 * Checks that the stored opening percentage and the visible theme move together in blocks of five
 * wins. The percentage calculation is tested alone first, then the same numbers are followed
 * through a running game: win, panel label, stored value, next level, banner. The last test draws
 * themes straight from the level manager to pin the order in which the pool is used.
 */
using GolemRail.Game.Levels;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Themes;
using GolemRail.Game.UI;

namespace GolemRail.Game.Tests.Themes;

/// <summary>The theme opens as the unlock picture fills, so the colour theme really changes every five wins.</summary>
public sealed class ThemeOpeningTests
{
    /// <summary>
    /// 13 wins are two full blocks of five and three more, so 60. A completed block reads 100
    /// instead of falling back to 0, which is why 5 and 10 differ from 0 although all three divide
    /// by five.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 20f)]
    [InlineData(4, 80f)]
    [InlineData(5, 100f)]
    [InlineData(6, 20f)]
    [InlineData(10, 100f)]
    [InlineData(13, 60f)]
    public void TheOpenPercentage_IsTheUnlockedShareOfTheBlock(int levelsWon, float percentage) =>
        Assert.Equal(percentage, ThemeList.OpenPercentageAfter(levelsWon));

    [Fact]
    public void FiveWins_CompleteTheTheme_TheNextLevelIsInTheNextTheme_AndABannerNamesIt()
    {
        using var game = new GameFixture();
        game.Seconds(1);
        var banner = game.World.FindFirst<ThemeBanner>()!;
        var first = game.Levels.currentTheme;
        Assert.Equal(0, game.Levels.bonusLevelIndex);

        for (int win = 1; win <= 10; win++)
        {
            game.Tap("StartButton");
            game.Seconds(0.3f);
            game.Session.WinGame();
            // The label and the stored value are read before the continue button is tapped,
            // because continuing after a fifth win sets the stored value back to 0.
            game.Seconds(2.5f);
            // What the panel ends on is what the theme stores.
            string label = OpenThemeManager.Instance!._text!.Text;
            Assert.Equal("%" + ThemeList.OpenPercentageAfter(win), label);
            Assert.Equal(ThemeList.OpenPercentageAfter(win), game.Prefs.GetFloat(ThemeList.OpenPercentageKey));

            game.Tap("WinContinueButton");
            game.Seconds(0.5f);
            bool newTheme = win % 5 == 0;
            Assert.Equal(win / 5, game.Levels.bonusLevelIndex);
            Assert.Equal(win / 5, game.Prefs.GetInt(LevelManager.ThemeIndexKey));
            Assert.Equal(newTheme, banner.IsShowing);
            if (newTheme)
            {
                Assert.NotSame(first, game.Levels.currentTheme);
                Assert.Equal("NEW THEME: " + game.Levels.currentTheme!.themeName.ToUpperInvariant(), banner._name!.Text);
                Assert.Equal(0f, game.Prefs.GetFloat(ThemeList.OpenPercentageKey));
                // The panel follows the new theme's stored progress, not the last theme's 100.
                Assert.Equal("%0", OpenThemeManager.Instance!._text!.Text);
                game.Seconds(4f);
                Assert.False(banner.IsShowing);
            }
        }

        Assert.Equal("Glacier", game.Levels.currentTheme!.themeName);
        game.AssertNoErrors();
    }

    [Fact]
    public void TheShippedPool_RunsThroughEveryTheme_ThenDuskAndNightTakeTurns()
    {
        using var game = new GameFixture();
        game.Seconds(0.5f);
        // Eight draws are enough to see the four themes once and then two full rounds of the last
        // two.
        var names = Enumerable.Range(0, 8).Select(_ => game.Levels.GetNextTheme().themeName).ToList();
        Assert.Equal(new[] { "Desert", "Glacier", "Dusk", "Night", "Dusk", "Night", "Dusk", "Night" }, names);
    }
}
