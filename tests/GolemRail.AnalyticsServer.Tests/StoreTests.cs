/*
 * Checks migrations and the sharing of one database by several servers, on SQLite and PostgreSQL
 * alike. The abstract StoreTests holds the cases and its two sealed subclasses choose the store,
 * while the base class supplies the running Server and its database Db. Some cases go past the
 * server, through AnalyticsStore or plain SQL, to see or change what is stored. SqliteFileTests
 * covers what concerns only a file: one without a version table, and a path whose folders do not
 * exist.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace GolemRail.AnalyticsServer.Tests;

public sealed class SqliteStoreTests() : StoreTests(StoreKind.Sqlite);

public sealed class PostgresStoreTests() : StoreTests(StoreKind.Postgres);

/// <summary>Schema versions and several server processes on one database, the same cases on both stores.</summary>
public abstract class StoreTests(StoreKind store) : ServerTestBase(store)
{
    [SkippableFact]
    public async Task NewDatabase_HasEveryMigrationOnce_AndARestartAddsNone()
    {
        await StopServerAsync(Server);
        await using (var again = AnalyticsStore.Open(Db))
        {
            // Initializing a database that the first server has already migrated must change
            // nothing; a migration applied again would fail or show up as a repeated version.
            await again.InitializeAsync();
            Assert.Equal([1, 2], await again.AppliedMigrationsAsync());
        }

        var restarted = await StartServerAsync();
        Assert.Equal(1, await GetUserIdAsync("device-a", restarted));
    }

    [SkippableFact]
    public async Task SchemaNewerThanTheServer_IsRefused()
    {
        await StopServerAsync(Server);
        // Version 9 stands for a database that a later server has migrated. The running server was
        // stopped first, so the refusal comes from opening the store anew.
        await ExecuteAsync(Db, "INSERT INTO schema_version (version, description, applied_at) VALUES (9, 'future', 'x');");

        await using var store = AnalyticsStore.Open(Db);
        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => store.InitializeAsync());

        Assert.Contains("schema version 9, newer than this server's 2", error.Message);
    }

    [SkippableFact]
    public async Task ServersStartingTogether_MigrateOnce()
    {
        // Db was already migrated by the base class's server, so the race needs a database no
        // server has opened.
        var fresh = await NewDbAsync();

        // The four starts overlap, so each may find the schema missing. One has to migrate while
        // the others accept its result, or a start fails or the version list differs.
        var servers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => StartServerAsync(fresh)));

        await using var store = AnalyticsStore.Open(fresh);
        await store.InitializeAsync();
        Assert.Equal([1, 2], await store.AppliedMigrationsAsync());
        Assert.Equal(1, await GetUserIdAsync("device-a", servers[3]));
    }

    [SkippableFact]
    public async Task TwoServersOnOneDatabase_GiveGapFreeIdsOnePerDevice()
    {
        // Every device asks three times at once, spread over both servers, so most first requests race another
        // for the same device: the loser must take the winner's id and give its counter step back.
        var second = await StartServerAsync();
        var servers = new[] { Server, second };
        var devices = Enumerable.Range(0, 120).Select(i => $"device-{i}").ToArray();
        // With (i + k) % 2, device 0 asks servers 0, 1, 0 and device 1 asks 1, 0, 1, so each
        // device reaches both. ToList matters: the query is lazy, and grouping it later would send
        // every request again.
        var requests = devices.SelectMany((device, i) => Enumerable.Range(0, 3)
            .Select(k => (device, task: GetUserIdAsync(device, servers[(i + k) % 2])))).ToList();

        await Task.WhenAll(requests.Select(r => r.task));

        var idsByDevice = requests.GroupBy(r => r.device).ToDictionary(g => g.Key, g => g.Select(r => r.task.Result).Distinct().ToList());
        Assert.All(idsByDevice.Values, ids => Assert.Single(ids));
        // The 120 devices must hold exactly 1 to 120; a counter step kept by a losing request
        // would leave a gap. The next new device then gets 121.
        Assert.Equal(Enumerable.Range(1, devices.Length), idsByDevice.Values.Select(ids => ids[0]).Order());
        Assert.Equal(devices.Length + 1, await GetUserIdAsync("one-more", second));
    }

    [SkippableFact]
    public async Task TwoServers_StoreEveryEventOnce()
    {
        var second = await StartServerAsync();
        var servers = new[] { Server, second };

        // The level index doubles as the event's identity: even ones go to the first server, odd
        // ones to the second.
        var posts = Enumerable.Range(0, 400).Select(async i =>
        {
            using var response = await PostEventAsync(ValidForm(levelIndex: i.ToString(System.Globalization.CultureInfo.InvariantCulture)), servers[i % 2]);
            return response.StatusCode;
        });
        var statuses = await Task.WhenAll(posts);

        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
        // A lost or doubled event would change the sorted sequence. Reading through the second
        // server also shows that it sees what the first one stored.
        Assert.Equal(Enumerable.Range(0, 400), (await ListEventsAsync(server: second)).Select(e => e.LevelIndex).Order());
    }

    /// <summary>
    /// Runs SQL directly on the database, without the store's own checks. A value that is not a
    /// PostgreSQL connection string is taken as a SQLite file path.
    /// </summary>
    private static async Task ExecuteAsync(string db, string sql)
    {
        if (AnalyticsStore.IsPostgresConnectionString(db))
        {
            await using var connection = new NpgsqlConnection(db);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
        }
        else
        {
            // Without pooling the file is closed on dispose, so no idle connection holds it when a
            // store opens it next.
            await using var connection = new SqliteConnection($"Data Source={db};Pooling=false");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
        }
    }
}

public sealed class SqliteFileTests
{
    [Fact]
    public async Task FileWithoutVersions_IsAdopted_AndIdsContinueWithoutGap()
    {
        // A file written before schema versions were kept: users 1..3 and an event, no version table.
        using var temp = new TempDb();
        await using (var connection = new SqliteConnection($"Data Source={temp.DbPath};Pooling=false"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = """
                CREATE TABLE users (user_id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL UNIQUE, created_at TEXT NOT NULL);
                CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, event_name TEXT NOT NULL, user_id INTEGER NOT NULL,
                    level_index INTEGER NOT NULL, utc_offset INTEGER NOT NULL, game_version TEXT NOT NULL, game_id TEXT NOT NULL,
                    received_at TEXT NOT NULL);
                INSERT INTO users (device_id, created_at) VALUES ('a', 't'), ('b', 't'), ('c', 't');
                INSERT INTO events (event_name, user_id, level_index, utc_offset, game_version, game_id, received_at)
                    VALUES ('START', 2, 1, 0, '1.0', 'g', '2026-12-01T00:00:00.000Z');
                """;
            await command.ExecuteNonQueryAsync();
        }

        await using var server = await RunningAnalyticsServer.StartAsync(temp.DbPath);
        using var client = new HttpClient();
        async Task<string> Id(string device) =>
            await client.GetStringAsync(new Uri(server.BaseAddress, "vonk-analytic/api/v1/get-user-id?device-id=" + device));

        // Device b keeps the id from its old row. Device d is new and gets 4, one after the
        // highest existing id; a counter starting afresh would collide with a, b or c.
        Assert.Equal("""{"user_id":2}""", await Id("b"));
        Assert.Equal("""{"user_id":4}""", await Id("d"));
        Assert.Contains("\"level_index\":1", await client.GetStringAsync(new Uri(server.BaseAddress, "events")));
    }

    [Fact]
    public async Task MissingFoldersOfTheFile_AreCreated()
    {
        using var temp = new TempDb();
        // TempDb creates only its own folder, so a and b are missing here. The path stays inside
        // that folder, so its recursive delete removes them too.
        var nested = Path.Combine(Path.GetDirectoryName(temp.DbPath)!, "a", "b", "nested.db");

        await using var server = await RunningAnalyticsServer.StartAsync(nested);

        Assert.True(File.Exists(nested));
    }
}
