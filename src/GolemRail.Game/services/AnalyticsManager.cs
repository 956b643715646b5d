using System.Text.Json.Nodes;
using GolemRail.Engine.Core;
using GolemRail.Engine.Diagnostics;
using GolemRail.Engine.Platform;
using GolemRail.Game.Session;

namespace GolemRail.Game.Services;

/// <summary>
/// Overrides the analytics settings of the scene for one run (the command line's server address). Added to the
/// world by the host before the scene starts.
/// </summary>
public sealed class AnalyticsOptions : IWorldSystem
{
    /// <summary>The server's base address to use instead of the scene's; null keeps the scene's.</summary>
    public string? ServerBaseAddress { get; set; }
}

/// <summary>What the analytics front has done this run, for the state snapshot.</summary>
public readonly record struct AnalyticsState(int UserId, int SessionCount, int EventsSent, int EventsFailed);

/// <summary>
/// The one front for gameplay analytics: reports the session start once per launch and a start, win or lose event
/// per level, to the SDK as app events and to our analytics server. Level events reach the server only once the
/// device has a user id; before that they are not queued.
/// </summary>
public sealed class AnalyticsManager : Singleton<AnalyticsManager>, IStateContributor
{
    public const string SessionCountKey = "SessionCount";

    public string _gameName = string.Empty;
    public string _gameVersion = string.Empty;

    /// <summary>Base address of the analytics server (e.g. http://127.0.0.1:5080); empty keeps the server exchanges off.</summary>
    public string _serverBaseAddress = string.Empty;

    /// <summary>What has been reported this run (read from this manager's world, so any thread between frames may ask).</summary>
    public AnalyticsState State
    {
        get
        {
            int sessions = World?.Preferences is { } store ? store.GetInt(SessionCountKey, 0) : Prefs.GetInt(SessionCountKey, 0);
            return new AnalyticsState(VonkAnalytics.userId, sessions, VonkAnalytics.EventsSent, VonkAnalytics.EventsFailed);
        }
    }

    public void AddState(JsonObject state)
    {
        var s = State;
        state["analytics"] = new JsonObject
        {
            ["userId"] = s.UserId,
            ["sessionCount"] = s.SessionCount,
            ["eventsSent"] = s.EventsSent,
            ["eventsFailed"] = s.EventsFailed,
            ["serverEnabled"] = VonkAnalytics.ServerEnabled,
        };
    }

    protected override void Awake()
    {
        // There is one scene in this game, so there is nothing to survive: the manager lives as long as the run.
        var sdk = FacebookSdk.Of(World!);
        if (sdk.IsInitialized) sdk.ActivateApp(World!);
        else sdk.Init(InitCallback);
    }

    protected override void Start()
    {
        // A version left empty in the scene falls back to the build's own version, so events always carry one.
        var version = string.IsNullOrEmpty(_gameVersion) ? DeviceInfo.Of(World!).AppVersion : _gameVersion;
        VonkAnalytics.Initialize(_gameName, version);
        var address = World!.GetSystem<AnalyticsOptions>()?.ServerBaseAddress ?? _serverBaseAddress;
        if (!VonkAnalytics.SetServer(address))
        {
            if (string.IsNullOrWhiteSpace(address)) Log.Info("Analytics server address is not set; server events are off");
            return;
        }

        if (VonkAnalytics.userId == -1) StartRoutine(VonkAnalytics.FirstTimeGetId());
        else SendSessionStart();
    }

    public void InitCallback()
    {
        var sdk = FacebookSdk.Of(World!);
        if (sdk.IsInitialized) sdk.ActivateApp(World!);
        else Log.Error("Failed to Initialize the Facebook SDK");
    }

    /// <summary>Counts this session and reports it to the server.</summary>
    public void SendSessionStart()
    {
        if (!VonkAnalytics.ServerEnabled) return;
        int c = Prefs.GetInt(SessionCountKey, 0);
        Prefs.SetInt(SessionCountKey, c + 1);
        Post(VonkEventData.Create("SESSION_START", c + 1, World!));
    }

    public void StartEvent(int level) => LevelEvent("Start", "START", level);

    public void WinEvent(int level) => LevelEvent("Win", "WIN", level);

    public void LoseEvent(int level) => LevelEvent("Lose", "LOSE", level);

    /// <summary>Sends one event to the server (the level value is the session number for a session start).</summary>
    public void SendData(string eventName, int levelIndex)
    {
        if (!VonkAnalytics.ServerEnabled) return;
        Post(VonkEventData.Create(eventName, levelIndex, World!));
    }

    private void LevelEvent(string appEvent, string serverEvent, int level)
    {
        int n = level + 1;
        var texts = TextsOf(n);
        Log.Info(appEvent switch
        {
            "Start" => texts.Start,
            "Win" => texts.Win,
            "Lose" => texts.Lose,
            _ => appEvent + " : " + texts.Level,
        });
        FacebookSdk.Of(World!).LogAppEvent(World!, appEvent, LevelParameter, texts.Level);
        if (VonkAnalytics.userId != -1) SendData(serverEvent, n);
    }

    /// <summary>The level's number and its event lines, made once for the level: its win or loss after its start takes no memory.</summary>
    private LevelTexts TextsOf(int n)
    {
        if (_texts.Number != n)
        {
            string level = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _texts = new LevelTexts(n, level, "Start : " + level, "Win : " + level, "Lose : " + level);
        }

        return _texts;
    }

    private const string LevelParameter = "Level";

    [RuntimeOnly] private LevelTexts _texts = new(-1, "", "", "", "");

    private readonly record struct LevelTexts(int Number, string Level, string Start, string Win, string Lose);

    private void Post(VonkEventData data)
    {
        try
        {
            StartRoutine(VonkAnalytics.SendEvent(data));
        }
        catch (Exception e)
        {
            // An event that cannot even be started is dropped; the game goes on.
            Log.Error(e.Message);
        }
    }
}
