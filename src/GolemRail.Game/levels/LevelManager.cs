using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Game.Session;
using GolemRail.Game.Themes;

namespace GolemRail.Game.Levels;

/// <summary>
/// Knows which level the player is on and brings it into the scene: the counter of levels completed (stored), every
/// fifth level a bonus level from its own list, the level instantiated from the app resources, and the theme pool
/// with the index of the theme in use.
/// </summary>
public sealed class LevelManager : Component
{
    public const string LevelKey = "Level";
    public const string ThemeIndexKey = "bonusLevelIndex";

    private static LevelManager? _instance;

    public string[] _levelNames = Array.Empty<string>();
    public bool _setStartLevel;
    public int _levelIndex;
    public bool _useSampleLevel;
    public SceneObject? _sampleLevel;
    public SceneObject? playerObj;
    public string[] _tempLevelNames = Array.Empty<string>();
    public string[] _bonusLevelNames = Array.Empty<string>();

    /// <summary>Levels completed; the level being played is number LevelCount + 1.</summary>
    public static int LevelCount;

    /// <summary>The level instance in the scene.</summary>
    public static LevelScript? _currentLevel;

    public List<ThemeList> levelThemePool = new();

    /// <summary>Index into <see cref="levelThemePool"/> of the theme in use.</summary>
    public int bonusLevelIndex;

    [RuntimeOnly] public ThemeList? currentTheme;

    /// <summary>The name of the level last sent (regular or bonus), for reports.</summary>
    [RuntimeOnly] public string? CurrentLevelName;

    public static LevelManager? Instance => SceneCache.Get(ref _instance);

    protected override void Awake()
    {
        LevelCount = Prefs.GetInt(LevelKey, 0);
        bonusLevelIndex = Prefs.GetInt(ThemeIndexKey, 0);
        if (_setStartLevel)
        {
            LevelCount = _levelIndex;
            Prefs.SetInt(LevelKey, LevelCount);
        }
    }

    protected override void Start() => SendNewLevel();

    /// <summary>Destroys the current level (at the end of the frame) and instantiates the level for the counter.</summary>
    public LevelScript? SendNewLevel()
    {
        // The static survives a scene reload; a level of another world is not ours to destroy.
        if (_currentLevel is not null && !_currentLevel.IsDestroyed && _currentLevel.World == World)
            SafeDestroyGeneric.SafeDestroy(_currentLevel.GameObject);
        _currentLevel = null;
        int n = LevelCount + 1;
        bool bonus = n % 5 == 0;
        CurrentLevelName = bonus ? GetBonusName() : GetLevelName();
        _currentLevel = bonus ? GetBonusData(CurrentLevelName) : GetLevelData(CurrentLevelName);
        return _currentLevel;
    }

    public void IncLevelCount()
    {
        var theme = GameManager.Require(currentTheme, "current theme");
        theme.levelIndex += 1;
        theme.SaveThemeList();
        LevelCount += 1;
        Prefs.SetInt(LevelKey, LevelCount);
    }

    /// <summary>The theme for the coming level, moving on to the next theme when the current one is complete.</summary>
    public ThemeList GetLevelTheme()
    {
        currentTheme = ThemeAt(bonusLevelIndex);
        if (MathF.Abs(currentTheme.levelOpenPercentage - 100f) < float.Epsilon) currentTheme = GetNextTheme();
        return currentTheme;
    }

    /// <summary>Advances the theme index (past the end it wraps to index 3) and starts the new theme from zero.</summary>
    public ThemeList GetNextTheme()
    {
        bonusLevelIndex += 1;
        if (bonusLevelIndex >= levelThemePool.Count - 1) bonusLevelIndex = 3;
        Prefs.SetInt(ThemeIndexKey, bonusLevelIndex);
        currentTheme = ThemeAt(bonusLevelIndex);
        currentTheme.Reset();
        return currentTheme;
    }

    private ThemeList ThemeAt(int index)
    {
        if ((uint)index >= (uint)levelThemePool.Count)
            throw new IndexOutOfRangeException($"Theme index {index} is outside the theme pool of {levelThemePool.Count}.");
        return levelThemePool[index];
    }

    /// <summary>The regular level for the counter: element k mod R, k the regular levels among 1 to n.</summary>
    public string GetLevelName()
    {
        int n = LevelCount + 1;
        if (_levelNames.Length == 0) throw new InvalidOperationException("The list of level names is empty.");
        int k = n - n / 5;
        return _levelNames[k % _levelNames.Length];
    }

    /// <summary>The bonus level for the counter: level 5 uses element 0, level 10 element 1, wrapping.</summary>
    public string GetBonusName()
    {
        int n = LevelCount + 1;
        if (_bonusLevelNames.Length == 0) throw new InvalidOperationException("The list of bonus level names is empty.");
        return _bonusLevelNames[(n / 5 - 1) % _bonusLevelNames.Length];
    }

    public LevelScript GetLevelData(string value) => Load("Levels/" + value);

    public LevelScript GetBonusData(string value) => Load("Bonus/" + value);

    private LevelScript Load(string path)
    {
        var world = World!;
        SceneObject template = _useSampleLevel
            ? GameManager.Require(_sampleLevel, "sample level")
            : GameManager.Require(world.Content, "content library").LoadTemplate(path);
        var instance = world.Instantiate(template);
        return instance.GetComponent<LevelScript>()
            ?? throw new MissingObjectException($"The level '{path}' has no LevelScript on its root.");
    }

    public LevelScript? GetLevel() => _currentLevel;

    public int GetLevelCount() => LevelCount;
}
