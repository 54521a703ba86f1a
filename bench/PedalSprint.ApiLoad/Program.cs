using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using PedalSprint.ApiLoad;

var options = LoadOptions.Parse(args, Console.Error);
if (options is null)
    return 2;

int[] users = [3, 5, 7, 8, 11, 12, 15, -1];
var (server, credentials) = await ServerProcess.StartAsync(options, users);
await using (server)
{
    using var setup = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    var friends = new Dictionary<int, int[]>();
    foreach (var user in users)
    {
        setup.DefaultRequestHeaders.Remove("Authorization");
        setup.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", credentials[user]);
        var list = await setup.GetFromJsonAsync<JsonObject>($"/UserManagement/api/Users/Friends/{user}");
        friends[user] = [.. list!["data"]!.AsArray().Select(f => f!["id"]!.GetValue<int>())];
        // Give every poll something to return.
        foreach (var friend in friends[user])
            await setup.PostAsJsonAsync("/velmogameapp/api/SendRequest", new { SenderID = user, ReceiverID = friend, Room_Id = $"{user}-{friend}" });
    }

    Console.WriteLine($"server {server.BaseUrl} (request log {(options.LogRequests ? "on" : "off")}), {options.Clients} clients on {options.Connections} connections " +
                      $"({options.Clients * 4 / options.PollPeriod.TotalSeconds:0} requests/s offered), " +
                      $"{options.Warmup.TotalSeconds:0} s warm-up, {options.Duration.TotalSeconds:0} s measured");
    var loadBefore = LoadAverage();
    var result = await new LoadRunner(options, server.BaseUrl, credentials, friends).RunAsync();

    var sorted = result.LatenciesMs.Order().ToArray();
    double Percentile(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    var rps = sorted.Length / result.Measured.TotalSeconds;
    var p50 = Percentile(0.50);
    var p99 = Percentile(0.99);
    var pass = rps >= options.TargetRps && p99 < options.TargetP99Ms && result.Failures == 0;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"requests {sorted.Length}, failures {result.Failures}, {rps:0} requests/s, p50 {p50:0.00} ms, p99 {p99:0.00} ms, max {(sorted.Length == 0 ? 0 : sorted[^1]):0.00} ms"));
    // Clients and server share the machine: a busy machine explains a miss, so say how busy it was.
    Console.WriteLine($"load average {loadBefore} before, {LoadAverage()} after, on {Environment.ProcessorCount} cores");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{(pass ? "PASS" : "FAIL")}: target {options.TargetRps:0} requests/s with p99 under {options.TargetP99Ms:0} ms and no failures"));
    return pass ? 0 : 1;
}

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
