/*
 * Starts the room server as a separate process with health port 0, learns from its log where the
 * probes ended up, and checks that the live and the ready probe both answer 200 before the server
 * is stopped.
 */
using System.Net;

namespace PedalSprint.Rooms.Tests.Server;

public sealed class RoomServerHealthTests
{
    [Fact]
    public async Task Health_probes_answer_on_their_own_port_while_the_server_serves()
    {
        using var server = new RoomServerProcess("--health-port", "0");
        const string Announced = "health probes on ";
        Assert.True(server.Logged(l => l.Contains(Announced, StringComparison.Ordinal)), "the server should say where its probes are");
        var line = server.Log().First(l => l.Contains(Announced, StringComparison.Ordinal));
        var baseUrl = line[(line.IndexOf(Announced, StringComparison.Ordinal) + Announced.Length)..].Split('/')[..3];
        using var http = new HttpClient { BaseAddress = new Uri(string.Join('/', baseUrl)), Timeout = TimeSpan.FromSeconds(5) };

        using var live = await http.GetAsync(new Uri("/health/live", UriKind.Relative));
        using var ready = await http.GetAsync(new Uri("/health/ready", UriKind.Relative));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], new[] { live.StatusCode, ready.StatusCode });
        Assert.Equal("Healthy", await ready.Content.ReadAsStringAsync());
        server.Stop();
    }
}
