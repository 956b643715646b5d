/*
 * Supplies the SQLite side of the analytics store: the table layout, dialect-specific SQL
 * fragments, connections, locking and the batched event insert. PrepareAsync must run before other
 * database work, because it creates the folder and switches the file to WAL. InsertEventsAsync
 * passes two gates in a fixed order: the in-process semaphore from EnterWriterAsync, then an
 * immediate transaction that holds off other processes. All connections are built from one
 * connection string, which ties them to a single pool that ReleaseConnections can clear.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace GolemRail.AnalyticsServer;

/// <summary>
/// SQLite storage in one file: a connection per call (pooled), WAL journal. Writes take SQLite's one write lock
/// with BEGIN IMMEDIATE, which also orders several processes on one file.
/// </summary>
public sealed class SqliteAnalyticsStore : AnalyticsStore
{
    // Version 1 is the layout files had before versions were kept; IF NOT EXISTS adopts such a file as it is.
    private static readonly Migration[] Steps =
    [
        new("users and events", """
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

    /// <summary>
    /// Also the key of the connection pool, so each connection must be made from this exact text to
    /// share the pool.
    /// </summary>
    private readonly string _connectionString;

    // SQLite has one writer per file; writers of this process wait here, in order, rather than sleeping in
    // SQLite's busy handler, whose back-off is what a waiting request would otherwise add to its latency.
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteAnalyticsStore(string dbPath)
    {
        // Made absolute once, so a later change of the working directory cannot point new
        // connections at another file.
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

    public override string Description => $"database file '{DbPath}'";

    /// <summary>
    /// Matches the single permit of _writer; more writers would only queue there.
    /// </summary>
    protected override int WriterCount => 1;

    protected override IReadOnlyList<Migration> Migrations => Steps;

    /// <summary>
    /// julianday counts in days, hence the factor: 30 seconds apart is 30/86400 of a day, giving
    /// about 30.0. The result is negative when "to" is the earlier time. Both arguments are pasted
    /// in as SQL expressions, not bound as values.
    /// </summary>
    protected override string SecondsBetween(string from, string to) =>
        $"(julianday({to}) - julianday({from})) * 86400.0";

    /// <summary>
    /// Right only while the column holds text that starts with a ten-character UTC date, as in
    /// 2024-05-01.
    /// </summary>
    protected override string UtcDay(string column) => $"substr({column}, 1, 10)";

    protected override Task PrepareAsync(CancellationToken cancellationToken)
    {
        if (Directory.Exists(DbPath))
        {
            throw new StoreUnavailableException($"cannot use {Description}: it is a folder, not a database file");
        }

        // Opening a connection creates a missing file but not a missing folder, so the folder has
        // to exist first.
        var folder = Path.GetDirectoryName(DbPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // The journal mode is stored in the database file, so setting it once here also covers
        // connections opened later.
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode=WAL;";
        wal.ExecuteNonQuery();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Besides SQLite's own errors, this covers what creating the folder in PrepareAsync can throw.
    /// </summary>
    protected override bool IsStoreFailure(Exception ex) =>
        ex is SqliteException or IOException or UnauthorizedAccessException;

    /// <summary>
    /// The caller owns the connection; disposing it hands it back to the pool.
    /// </summary>
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>
    /// An immediate transaction takes the write lock at the start, where waiting for it is
    /// possible; a deferred one could fail halfway when its read lock has to become a write lock.
    /// migrationLock changes nothing, because this lock already shuts out other writers of the
    /// whole file.
    /// </summary>
    protected override ValueTask<DbTransaction> BeginWriteAsync(
        DbConnection connection, bool migrationLock, CancellationToken cancellationToken) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    /// <summary>
    /// The next writer of this process gets in only when the returned handle is disposed.
    /// </summary>
    protected override async ValueTask<IDisposable> EnterWriterAsync(CancellationToken cancellationToken = default)
    {
        await _writer.WaitAsync(cancellationToken);
        return new Release(_writer);
    }

    private sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        /// <summary>
        /// 0 while the permit is held, 1 once it has been given back.
        /// </summary>
        private int _released;

        public void Dispose()
        {
            // Only the first Dispose releases. A second release would throw on a full semaphore,
            // or let a second writer in beside the one now holding it.
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                semaphore.Release();
            }
        }
    }

    /// <summary>
    /// Stores the batch in one transaction, so it pays for one commit and is kept whole or not at
    /// all: a failing insert leaves by exception and disposal rolls back. The returned ids are in
    /// batch order.
    /// </summary>
    protected override async Task<long[]> InsertEventsAsync(IReadOnlyList<PendingEvent> batch)
    {
        // Declared first and therefore disposed last, so the next writer enters only after this
        // transaction and connection are finished.
        using var writer = await EnterWriterAsync();
        await using var connection = (SqliteConnection)await OpenAsync();
        await using var transaction = connection.BeginTransaction(deferred: false);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO events (event_name, user_id, level_index, utc_offset, game_version, game_id, received_at)
            VALUES ($event_name, $user_id, $level_index, $utc_offset, $game_version, $game_id, $received_at)
            RETURNING id;
            """;
        var name = command.Parameters.Add("$event_name", SqliteType.Text);
        var user = command.Parameters.Add("$user_id", SqliteType.Integer);
        var level = command.Parameters.Add("$level_index", SqliteType.Integer);
        var offset = command.Parameters.Add("$utc_offset", SqliteType.Integer);
        var version = command.Parameters.Add("$game_version", SqliteType.Text);
        var game = command.Parameters.Add("$game_id", SqliteType.Text);
        var received = command.Parameters.Add("$received_at", SqliteType.Text);

        var ids = new long[batch.Count];
        // One command is reused and only its parameter values change, so the SQL need not be set
        // up again for each event.
        for (var i = 0; i < batch.Count; i++)
        {
            var (gameEvent, receivedAt) = (batch[i].Event, batch[i].ReceivedAt);
            name.Value = gameEvent.EventName;
            user.Value = gameEvent.UserId;
            level.Value = gameEvent.LevelIndex;
            offset.Value = gameEvent.UtcOffset;
            version.Value = gameEvent.GameVersion;
            game.Value = gameEvent.GameId;
            received.Value = FormatTime(receivedAt);
            // RETURNING yields one row per insert, and SQLite integers arrive as long.
            ids[i] = (long)(await command.ExecuteScalarAsync())!;
        }

        await transaction.CommitAsync();
        return ids;
    }

    /// <summary>
    /// Uses the same text form that InsertEventsAsync stores, so parameters and columns compare
    /// like with like.
    /// </summary>
    protected override object TimeValue(DateTimeOffset time) => FormatTime(time);

    protected override string ReadTime(DbDataReader reader, int ordinal) => reader.GetString(ordinal);

    protected override void ReleaseConnections()
    {
        // Never opened; it only names the pool to clear. Clearing closes idle connections, which
        // would otherwise keep the database file open.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
