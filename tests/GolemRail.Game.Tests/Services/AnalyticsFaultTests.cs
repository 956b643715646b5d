/*
 * Runs the analytics client against a local HTTP server that answers late, wrongly or not at all,
 * and checks what is stored, sent and logged. Each test hands Serve a handler, launches the client
 * at the server's address and steps frames with StepUntilQuiet until its requests are done. A
 * launch without a stored user id asks for one first, and the session event follows once an id has
 * arrived. Counting the frames that ran meanwhile shows that a slow answer does not block the
 * game.
 */
using System.Diagnostics;
using GolemRail.Engine.Platform;
using GolemRail.Game.Services;
using GolemRail.Testing;

namespace GolemRail.Game.Tests.Services;

/// <summary>The analytics client against a loopback server of our own that misbehaves.</summary>
public sealed class AnalyticsFaultTests : IDisposable
{
    /// <summary>
    /// The delay before an answer, long enough for the frame counts in the tests to show whether
    /// frames went on.
    /// </summary>
    private static readonly TimeSpan Pending = TimeSpan.FromMilliseconds(300);
    private readonly ServicesHarness _device = new();
    /// <summary>
    /// Stays null in a test that never calls Serve, such as the one with the closed port, hence the
    /// null check in Dispose.
    /// </summary>
    private LoopbackHttpServer? _server;

    public void Dispose()
    {
        _device.Dispose();
        _server?.Dispose();
    }

    private LoopbackHttpServer Serve(Func<ReceivedRequest, ServerReply> handler) => _server = new LoopbackHttpServer(handler);

    private static bool IsUserIdRequest(ReceivedRequest r) => r.Method == "GET" && r.Target.StartsWith(VonkAnalytics.UserIdPath + "?device-id=", StringComparison.Ordinal);

    /// <summary>
    /// Pairs an answer with the id to be stored, where null means that nothing may be stored. The
    /// entries "500" and "reset" are not bodies: the handler turns them into an error status and a
    /// dropped connection. A quoted "42" counts as unreadable, because the id must be a number.
    /// </summary>
    public static TheoryData<string, int?> UserIdAnswers => new()
    {
        { "{\"user_id\": 42}", 42 },
        // A JSON object that names no id still counts as an answer.
        { "{\"other\": 1}", 0 },
        { "<html>not json</html>", null },
        { "null", null },
        { "{\"user_id\": \"42\"}", null },
        { "500", null },
        { "reset", null },
    };

    [Theory]
    [MemberData(nameof(UserIdAnswers))]
    public void UserIdAnswer_StoresTheIdOnlyWhenItCanBeRead_AndFramesGoOnMeanwhile(string answer, int? storedId)
    {
        var server = Serve(r => !IsUserIdRequest(r)
            ? new ServerReply.Respond(200, "{\"status\":\"ok\"}")
            : answer switch
            {
                "500" => new ServerReply.Respond(500, "{\"error\":\"boom\"}", Delay: Pending),
                "reset" => new ServerReply.Reset(Pending),
                _ => new ServerReply.Respond(200, answer, Delay: Pending),
            });
        _device.LaunchAnalytics(server.BaseAddress);

        int frames = _device.StepUntilQuiet();
        // The second call lets the session event finish, which the client sends after it has
        // received the id.
        frames += _device.StepUntilQuiet();

        Assert.True(frames > 20, $"only {frames} frames ran while the request was pending");
        var received = server.Received;
        Assert.True(IsUserIdRequest(received[0]));
        // An id of 0 takes this branch as well; only null means that none was stored.
        if (storedId is { } id)
        {
            Assert.Equal(id, _device.Prefs.GetInt("UserID", -1));
            Assert.Equal(1, _device.Prefs.GetInt("SessionCount"));
            var post = Assert.Single(received, r => r.Method == "POST");
            Assert.Contains("event_name=SESSION_START&user_id=" + id + "&level_index=1&utc_offset=-3&game_version=1.2&game_id=golemrail", post.Body);
            Assert.Empty(_device.Log.Errors);
        }
        else
        {
            Assert.False(_device.Prefs.HasKey("UserID"));
            Assert.Equal(0, _device.Prefs.GetInt("SessionCount"));
            // The id request is the single one received: without an id no session event goes out,
            // and the session is not counted.
            Assert.Single(received);
            Assert.Single(_device.Log.Errors);
            Assert.Equal(-1, VonkAnalytics.userId);
        }
    }

    [Theory]
    [InlineData("0123abcd", "0123abcd")]
    [InlineData("a&b=c d/é#x", "a%26b%3Dc%20d%2F%C3%A9%23x")]
    public void TheDeviceId_IsEscapedInTheQuery(string deviceId, string query)
    {
        var server = Serve(_ => new ServerReply.Respond(200, "{\"user_id\": 3}"));
        _device.LaunchAnalytics(server.BaseAddress);
        // Set after the launch but before the first step, which is early enough because the
        // request is sent once frames run.
        DeviceInfo.Of(_device.World).IdentifierOverride = deviceId;
        _device.StepUntilQuiet();
        Assert.Equal(VonkAnalytics.UserIdPath + "?device-id=" + query, server.Received[0].Target);
    }

    [Fact]
    public void WithNoId_LevelEventsReachOnlyTheSdk()
    {
        var server = Serve(_ => new ServerReply.Respond(500, "down"));
        var manager = _device.LaunchAnalytics(server.BaseAddress);
        _device.StepUntilQuiet();

        // Level index 0 is reported as "1" to the SDK and in the log.
        manager.StartEvent(0);
        manager.LoseEvent(0);
        _device.StepUntilQuiet();

        Assert.Single(server.Received);
        // Events without a level are left out, so the list holds just the two sent by this test.
        Assert.Equal([("Start", "1"), ("Lose", "1")], _device.SdkEvents().Where(e => e.Level is not null));
        Assert.Contains(_device.Log.Lines, l => l.Text == "Lose : 1");
    }

    [Fact]
    public void AFailedEventPost_IsLoggedAndNotRetried()
    {
        // With an id already stored there is no id request, so the one request received is the
        // event itself.
        _device.Prefs.SetInt("UserID", 5);
        var server = Serve(_ => new ServerReply.Respond(500, "{\"error\":\"boom\"}", Delay: Pending));
        var manager = _device.LaunchAnalytics(server.BaseAddress);
        int frames = _device.StepUntilQuiet();
        // Gives a retry half a second of game time to show up before the requests are counted.
        for (int i = 0; i < 30; i++) _device.World.Frame(1f / 60);

        Assert.True(frames > 20);
        Assert.Single(server.Received);
        Assert.Contains(_device.Log.Errors, l => l.Text.Contains("500"));
        Assert.Equal(new AnalyticsState(5, 1, 0, 1), manager.State);
    }

    [Fact]
    public void AClosedPort_LogsAnErrorAndPlayGoesOn()
    {
        var manager = _device.LaunchAnalytics($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}");
        _device.StepUntilQuiet();
        manager.StartEvent(0);
        _device.World.Frame(1f / 60);

        var error = Assert.Single(_device.Log.Errors);
        Assert.StartsWith("Cannot connect to destination host", error.Text);
        Assert.Contains(_device.Log.Lines, l => l.Text == "Start : 1");
    }

    [Fact]
    public void AServerThatAnswersAfterTheTimeOut_TimesOutAtIt_AndNothingIsStored()
    {
        // The same path as the five seconds a player's game waits, at a tenth of the wall time.
        var server = Serve(_ => new ServerReply.Respond(200, "{\"user_id\": 42}", Delay: TimeSpan.FromSeconds(3)));
        _device.LaunchAnalytics(server.BaseAddress);
        HttpRequests.Of(_device.World).RequestTimeout = TimeSpan.FromMilliseconds(500);
        var watch = Stopwatch.StartNew();
        int frames = _device.StepUntilQuiet(maxSeconds: 5);
        var elapsed = watch.Elapsed;

        // The upper bound lies below the server's 3 s delay, so the wait must have ended by the
        // timeout of 0.5 s and not by the answer.
        Assert.InRange(elapsed.TotalSeconds, 0.4, 2.5);
        Assert.True(frames > 10, $"only {frames} frames ran in {elapsed}");
        var error = Assert.Single(_device.Log.Errors);
        Assert.Equal("Request timeout", error.Text);
        Assert.False(_device.Prefs.HasKey("UserID"));
        Assert.Equal(0, _device.Prefs.GetInt("SessionCount"));
    }
}
