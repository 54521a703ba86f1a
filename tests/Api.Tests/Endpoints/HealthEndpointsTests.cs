/*
 * Asks a running server for its root and health addresses over HTTP and compares liveness with
 * readiness. Each test starts its own ApiHost and, for the failing cases, changes the database
 * behind the server's back before it asks. Readiness has to follow the state of the database,
 * while liveness has to go on answering when the schema does not fit.
 */
using System.Net;
using Npgsql;
using PedalSprint.Api.Data;

namespace PedalSprint.Api.Tests.Endpoints;

public sealed class HealthEndpointsTests
{
    [Fact]
    public async Task Root_and_health_answer_anyone_without_a_credential()
    {
        await using var host = await ApiHost.StartAsync();

        var (rootStatus, root) = await host.GetAsync("/", asUser: null);
        var (liveStatus, live) = await host.GetAsync("/health/live", asUser: null);
        var (readyStatus, ready) = await host.GetAsync("/health/ready", asUser: null);

        Assert.Equal(HttpStatusCode.OK, rootStatus);
        Assert.Equal("PedalSprint REST server", (string?)root!["data"]!["server"]);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], new[] { liveStatus, readyStatus });
        Assert.Equal("healthy", (string?)live!["data"]);
        Assert.Equal("healthy", (string?)ready!["data"]);
        // Failures holds the log lines at warning level or above, so a health check that answers
        // well must also log no trouble.
        Assert.Empty(host.Failures);
    }

    [Fact]
    public async Task Ready_fails_while_the_schema_is_a_newer_builds_and_live_still_answers()
    {
        await using var host = await ApiHost.StartAsync();
        // Counted from LatestVersion, so the number stays one ahead whenever the schema moves on.
        var newer = ApiDatabase.LatestVersion + 1;
        await using (var connection = new ApiDatabase(host.DbPath).CreateConnection())
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = TestDatabase.Postgres ? $"UPDATE schema_version SET version = {newer}" : $"PRAGMA user_version = {newer}";
            await command.ExecuteNonQueryAsync();
        }

        var (readyStatus, ready) = await host.GetAsync("/health/ready", asUser: null);
        var (liveStatus, _) = await host.GetAsync("/health/live", asUser: null);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, readyStatus);
        Assert.Equal($"the database has schema version {newer}; this server writes version {ApiDatabase.LatestVersion}", (string?)ready!["error"]);
        Assert.Equal(HttpStatusCode.OK, liveStatus);
    }

    [PostgresFact]
    public async Task Ready_fails_while_the_database_cannot_be_reached_and_says_no_more()
    {
        await using var host = await ApiHost.StartAsync();

        await PostgresServer.DropDatabaseAsync(host.DbPath);
        var (status, body) = await host.GetAsync("/health/ready", asUser: null);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("the database cannot be reached", (string?)body!["error"]);
        // The name comes from the host's own connection string and is looked for in the whole
        // body, not just in the error field.
        Assert.DoesNotContain(new NpgsqlConnectionStringBuilder(host.DbPath).Database!, body.ToJsonString(), StringComparison.Ordinal);
    }
}
