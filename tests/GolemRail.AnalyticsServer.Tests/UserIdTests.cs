/*
 * Checks the get-user-id endpoint: which id a device gets, what the answer looks like and which
 * requests are refused. The abstract UserIdTests holds the cases, and two sealed subclasses run
 * them on SQLite and PostgreSQL. The expected numbers are exact because each test counts on a
 * database with no users yet, where the first device gets 1.
 */
using System.Net;

namespace GolemRail.AnalyticsServer.Tests;

public sealed class SqliteUserIdTests() : UserIdTests(StoreKind.Sqlite);

public sealed class PostgresUserIdTests() : UserIdTests(StoreKind.Postgres);

public abstract class UserIdTests(StoreKind store) : ServerTestBase(store)
{
    [SkippableFact]
    public async Task SameDevice_GetsSameIdAgain()
    {
        var first = await GetUserIdAsync("device-a");
        var second = await GetUserIdAsync("device-a");

        Assert.Equal(1, first);
        Assert.Equal(first, second);
    }

    [SkippableFact]
    public async Task Devices_GetConsecutiveDistinctIds()
    {
        Assert.Equal(1, await GetUserIdAsync("device-a"));
        Assert.Equal(2, await GetUserIdAsync("device-b"));
        Assert.Equal(3, await GetUserIdAsync("device-c"));
        // Asking for b after c tells a stored id from a fresh one: a new id would be 4.
        Assert.Equal(2, await GetUserIdAsync("device-b"));
    }

    [SkippableFact]
    public async Task Answer_IsTheJsonTheGameReads()
    {
        using var response = await GetUserIdRawAsync("?device-id=0123456789abcdef");
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The whole body is compared, so added whitespace, a renamed property or a quoted number
        // fails the test.
        Assert.Equal("""{"user_id":1}""", body);
    }

    [SkippableFact]
    public async Task Id_SurvivesServerRestartOnSameDbFile()
    {
        Assert.Equal(1, await GetUserIdAsync("device-a"));
        Assert.Equal(2, await GetUserIdAsync("device-b"));
        // Stopping the first server leaves the database as the only source of the ids.
        await StopServerAsync(Server);

        var restarted = await StartServerAsync();

        // The order is reversed on purpose: ids handed out afresh would give b the 1. Device c
        // then shows that counting goes on at 3.
        Assert.Equal(2, await GetUserIdAsync("device-b", restarted));
        Assert.Equal(1, await GetUserIdAsync("device-a", restarted));
        Assert.Equal(3, await GetUserIdAsync("device-c", restarted));
    }

    [SkippableFact]
    public async Task SeparateDatabases_AreIndependent()
    {
        var other = await StartServerAsync(await NewDbAsync());

        Assert.Equal(1, await GetUserIdAsync("device-a"));
        Assert.Equal(1, await GetUserIdAsync("device-z", other));
    }

    /// <summary>
    /// Each row holds a query string and a fragment of the refusal. %20%20 decodes to two blanks
    /// and counts as empty, deviceid without the hyphen counts as missing, and %0A decodes to a
    /// newline.
    /// </summary>
    public static TheoryData<string, string> BadDeviceIds => new()
    {
        { "", "missing" },
        { "?device-id=", "empty" },
        { "?device-id", "empty" },
        { "?device-id=%20%20", "empty" },
        { "?deviceid=abc", "missing" },
        { "?device-id=a&device-id=b", "more than once" },
        { "?device-id=" + new string('x', 201), "longer than 200" },
        { "?device-id=ab%0Acd", "control characters" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadDeviceIds))]
    public async Task BadDeviceId_IsRefused_AndNothingStored(string query, string reason)
    {
        using var response = await GetUserIdRawAsync(query);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, body);
        // Nothing was stored: the first real device still gets id 1.
        Assert.Equal(1, await GetUserIdAsync("device-a"));
    }

    [SkippableFact]
    public async Task DeviceIdOfExactlyTheLimit_IsAccepted()
    {
        // Together with the refused 201 characters above, this fixes the limit at exactly 200.
        Assert.Equal(1, await GetUserIdAsync(new string('x', 200)));
    }

    [SkippableFact]
    public async Task SqlLookingDeviceId_IsJustAnId()
    {
        var evil = "x'); DROP TABLE users; --";

        Assert.Equal(1, await GetUserIdAsync(evil));
        Assert.Equal(2, await GetUserIdAsync("device-b"));
        // The second request must find the same row, so the text has to be stored and compared
        // unchanged, quote included.
        Assert.Equal(1, await GetUserIdAsync(evil));
    }

    [SkippableFact]
    public async Task ConcurrentRequests_AgreeOnIds()
    {
        var devices = Enumerable.Range(0, 8).Select(i => "device-" + i).ToArray();
        var requests = Enumerable.Range(0, 64).Select(i => GetUserIdAsync(devices[i % devices.Length]));

        // The query is lazy, so the 64 requests start here, eight for each device. WhenAll returns
        // results in request order, which lets the index lead back to the device below.
        var ids = await Task.WhenAll(requests);

        var byDevice = ids.Select((id, i) => (device: devices[i % devices.Length], id))
            .GroupBy(p => p.device)
            .ToDictionary(g => g.Key, g => g.Select(p => p.id).Distinct().ToArray());
        Assert.All(byDevice.Values, distinct => Assert.Single(distinct));
        Assert.Equal(Enumerable.Range(1, 8), byDevice.Values.Select(v => v[0]).Order());
    }
}
