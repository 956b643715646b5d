using System.Data;
using System.Data.Common;
using System.Globalization;

namespace GolemRail.AnalyticsServer;

/// <summary>
/// Where the server keeps users and events. Two kinds share one schema and one set of statements as far as
/// the dialects allow: SQLite (a file, the embedded default) and PostgreSQL (several server processes on one
/// database). Every statement is parameterized.
/// </summary>
public abstract class AnalyticsStore : IAsyncDisposable
{
    private EventBatchWriter? _writer;

    /// <summary>How the store names itself in logs and errors; never carries a password.</summary>
    public abstract string Description { get; }

    /// <summary>How many batch writers run in parallel (a single-writer file gains nothing from more).</summary>
    protected abstract int WriterCount { get; }

    /// <summary>The store's migrations in version order, 1, 2, 3…; each runs once, in a transaction.</summary>
    protected abstract IReadOnlyList<Migration> Migrations { get; }

    /// <summary>The SQL expression for the seconds from timestamp column <paramref name="from"/> to <paramref name="to"/>.</summary>
    protected abstract string SecondsBetween(string from, string to);

    /// <summary>The SQL expression for the UTC calendar day (yyyy-MM-dd text) of a timestamp column.</summary>
    protected abstract string UtcDay(string column);

    /// <summary>
    /// Picks the store for a <c>--db</c> value: a PostgreSQL connection string (one with a <c>Host</c> or
    /// <c>Server</c> key, e.g. <c>Host=db;Database=analytics</c>) selects PostgreSQL, anything else is a
    /// SQLite file path.
    /// </summary>
    public static AnalyticsStore Open(string db) =>
        IsPostgresConnectionString(db) ? new PostgresAnalyticsStore(db) : new SqliteAnalyticsStore(db);

    /// <summary>True when <paramref name="db"/> reads as a PostgreSQL connection string.</summary>
    public static bool IsPostgresConnectionString(string db) =>
        db.Split(';').Select(part => part.Split('=', 2)).Any(pair =>
            pair.Length == 2 && pair[0].Trim() is var key
            && (key.Equals("Host", StringComparison.OrdinalIgnoreCase)
                || key.Equals("Server", StringComparison.OrdinalIgnoreCase)));

    /// <summary>Formats a receive time as ISO-8601 UTC with milliseconds, e.g. 2026-12-23T05:21:54.123Z.</summary>
    public static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Receive times are kept to the millisecond on both stores, so a listing reads the same on each.</summary>
    protected static DateTimeOffset ToStoredTime(DateTimeOffset time)
    {
        var utc = time.ToUniversalTime();
        return new DateTimeOffset(utc.Ticks - (utc.Ticks % TimeSpan.TicksPerMillisecond), TimeSpan.Zero);
    }

    /// <summary>
    /// Makes the store usable: creates what is missing and runs the migrations this database has not had yet,
    /// then starts the event writers. Throws <see cref="StoreUnavailableException"/> with a one-line reason when
    /// the database cannot be opened, created or written.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await PrepareAsync(cancellationToken);
            while (await ApplyNextMigrationAsync(cancellationToken))
            {
            }
        }
        catch (Exception ex) when (ex is not StoreUnavailableException && IsStoreFailure(ex))
        {
            throw new StoreUnavailableException($"cannot use {Description}: {OneLine(ex.Message)}", ex);
        }

        _writer = new EventBatchWriter(InsertEventsAsync, WriterCount);
    }

    /// <summary>
    /// Held around every write transaction of this process. A store whose database takes one writer at a time
    /// queues its own writers here instead of letting them poll the database's busy lock.
    /// </summary>
    protected virtual ValueTask<IDisposable> EnterWriterAsync(CancellationToken cancellationToken = default) =>
        ValueTask.FromResult<IDisposable>(NoLock.Instance);

    private sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();

        public void Dispose()
        {
        }
    }

    /// <summary>Checks done before the first statement (a folder where a file should be, a missing folder…).</summary>
    protected virtual Task PrepareAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>True for the failures that mean "this database cannot be used", as opposed to a bug.</summary>
    protected abstract bool IsStoreFailure(Exception ex);

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// Begins a transaction that holds the store's writer lock until it ends: migrations and user-id allocation
    /// run under it, so two processes on one database never interleave them.
    /// </summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(
        DbConnection connection, bool migrationLock, CancellationToken cancellationToken);

    private async Task<bool> ApplyNextMigrationAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginWriteAsync(connection, migrationLock: true, cancellationToken);
        await ExecuteAsync(connection, transaction, SchemaVersionTable, cancellationToken);

        var current = Convert.ToInt32(
            await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version;",
                cancellationToken),
            CultureInfo.InvariantCulture);
        var known = Migrations.Count;
        if (current > known)
        {
            throw new StoreUnavailableException(
                $"{Description} has schema version {current}, newer than this server's {known}; run a newer server");
        }

        if (current == known)
        {
            await transaction.CommitAsync(cancellationToken);
            return false;
        }

        var migration = Migrations[current];
        await ExecuteAsync(connection, transaction, migration.Sql, cancellationToken);
        await ExecuteAsync(connection, transaction,
            "INSERT INTO schema_version (version, description, applied_at) VALUES (@version, @description, @now);",
            cancellationToken,
            ("version", current + 1), ("description", migration.Description), ("now", StoredNow()));
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>DDL of the version table, the same on both stores.</summary>
    private const string SchemaVersionTable = """
        CREATE TABLE IF NOT EXISTS schema_version (
            version     INTEGER PRIMARY KEY,
            description TEXT NOT NULL,
            applied_at  TEXT NOT NULL
        );
        """;

    private static string StoredNow() => FormatTime(DateTimeOffset.UtcNow);

    /// <summary>The schema versions this database has had, oldest first.</summary>
    public async Task<IReadOnlyList<int>> AppliedMigrationsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT version FROM schema_version ORDER BY version;";
        var versions = new List<int>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            versions.Add(reader.GetInt32(0));
        }

        return versions;
    }

    /// <summary>
    /// Returns the device's user id, giving it the next one (1, 2, 3…, no gaps) on its first request.
    /// A known device is one read. A new one takes the next value of the <c>user_id</c> counter row and inserts
    /// the device in the same transaction; the counter's row lock orders first requests from every process on
    /// the database, and the unique device column turns a second insert for one device into "already there",
    /// whose transaction is rolled back with its counter step, so no id is ever burnt.
    /// </summary>
    public async Task<int> GetOrCreateUserIdAsync(string deviceId, DateTimeOffset now,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        if (await FindUserIdAsync(connection, deviceId, cancellationToken) is { } known)
        {
            return known;
        }

        using (await EnterWriterAsync(cancellationToken))
        await using (var transaction = await BeginWriteAsync(connection, migrationLock: false, cancellationToken))
        {
            if (await InsertNewUserAsync(connection, transaction, deviceId, now, cancellationToken) is { } id)
            {
                await transaction.CommitAsync(cancellationToken);
                return id;
            }

            await transaction.RollbackAsync(cancellationToken);
        }

        return await FindUserIdAsync(connection, deviceId, cancellationToken)
            ?? throw new InvalidOperationException("device vanished between two statements");
    }

    /// <summary>
    /// Inside the write transaction: steps the counter and inserts the device with that id, returning it, or
    /// returns null when the device is already there (the caller then rolls the counter step back).
    /// </summary>
    protected virtual async Task<int?> InsertNewUserAsync(DbConnection connection, DbTransaction transaction,
        string deviceId, DateTimeOffset now, CancellationToken cancellationToken)
    {
        var next = Convert.ToInt32(
            await ScalarAsync(connection, transaction,
                "UPDATE id_counters SET value = value + 1 WHERE name = 'user_id' RETURNING value;",
                cancellationToken),
            CultureInfo.InvariantCulture);
        var inserted = await ScalarAsync(connection, transaction, """
            INSERT INTO users (user_id, device_id, created_at) VALUES (@id, @device, @now)
            ON CONFLICT (device_id) DO NOTHING
            RETURNING user_id;
            """, cancellationToken, ("id", next), ("device", deviceId), ("now", TimeValue(now)));
        return inserted is null or DBNull ? null : next;
    }

    private static async Task<int?> FindUserIdAsync(DbConnection connection, string deviceId,
        CancellationToken cancellationToken)
    {
        var id = await ScalarAsync(connection, null, "SELECT user_id FROM users WHERE device_id = @device;",
            cancellationToken, ("device", deviceId));
        return id is null or DBNull ? null : Convert.ToInt32(id, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Stores one event with its receive time and returns its row id. Events that arrive while a write is on its
    /// way are written together in the next batch, one transaction for the lot.
    /// </summary>
    public Task<long> AddEventAsync(GameEvent gameEvent, DateTimeOffset receivedAt) =>
        (_writer ?? throw new InvalidOperationException("store not initialized"))
            .EnqueueAsync(new PendingEvent(gameEvent, ToStoredTime(receivedAt)));

    /// <summary>Writes one batch in one transaction and returns the ids in the batch's order.</summary>
    protected abstract Task<long[]> InsertEventsAsync(IReadOnlyList<PendingEvent> batch);

    /// <summary>The value a timestamp parameter takes in this store.</summary>
    protected abstract object TimeValue(DateTimeOffset time);

    /// <summary>Reads a timestamp column back as the listing's text.</summary>
    protected abstract string ReadTime(DbDataReader reader, int ordinal);

    /// <summary>
    /// All stored events in arrival order (newest last; by receive time, then by row id for one millisecond),
    /// optionally only those of one name.
    /// </summary>
    public async Task<IReadOnlyList<StoredEvent>> ListEventsAsync(string? eventName = null,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = eventName is null
            ? "SELECT event_name, user_id, level_index, utc_offset, game_version, game_id, received_at FROM events ORDER BY received_at, id;"
            : "SELECT event_name, user_id, level_index, utc_offset, game_version, game_id, received_at FROM events WHERE event_name = @event_name ORDER BY received_at, id;";
        if (eventName is not null)
        {
            AddParameter(command, "event_name", eventName);
        }

        var events = new List<StoredEvent>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            events.Add(new StoredEvent(
                reader.GetString(0),
                reader.GetInt32(1),
                reader.GetInt32(2),
                reader.GetInt32(3),
                reader.GetString(4),
                reader.GetString(5),
                ReadTime(reader, 6)));
        }

        return events;
    }

    /// <summary>
    /// What the dashboard shows. Levels count the START, WIN and LOSE events by their level number (the one the
    /// player sees). A play is a START followed, for the same user and game, by a WIN or LOSE of the same level
    /// with no other level event between; its time is the seconds between the two, and a level's median time
    /// is the median over its plays. Sessions are SESSION_START events by UTC day of arrival.
    /// </summary>
    public async Task<DashboardData> ReadDashboardAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);

        var levels = new Dictionary<int, (long Players, long Starts, long Wins, long Losses)>();
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                SELECT level_index,
                       COUNT(DISTINCT CASE WHEN event_name = 'START' THEN user_id END),
                       SUM(CASE WHEN event_name = 'START' THEN 1 ELSE 0 END),
                       SUM(CASE WHEN event_name = 'WIN' THEN 1 ELSE 0 END),
                       SUM(CASE WHEN event_name = 'LOSE' THEN 1 ELSE 0 END)
                FROM events
                WHERE event_name IN ('START', 'WIN', 'LOSE')
                GROUP BY level_index;
                """;
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                levels[reader.GetInt32(0)] =
                    (reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4));
            }
        }

        var medians = new Dictionary<int, double>();
        await using (var command = connection.CreateCommand())
        {
            // Each START is paired with the user's next level event; the middle one or two of each level's
            // sorted play times give the median, all in SQL so the rows never leave the database.
            command.CommandText = $"""
                WITH ordered AS (
                    SELECT user_id, game_id, event_name, level_index, received_at,
                           LEAD(event_name) OVER w AS next_name,
                           LEAD(level_index) OVER w AS next_level,
                           LEAD(received_at) OVER w AS next_at
                    FROM events
                    WHERE event_name IN ('START', 'WIN', 'LOSE')
                    WINDOW w AS (PARTITION BY user_id, game_id ORDER BY received_at, id)
                ),
                plays AS (
                    SELECT level_index, {SecondsBetween("received_at", "next_at")} AS seconds
                    FROM ordered
                    WHERE event_name = 'START' AND next_name IN ('WIN', 'LOSE') AND next_level = level_index
                ),
                ranked AS (
                    SELECT level_index, seconds,
                           ROW_NUMBER() OVER (PARTITION BY level_index ORDER BY seconds) AS n,
                           COUNT(*) OVER (PARTITION BY level_index) AS total
                    FROM plays
                )
                SELECT level_index, AVG(seconds)
                FROM ranked
                WHERE n IN ((total + 1) / 2, (total + 2) / 2)
                GROUP BY level_index;
                """;
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                medians[reader.GetInt32(0)] = Convert.ToDouble(reader.GetValue(1), CultureInfo.InvariantCulture);
            }
        }

        var sessions = new List<DaySessions>();
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = $"""
                SELECT {UtcDay("received_at")} AS day, COUNT(*), COUNT(DISTINCT user_id)
                FROM events
                WHERE event_name = 'SESSION_START'
                GROUP BY day
                ORDER BY day;
                """;
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                sessions.Add(new DaySessions(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));
            }
        }

        var versions = new List<VersionSeen>();
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                SELECT game_version, COUNT(*), COUNT(DISTINCT user_id), MIN(received_at), MAX(received_at)
                FROM events
                GROUP BY game_version
                ORDER BY MIN(received_at), game_version;
                """;
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                versions.Add(new VersionSeen(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2),
                    ReadTime(reader, 3), ReadTime(reader, 4)));
            }
        }

        var levelRows = levels.OrderBy(pair => pair.Key).Select(pair => new LevelStats(
                pair.Key, pair.Value.Players, pair.Value.Starts, pair.Value.Wins, pair.Value.Losses,
                medians.TryGetValue(pair.Key, out var median) ? Math.Round(median, 3) : null))
            .ToList();
        return new DashboardData(levelRows, sessions, versions);
    }

    /// <summary>Waits for the events still queued to be written, then closes the store's connections.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_writer is not null)
        {
            await _writer.DisposeAsync();
        }

        ReleaseConnections();
        GC.SuppressFinalize(this);
    }

    /// <summary>Closes the pooled connections.</summary>
    protected abstract void ReleaseConnections();

    protected static void AddParameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            AddParameter(command, name, value);
        }

        return await command.ExecuteScalarAsync(cancellationToken);
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            AddParameter(command, name, value);
        }

        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}

/// <summary>One schema step: what it does, in a few words, and its DDL.</summary>
public sealed record Migration(string Description, string Sql);

/// <summary>An event waiting for its batch, with the receive time it will be stored with.</summary>
public sealed record PendingEvent(GameEvent Event, DateTimeOffset ReceivedAt);

/// <summary>The database cannot be opened, created, migrated or written; the message is one line for the operator.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
