using System.Collections.Concurrent;
using System.Data;
using System.Threading.Channels;
using Dapper;
using Microsoft.Data.Sqlite;

namespace PedalSprint.Api.Data;

/// <summary>
/// The SQLite database: lends open connections for reading, runs every write through one group-committing
/// writer, and brings the schema up to date.
/// </summary>
public sealed class ApiDatabase
{
    // Each entry moves the schema one version on; append, never edit a shipped one.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY,
            email TEXT,
            user_name TEXT NOT NULL,
            name TEXT NOT NULL,
            gender TEXT NOT NULL,
            location TEXT,
            status TEXT NOT NULL DEFAULT 'offline',
            is_playing INTEGER NOT NULL DEFAULT 0,
            picture TEXT
        );
        CREATE TABLE friends (
            user_id INTEGER NOT NULL,
            friend_id INTEGER NOT NULL,
            PRIMARY KEY (user_id, friend_id)
        ) WITHOUT ROWID;
        CREATE TABLE challenge_requests (
            id INTEGER PRIMARY KEY,
            sender_id INTEGER NOT NULL,
            receiver_id INTEGER NOT NULL,
            room_id TEXT NOT NULL,
            requested_time INTEGER NOT NULL
        );
        CREATE INDEX challenge_requests_by_receiver ON challenge_requests (receiver_id, requested_time);
        CREATE INDEX challenge_requests_by_time ON challenge_requests (requested_time);
        CREATE TABLE activities (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL,
            image TEXT NOT NULL,
            description TEXT NOT NULL,
            start_date TEXT NOT NULL,
            time_taken INTEGER NOT NULL,
            distance REAL NOT NULL,
            max_speed INTEGER NOT NULL,
            average_speed INTEGER NOT NULL,
            power INTEGER NOT NULL,
            cadence INTEGER NOT NULL,
            elevation REAL NOT NULL,
            is_manual INTEGER NOT NULL,
            average_heart_beat INTEGER NOT NULL,
            title TEXT NOT NULL,
            calorie INTEGER NOT NULL,
            is_indoor INTEGER NOT NULL,
            created_time INTEGER NOT NULL
        );
        CREATE INDEX activities_by_user ON activities (user_id, id);
        """,
        """
        DELETE FROM challenge_requests
            WHERE id NOT IN (SELECT max(id) FROM challenge_requests GROUP BY sender_id, receiver_id);
        CREATE UNIQUE INDEX challenge_requests_by_pair ON challenge_requests (sender_id, receiver_id);
        ALTER TABLE activities ADD COLUMN image_bytes INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX activities_by_user_time ON activities (user_id, created_time);
        """,
    ];

    // Idle connections kept open; past this many, returned ones are closed.
    private const int MaxIdle = 64;

    // Writes that share one transaction and one sync at most; a larger batch only delays its first caller.
    private const int MaxBatch = 512;

    private readonly string _connectionString;
    // Our own lock-free pool rather than the driver's: the driver's takes one lock per open and close,
    // and its connections cannot keep their prepared commands between leases.
    private readonly ConcurrentQueue<PooledConnection> _idle = new();
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private int _idleCount;
    private int _writerStarted;
    private long _commits;

    /// <summary>A database in the file <paramref name="dbPath"/> (created when absent).</summary>
    public ApiDatabase(string dbPath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = dbPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
    }

    /// <summary>The schema version this build writes.</summary>
    public static int LatestVersion => Migrations.Length;

    /// <summary>How many shared transactions this database has committed; it moves before any of their writes is acknowledged.</summary>
    public long Commits => Interlocked.Read(ref _commits);

    /// <summary>A new, closed connection to the same file, for a caller that keeps one of its own.</summary>
    public SqliteConnection CreateConnection() => new(_connectionString);

    /// <summary>An open connection, lent until the lease is disposed.</summary>
    public async Task<ConnectionLease> OpenAsync(CancellationToken cancel = default)
    {
        if (_idle.TryDequeue(out var idle))
        {
            Interlocked.Decrement(ref _idleCount);
            return new ConnectionLease(this, idle);
        }
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);
        // A commit is acknowledged only once it is on the disk, power loss included.
        using (var sync = connection.CreateCommand())
        {
            sync.CommandText = "PRAGMA synchronous = FULL;";
            sync.ExecuteNonQuery();
        }
        return new ConnectionLease(this, new PooledConnection(connection));
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside a transaction shared with the writes queued beside it and completes
    /// once that transaction is durably committed. A write that throws is undone alone (its savepoint is rolled
    /// back) and its task fails; the others still commit. Once queued a write runs even if its caller gives up.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<ConnectionLease, T> work)
    {
        var pending = new PendingWrite<T>(work);
        if (Interlocked.Exchange(ref _writerStarted, 1) == 0)
            _ = Task.Run(WriteLoopAsync);
        if (!_writes.Writer.TryWrite(pending))
            return Task.FromException<T>(new ObjectDisposedException(nameof(ApiDatabase), "the database is closed"));
        return pending.Task;
    }

    /// <summary>Applies the migrations the file lacks; refuses a file written by a newer build.</summary>
    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using var lease = await OpenAsync(cancel);
        var connection = lease.Connection;
        // WAL lets the many readers go on while one request writes.
        await connection.ExecuteAsync("PRAGMA journal_mode = WAL;");
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel);
        var version = await connection.ExecuteScalarAsync<int>("PRAGMA user_version;", transaction: transaction);
        if (version > LatestVersion)
            throw new InvalidOperationException($"the database has schema version {version}; this server knows up to {LatestVersion}");
        for (var next = version; next < LatestVersion; next++)
        {
            await connection.ExecuteAsync(Migrations[next], transaction: transaction);
            await connection.ExecuteAsync($"PRAGMA user_version = {next + 1};", transaction: transaction);
        }
        await transaction.CommitAsync(cancel);
    }

    /// <summary>Closes the idle connections so that the file can be moved or deleted.</summary>
    public void ReleaseConnections()
    {
        while (_idle.TryDequeue(out var connection))
        {
            Interlocked.Decrement(ref _idleCount);
            connection.Dispose();
        }
    }

    internal void Return(PooledConnection connection)
    {
        if (connection.Connection.State == ConnectionState.Open)
        {
            if (Interlocked.Increment(ref _idleCount) <= MaxIdle)
            {
                _idle.Enqueue(connection);
                return;
            }
            Interlocked.Decrement(ref _idleCount);
        }
        connection.Dispose();
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var reader = _writes.Reader;
        while (await reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var pending))
                batch.Add(pending);
            try
            {
                // The connection goes back before anyone hears of the commit, so that a caller who then
                // releases the connections finds it idle.
                await using (var lease = await OpenAsync())
                    Commit(lease, batch);
                Interlocked.Increment(ref _commits);
                foreach (var pending in batch)
                    pending.Complete();
            }
            catch (Exception e)
            {
                foreach (var pending in batch)
                    pending.Fail(e);
            }
            batch.Clear();
        }
    }

    private static void Commit(ConnectionLease lease, List<PendingWrite> batch)
    {
        Run(lease, "BEGIN IMMEDIATE;");
        try
        {
            foreach (var pending in batch)
            {
                Run(lease, "SAVEPOINT one_write;");
                try
                {
                    pending.Run(lease);
                }
                catch (Exception e)
                {
                    Run(lease, "ROLLBACK TO one_write;");
                    pending.Fail(e);
                }
                Run(lease, "RELEASE one_write;");
            }
            Run(lease, "COMMIT;");
        }
        catch
        {
            try
            {
                Run(lease, "ROLLBACK;");
            }
            catch (SqliteException)
            {
                // SQLite already rolled it back.
            }
            throw;
        }
    }

    private static void Run(ConnectionLease lease, string sql) => lease.Command(sql).ExecuteNonQuery();
}
