using Npgsql;

namespace PedalSprint.Rooms.Cluster;

/// <summary>The PostgreSQL database that keeps a production cluster's member list.</summary>
public static class ClusterDatabase
{
    private const string ScriptName = "ClusterMembership.sql";

    /// <summary>The script that creates the member list's tables and queries, as shipped beside this code.</summary>
    public static string SetupScript
    {
        get
        {
            using var stream = typeof(ClusterDatabase).Assembly.GetManifestResourceStream(ScriptName)
                ?? throw new InvalidOperationException($"{ScriptName} is not built into this assembly");
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }

    /// <summary>
    /// What went wrong with the database, in one line, when <paramref name="error"/> (or an exception inside it) came
    /// from it; null otherwise. Database messages carry no part of the connection string.
    /// </summary>
    public static string? Explain(Exception error)
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            if (e is PostgresException { SqlState: PostgresErrorCodes.UndefinedTable })
            {
                return "the cluster database has no member table yet: set it up once with --cluster-db FILE --cluster-db-setup";
            }
            if (e is System.Data.Common.DbException)
            {
                return $"cluster database: {e.Message}";
            }
        }
        return null;
    }

    /// <summary>
    /// Creates the tables and queries the nodes need, in one transaction so a failure leaves nothing half made;
    /// a database set up before keeps its member rows and gets this build's queries.
    /// </summary>
    public static async Task SetUpAsync(string connectionString, CancellationToken cancellation = default)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        await using (var command = new NpgsqlCommand(SetupScript, connection, transaction))
        {
            await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
    }
}
