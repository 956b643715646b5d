/*
 * Runs the analytics client inside a stepped test world and checks what arrives at a real server
 * over HTTP. xUnit builds a new instance per test, starts the server in InitializeAsync and stops
 * it in DisposeAsync, so tests share no database or preferences. A test launches the manager,
 * steps frames until requests settle, then compares the server's stored events with the
 * preferences, the log and the SDK log. Launches on the same harness keep their preferences, which
 * is how a second session is simulated.
 */
using System.Net.Http.Json;
using System.Text.Json.Serialization;
using GolemRail.AnalyticsServer;
using GolemRail.Engine.Platform;
using GolemRail.Game.Services;

namespace GolemRail.Game.Tests.Services;

/// <summary>The analytics front and client against the real analytics server on loopback.</summary>
public sealed class AnalyticsServerTests : IAsyncLifetime, IDisposable
{
    private readonly ServicesHarness _device = new();
    private readonly string _dbPath = Path.Combine(Path.GetTempPath(), "golemrail-analytics-" + Guid.NewGuid().ToString("N") + ".db");
    private RunningAnalyticsServer _server = null!;

    /// <summary>
    /// Record equality lets a test compare a whole stored row at once; the JSON names must match
    /// what the events endpoint returns.
    /// </summary>
    private sealed record StoredEvent(
        [property: JsonPropertyName("event_name")] string EventName,
        [property: JsonPropertyName("user_id")] int UserId,
        [property: JsonPropertyName("level_index")] int LevelIndex,
        [property: JsonPropertyName("utc_offset")] int UtcOffset,
        [property: JsonPropertyName("game_version")] string GameVersion,
        [property: JsonPropertyName("game_id")] string GameId);

    public async Task InitializeAsync() => _server = await RunningAnalyticsServer.StartAsync(_dbPath);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// xUnit calls this after DisposeAsync, so the server has stopped before its database is
    /// deleted. The -wal and -shm files are SQLite's companions to the main file and may not exist.
    /// </summary>
    public void Dispose()
    {
        _device.Dispose();
        foreach (var f in new[] { _dbPath, _dbPath + "-wal", _dbPath + "-shm" })
            if (File.Exists(f)) File.Delete(f);
    }

    private string BaseAddress => _server.BaseAddress.ToString();

    private async Task<List<StoredEvent>> Events()
    {
        using var client = new HttpClient();
        return (await client.GetFromJsonAsync<List<StoredEvent>>(new Uri(_server.BaseAddress, "events")))!;
    }

    [Fact]
    public async Task FirstLaunch_GetsAnIdAndSendsSessionOne_TheNextSendsNoIdRequestAndSessionTwo()
    {
        _device.LaunchAnalytics(BaseAddress);
        // The id arrives first and the session event needs it, so wait for the stored id before
        // waiting for the network to go quiet.
        _device.StepUntil(() => _device.Prefs.HasKey("UserID"));
        _device.StepUntilQuiet();

        int id = _device.Prefs.GetInt("UserID", -1);
        Assert.True(id >= 1);
        Assert.Equal(1, _device.Prefs.GetInt("SessionCount"));
        Assert.Contains(_device.Log.Lines, l => l.Text == "Form upload complete! output : {\"user_id\":" + id + "}");
        var first = Assert.Single(await Events());
        // The level field carries the session number here, and the device's UTC-3:30 is reported
        // as whole hours, -3.
        Assert.Equal(new StoredEvent("SESSION_START", id, 1, -3, "1.2", "golemrail"), first);

        _device.LaunchAnalytics(BaseAddress);
        _device.StepUntilQuiet();

        // A launch starts a new log capture, so the first launch's id reply cannot show up here.
        Assert.DoesNotContain(_device.Log.Lines, l => l.Text.Contains("user_id"));
        Assert.Equal(2, _device.Prefs.GetInt("SessionCount"));
        Assert.Equal(id, _device.Prefs.GetInt("UserID", -1));
        var events = await Events();
        Assert.Equal(2, events.Count);
        Assert.Equal(new StoredEvent("SESSION_START", id, 2, -3, "1.2", "golemrail"), events[1]);
        Assert.Empty(_device.Log.Errors);
    }

    [Fact]
    public void DeviceIdsWithQueryCharacters_ReachTheServerWhole()
    {
        // Unescaped, "a&b=1" would arrive as the device "a" and share its user id.
        int IdFor(string deviceId)
        {
            // A separate harness has empty preferences, so even a repeated device id has to ask
            // the server for its user id.
            using var device = new ServicesHarness();
            device.LaunchAnalytics(BaseAddress);
            // The override belongs to the world the launch created, and must be set before the
            // first frame steps the id request.
            DeviceInfo.Of(device.World).IdentifierOverride = deviceId;
            device.StepUntil(() => device.Prefs.HasKey("UserID"));
            device.StepUntilQuiet();
            return device.Prefs.GetInt("UserID", -1);
        }

        int plain = IdFor("a");
        int tricky = IdFor("a&b=1");
        Assert.NotEqual(plain, tricky);
        Assert.Equal(tricky, IdFor("a&b=1"));
    }

    [Fact]
    public async Task LevelEvents_ReachTheServerAndTheSdkLog_WithTheLevelThePlayerSees()
    {
        _device.Prefs.SetInt("UserID", 9);
        var manager = _device.LaunchAnalytics(BaseAddress);
        _device.StepUntilQuiet();

        manager.StartEvent(0);
        manager.WinEvent(0);
        manager.LoseEvent(1);
        _device.StepUntilQuiet();

        // Sorting by name makes the check independent of the order in which the requests reach the
        // server. Level index 0 is reported as 1, and 1 as 2.
        var levelEvents = (await Events()).Where(e => e.EventName != "SESSION_START")
            .Select(e => (e.EventName, e.UserId, e.LevelIndex)).OrderBy(e => e.EventName).ToArray();
        Assert.Equal([("LOSE", 9, 2), ("START", 9, 1), ("WIN", 9, 1)], levelEvents);
        // Events without a Level parameter, such as the activation event, are filtered out.
        Assert.Equal([("Start", "1"), ("Win", "1"), ("Lose", "2")], _device.SdkEvents().Where(e => e.Level is not null));
        Assert.Contains(_device.Log.Lines, l => l.Text == "Start : 1");
        Assert.Contains(_device.Log.Lines, l => l.Text == "Win : 1");
        Assert.Contains(_device.Log.Lines, l => l.Text == "Lose : 2");
        // One session start plus three level events makes four.
        Assert.Equal(4, VonkAnalytics.EventsSent);
        Assert.Equal(new AnalyticsState(9, 1, 4, 0), manager.State);
    }

    [Fact]
    public async Task WithoutAnAddress_NothingIsSent_AndOneLineSaysSo()
    {
        // With an id already stored, a missing id cannot be the reason that nothing is sent.
        _device.Prefs.SetInt("UserID", 9);
        var manager = _device.LaunchAnalytics(serverBaseAddress: null);
        _device.StepUntilQuiet();
        manager.StartEvent(0);
        _device.StepUntilQuiet();

        Assert.Empty(await Events());
        Assert.Single(_device.Log.Lines, l => l.Text.Contains("server events are off"));
        // The session is not counted while server events are off, yet the SDK still gets its Start
        // event.
        Assert.Equal(0, _device.Prefs.GetInt("SessionCount"));
        Assert.Contains(("Start", "1"), _device.SdkEvents());
        Assert.Equal(0, HttpRequests.Of(_device.World).InFlightCount);
    }

    /// <summary>
    /// The cases are a scheme other than HTTP, no scheme at all, and a base address that carries a
    /// query.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("127.0.0.1:5080")]
    [InlineData("http://127.0.0.1:5080/?x=1")]
    public void AMalformedAddress_TurnsTheServerOffWithAnError(string address)
    {
        _device.LaunchAnalytics(address);
        _device.StepUntilQuiet();
        Assert.Single(_device.Log.Errors);
        Assert.False(VonkAnalytics.ServerEnabled);
    }

    [Fact]
    public void TheSdk_IsInitialisedOnceAndActivated()
    {
        _device.LaunchAnalytics(null);
        _device.StepUntilQuiet();
        var sdk = FacebookSdk.Of(_device.World);
        Assert.True(sdk.IsInitialized);
        Assert.Single(sdk.Events, e => e.Name == FacebookSdk.ActivateAppEventName);
    }
}
