using System.Diagnostics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Game.Services;
using GolemRail.Testing;

namespace GolemRail.Game.Tests.Services;

/// <summary>
/// Launches of the game's services on one device: each launch is a fresh world over the same preferences and data
/// folder, with a fixed wall clock. Frames are stepped a few milliseconds of wall time apart, because the network
/// runs in real time.
/// </summary>
public sealed class ServicesHarness : IDisposable
{
    private readonly List<World> _worlds = new();

    public ServicesHarness()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "golemrail-services-" + Guid.NewGuid().ToString("N"));
        // A previous test's launch may have left the client's static state behind.
        VonkAnalytics.userId = -1;
        VonkAnalytics.eventUrl = string.Empty;
        VonkAnalytics.getUserIdUrl = string.Empty;
    }

    public string DataDir { get; }

    public MemoryPreferences Prefs { get; } = new();

    /// <summary>The wall clock of the device: 2026-12-23 10:00 at UTC−3:30 unless a test moves it.</summary>
    public FixedClock Clock { get; set; } = FixedClock.AtLocal(2026, 12, 23, 10, 0, new TimeSpan(-3, -30, 0));

    public World World { get; private set; } = null!;

    public LogCapture Log { get; private set; } = new();

    /// <summary>A new world on this device: data folder, preferences, clock, and the server address given.</summary>
    public World NewLaunch(string? serverBaseAddress = null)
    {
        var world = new World(seed: 1);
        world.MakeCurrent();
        world.Preferences = Prefs;
        world.AddSystem(new PlatformPaths(DataDir));
        world.AddSystem(new AppLifecycle());
        world.AddSystem(new AnalyticsOptions { ServerBaseAddress = serverBaseAddress });
        DeviceInfo.Of(world).Clock = Clock;
        Log = new LogCapture();
        Log.Attach(world.Log);
        _worlds.Add(world);
        World = world;
        return world;
    }

    /// <summary>A launch with the analytics manager in its scene.</summary>
    public AnalyticsManager LaunchAnalytics(string? serverBaseAddress)
    {
        var world = NewLaunch(serverBaseAddress);
        var manager = world.CreateObject("Analytics").AddComponent<AnalyticsManager>();
        manager._gameName = "golemrail";
        manager._gameVersion = "1.2";
        return manager;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; returns how many ran. Fails after <paramref name="maxSeconds"/> of wall time.</summary>
    public int StepUntil(Func<bool> done, double maxSeconds = 8)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < maxSeconds, $"condition not met after {frames} frames");
            World.Frame(1f / 60);
            frames++;
            Thread.Sleep(2);
        }

        return frames;
    }

    /// <summary>Steps until nothing is in flight any more (then one more frame so routines see the outcome).</summary>
    public int StepUntilQuiet(double maxSeconds = 8)
    {
        World.Frame(1f / 60);
        var requests = HttpRequests.Of(World);
        int frames = StepUntil(() => requests.InFlightCount == 0, maxSeconds);
        World.Frame(1f / 60);
        return frames + 2;
    }

    /// <summary>Lines of the SDK event log as (name, Level parameter).</summary>
    public List<(string Name, string? Level)> SdkEvents()
    {
        var path = Path.Combine(DataDir, FacebookSdk.LogFileName);
        var result = new List<(string, string?)>();
        if (!File.Exists(path)) return result;
        foreach (var line in File.ReadAllLines(path))
        {
            var e = System.Text.Json.JsonDocument.Parse(line).RootElement;
            string? level = e.GetProperty("parameters").TryGetProperty("Level", out var l) ? l.GetString() : null;
            result.Add((e.GetProperty("name").GetString()!, level));
        }

        return result;
    }

    public void Dispose()
    {
        foreach (var w in _worlds) w.GetSystem<HttpRequests>()?.Dispose();
        World?.ReleaseCurrent();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
