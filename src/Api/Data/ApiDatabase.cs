using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Dapper;

namespace PedalSprint.Api.Data;

/// <summary>
/// The database — a SQLite file, or PostgreSQL shared with other servers: lends open connections for reading, runs
/// every write of this server through one group-committing writer, and brings the schema up to date.
/// </summary>
public sealed class ApiDatabase
{
    // Idle connections kept open; past this many, returned ones are closed.
    private const int MaxIdle = 64;

    // Writes that share one transaction and one sync at most; a larger batch only delays its first caller.
    private const int MaxBatch = 512;

    // A deadlock between two servers' transactions undoes one of them; it is run again this often at most.
    private const int MaxAttempts = 5;

    private readonly SqlDialect _dialect;
    // Our own lock-free pool rather than the driver's: the driver's takes one lock per open and close,
    // and its connections cannot keep their prepared commands between leases.
    private readonly ConcurrentQueue<PooledConnection> _idle = new();
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private int _idleCount;
    private int _writerStarted;
    private long _commits;

    /// <summary>
    /// The database <paramref name="db"/>: a PostgreSQL connection string in Npgsql's keyword form
    /// (<c>Host=…;Database=…</c>), or else the path of a SQLite file (created when absent).
    /// </summary>
    public ApiDatabase(string db)
    {
        _dialect = SqlDialect.For(db);
    }

    /// <summary>The schema version this build writes.</summary>
    public static int LatestVersion => SqliteDialect.Versions;

    /// <summary>Whether <paramref name="db"/> names a PostgreSQL database rather than a SQLite file.</summary>
    public static bool IsPostgres(string db) => PostgresDialect.TryParse(db) is not null;

    /// <summary>Whether other servers may write to this database at the same time (PostgreSQL).</summary>
    public bool Shared => _dialect.Shared;

    /// <summary>The database for a log line: the file, or the server and database name, never a password.</summary>
    public string Description => _dialect.Description;

    internal SqlDialect Dialect => _dialect;

    /// <summary>How many shared transactions this database has committed; it moves before any of their writes is acknowledged.</summary>
    public long Commits => Interlocked.Read(ref _commits);

    /// <summary>A new, closed connection to the same database, for a caller that keeps one of its own.</summary>
    public DbConnection CreateConnection() => _dialect.CreateConnection();

    /// <summary>An open connection, lent until the lease is disposed.</summary>
    public async Task<ConnectionLease> OpenAsync(CancellationToken cancel = default)
    {
        if (_idle.TryDequeue(out var idle))
        {
            Interlocked.Decrement(ref _idleCount);
            return new ConnectionLease(this, idle);
        }
        var connection = _dialect.CreateConnection();
        try
        {
            await connection.OpenAsync(cancel);
            _dialect.Prepare(connection);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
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

    /// <summary>Applies the migrations the database lacks; refuses one written by a newer build.</summary>
    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using var lease = await OpenAsync(cancel);
        var connection = lease.Connection;
        var (transaction, version) = await _dialect.BeginMigrationAsync(connection);
        await using (transaction)
        {
            if (version > LatestVersion)
                throw new InvalidOperationException($"the database has schema version {version}; this server knows up to {LatestVersion}");
            var migrations = _dialect.Migrations;
            for (var next = version; next < LatestVersion; next++)
            {
                await connection.ExecuteAsync(migrations[next], transaction: transaction);
                await _dialect.SetVersionAsync(connection, transaction, next + 1);
            }
            await transaction.CommitAsync(cancel);
        }
    }

    /// <summary>The schema version the database has now, read on a pooled connection.</summary>
    public async Task<int> SchemaVersionAsync(CancellationToken cancel = default)
    {
        await using var lease = await OpenAsync(cancel);
        return Convert.ToInt32(await lease.Command(_dialect.VersionSql).ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the idle connections so that the file can be moved or deleted, or the database server freed.</summary>
    public void ReleaseConnections()
    {
        while (_idle.TryDequeue(out var connection))
        {
            Interlocked.Decrement(ref _idleCount);
            connection.Dispose();
        }
        _dialect.ReleaseDriverPool();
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
                await CommitAsync(batch);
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

    private async Task CommitAsync(List<PendingWrite> batch)
    {
        var savepoints = _dialect.SavepointsFirst;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var lease = await OpenAsync();
                if (Commit(lease, batch, savepoints))
                    return;
                // A write failed and took the batch with it: the others again, each in a savepoint this time.
                savepoints = true;
                attempt--;
            }
            catch (Exception e) when (attempt < MaxAttempts && _dialect.IsTransient(e))
            {
                // Undone whole: run it again, the writes that failed on their own left out.
            }
        }
    }

    // False when a write failed outside a savepoint, so that the whole transaction was rolled back.
    private bool Commit(ConnectionLease lease, List<PendingWrite> batch, bool savepoints)
    {
        Run(lease, _dialect.BeginSql);
        try
        {
            foreach (var pending in batch)
            {
                if (pending.Failed)
                    continue;
                if (savepoints)
                    Run(lease, "SAVEPOINT one_write;");
                try
                {
                    pending.Run(lease);
                }
                catch (Exception e) when (!_dialect.IsTransient(e))
                {
                    pending.Fail(e);
                    if (!savepoints)
                    {
                        Run(lease, "ROLLBACK;");
                        return false;
                    }
                    Run(lease, "ROLLBACK TO one_write;");
                }
                if (savepoints)
                    Run(lease, "RELEASE one_write;");
            }
            Run(lease, "COMMIT;");
            return true;
        }
        catch
        {
            try
            {
                Run(lease, "ROLLBACK;");
            }
            catch (DbException)
            {
                // The engine already rolled it back.
            }
            throw;
        }
    }

    private static void Run(ConnectionLease lease, string sql) => lease.Command(sql).ExecuteNonQuery();
}
