using Dapper;
using PedalSprint.Api.Data;

namespace PedalSprint.Api.Tests.Data;

public sealed class ApiDatabaseTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pedalsprint-api-tests", Guid.NewGuid().ToString("N"));

    public ApiDatabaseTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task New_file_gets_the_latest_schema_and_migrating_again_changes_nothing()
    {
        var database = new ApiDatabase(Path.Combine(_folder, "a.db"));

        await database.MigrateAsync();
        await database.MigrateAsync();

        await using var connection = await database.OpenAsync();
        Assert.Equal(ApiDatabase.LatestVersion, await connection.ExecuteScalarAsync<int>("PRAGMA user_version"));
        Assert.Equal("wal", await connection.ExecuteScalarAsync<string>("PRAGMA journal_mode"));
        database.ReleaseConnections();
    }

    [Fact]
    public async Task File_from_a_newer_server_is_refused_untouched()
    {
        var database = new ApiDatabase(Path.Combine(_folder, "b.db"));
        await using (var connection = await database.OpenAsync())
            await connection.ExecuteAsync($"PRAGMA user_version = {ApiDatabase.LatestVersion + 1}");

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => database.MigrateAsync());

        Assert.Contains("schema version", error.Message);
        await using (var connection = await database.OpenAsync())
            Assert.Equal(0, await connection.ExecuteScalarAsync<int>("SELECT count(*) FROM sqlite_master WHERE name = 'users'"));
        database.ReleaseConnections();
    }
}
