/*
 * Plays the main scene through the headless runner and checks the analytics and notification
 * services from outside. RunHeadless feeds scripted input to a run and returns its text output
 * with the parsed state file. Runs within a test share one data folder, so preferences and logs
 * carry over from one to the next as on a real device. The tests then read the server's events,
 * the SDK log or the notification schedule that the run left behind.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using GolemRail.AnalyticsServer;
using GolemRail.Engine.Platform;
using GolemRail.Game.Hosting;
using GolemRail.Game.Tests.Harness;
using GolemRail.Testing;

namespace GolemRail.Game.Tests.Services;

/// <summary>The services in the real main scene, run the way the headless host runs it.</summary>
public sealed class GameServicesTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "golemrail-game-services-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The state file has the same path for every run in a test, so it is parsed before returning,
    /// ahead of the next run overwriting it.
    /// </summary>
    private (string Output, JsonObject State) RunHeadless(string? analyticsUrl, string input, float seconds, bool realtime)
    {
        var output = new StringWriter();
        var statePath = Path.Combine(_data, "state.json");
        Directory.CreateDirectory(_data);
        HeadlessRunner.Run(
            new GameHostOptions { DataDirectory = _data, ContentDirectory = Repo.Content, Seed = 1, AnalyticsUrl = analyticsUrl },
            new HeadlessOptions { Seconds = seconds, Input = input, StateOut = statePath, Realtime = realtime },
            output);
        return (output.ToString(), JsonNode.Parse(File.ReadAllText(statePath))!.AsObject());
    }

    [Fact]
    public async Task TwoRealtimeRuns_ReportTheirSessionsAndStartsToTheServerAndTheSdkLog()
    {
        var db = Path.Combine(_data, "analytics.db");
        // The folder must exist before the server creates its database there; RunHeadless would
        // make it too late.
        Directory.CreateDirectory(_data);
        await using var server = await RunningAnalyticsServer.StartAsync(db);
        string url = server.BaseAddress.ToString();

        // Realtime pacing gives the loopback requests wall time to finish. The tap at second 1
        // leaves half a second for the START event to be sent.
        var first = RunHeadless(url, "1 tap StartButton", 1.5f, realtime: true);
        var second = RunHeadless(url, "1 tap StartButton", 1.5f, realtime: true);

        using var client = new HttpClient();
        var events = await client.GetFromJsonAsync<JsonElement[]>(new Uri(server.BaseAddress, "events"));
        // For SESSION_START the level index holds the session number, so it goes from 1 to 2,
        // while START reports level 1 in both runs.
        Assert.Equal([("SESSION_START", 1), ("START", 1), ("SESSION_START", 2), ("START", 1)],
            events!.Select(e => (e.GetProperty("event_name").GetString(), e.GetProperty("level_index").GetInt32())));
        // The SDK log holds one JSON object per line and is appended to across runs, hence two
        // matches.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(_data, FacebookSdk.LogFileName))
            .Count(l => l.Contains("\"name\":\"Start\"") && l.Contains("\"Level\":\"1\"")));

        Assert.DoesNotContain("error:", first.Output);
        var analytics = second.State["analytics"]!.AsObject();
        // The session count persists between runs, but the sent counter covers one run: its
        // session start and its level start, not the four events of both.
        Assert.Equal(2, (int)analytics["sessionCount"]!);
        Assert.Equal(2, (int)analytics["eventsSent"]!);
        Assert.Equal(0, (int)analytics["eventsFailed"]!);
        Assert.Equal((int)first.State["analytics"]!["userId"]!, (int)analytics["userId"]!);
    }

    [Fact]
    public void AClosedServerPort_LogsAnErrorAndTheGamePlaysOn()
    {
        // Nothing listens on this port, so the id request fails. The user id stays at -1, while
        // the level start is still logged and play stays possible.
        var (output, state) = RunHeadless($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}", "1 tap StartButton", 2f, realtime: false);

        Assert.Contains("error: Cannot connect to destination host", output);
        Assert.Contains("info: Start : 1", output);
        Assert.True((bool)state["canPlay"]!);
        Assert.Equal(-1, (int)state["analytics"]!["userId"]!);
    }

    [Fact]
    public void GoingToTheBackground_WritesTheScenesRetentionReminders()
    {
        // The pause at second 2 comes before the run ends at 3, so the schedule is written by
        // going to the background.
        var (_, state) = RunHeadless(null, "2 pause", 3f, realtime: false);

        var schedule = JsonNode.Parse(File.ReadAllText(Path.Combine(_data, GameNotificationsManager.FileName)))!;
        var pending = schedule["pending"]!.AsArray();
        Assert.Equal(2, pending.Count);
        Assert.All(pending, p => Assert.Equal("reminder_channel1", (string)p!["channel"]!));
        Assert.Equal(["regularVonk_notification_title", "comebackVonk_notification_title"], pending.Select(p => (string)p!["title"]!));
        Assert.Equal(2, (int)state["notifications"]!["pending"]!);
        Assert.False((bool)state["analytics"]!["serverEnabled"]!);
    }
}
