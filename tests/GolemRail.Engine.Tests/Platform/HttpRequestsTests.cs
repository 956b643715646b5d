/*
 * Sends real HTTP requests to loopback servers and checks how their results reach code that runs
 * in frames. A transfer proceeds in the background, but a request becomes done only when a world
 * frame, or WaitForInFlight, publishes it. Tests therefore start a server with Serve, send a
 * request through the shared HttpRequests, and step frames with PumpUntilDone. Dispose shuts down
 * the request system before the servers, and releases the current world last.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using System.Web;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Testing;

namespace GolemRail.Engine.Tests.Platform;

public sealed class HttpRequestsTests : IDisposable
{
    private readonly World _world = new();
    private readonly HttpRequests _requests;
    private readonly List<IDisposable> _servers = new();

    public HttpRequestsTests()
    {
        _world.MakeCurrent();
        _requests = HttpRequests.Of(_world);
    }

    public void Dispose()
    {
        _requests.Dispose();
        foreach (var s in _servers) s.Dispose();
        _world.ReleaseCurrent();
    }

    /// <summary>
    /// The server joins the list that Dispose clears up, so tests need not dispose it. The handler
    /// decides the reply to each request.
    /// </summary>
    private LoopbackHttpServer Serve(Func<ReceivedRequest, ServerReply> handler)
    {
        var server = new LoopbackHttpServer(handler);
        _servers.Add(server);
        return server;
    }

    /// <summary>Steps frames (of 1/60 s, a few ms of wall time apart) until the request is done; returns the frames run.</summary>
    private int PumpUntilDone(HttpRequest request, double maxSeconds = 8)
    {
        // The limit is in wall time because the transfer runs in real time, whatever step the
        // frames are given. The result is 0 if the request was already done.
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!request.IsDone)
        {
            Assert.True(watch.Elapsed.TotalSeconds < maxSeconds, "the request did not finish in time");
            _world.Frame(1f / 60);
            frames++;
            // The pause gives the transfer time to advance and keeps the loop from burning through
            // thousands of frames.
            Thread.Sleep(2);
        }

        return frames;
    }

    private sealed class Observer : Component
    {
        public HttpRequest? Request;
        public readonly List<(int Frame, bool Done)> SeenInUpdate = new();
        /// <summary>
        /// Stays -1 until the routine sees the request done, so a routine that never finished can't
        /// match a frame number.
        /// </summary>
        public int RoutineSawDoneAt = -1;

        protected internal override void Update() => SeenInUpdate.Add((World!.Time.FrameCount, Request!.IsDone));

        /// <summary>
        /// Resumes at the end of each frame, after the updates, and so samples the request at a
        /// different point of the frame than Update does.
        /// </summary>
        public IEnumerator Poll()
        {
            while (!Request!.IsDone) yield return Wait.EndOfFrame;
            RoutineSawDoneAt = World!.Time.FrameCount;
        }
    }

    [Fact]
    public void Completion_IsPublishedAtTheEndOfAFrame_SoTheWholeFrameSeesOneState()
    {
        var server = Serve(_ => new ServerReply.Respond(200, "hello", "text/plain"));
        var observer = _world.CreateObject("observer").AddComponent<Observer>();
        var request = _requests.Get(server.BaseAddress + "/x").Send();
        observer.Request = request;
        // Request must be set before the routine starts, because Poll reads it at once.
        observer.StartRoutine(observer.Poll());

        // Waits without stepping a frame. That produces the state under test: the transfer is
        // over, but the request still reports itself in progress.
        SpinWait.SpinUntil(() => request.TransferFinished, TimeSpan.FromSeconds(5));
        Assert.True(request.TransferFinished);
        Assert.False(request.IsDone);
        Assert.Equal(HttpResult.InProgress, request.Result);

        _world.Frame(1f / 60);

        Assert.True(request.IsDone);
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello", request.Text);
        Assert.Null(request.Error);
        // The frame that published it ran its updates before: they saw the request pending; the routine saw it done.
        Assert.Equal((_world.Time.FrameCount, false), observer.SeenInUpdate[^1]);
        Assert.Equal(_world.Time.FrameCount, observer.RoutineSawDoneAt);
        Assert.Equal(0, _requests.InFlightCount);
    }

    [Fact]
    public void PostForm_SendsTheFieldsUrlEncodedInOrder()
    {
        var server = Serve(_ => new ServerReply.Respond(200, "{}"));
        // The values hold the characters that encoding must protect: a space, the separators & and
        // =, a plus sign and a non-ASCII letter. The empty value checks that such a field is still
        // sent.
        var fields = new KeyValuePair<string, string>[]
        {
            new("event_name", "a b&c=d"),
            new("user_id", "-1"),
            new("game_version", "1.0+ü"),
            new("game_id", ""),
        };
        var request = _requests.PostForm(server.BaseAddress + "/post", fields).Send();
        PumpUntilDone(request);

        var received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/post", received.Target);
        Assert.StartsWith("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        // Splitting the raw body shows whether separators inside values were escaped. A bare "a
        // b&c=d" would add a key named c to this list.
        var keys = received.Body.Split('&').Select(p => p.Split('=')[0]).ToArray();
        Assert.Equal(["event_name", "user_id", "game_version", "game_id"], keys);
        // Decoding turns a bare plus into a space, so "1.0+ü" comes back intact only if its plus
        // was sent escaped.
        var parsed = HttpUtility.ParseQueryString(received.Body, Encoding.UTF8);
        Assert.Equal("a b&c=d", parsed["event_name"]);
        Assert.Equal("1.0+ü", parsed["game_version"]);
        Assert.Equal("", parsed["game_id"]);
    }

    /// <summary>
    /// The first value selects the fault in the test's switch. The last is the expected response
    /// code: 0 where no response arrived, and 200 where one arrived but its body could not be used.
    /// </summary>
    public static TheoryData<string, HttpResult, long> Outcomes => new()
    {
        { "404 with a body", HttpResult.ProtocolError, 404 },
        { "500", HttpResult.ProtocolError, 500 },
        { "connection reset", HttpResult.ConnectionError, 0 },
        { "closed port", HttpResult.ConnectionError, 0 },
        { "body not UTF-8", HttpResult.DataProcessingError, 200 },
        { "body over the limit", HttpResult.DataProcessingError, 200 },
        { "too slow", HttpResult.ConnectionError, 0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void FailedExchanges_EndWithTheirOutcomeAndErrorText_WhileFramesGoOn(string fault, HttpResult expected, long code)
    {
        string url;
        var timeout = HttpRequests.DefaultTimeout;
        switch (fault)
        {
            case "closed port":
                url = $"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/x";
                break;
            case "body over the limit":
                // The 5000-character body is five times this limit, so the reply fails despite its
                // good status.
                _requests.MaxResponseBytes = 1000;
                url = Serve(_ => new ServerReply.Respond(200, new string('x', 5000), "text/plain")).BaseAddress;
                break;
            case "too slow":
                timeout = TimeSpan.FromMilliseconds(300);
                url = Serve(_ => new ServerReply.Respond(200, "late", Delay: TimeSpan.FromSeconds(3))).BaseAddress;
                break;
            // The remaining faults differ only in the reply. The last arm serves "body not UTF-8",
            // and would also catch a name added to Outcomes without an arm of its own.
            default:
                url = Serve(_ => fault switch
                {
                    "404 with a body" => new ServerReply.Respond(404, "nope", "text/plain"),
                    "500" => new ServerReply.Respond(500, "boom", "text/plain"),
                    "connection reset" => new ServerReply.Reset(),
                    _ => new ServerReply.RespondBytes(200, [0x7B, 0xC3, 0x28, 0x7D], "application/json; charset=utf-8"),
                }).BaseAddress;
                break;
        }

        var request = _requests.Get(url);
        request.Timeout = timeout;
        request.Send();
        var watch = Stopwatch.StartNew();
        int frames = PumpUntilDone(request);

        Assert.Equal(expected, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // Even a request that fails at once is published by a frame, never inside Send.
        Assert.True(frames >= 1);
        // A failed exchange is reported through the request alone and must not count as an error
        // in the world's log.
        Assert.Equal(0, _world.Log.ErrorCount);
        switch (fault)
        {
            case "404 with a body":
                Assert.Equal("nope", request.Text);
                Assert.Contains("404", request.Error);
                break;
            case "too slow":
                Assert.Equal("Request timeout", request.Error);
                // The server answers after 3 seconds, so ending within 2.5 shows that the 300 ms
                // timeout ended the request, not the late reply.
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2.5), $"timed out after {watch.Elapsed}");
                Assert.True(frames > 10, "frames stopped while the request was pending");
                break;
        }
    }

    [Fact]
    public void Releasing_ARequestInFlight_AbortsIt_AndTheSystemStillPublishesIt()
    {
        var server = Serve(_ => new ServerReply.Respond(200, "late", Delay: TimeSpan.FromSeconds(3)));
        var request = _requests.Get(server.BaseAddress).Send();
        _world.Frame(1f / 60);
        request.Dispose();

        // The 2 second limit is shorter than the server's 3 second delay, so only the abort can
        // finish the request in time. Frames must still run after Dispose for the outcome to be
        // published.
        PumpUntilDone(request, maxSeconds: 2);

        Assert.True(request.IsReleased);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, _requests.InFlightCount);
    }

    [Fact]
    public void WaitForInFlight_BlocksUntilTransfersEnd_OrTheLimit()
    {
        var quick = Serve(_ => new ServerReply.Respond(200, "ok", Delay: TimeSpan.FromMilliseconds(200)));
        var slow = Serve(_ => new ServerReply.Respond(200, "late", Delay: TimeSpan.FromSeconds(3)));
        var a = _requests.Get(quick.BaseAddress).Send();
        var b = _requests.Get(slow.BaseAddress).Send();

        // No frame is stepped in this test, so the wait itself must publish what has finished. It
        // returns false because the slow transfer outlasts the limit, yet the quick one is done by
        // then.
        Assert.False(_requests.WaitForInFlight(TimeSpan.FromSeconds(1)));
        Assert.True(a.IsDone);
        Assert.Equal("ok", a.Text);
        Assert.False(b.IsDone);

        // Disposing aborts the slow transfer, which lets the second wait find nothing left in
        // flight.
        b.Dispose();
        Assert.True(_requests.WaitForInFlight(TimeSpan.FromSeconds(2)));
        Assert.True(b.IsDone);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void OnlyAbsoluteHttpAddresses_AreAccepted(string url)
    {
        // The address is checked in Get itself, before anything is sent. Empty text, relative text
        // and schemes other than HTTP are refused.
        Assert.Throws<ArgumentException>(() => _requests.Get(url));
    }
}
