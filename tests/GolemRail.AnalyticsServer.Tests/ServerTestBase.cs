using System.Net.Http.Json;
using System.Text.Json;
using GolemRail.AnalyticsServer;

namespace GolemRail.AnalyticsServer.Tests;

/// <summary>The two stores every server case runs against.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Each test gets its own temporary folder and an empty database of the class's store (a SQLite file, or a
/// fresh PostgreSQL database); servers run in-process on a free loopback port and are reached over a real
/// socket with <see cref="HttpClient"/>. The cases are written once, in an abstract class, and run once per
/// store by a sealed class for each.
/// </summary>
public abstract class ServerTestBase(StoreKind store) : IAsyncLifetime
{
    private readonly List<RunningAnalyticsServer> _servers = [];
    private readonly List<string> _postgresDatabases = [];

    protected StoreKind Store { get; } = store;

    protected string Folder { get; } =
        Path.Combine(Path.GetTempPath(), "golemrail-analytics-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The test's database: a file path or a PostgreSQL connection string.</summary>
    protected string Db { get; private set; } = null!;

    protected HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Another empty database of the same store.</summary>
    protected async Task<string> NewDbAsync()
    {
        if (Store == StoreKind.Sqlite)
        {
            return Path.Combine(Folder, Guid.NewGuid().ToString("N")[..8] + ".db");
        }

        var db = await Postgres.CreateDatabaseAsync();
        _postgresDatabases.Add(db);
        return db;
    }

    protected RunningAnalyticsServer Server { get; private set; } = null!;

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        Db = await NewDbAsync();
        Server = await StartServerAsync();
    }

    public async Task DisposeAsync()
    {
        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }

        Client.Dispose();
        foreach (var db in _postgresDatabases)
        {
            await Postgres.DropDatabaseAsync(db);
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    protected async Task<RunningAnalyticsServer> StartServerAsync(
        string? dbPath = null, Action<WebApplicationBuilder>? configure = null)
    {
        var server = await RunningAnalyticsServer.StartAsync(dbPath ?? Db, configure: configure);
        _servers.Add(server);
        return server;
    }

    protected static async Task StopServerAsync(RunningAnalyticsServer server) => await server.App.StopAsync();

    protected Uri Url(string relative, RunningAnalyticsServer? server = null) =>
        new((server ?? Server).BaseAddress, relative.TrimStart('/'));

    protected Task<HttpResponseMessage> GetUserIdRawAsync(string query, RunningAnalyticsServer? server = null) =>
        Client.GetAsync(Url("vonk-analytic/api/v1/get-user-id" + query, server));

    protected async Task<int> GetUserIdAsync(string deviceId, RunningAnalyticsServer? server = null)
    {
        using var response = await GetUserIdRawAsync("?device-id=" + Uri.EscapeDataString(deviceId), server);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("user_id").GetInt32();
    }

    protected static List<KeyValuePair<string, string>> ValidForm(
        string eventName = "START", string userId = "1", string levelIndex = "1", string utcOffset = "3",
        string gameVersion = "1.0.0", string gameId = "golemrail") =>
    [
        new("event_name", eventName),
        new("user_id", userId),
        new("level_index", levelIndex),
        new("utc_offset", utcOffset),
        new("game_version", gameVersion),
        new("game_id", gameId),
    ];

    protected Task<HttpResponseMessage> PostEventAsync(
        IEnumerable<KeyValuePair<string, string>> fields, RunningAnalyticsServer? server = null) =>
        Client.PostAsync(Url("vonk-analytic/api/v1/game-statistic", server), new FormUrlEncodedContent(fields));

    protected async Task<List<StoredEvent>> ListEventsAsync(string query = "", RunningAnalyticsServer? server = null)
    {
        var events = await Client.GetFromJsonAsync<List<StoredEvent>>(Url("events" + query, server));
        return events ?? throw new InvalidOperationException("null event list");
    }
}
