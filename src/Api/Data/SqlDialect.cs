using System.Data.Common;
using Dapper;

namespace PedalSprint.Api.Data;

/// <summary>What differs between the database engines the server runs on: connections, schema texts and versioning.</summary>
internal abstract class SqlDialect
{
    /// <summary>The dialect for <paramref name="db"/>: a PostgreSQL connection string or else a SQLite file.</summary>
    public static SqlDialect For(string db) =>
        PostgresDialect.TryParse(db) is { } connectionString ? new PostgresDialect(connectionString) : new SqliteDialect(db);

    /// <summary>Whether other servers may write to the same database at the same time.</summary>
    public abstract bool Shared { get; }

    /// <summary>The database for a log line or a message: never a password.</summary>
    public abstract string Description { get; }

    /// <summary>Each entry moves the schema one version on; append, never edit a shipped one.</summary>
    public abstract string[] Migrations { get; }

    /// <summary>
    /// Whether each write of a batch gets its savepoint from the start. Where a statement is a round trip to another
    /// process, the batch first runs without them and only a batch in which a write failed runs again with them.
    /// </summary>
    public abstract bool SavepointsFirst { get; }

    /// <summary>Starts the writer's shared transaction.</summary>
    public abstract string BeginSql { get; }

    /// <summary>Stores a challenge request in place of the pair's earlier one, with a fresh id, returning the id.</summary>
    public abstract string ReplaceChallengeSql { get; }

    /// <summary>Holds one user's uploads back until this transaction ends (@userId), or null when writes never overlap.</summary>
    public abstract string? LockUserSql { get; }

    /// <summary>
    /// A query whose single value changes whenever a transaction commits to the database, whichever connection or
    /// server made it; it may also change when nothing did.
    /// </summary>
    public abstract string CommitProbeSql { get; }

    /// <summary>A new, closed connection.</summary>
    public abstract DbConnection CreateConnection();

    /// <summary>Closes what the driver keeps open once every connection of ours is closed.</summary>
    public abstract void ReleaseDriverPool();

    /// <summary>Settings every new connection needs.</summary>
    public abstract void Prepare(DbConnection connection);

    /// <summary>Opens the transaction that migrates the database, with no other server migrating meanwhile, and reads its schema version.</summary>
    public async Task<(DbTransaction Transaction, int Version)> BeginMigrationAsync(DbConnection connection)
    {
        await PrepareMigrationAsync(connection);
        var transaction = await connection.BeginTransactionAsync();
        try
        {
            await LockMigrationAsync(connection, transaction);
            return (transaction, await connection.ExecuteScalarAsync<int>(VersionSql, transaction: transaction));
        }
        catch
        {
            await transaction.DisposeAsync();
            throw;
        }
    }

    /// <summary>What the database needs set before the migration's transaction opens.</summary>
    protected abstract Task PrepareMigrationAsync(DbConnection connection);

    /// <summary>Keeps other servers from migrating until the transaction ends, where they can, and readies the version's record.</summary>
    protected abstract Task LockMigrationAsync(DbConnection connection, DbTransaction transaction);

    /// <summary>A query for the schema version, outside any migration.</summary>
    public abstract string VersionSql { get; }

    /// <summary>Records <paramref name="version"/> as the schema version.</summary>
    public abstract Task SetVersionAsync(DbConnection connection, DbTransaction transaction, int version);

    /// <summary>Whether a failed transaction may succeed when simply run again (a deadlock between servers).</summary>
    public abstract bool IsTransient(Exception error);
}
