/*
 * Runs the command-line entry point inside the test process, with string writers in place of the
 * console, and checks exit codes and printed text. Two tests point a command at the database and
 * data folder of a running host, so the token or key it prints has to match what that server uses.
 * The other two pass a database address nobody answers or malformed arguments, and read the error
 * writer.
 */
using System.Net;
using PedalSprint.Api.Hosting;

namespace PedalSprint.Api.Tests.Hosting;

public sealed class ApiCommandTests
{
    [Fact]
    public async Task Token_command_prints_a_bearer_credential_the_server_accepts()
    {
        await using var host = await ApiHost.StartAsync();
        var output = new StringWriter();

        var exit = await ApiCommand.RunAsync(["token", "11", "--db", host.DbPath, "--data", host.DataFolder], output, new StringWriter());

        Assert.Equal(0, exit);
        var line = output.ToString().Trim();
        // Three base64url parts joined by dots, with the scheme in front, so the line can be sent
        // as the header value unchanged.
        Assert.Matches(@"^Bearer [A-Za-z0-9_-]+\.[A-Za-z0-9_-]+\.[A-Za-z0-9_-]+$", line);
        var request = host.Request(HttpMethod.Get, "/UserManagement/api/Users/Friends/11", asUser: null);
        request.Headers.TryAddWithoutValidation("Authorization", line);
        var (status, _) = await host.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task Public_key_command_prints_the_servers_public_key()
    {
        await using var host = await ApiHost.StartAsync();
        var output = new StringWriter();

        var exit = await ApiCommand.RunAsync(["public-key", "--db", host.DbPath, "--data", host.DataFolder], output, new StringWriter());

        Assert.Equal(0, exit);
        Assert.Equal(host.Server.Tokens.PublicKeyPem.Trim(), output.ToString().Trim());
    }

    [Theory]
    [InlineData("seed")]
    [InlineData("token", "3")]
    [InlineData("public-key")]
    public async Task Unreachable_database_server_is_a_clear_error_without_the_password(string command, params string[] more)
    {
        var data = Path.Combine(Path.GetTempPath(), "pedalsprint-api-tests", Guid.NewGuid().ToString("N"));
        var errors = new StringWriter();
        try
        {
            // Nothing listens on port 1.
            var exit = await ApiCommand.RunAsync([command, .. more, "--db", "Host=127.0.0.1;Port=1;Username=ps;Password=hunter2;Database=pedal", "--data", data], new StringWriter(), errors);

            // Only seed needs the database. The other two commands get by with the data folder, so
            // they exit with 0 although nothing answers.
            Assert.Equal(command == "seed" ? 1 : 0, exit);
            if (command == "seed")
                Assert.StartsWith("the database PostgreSQL 127.0.0.1:1/pedal cannot be used", errors.ToString());
            Assert.DoesNotContain("hunter2", errors.ToString());
        }
        finally
        {
            // Delete throws when the folder is missing, so every command here, even the failed
            // seed, must have created it.
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("token")]
    [InlineData("token", "three")]
    [InlineData("token", "3", "--days", "0")]
    [InlineData("token", "3", "--days", "99999999")]
    [InlineData("launch")]
    [InlineData("--bogus")]
    [InlineData("--db")]
    [InlineData("seed", "--db", "Host=127.0.0.1;Database=pedal")]
    public async Task Bad_command_line_gives_one_line_and_exits_2(params string[] args)
    {
        var errors = new StringWriter();

        var exit = await ApiCommand.RunAsync(args, new StringWriter(), errors);

        Assert.Equal(2, exit);
        // The last newline is trimmed first, since Split would otherwise give an empty second
        // element and Single would fail.
        Assert.Single(errors.ToString().TrimEnd('\n').Split('\n'));
        Assert.EndsWith("(see --help)", errors.ToString().TrimEnd('\n'));
    }
}
