using System.Diagnostics;

namespace PedalSprint.ApiLoad;

/// <summary>
/// Simulated game clients: every poll period each sends, one after another, its challenge-request
/// poll, its friends list, its own profile and one friend's profile, as the game's windows do.
/// </summary>
public sealed class LoadRunner(LoadOptions options, string baseUrl, IReadOnlyDictionary<int, string> credentials, IReadOnlyDictionary<int, int[]> friends)
{
    /// <summary>Latencies (ms) and failures of the requests that started inside the measured window.</summary>
    public sealed record Result(double[] LatenciesMs, int Failures, TimeSpan Measured, TimeSpan ServerProcessorTime);

    /// <summary>The paths one client of <paramref name="user"/> polls in its <paramref name="cycle"/>-th period.</summary>
    public static string[] PollPaths(int user, int[] userFriends, long cycle)
    {
        var friend = userFriends.Length == 0 ? user : userFriends[(int)(cycle % userFriends.Length)];
        return
        [
            $"/velmogameapp/api/GetRequests/{user}",
            $"/UserManagement/api/Users/Friends/{user}",
            $"/UserManagement/api/Users/UserProfile/{user}",
            $"/UserManagement/api/Users/UserProfile?id={friend}&loggedInUserId={user}",
        ];
    }

    /// <summary>The offered load: each client's four requests once per poll period.</summary>
    public Task<Result> RunAsync(ServerProcess server) => MeasureAsync(server, (http, i, user, begin, measureFrom, stopAt) =>
    {
        // Spread the clients over the period so they do not all poll in the same instant.
        var phase = (long)(Seconds(options.PollPeriod) * (i / (double)options.Clients));
        return RunClientAsync(http, user, i, begin + phase, Seconds(options.PollPeriod), measureFrom, stopAt);
    }, options.Clients);

    /// <summary>The ceiling: <paramref name="workers"/> clients polling back to back, without pause.</summary>
    public Task<Result> RunFlatOutAsync(ServerProcess server, int workers) =>
        MeasureAsync(server, (http, i, user, begin, measureFrom, stopAt) => RunClientAsync(http, user, i, begin, 0, measureFrom, stopAt), workers);

    private async Task<Result> MeasureAsync(ServerProcess server, Func<HttpClient, int, int, long, long, long, Task<(List<double>, int)>> client, int count)
    {
        using var http = Requests.Client(baseUrl, options.Connections);
        var begin = Stopwatch.GetTimestamp();
        var measureFrom = begin + Seconds(options.Warmup);
        var stopAt = measureFrom + Seconds(options.Duration);
        var users = credentials.Keys.ToArray();
        var clients = new Task<(List<double> Latencies, int Failures)>[count];
        for (var i = 0; i < clients.Length; i++)
            clients[i] = client(http, i, users[i % users.Length], begin, measureFrom, stopAt);
        var started = await ProcessorTimeAtAsync(server, measureFrom);
        var results = await Task.WhenAll(clients);
        var used = server.ProcessorTime - started;
        return new Result([.. results.SelectMany(r => r.Latencies)], results.Sum(r => r.Failures), options.Duration, used);
    }

    private static async Task<TimeSpan> ProcessorTimeAtAsync(ServerProcess server, long at)
    {
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), at);
        if (wait > TimeSpan.Zero)
            await Task.Delay(wait);
        return server.ProcessorTime;
    }

    private async Task<(List<double> Latencies, int Failures)> RunClientAsync(HttpClient http, int user, int index, long firstCycle, long period, long measureFrom, long stopAt)
    {
        var latencies = new List<double>();
        var failures = 0;
        var credential = credentials[user];
        var userFriends = friends[user];
        var cycle = firstCycle;
        for (long n = index; cycle < stopAt; n++, cycle += period)
        {
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), cycle);
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            foreach (var path in PollPaths(user, userFriends, n))
            {
                var started = Stopwatch.GetTimestamp();
                if (started >= stopAt)
                    return (latencies, failures);
                var status = await Requests.SendAsync(http, HttpMethod.Get, path, credential);
                if (started < measureFrom)
                    continue;
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (status != 200)
                    failures++;
            }
        }
        return (latencies, failures);
    }

    private static long Seconds(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);
}
