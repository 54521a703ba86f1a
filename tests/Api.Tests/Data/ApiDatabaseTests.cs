/*
 * Exercises ApiDatabase: migrating, lending out connections, running many writes at once and
 * preparing repeated queries. Tests tied to one engine use SQLite files or a PostgreSQL database,
 * and the others take whatever TestDatabase creates. Each test works in a temporary folder of its
 * own. The order at the end matters: leases are returned first, then ReleaseConnections closes
 * what the pool keeps, and only then can the database be dropped and the folder deleted.
 */
using Dapper;
using PedalSprint.Api.Data;

namespace PedalSprint.Api.Tests.Data;

public sealed class ApiDatabaseTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so the random name keeps tests that run at the same time
    /// out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pedalsprint-api-tests", Guid.NewGuid().ToString("N"));

    public ApiDatabaseTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SqliteFact]
    public async Task New_file_gets_the_latest_schema_and_migrating_again_changes_nothing()
    {
        var database = new ApiDatabase(Path.Combine(_folder, "a.db"));

        await database.MigrateAsync();
        // The second run finds the file already at the latest version and must neither fail nor
        // move the version on.
        await database.MigrateAsync();

        await using (var lease = await database.OpenAsync())
        {
            Assert.Equal(ApiDatabase.LatestVersion, await lease.Connection.ExecuteScalarAsync<int>("PRAGMA user_version"));
            Assert.Equal("wal", await lease.Connection.ExecuteScalarAsync<string>("PRAGMA journal_mode"));
        }
        // Comes after the lease block so that the connection is back in the pool and gets closed.
        // An open SQLite file can't be deleted on Windows, and Dispose would fail there.
        database.ReleaseConnections();
    }

    [SqliteFact]
    public async Task Connections_are_lent_again_and_released_on_request()
    {
        var database = new ApiDatabase(Path.Combine(_folder, "c.db"));
        await database.MigrateAsync();

        // The references outlive their leases on purpose: they are compared and inspected after
        // the connections went back. The two leases follow one another, so the second can reuse
        // what the first returned.
        System.Data.Common.DbConnection first, second;
        await using (var lease = await database.OpenAsync())
            first = lease.Connection;
        await using (var lease = await database.OpenAsync())
            second = lease.Connection;
        database.ReleaseConnections();

        Assert.Same(first, second);
        Assert.Equal(System.Data.ConnectionState.Closed, first.State);
        // Once released, a connection must not be lent again, so a new lease has to bring a
        // different object.
        await using (var lease = await database.OpenAsync())
            Assert.NotSame(first, lease.Connection);
        database.ReleaseConnections();
    }

    [Fact]
    public async Task Concurrent_writes_share_commits_and_a_failing_one_is_undone_alone()
    {
        var db = await TestDatabase.CreateAsync(_folder);
        var database = new ApiDatabase(db);
        await database.MigrateAsync();
        // ToArray starts all 400 writes before any is awaited, which is what makes them overlap.
        // Each failing one throws after its insert has run, so its row has to be rolled back.
        // These are 7, 57, 107 and so on up to 357: eight writes, leaving 392 rows.
        var writes = Enumerable.Range(0, 400).Select(i => database.WriteAsync(lease =>
        {
            lease.Command("INSERT INTO friends (user_id, friend_id) VALUES (@a, 1)").Bind("@a", i).ExecuteNonQuery();
            if (i % 50 == 7)
                throw new InvalidOperationException("refused");
            return i;
        })).ToArray();

        // A refused write becomes -1, which no successful write returns since those give 0 to 399.
        // Without the catch, WhenAll would throw and the other results would be lost.
        var results = await Task.WhenAll(writes.Select(async w => { try { return await w; } catch (InvalidOperationException) { return -1; } }));

        Assert.Equal(8, results.Count(r => r < 0));
        // A second ApiDatabase reads over a connection of its own, so it sees committed rows and
        // not the state of a transaction still open in the first.
        var fresh = new ApiDatabase(db);
        await using (var lease = await fresh.OpenAsync())
        {
            var stored = (await lease.Connection.QueryAsync<int>("SELECT user_id FROM friends ORDER BY user_id")).ToArray();
            Assert.Equal(Enumerable.Range(0, 400).Where(i => i % 50 != 7), stored);
        }
        fresh.ReleaseConnections();
        database.ReleaseConnections();
        await TestDatabase.DropAsync(db);
    }

    [SqliteFact]
    public async Task File_from_a_newer_server_is_refused_untouched()
    {
        var database = new ApiDatabase(Path.Combine(_folder, "b.db"));
        // Only the version number is raised, on an otherwise empty file, so the later search for
        // the users table shows whether the refused migration created anything.
        await using (var lease = await database.OpenAsync())
            await lease.Connection.ExecuteAsync($"PRAGMA user_version = {ApiDatabase.LatestVersion + 1}");

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => database.MigrateAsync());

        Assert.Contains("schema version", error.Message);
        await using (var lease = await database.OpenAsync())
            Assert.Equal(0, await lease.Connection.ExecuteScalarAsync<int>("SELECT count(*) FROM sqlite_master WHERE name = 'users'"));
        database.ReleaseConnections();
    }

    /// <summary>
    /// With no setting the value is 32. An explicit 0 has to survive as a choice and not be taken
    /// for a missing value, and the key also counts when written without spaces and in lower case.
    /// </summary>
    [Theory]
    [InlineData("Host=db.example", 32)]
    [InlineData("Host=db.example;Max Auto Prepare=0", 0)]
    [InlineData("Host=db.example;maxautoprepare=5", 5)]
    public void Postgres_statements_are_auto_prepared_unless_the_connection_string_says_otherwise(string db, int expected)
    {
        using var connection = new ApiDatabase(db).CreateConnection();
        Assert.Equal(expected, new Npgsql.NpgsqlConnectionStringBuilder(connection.ConnectionString).MaxAutoPrepare);
    }

    [PostgresFact]
    public async Task Repeated_query_is_prepared_on_the_kept_connection()
    {
        var db = await TestDatabase.CreateAsync(_folder);
        var database = new ApiDatabase(db);
        await database.MigrateAsync();
        var users = new UserStore(database);

        for (var i = 0; i < 3; i++)
            await users.FindAsync(1);

        // pg_prepared_statements lists the current session only, so the count is 1 just when this
        // lease returns the connection that ran the three lookups and the statement was prepared
        // by the third.
        await using (var lease = await database.OpenAsync())
            Assert.Equal(1L, await lease.Connection.ExecuteScalarAsync<long>("SELECT count(*) FROM pg_prepared_statements WHERE statement LIKE '%FROM users u WHERE u.id = $1%'"));
        database.ReleaseConnections();
        await TestDatabase.DropAsync(db);
    }
}
