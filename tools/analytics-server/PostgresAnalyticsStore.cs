/*
 * Keeps users and events in PostgreSQL by supplying the SQL, locking and value conversions that
 * the AnalyticsStore base class leaves to overrides. The constructor checks the connection string
 * and builds one pooled data source, which serves both OpenAsync and the connection
 * InsertEventsAsync opens for itself. BeginWriteAsync can add an advisory lock to the transaction
 * it starts, so that migrating processes take turns. InsertNewUserAsync depends on the counter row
 * that the second migration seeds. ReleaseConnections disposes of the data source, so it has to
 * come after the last database call.
 */
using System.Data.Common;
using System.Net.Sockets;
using Npgsql;
using NpgsqlTypes;

namespace GolemRail.AnalyticsServer;

/// <summary>
/// PostgreSQL storage for several server processes on one database: a pooled data source, event batches sent
/// as one round trip, migrations ordered across processes by a transaction-scoped advisory lock.
/// </summary>
public sealed class PostgresAnalyticsStore : AnalyticsStore
{
    /// <summary>Advisory lock key that orders migrations of every server on the database ("GRAN" in ASCII).</summary>
    private const long MigrationLockKey = 0x4752414E;

    /// <summary>
    /// The order matters, as the second step reads the users table made by the first. It seeds the
    /// counter with the highest user_id in use: with ids up to 7 the next user gets 8, and on an
    /// empty table COALESCE gives 0, so the first user gets 1. events.user_id has no foreign key,
    /// so an event may name a user that is not in users.
    /// </summary>
    private static readonly Migration[] Steps =
    [
        new("users and events", """
            CREATE TABLE users (
                user_id    INTEGER PRIMARY KEY,
                device_id  TEXT NOT NULL UNIQUE,
                created_at TIMESTAMPTZ NOT NULL
            );
            CREATE TABLE events (
                id           BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                event_name   TEXT NOT NULL,
                user_id      INTEGER NOT NULL,
                level_index  INTEGER NOT NULL,
                utc_offset   INTEGER NOT NULL,
                game_version TEXT NOT NULL,
                game_id      TEXT NOT NULL,
                received_at  TIMESTAMPTZ NOT NULL
            );
            CREATE INDEX events_by_name ON events (event_name, id);
            """),
        new("user id counter and per-user event order", """
            CREATE TABLE id_counters (
                name  TEXT PRIMARY KEY,
                value INTEGER NOT NULL
            );
            INSERT INTO id_counters (name, value) SELECT 'user_id', COALESCE(MAX(user_id), 0) FROM users;
            CREATE INDEX events_by_user ON events (user_id, game_id, received_at, id);
            """),
    ];

    private readonly NpgsqlDataSource _dataSource;

    public PostgresAnalyticsStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException ex)
        {
            // Rethrown as the same type as the missing Database below, so a caller handles one
            // exception for an unusable connection string.
            throw new StoreUnavailableException($"not a valid PostgreSQL connection string: {ex.Message}", ex);
        }

        // Without this check Npgsql would fall back to a database named after the user.
        if (string.IsNullOrWhiteSpace(builder.Database))
        {
            throw new StoreUnavailableException("the PostgreSQL connection string names no Database");
        }

        // Posts wait for their batch rather than for a connection of their own, so the pool stays small.
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
        {
            // Reached only when the text sets no limit itself. The raw string is searched because
            // the builder reports a default size whether or not one was given.
            builder.MaxPoolSize = 32;
        }

        // Built from single parts, not the whole connection string, which may hold a password.
        Description = $"PostgreSQL database '{builder.Database}' on {builder.Host}:{builder.Port}";
        // Opens no connection yet, so an unreachable server shows up only at the first open.
        _dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string Description { get; }

    protected override int WriterCount => 4;

    protected override IReadOnlyList<Migration> Migrations => Steps;

    /// <summary>
    /// Both arguments are SQL expressions pasted in as they stand, not values. The cast fixes the
    /// result type as double; a gap of one and a half minutes gives 90.0.
    /// </summary>
    protected override string SecondsBetween(string from, string to) =>
        $"EXTRACT(EPOCH FROM ({to} - {from}))::double precision";

    /// <summary>
    /// Converting to UTC first keeps the session's time zone out of the day: 23:30 at UTC−5 is
    /// 04:30 UTC and counts for the next day.
    /// </summary>
    protected override string UtcDay(string column) => $"to_char({column} AT TIME ZONE 'UTC', 'YYYY-MM-DD')";

    /// <summary>
    /// PostgresException derives from NpgsqlException, so errors reported by the server count here
    /// as well as lost connections.
    /// </summary>
    protected override bool IsStoreFailure(Exception ex) =>
        ex is NpgsqlException or SocketException or TimeoutException or IOException;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    protected override async ValueTask<DbTransaction> BeginWriteAsync(
        DbConnection connection, bool migrationLock, CancellationToken cancellationToken)
    {
        var transaction = await ((NpgsqlConnection)connection).BeginTransactionAsync(cancellationToken);
        if (migrationLock)
        {
            // Waits until no other transaction holds the key. Commit or rollback releases the
            // lock, so there is no unlock call.
            await using var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key);",
                (NpgsqlConnection)connection, transaction);
            command.Parameters.AddWithValue("key", MigrationLockKey);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        return transaction;
    }

    /// <summary>
    /// The counter step and the insert in one statement, so the counter row's lock, which every first request
    /// on the database waits for, is held for one round trip (to the commit) instead of three.
    /// </summary>
    protected override async Task<int?> InsertNewUserAsync(DbConnection connection, DbTransaction transaction,
        string deviceId, DateTimeOffset now, CancellationToken cancellationToken)
    {
        // If the device already exists, nothing is inserted and no row comes back, so the result
        // is null. The counter has still moved in this transaction: if it went from 41 to 42 and
        // the caller commits, id 42 is skipped.
        await using var command = new NpgsqlCommand("""
            WITH next AS (UPDATE id_counters SET value = value + 1 WHERE name = 'user_id' RETURNING value)
            INSERT INTO users (user_id, device_id, created_at)
            SELECT value, @device, @now FROM next
            ON CONFLICT (device_id) DO NOTHING
            RETURNING user_id;
            """, (NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        command.Parameters.AddWithValue("device", deviceId);
        command.Parameters.AddWithValue("now", ToStoredTime(now));
        return await command.ExecuteScalarAsync(cancellationToken) is int id ? id : null;
    }

    /// <summary>
    /// The batch is stored whole or not at all, since an exception before the commit rolls back
    /// each insert. Ids come back in batch order, which EventBatchWriter needs to pair ids[i] with
    /// its i-th item.
    /// </summary>
    protected override async Task<long[]> InsertEventsAsync(IReadOnlyList<PendingEvent> batch)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using var commands = new NpgsqlBatch(connection, transaction);
        foreach (var (gameEvent, receivedAt) in batch)
        {
            var command = new NpgsqlBatchCommand("""
                INSERT INTO events (event_name, user_id, level_index, utc_offset, game_version, game_id, received_at)
                VALUES ($1, $2, $3, $4, $5, $6, $7)
                RETURNING id;
                """);
            // These parameters have no names and bind by position, so the order of the Add calls
            // must match $1 to $7.
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = gameEvent.EventName });
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Integer, Value = gameEvent.UserId });
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Integer, Value = gameEvent.LevelIndex });
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Integer, Value = gameEvent.UtcOffset });
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = gameEvent.GameVersion });
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = gameEvent.GameId });
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.TimestampTz, Value = receivedAt });
            commands.BatchCommands.Add(command);
        }

        var ids = new long[batch.Count];
        // The inner block closes the reader before the commit, as the connection cannot run
        // another command while a reader is open.
        await using (var reader = await commands.ExecuteReaderAsync())
        {
            // Each insert yields its own result set with one row, so three events mean three sets,
            // and NextResultAsync moves on after each id.
            for (var i = 0; i < ids.Length; i++)
            {
                if (!await reader.ReadAsync())
                {
                    throw new InvalidOperationException("an insert returned no id");
                }

                ids[i] = reader.GetInt64(0);
                await reader.NextResultAsync();
            }
        }

        await transaction.CommitAsync();
        return ids;
    }

    protected override object TimeValue(DateTimeOffset time) => ToStoredTime(time);

    protected override string ReadTime(DbDataReader reader, int ordinal) =>
        FormatTime(reader.GetFieldValue<DateTimeOffset>(ordinal));

    protected override void ReleaseConnections() => _dataSource.Dispose();
}
