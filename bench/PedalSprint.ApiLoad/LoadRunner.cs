using System.Diagnostics;
using System.Net;

namespace PedalSprint.ApiLoad;

/// <summary>
/// Simulated game clients: every poll period each sends, one after another, its challenge-request
/// poll, its friends list, its own profile and one friend's profile, as the game's windows do.
/// </summary>
public sealed class LoadRunner(LoadOptions options, string baseUrl, IReadOnlyDictionary<int, string> credentials, IReadOnlyDictionary<int, int[]> friends)
{
    /// <summary>Latencies (ms) and failures of the requests that started inside the measured window.</summary>
    public sealed record Result(double[] LatenciesMs, int Failures, TimeSpan Measured);

    public async Task<Result> RunAsync()
    {
        using var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = options.Connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseCookies = false,
        };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(10) };

        var begin = Stopwatch.GetTimestamp();
        var measureFrom = begin + Seconds(options.Warmup);
        var stopAt = measureFrom + Seconds(options.Duration);
        var users = credentials.Keys.ToArray();
        var clients = new Task<(List<double> Latencies, int Failures)>[options.Clients];
        for (var i = 0; i < clients.Length; i++)
        {
            var user = users[i % users.Length];
            // Spread the clients over the period so they do not all poll in the same instant.
            var phase = (long)(Seconds(options.PollPeriod) * (i / (double)clients.Length));
            clients[i] = RunClientAsync(http, user, i, begin + phase, measureFrom, stopAt);
        }
        var results = await Task.WhenAll(clients);
        return new Result(
            [.. results.SelectMany(r => r.Latencies)],
            results.Sum(r => r.Failures),
            options.Duration);
    }

    private async Task<(List<double> Latencies, int Failures)> RunClientAsync(HttpClient http, int user, int index, long firstCycle, long measureFrom, long stopAt)
    {
        var latencies = new List<double>();
        var failures = 0;
        var credential = credentials[user];
        var userFriends = friends[user];
        var paths = new string[4];
        paths[0] = $"/velmogameapp/api/GetRequests/{user}";
        paths[1] = $"/UserManagement/api/Users/Friends/{user}";
        paths[2] = $"/UserManagement/api/Users/UserProfile/{user}";
        var period = Seconds(options.PollPeriod);
        for (var cycle = firstCycle; cycle < stopAt; cycle += period)
        {
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), cycle);
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            var friend = userFriends.Length == 0 ? user : userFriends[(index + (int)(cycle / period)) % userFriends.Length];
            paths[3] = $"/UserManagement/api/Users/UserProfile?id={friend}&loggedInUserId={user}";
            foreach (var path in paths)
            {
                var started = Stopwatch.GetTimestamp();
                if (started >= stopAt)
                    break;
                var ok = await SendAsync(http, path, credential);
                if (started < measureFrom)
                    continue;
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!ok)
                    failures++;
            }
        }
        return (latencies, failures);
    }

    private static async Task<bool> SendAsync(HttpClient http, string path, string credential)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.TryAddWithoutValidation("Authorization", credential);
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static long Seconds(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);
}
