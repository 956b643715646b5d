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

    public List<ThemeScriptable> themeList = new();

    /// <summary>0 to 100; the theme is complete at exactly 100.</summary>
    public float levelOpenPercentage;

    /// <summary>Levels won while this theme was in use.</summary>
    public int levelIndex;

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
