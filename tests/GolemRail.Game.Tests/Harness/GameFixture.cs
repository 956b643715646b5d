using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.UI;
using GolemRail.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace GolemRail.Game.Tests.Harness;

/// <summary>
/// The real game on simulated clocks: the main scene from the shipped content, preferences in a fresh temporary data
/// folder. Reads as steps: <c>game.Seconds(2); game.Tap("StartButton"); Assert...</c>.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly string _data;

    public GameFixture(int seed = 1, Action<IPreferenceStore>? seedPrefs = null, string? content = null, string scene = GameHostOptions.MainScene)
    {
        _data = Path.Combine(Path.GetTempPath(), "golemrail-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        if (seedPrefs is not null)
        {
            var store = new PreferencesStore(Path.Combine(_data, PreferencesStore.DefaultFileName));
            seedPrefs(store);
        }

        ResetStatics();
        Capture = new LogCapture();
        World = GameHost.CreateWorld(
            new GameHostOptions { DataDirectory = _data, ContentDirectory = content ?? Repo.Content, Seed = seed, Scene = scene },
            w => Capture.Attach(w.Log));
        Stepper = new Stepper(World);
    }

    public Stepper Stepper { get; }

    public World World { get; }

    public LogCapture Capture { get; }

    public string DataDirectory => _data;

    public float Fps
    {
        get => Stepper.Fps;
        set => Stepper.Fps = value;
    }

    public void Frame() => Stepper.Frame();

    public void Frames(int count) => Stepper.Frames(count);

    public void Seconds(float seconds) => Stepper.Seconds(seconds);

    /// <summary>Steps frames until the condition holds (at once, when it already does); fails after <paramref name="maxFrames"/>.</summary>
    public void Until(Func<bool> condition, int maxFrames = 600, string what = "the condition")
    {
        if (!condition()) Stepper.Until(condition, maxFrames, what);
    }

    public void Tap(string button) => Assert.True(Engine.UI.PointerUI.Tap(World, button), $"no active button named {button}");

    public IReadOnlyList<string> Panels()
    {
        var state = StateSnapshot.Build(World);
        return state["panels"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
    }

    public UIManager Ui => UIManager.Instance!;

    public LevelManager Levels => LevelManager.Instance!;

    public GameManager Session => GameManager.I!;

    public LevelScript Level => LevelManager._currentLevel!;

    public IPreferenceStore Prefs => World.Preferences!;

    public void AssertNoErrors() =>
        Assert.True(World.Log.ErrorCount == 0, "errors: " + string.Join("\n", Capture.Errors.Select(e => e.Text)));

    /// <summary>The game's static switches belong to one running game; a new test starts from their defaults.</summary>
    public static void ResetStatics() => GameStatics.Reset();

    public void Dispose()
    {
        World.ReleaseCurrent();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
