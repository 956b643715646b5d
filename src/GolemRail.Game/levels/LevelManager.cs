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

    [RuntimeOnly] private string? _lastError;
    [RuntimeOnly] private int _lastErrorFrame = -1;

    public static LevelManager? Instance => SceneCache.Get(ref _instance);

    protected override void Awake()
    {
        LevelCount = Prefs.GetInt(LevelKey, 0);
        bonusLevelIndex = Prefs.GetInt(ThemeIndexKey, 0);
        if (levelThemePool.Count > 0 && (uint)bonusLevelIndex >= (uint)levelThemePool.Count)
        {
            // A stored index this scene's pool does not have would stop every level at its theme.
            Log.Warning($"The stored '{ThemeIndexKey}' ({bonusLevelIndex}) is outside the theme pool of {levelThemePool.Count}; it was reset to 0.");
            bonusLevelIndex = 0;
            Prefs.SetInt(ThemeIndexKey, 0);
        }

        if (_setStartLevel)
        {
            LevelCount = _levelIndex;
            Prefs.SetInt(LevelKey, LevelCount);
        }
    }

    protected override void Start() => SendNewLevel();

    /// <summary>
    /// Destroys the current level (at the end of the frame) and instantiates the level for the counter. A level file
    /// that does not load is logged and leaves no level: null is returned.
    /// </summary>
    public LevelScript? SendNewLevel()
    {
        // The static survives a scene reload; a level of another world is not ours to destroy.
        if (_currentLevel is not null && !_currentLevel.IsDestroyed && _currentLevel.World == World)
            SafeDestroyGeneric.SafeDestroy(_currentLevel.GameObject);
        _currentLevel = null;
        int n = LevelCount + 1;
        bool bonus = n % 5 == 0;
        CurrentLevelName = bonus ? GetBonusName() : GetLevelName();
        try
        {
            _currentLevel = bonus ? GetBonusData(CurrentLevelName) : GetLevelData(CurrentLevelName);
        }
        catch (ContentException e)
        {
            // The catalogue and the session flow both send a level at start; one broken file is one error.
            int frame = World?.Time.FrameCount ?? 0;
            if (frame != _lastErrorFrame || e.Message != _lastError) Log.Error("The level could not be loaded: " + e.Message);
            _lastError = e.Message;
            _lastErrorFrame = frame;
        }

        return _currentLevel;
    }

    public void IncLevelCount()
    {
        var theme = Assigned.Need(currentTheme, "current theme");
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
            ? Assigned.Need(_sampleLevel, "sample level")
            : Assigned.Need(world.Content, "content library").LoadTemplate(path);
        var instance = world.Instantiate(template);
        return instance.GetComponent<LevelScript>()
            ?? throw new MissingObjectException($"The level '{path}' has no LevelScript on its root.");
    }

    /// <summary>The pieces of the level for the counter: the level matrix's row (or a drawn row past the table).</summary>
    public List<SceneObject> GetLevelPrefabs() =>
        Assigned.Need(LevelMatrixHolder.Instance, "LevelMatrixHolder").GetLevel(LevelCount);

    public LevelScript? GetLevel() => _currentLevel;

    public int GetLevelCount() => LevelCount;

    // ---- the designer's commands: they scan the content folders, never run in play ----

    private static string[] Scan(ContentLibrary content, string folder)
    {
        var names = content.ListFolder(folder).ToArray();
        Log.Info(names.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " adet level temp array içine konuldu.");
        return names;
    }

    /// <summary>Fills the scratch list with the level files found, so that the designer can reorder it first.</summary>
    public void GetLevelNames(ContentLibrary content) => _tempLevelNames = Scan(content, "Levels");

    /// <summary>Makes the scratch list the play order.</summary>
    public void SetLevelNames()
    {
        _levelNames = (string[])_tempLevelNames.Clone();
        Log.Info("Level isimleri asıl array içine aktarıldı.");
    }

    /// <summary>Logs every regular level name that has no level file.</summary>
    public void CheckLevelNames(ContentLibrary content) => Check(Scan(content, "Levels"), _levelNames, "Error name level :  ");

    public void GetBonuseNames(ContentLibrary content) => _bonusLevelNames = Scan(content, "Bonus");

    /// <summary>Logs every bonus level name that has no level file.</summary>
    public void CheckBonusNames(ContentLibrary content) => Check(Scan(content, "Bonus"), _bonusLevelNames, "Error name bonus :  ");

    private static void Check(string[] found, string[] names, string prefix)
    {
        foreach (var name in names)
            if (Array.IndexOf(found, name) < 0) Log.Error(prefix + name);
    }
}
