using GolemRail.Engine.Core;
using GolemRail.Game.Levels;
using GolemRail.Game.Services;
using GolemRail.Game.Themes;
using GolemRail.Game.Track;
using GolemRail.Game.UI;

namespace GolemRail.Game.Session;

/// <summary>
/// Drives one play-through: before game, in game, won or lost, and back. Owns the play switch that the gun, the enemy
/// groups and the cube enemies read every frame, and is the one place that orders the other managers between screens.
/// The operations do not check the phase: each runs all its steps whenever it is called.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>True only while a level is being played.</summary>
    public static bool CanPlay;

    public int targetFrameRate = 60;

    protected override void Awake()
    {
        var world = World!;
        world.VSyncCount = 0;
        world.TargetFrameRate = targetFrameRate;
    }

    protected override void Start() => WinToBeforeFunction();

    /// <summary>Loads the level for the current counter and shows the before-game screen.</summary>
    public void WinToBeforeFunction()
    {
        Assigned.Need(ProgressBarManager.Instance, "ProgressBarManager").EndGame();
        Assigned.Need(UIManager.Instance, "UIManager").SetUI(UIManager.UIState.BeforeGame, true);
        // Without a level the operation stops here, as it would at any missing step.
        if (Assigned.Need(LevelManager.Instance, "LevelManager").SendNewLevel() is null) return;
        ChangeCanPlay(false);
        ProgressBarManager.Instance!.SetBeforeGameProgressBar();
    }

    /// <summary>Starts play: the in-game screen, the rider off, the start event.</summary>
    public void BeforeGameStartButton()
    {
        Assigned.Need(UIManager.Instance, "UIManager").SetUI(UIManager.UIState.Ingame, false);
        ChangeCanPlay(true);
        // The start event carries the number of levels completed so far.
        AnalyticsManager.I?.StartEvent(LevelManager.LevelCount);
    }

    /// <summary>
    /// The level is won: the end object shows, the theme opens one more fifth, the counter advances and is stored, the
    /// unlock panel counts up.
    /// </summary>
    public void WinGame()
    {
        var level = Assigned.Need(LevelManager._currentLevel, "current level");
        var end = level.GameObject.GetComponentInChildren<PlatformScriptEnd>();
        Assigned.Need(end, "PlatformScriptEnd").OnEndReached();
        Assigned.Need(ProgressBarManager.Instance, "ProgressBarManager").EndGame();
        ChangeCanPlay(false);
        Assigned.Need(UIManager.Instance, "UIManager").SetUI(UIManager.UIState.Win, false);
        var levels = Assigned.Need(LevelManager.Instance, "LevelManager");
        // The theme opens as the unlock picture fills; the counter's advance stores both together.
        var theme = Assigned.Need(levels.currentTheme, "current theme");
        theme.levelOpenPercentage = ThemeList.OpenPercentageAfter(LevelManager.LevelCount + 1);
        levels.IncLevelCount();
        Assigned.Need(OpenThemeManager.Instance, "OpenThemeManager").StartEndUI();
        // The counter has advanced already: the level just won is LevelCount - 1.
        AnalyticsManager.I?.WinEvent(LevelManager.LevelCount - 1);
    }

    /// <summary>The level is lost: play off and the fail screen; the counter is not advanced.</summary>
    public void Fail()
    {
        Assigned.Need(ProgressBarManager.Instance, "ProgressBarManager").EndGame();
        ChangeCanPlay(false);
        Assigned.Need(UIManager.Instance, "UIManager").SetUI(UIManager.UIState.Fail, false);
        AnalyticsManager.I?.LoseEvent(LevelManager.LevelCount);
    }

    /// <summary>Sets the play switch and starts or stops the current level's rider, when the level has one yet.</summary>
    public void ChangeCanPlay(bool newCanPlay)
    {
        CanPlay = newCanPlay;
        var level = LevelManager._currentLevel;
        if (level is null || level.IsDestroyed) return;
        var rider = level.currentPlayerController;
        if (rider is null || rider.IsDestroyed) return;
        if (CanPlay) rider.StartFollowLevelStart();
        else rider.StopFollow();
    }

}
