using System.Globalization;
using Microsoft.Data.Sqlite;

namespace GolemRail.AnalyticsServer;

/// <summary>
/// SQLite storage: a connection per call (pooled), WAL journal, every statement parameterized.
/// </summary>
public sealed class AnalyticsStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS users (
            user_id    INTEGER PRIMARY KEY AUTOINCREMENT,
            device_id  TEXT NOT NULL UNIQUE,
            created_at TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS events (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            event_name   TEXT NOT NULL,
            user_id      INTEGER NOT NULL,
            level_index  INTEGER NOT NULL,
            utc_offset   INTEGER NOT NULL,
            game_version TEXT NOT NULL,
            game_id      TEXT NOT NULL,
            received_at  TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS events_by_name ON events (event_name, id);
        """;

    private readonly string _connectionString;

    public AnalyticsStore(string dbPath)
    {
        DbPath = Path.GetFullPath(dbPath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DbPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Full path of the database file.</summary>
    public string DbPath { get; }

    /// <summary>Formats a receive time as ISO-8601 UTC with milliseconds, e.g. 2026-12-23T05:21:54.123Z.</summary>
    public static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Creates the folder, the file and the tables if missing, and switches the file to WAL.</summary>
    public void Initialize()
    {
        var folder = Path.GetDirectoryName(DbPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }

        using var create = connection.CreateCommand();
        create.CommandText = Schema;
        create.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the device's user id, giving it the next one (1, 2, 3…, no gaps) on its first request.
    /// A known device is a plain read; a new one is allocated inside an IMMEDIATE transaction, so
    /// concurrent first requests for one device agree and never burn an id.
    /// </summary>
    public int GetOrCreateUserId(string deviceId, DateTimeOffset now)
    {
        using var connection = Open();
        if (FindUserId(connection, null, deviceId) is { } known)
        {
            return known;
        }

        using var transaction = connection.BeginTransaction(deferred: false);
        if (FindUserId(connection, transaction, deviceId) is { } raced)
        {
            transaction.Commit();
            return raced;
        }

        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO users (device_id, created_at) VALUES ($device, $now) RETURNING user_id;";
        insert.Parameters.AddWithValue("$device", deviceId);
        insert.Parameters.AddWithValue("$now", FormatTime(now));
        var id = checked((int)(long)insert.ExecuteScalar()!);
        transaction.Commit();
        return id;
    }

    private static int? FindUserId(SqliteConnection connection, SqliteTransaction? transaction, string deviceId)
    {
        using var select = connection.CreateCommand();
        select.Transaction = transaction;
        select.CommandText = "SELECT user_id FROM users WHERE device_id = $device;";
        select.Parameters.AddWithValue("$device", deviceId);
        return select.ExecuteScalar() is long id ? checked((int)id) : null;
    }

    /// <summary>Stores one event with its receive time; returns its row id.</summary>
    public long AddEvent(GameEvent gameEvent, DateTimeOffset receivedAt)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO events (event_name, user_id, level_index, utc_offset, game_version, game_id, received_at)
            VALUES ($event_name, $user_id, $level_index, $utc_offset, $game_version, $game_id, $received_at)
            RETURNING id;
            """;
        command.Parameters.AddWithValue("$event_name", gameEvent.EventName);
        command.Parameters.AddWithValue("$user_id", gameEvent.UserId);
        command.Parameters.AddWithValue("$level_index", gameEvent.LevelIndex);
        command.Parameters.AddWithValue("$utc_offset", gameEvent.UtcOffset);
        command.Parameters.AddWithValue("$game_version", gameEvent.GameVersion);
        command.Parameters.AddWithValue("$game_id", gameEvent.GameId);
        command.Parameters.AddWithValue("$received_at", FormatTime(receivedAt));
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>All stored events in arrival order (newest last), optionally only those of one name.</summary>
    public IReadOnlyList<StoredEvent> ListEvents(string? eventName = null)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = eventName is null
            ? "SELECT event_name, user_id, level_index, utc_offset, game_version, game_id, received_at FROM events ORDER BY id;"
            : "SELECT event_name, user_id, level_index, utc_offset, game_version, game_id, received_at FROM events WHERE event_name = $event_name ORDER BY id;";
        if (eventName is not null)
        {
            command.Parameters.AddWithValue("$event_name", eventName);
        }

        var events = new List<StoredEvent>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            events.Add(new StoredEvent(
                reader.GetString(0),
                reader.GetInt32(1),
                reader.GetInt32(2),
                reader.GetInt32(3),
                reader.GetString(4),
                reader.GetString(5),
                reader.GetString(6)));
        }

        return events;
    }

    /// <summary>Closes the pooled connections to this file (called when the server stops).</summary>
    public void ReleaseConnections()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}
