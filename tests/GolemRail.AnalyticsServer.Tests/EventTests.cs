/*
 * Runs the event endpoints end to end: a test posts a form over HTTP, then reads the events back
 * through the listing and compares. The cases sit in an abstract class, and the two sealed classes
 * run them all once per store. The base class gives each test an empty database and a running
 * server, which is why exact counts and Single() work as checks. Refusal cases also list the
 * events afterwards, since an error status alone would not show that nothing was written.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace GolemRail.AnalyticsServer.Tests;

public sealed class SqliteEventTests() : EventTests(StoreKind.Sqlite);

public sealed class PostgresEventTests() : EventTests(StoreKind.Postgres);

public abstract class EventTests(StoreKind store) : ServerTestBase(store)
{
    [SkippableFact]
    public async Task Event_IsStored_AndListedNewestLastWithReceiveTime()
    {
        // One second of slack on each side keeps the range check from failing on rounding of the
        // stored time or a small clock difference.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);

        using (var first = await PostEventAsync(ValidForm("SESSION_START", "7", "3", "-3", "0.9", "golem")))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Contains("ok", await first.Content.ReadAsStringAsync());
        }

        using (var second = await PostEventAsync(ValidForm("WIN", "7", "2", "5", "0.9", "golem")))
        {
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        }

        var after = DateTimeOffset.UtcNow.AddSeconds(1);
        var events = await ListEventsAsync();

        Assert.Equal(2, events.Count);
        // The posts were awaited one after the other, so index 0 must be the earlier one: the
        // listing runs oldest first.
        var (a, b) = (events[0], events[1]);
        Assert.Equal(("SESSION_START", 7, 3, -3, "0.9", "golem"),
            (a.EventName, a.UserId, a.LevelIndex, a.UtcOffset, a.GameVersion, a.GameId));
        Assert.Equal(("WIN", 7, 2, 5, "0.9", "golem"),
            (b.EventName, b.UserId, b.LevelIndex, b.UtcOffset, b.GameVersion, b.GameId));

        foreach (var stored in events)
        {
            Assert.EndsWith("Z", stored.ReceivedAt);
            var received = DateTimeOffset.Parse(stored.ReceivedAt, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal);
            Assert.InRange(received, before, after);
        }

        // Comparing the text works because the timestamps are fixed-width UTC with the largest
        // unit first, so ordinal order is time order. Equal values are allowed, as both posts can
        // land in the same millisecond.
        Assert.True(string.CompareOrdinal(a.ReceivedAt, b.ReceivedAt) <= 0);
    }

    [SkippableFact]
    public async Task List_UsesTheGamesFieldNames()
    {
        using (await PostEventAsync(ValidForm())) { }

        var json = await Client.GetStringAsync(Url("events"));
        using var doc = JsonDocument.Parse(json);
        // Single() also proves that exactly one event was stored. Sorting the names leaves the
        // order of the JSON properties free, while an added, missing or renamed field still fails.
        var names = doc.RootElement.EnumerateArray().Single().EnumerateObject().Select(p => p.Name).Order();

        Assert.Equal(
            new[] { "event_name", "game_id", "game_version", "level_index", "received_at", "user_id", "utc_offset" },
            names);
    }

    [SkippableFact]
    public async Task EmptyList_IsAnEmptyArray()
    {
        // Compares the raw text, because a deserialized list could not tell this answer from one
        // with extra whitespace.
        Assert.Equal("[]", await Client.GetStringAsync(Url("events")));
    }

    [SkippableFact]
    public async Task ReceiveTime_ComesFromTheServerClock()
    {
        // The clock carries a +02:00 offset on purpose: 05:06:07.890 there is 03:06:07.890 UTC, so
        // the expected text shows both the conversion to UTC and the three millisecond digits.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.FromHours(2)));
        // A second server on its own database runs beside the default one, so the post and the
        // listing below must both name it. The base class disposes it with the rest.
        var server = await StartServerAsync(await NewDbAsync(),
            builder => builder.Services.AddSingleton<TimeProvider>(clock));

        using (await PostEventAsync(ValidForm(), server)) { }

        Assert.Equal("2026-03-04T03:06:07.890Z", (await ListEventsAsync(server: server)).Single().ReceivedAt);
    }

    [SkippableFact]
    public async Task Listing_FiltersByEventName()
    {
        foreach (var name in new[] { "START", "LOSE", "START", "WIN" })
        {
            using var response = await PostEventAsync(ValidForm(name));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.Equal(2, (await ListEventsAsync("?event_name=START")).Count);
        Assert.Equal("LOSE", (await ListEventsAsync("?event_name=LOSE")).Single().EventName);
        Assert.Empty(await ListEventsAsync("?event_name=NOPE"));
        // An empty filter value means no filter, so all four events come back, unlike an unknown
        // name, which matches none.
        Assert.Equal(4, (await ListEventsAsync("?event_name=")).Count);
    }

    [SkippableFact]
    public async Task EmptyVersionAndGameId_AreAcceptedAsSent()
    {
        // The game's version text defaults to empty, so empty is a value, not a missing field.
        using var response = await PostEventAsync(ValidForm(gameVersion: "", gameId: ""));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var stored = (await ListEventsAsync()).Single();
        Assert.Equal(("", ""), (stored.GameVersion, stored.GameId));
    }

    /// <summary>
    /// Both ends of the range are inclusive; 15 and -15 are refused in BadFields. "-0" is a legal
    /// spelling and is stored as 0.
    /// </summary>
    [SkippableTheory]
    [InlineData("-14")]
    [InlineData("14")]
    [InlineData("0")]
    [InlineData("-0")]
    public async Task UtcOffsetEdges_AreAccepted(string offset)
    {
        using var response = await PostEventAsync(ValidForm(utcOffset: offset));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(int.Parse(offset, CultureInfo.InvariantCulture), (await ListEventsAsync()).Single().UtcOffset);
    }

    /// <summary>
    /// Each row breaks one field of an otherwise valid form. The reason texts separate two stages:
    /// text that does not parse as a 32-bit integer is "not a decimal", while a parsed number
    /// outside the limits is "out of range". So 2147483648, one above the largest int, falls in the
    /// first group and -1 in the second. A NUL character is expected to fail the body as a whole,
    /// whereas other control characters are reported against their field.
    /// </summary>
    public static TheoryData<string, string?, string> BadFields => new()
    {
        // field, replacement value (null = leave the field out), expected reason
        { "event_name", null, "event_name is missing" },
        { "user_id", null, "user_id is missing" },
        { "level_index", null, "level_index is missing" },
        { "utc_offset", null, "utc_offset is missing" },
        { "game_version", null, "game_version is missing" },
        { "game_id", null, "game_id is missing" },
        { "event_name", "", "event_name is empty" },
        { "event_name", "   ", "event_name is empty" },
        { "event_name", new string('E', 201), "event_name is longer" },
        { "game_version", new string('v', 201), "game_version is longer" },
        { "game_id", "golem\u0001rail", "game_id contains control" },
        { "event_name", "ST\nART", "event_name contains control" },
        { "game_id", "golem\u0000rail", "unreadable form body" },
        { "user_id", "", "user_id is not a decimal" },
        { "user_id", "abc", "user_id is not a decimal" },
        { "user_id", "1.0", "user_id is not a decimal" },
        { "user_id", " 1", "user_id is not a decimal" },
        { "user_id", "+1", "user_id is not a decimal" },
        { "user_id", "0x10", "user_id is not a decimal" },
        { "user_id", "2147483648", "user_id is not a decimal" },
        { "user_id", "99999999999999999999", "user_id is not a decimal" },
        { "user_id", "-1", "user_id is out of range" },
        { "level_index", "one", "level_index is not a decimal" },
        { "level_index", "-5", "level_index is out of range" },
        { "utc_offset", "3.5", "utc_offset is not a decimal" },
        { "utc_offset", "15", "utc_offset is out of range" },
        { "utc_offset", "-15", "utc_offset is out of range" },
        { "utc_offset", "--3", "utc_offset is not a decimal" },
        { "utc_offset", "-", "utc_offset is not a decimal" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadFields))]
    public async Task BadField_IsRefused_AndNothingStored(string field, string? value, string reason)
    {
        // The valid entry has to go before the bad one is added, or the form would hold the field
        // twice and be refused for repetition instead. With a null value nothing is added back,
        // which gives the missing-field case.
        var form = ValidForm().Where(p => p.Key != field).ToList();
        if (value is not null)
        {
            form.Add(new(field, value));
        }

        using var response = await PostEventAsync(form);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The rows hold only the start or a part of the message, so the rest of its wording can
        // change without touching them.
        Assert.Contains(reason, body);
        Assert.Empty(await ListEventsAsync());
    }

    [SkippableFact]
    public async Task RepeatedField_IsRefused()
    {
        var form = ValidForm();
        // The form is a list of pairs, not a dictionary, so it can carry level_index twice, here
        // as "1" and then "2".
        form.Add(new("level_index", "2"));

        using var response = await PostEventAsync(form);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("level_index given more than once", await response.Content.ReadAsStringAsync());
        Assert.Empty(await ListEventsAsync());
    }

    /// <summary>
    /// The last two rows send a complete, well-formed form text, so the content type is the only
    /// ground for refusing them.
    /// </summary>
    [SkippableTheory]
    [InlineData("application/json", """{"event_name":"START"}""")]
    [InlineData("text/plain", "event_name=START&user_id=1&level_index=1&utc_offset=0&game_version=1&game_id=g")]
    [InlineData(null, "event_name=START&user_id=1&level_index=1&utc_offset=0&game_version=1&game_id=g")]
    public async Task NonFormBody_IsRefused(string? contentType, string body)
    {
        // ByteArrayContent sets no Content-Type of its own, so the null row really goes out
        // without the header; StringContent would add one.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType is not null)
        {
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        }

        using var response = await Client.PostAsync(Url("vonk-analytic/api/v1/game-statistic"), content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(await ListEventsAsync());
    }

    [SkippableFact]
    public async Task EmptyBody_IsRefused()
    {
        // The content type is right here, so the request gets as far as the field checks and the
        // first missing field is the one reported.
        using var content = new StringContent("", Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await Client.PostAsync(Url("vonk-analytic/api/v1/game-statistic"), content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("event_name is missing", await response.Content.ReadAsStringAsync());
        Assert.Empty(await ListEventsAsync());
    }

    [SkippableFact]
    public async Task OversizedBody_IsRefused()
    {
        var form = ValidForm();
        // An unknown field is otherwise ignored, as UnknownExtraFields_AreIgnored shows, so only
        // the size of the body can cause the refusal.
        form.Add(new("padding", new string('p', 40_000)));

        using var response = await PostEventAsync(form);

        // Either status counts as a refusal; which one is sent depends on where the size limit is
        // noticed.
        Assert.True((int)response.StatusCode is 400 or 413, $"status {(int)response.StatusCode}");
        Assert.Empty(await ListEventsAsync());
    }

    [SkippableFact]
    public async Task UnknownExtraFields_AreIgnored()
    {
        var form = ValidForm();
        form.Add(new("platform", "linux"));

        using var response = await PostEventAsync(form);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Single(await ListEventsAsync());
    }

    [SkippableFact]
    public async Task SqlLookingText_IsStoredVerbatim()
    {
        // The quotes, comment marks and non-ASCII characters would change or break a statement
        // built by joining strings. Reading them back unchanged, with the second event still
        // accepted, shows that they were handled as data.
        const string name = "START'); DROP TABLE events; --";
        const string version = "1.0\" OR 1=1; --";
        const string game = "g'; DELETE FROM users WHERE '1'='1 — ünï 🚂";

        using (var response = await PostEventAsync(ValidForm(name, gameVersion: version, gameId: game)))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        using (var response = await PostEventAsync(ValidForm("WIN")))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var events = await ListEventsAsync();
        Assert.Equal(2, events.Count);
        Assert.Equal((name, version, game), (events[0].EventName, events[0].GameVersion, events[0].GameId));
        Assert.Equal(name, (await ListEventsAsync("?event_name=" + Uri.EscapeDataString(name))).Single().EventName);
        // Joined into a query, this filter would be true for every row; as a plain value it equals
        // no stored name.
        Assert.Empty(await ListEventsAsync("?event_name=" + Uri.EscapeDataString("x' OR '1'='1")));
    }

    [SkippableFact]
    public async Task ConcurrentPosts_AreAllStored()
    {
        // Select is lazy, so the posts start when WhenAll enumerates them, and all are under way
        // before any result is awaited. Each has its own level from 0 to 49, so a lost or doubled
        // event shows up in the final comparison, which sorts because arrival order is not fixed.
        var posts = Enumerable.Range(0, 50).Select(async i =>
        {
            using var response = await PostEventAsync(ValidForm(levelIndex: i.ToString(CultureInfo.InvariantCulture)));
            return response.StatusCode;
        });

        var statuses = await Task.WhenAll(posts);

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal(Enumerable.Range(0, 50), (await ListEventsAsync()).Select(e => e.LevelIndex).Order());
    }

    [SkippableFact]
    public async Task Listing_KeepsTheOrderPostsArrivedIn_EvenWhenTheFirstBodyComesLast()
    {
        // The first post's headers arrive, its body only after a second post has been stored.
        var body = new SlowFormContent(ValidForm("SESSION_START"), TimeSpan.FromMilliseconds(1200));
        var slow = Client.PostAsync(Url("vonk-analytic/api/v1/game-statistic"), body);
        await body.HeadersSent.Task;
        // Gives the server time to see the first request's headers. About 900 of the 1200 ms
        // remain for the fast post to finish before the slow body is sent; if you change one
        // delay, keep that margin.
        await Task.Delay(300);
        using (var fast = await PostEventAsync(ValidForm("START")))
        {
            Assert.Equal(HttpStatusCode.OK, fast.StatusCode);
        }

        using (var response = await slow)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.Equal(["SESSION_START", "START"], (await ListEventsAsync()).Select(e => e.EventName));
    }

    /// <summary>
    /// Request content that sends its headers at once and its body after a delay, signalling in
    /// between.
    /// </summary>
    private sealed class SlowFormContent : HttpContent
    {
        private readonly byte[] _body;
        private readonly TimeSpan _delay;

        public SlowFormContent(IEnumerable<KeyValuePair<string, string>> fields, TimeSpan delay)
        {
            // The fields are encoded up front because the length must be known before sending.
            // Blocking is harmless, as this content is already in memory.
            _body = new FormUrlEncodedContent(fields).ReadAsByteArrayAsync().GetAwaiter().GetResult();
            _delay = delay;
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }

        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// sending code and hold up the body.
        /// </summary>
        public TaskCompletionSource HeadersSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            // Flushing pushes the buffered headers onto the socket; without it they could wait for
            // the body and the signal below would come too early.
            await stream.FlushAsync();
            HeadersSent.TrySetResult();
            await Task.Delay(_delay);
            await stream.WriteAsync(_body);
        }

        protected override bool TryComputeLength(out long length)
        {
            // A known length is sent as Content-Length, so exactly this many bytes must follow.
            length = _body.Length;
            return true;
        }
    }

    [SkippableFact]
    public async Task Events_SurviveRestart()
    {
        using (await PostEventAsync(ValidForm("LOSE"))) { }
        await StopServerAsync(Server);

        // Opens the same database as the stopped server. Server still refers to the stopped one,
        // so the listing has to be given the new instance.
        var restarted = await StartServerAsync();

        Assert.Equal("LOSE", (await ListEventsAsync(server: restarted)).Single().EventName);
    }

    [SkippableFact]
    public async Task WrongMethod_IsNotAccepted()
    {
        using var response = await Client.GetAsync(Url("vonk-analytic/api/v1/game-statistic"));

        // 405 rather than 404: the path exists, but not for GET.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    /// <summary>
    /// Only the wall clock is frozen; timers and elapsed-time stamps keep the behaviour of
    /// TimeProvider.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
