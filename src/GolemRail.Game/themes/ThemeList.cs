using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;

namespace GolemRail.Game.Themes;

/// <summary>
/// A colour theme: its palettes, one drawn per level, and the player's progress in it. The progress keys are global:
/// they always hold the progress of the theme in use, and switching themes goes through <see cref="Reset"/>.
/// </summary>
public sealed class ThemeList
{
    public const string OpenPercentageKey = "levelOpenPercentage";
    public const string LevelIndexKey = "themeLevelIndex";

    /// <summary>The name a player sees when this theme begins (e.g. "Meadow").</summary>
    public string themeName = "";

    public List<ThemeScriptable> themeList = new();

    /// <summary>0 to 100; the theme is complete at exactly 100.</summary>
    public float levelOpenPercentage;

    /// <summary>Levels won while this theme was in use.</summary>
    public int levelIndex;

    /// <summary>
    /// The share of the current block of five levels that is unlocked once <paramref name="levelsWon"/> levels are
    /// won, times 100: 20, 40, 60, 80, then exactly 100 at the win that completes the block's picture. The theme's
    /// percentage follows the unlock panel, so completing a picture completes the theme, and the next level is played
    /// in the next theme. Computed from whole fifths so that the completing value is exactly 100.
    /// </summary>
    public static float OpenPercentageAfter(int levelsWon)
    {
        if (levelsWon <= 0) return 0f;
        int fifths = (levelsWon - 1) % 5 + 1;
        return fifths * 20f;
    }

    /// <summary>One palette drawn uniformly from the shared generator; a theme without palettes cannot be drawn from.</summary>
    public ThemeScriptable GetRandomTheme()
    {
        if (themeList.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(themeList), 0, "The theme has no palettes.");
        int index = (World.Current?.Random.Range(0, themeList.Count)) ?? 0;
        return themeList[index];
    }

    public void GetThemeList()
    {
        levelOpenPercentage = Prefs.GetFloat(OpenPercentageKey, 0f);
        levelIndex = Prefs.GetInt(LevelIndexKey, 0);
    }

    public void SaveThemeList()
    {
        Prefs.SetFloat(OpenPercentageKey, levelOpenPercentage);
        Prefs.SetInt(LevelIndexKey, levelIndex);
    }

    public void Reset()
    {
        levelIndex = 0;
        levelOpenPercentage = 0f;
        Prefs.SetFloat(OpenPercentageKey, 0f);
        Prefs.SetInt(LevelIndexKey, 0);
    }
}
