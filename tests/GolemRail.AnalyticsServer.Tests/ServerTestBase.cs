using System.Net.Http.Json;
using System.Text.Json;
using GolemRail.AnalyticsServer;

namespace GolemRail.AnalyticsServer.Tests;

/// <summary>
/// Each test gets its own temporary folder and database file; servers run in-process on a free loopback
/// port and are reached over a real socket with <see cref="HttpClient"/>.
/// </summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    private readonly List<RunningAnalyticsServer> _servers = [];

    protected ServerTestBase()
    {
        Folder = Path.Combine(Path.GetTempPath(), "golemrail-analytics-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DbPath = Path.Combine(Folder, "analytics.db");
        Client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
    }

    protected string Folder { get; }

    protected string DbPath { get; }

    protected HttpClient Client { get; }

    protected RunningAnalyticsServer Server { get; private set; } = null!;

    public virtual async Task InitializeAsync() => Server = await StartServerAsync();

    public async Task DisposeAsync()
    {
        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }

        Client.Dispose();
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
        var server = await RunningAnalyticsServer.StartAsync(dbPath ?? DbPath, configure: configure);
        _servers.Add(server);
        return server;
    }

    protected static async Task StopServerAsync(RunningAnalyticsServer server) => await server.App.StopAsync();

    protected Uri Url(string relative, RunningAnalyticsServer? server = null) =>
        new(( server ?? Server).BaseAddress, relative.TrimStart('/'));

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
