using System.Collections;
using GolemRail.Engine.Core;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Game.Themes;
using GolemRail.Game.UI;

namespace GolemRail.Game.Levels;

/// <summary>
/// The root component of a level instance. Before its first frame it takes the level's theme record; then a short
/// routine readies the level: play off until the start button, the theme applied, the progress bar set, ready.
/// </summary>
public sealed class LevelScript : Component
{
    public Transform? _start;
    public Transform? levelEnd;
    public Transform? _player;

    /// <summary>Parent of the placed pieces; its own parent is the level root.</summary>
    public Transform? _levelRoadParent;

    public int _levelLenght;

    /// <summary>True once the level is ready to play.</summary>
    public bool _levelIsDone;

    /// <summary>The level's rider, known once the level is ready.</summary>
    [RuntimeOnly] public PlayerController? currentPlayerController;

    [RuntimeOnly] public ThemeList? currentTheme;

    private static readonly WaitSeconds FirstWait = new(0.05f);

    protected override void Start()
    {
        currentTheme = GameManager.Require(LevelManager.Instance, "LevelManager").GetLevelTheme();
        currentTheme.GetThemeList();
        if (!_levelIsDone) GenerateLevel();
    }

    /// <summary>Builds the level and starts the routine that readies it.</summary>
    public void GenerateLevel()
    {
        currentTheme = GameManager.Require(LevelManager.Instance, "LevelManager").GetLevelTheme();
        currentTheme.GetThemeList();
        StartRoutine(DelayLevel());
    }

    /// <summary>The designer's command: generates the level when it is not generated yet.</summary>
    public void GenerateLevelButton()
    {
        if (!_levelIsDone) GenerateLevel();
    }

    public ThemeList? GetLevelTheme() => currentTheme;

    /// <summary>Waits for the placed pieces to settle (time, frames and physics steps), then readies the level.</summary>
    public IEnumerator DelayLevel()
    {
        yield return FirstWait;
        for (int i = 0; i < 3; i++) yield return Wait.EndOfFrame;
        for (int i = 0; i < 3; i++) yield return Wait.FixedStep;

        var catalogue = GameManager.Require(LevelManager.Instance, "LevelManager");
        if (catalogue.playerObj is { } player && !player.IsDestroyed) _player = player.Transform;
        if (_start is not null && levelEnd is not null && _player is not null)
            GameManager.Require(ProgressBarManager.Instance, "ProgressBarManager").SetData(_start, levelEnd, _player);
        GameManager.Require(GameManager.I, "GameManager").ChangeCanPlay(false);
        GameManager.Require(ThemeChanger.I, "ThemeChanger").ChangeTheme(currentTheme!);
        GameManager.Require(ProgressBarManager.Instance, "ProgressBarManager").SetBeforeGameProgressBar();
        _levelIsDone = true;
    }
}

/// <summary>The end platform's part of the win: it shows the end-reached object, hidden until then.</summary>
public sealed class PlatformScriptEnd : Component
{
    public SceneObject? endReachedObj;

    protected override void Start() => endReachedObj?.SetActive(false);

    public void OnEndReached() => GameManager.Require(endReachedObj, "end-reached object").SetActive(true);
}
