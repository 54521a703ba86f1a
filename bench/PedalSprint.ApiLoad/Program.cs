using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using PedalSprint.ApiLoad;
using PedalSprint.CommandLine;

// Checked before the options are parsed, because LoadOptions doesn't know this command. Only these
// four arguments in this order match.
if (args is [BareServer.Command, var repliesFile, "--urls", var bareUrl])
{
    await BareServer.RunAsync(repliesFile, bareUrl);
    return 0;
}

var parsed = CommandLineParse.Parse(LoadOptions.Command, args);
if (parsed.WantsHelp)
    return parsed.WriteHelp(Console.Out);
var options = LoadOptions.From(parsed, Console.Error);
if (options is null)
    return 2;

// Comes after the option checks, so a mistyped command line creates no folder and touches no
// database.
var data = await BenchData.CreateAsync(options.Riders, options.Db);
Console.WriteLine($"database {new PedalSprint.Api.Data.ApiDatabase(data.Db).Description}, {options.Riders} riders beside the demo users; {Environment.ProcessorCount} cores");
var pass = true;
foreach (var mode in options.Mode == "all" ? ["poll", "writes", "flood", "attacks"] : new[] { options.Mode })
{
    Console.WriteLine();
    Console.WriteLine($"== {mode} (load average {LoadAverage()})");
    // The &= on bool doesn't short-circuit, so the remaining modes still run after one has failed.
    pass &= mode switch
    {
        "poll" => await PollAsync(),
        "writes" => await WritesAsync(),
        "flood" => await FloodAsync(),
        _ => await AttacksAsync(),
    };
    Console.WriteLine($"load average {LoadAverage()} after");
}
return pass ? 0 : 1;

async Task<bool> PollAsync()
{
    var credentials = BenchData.DemoUsers.ToDictionary(u => u, u => data.Credentials[u]);
    Dictionary<int, int[]> friends;
    Dictionary<string, byte[]> replies;
    LoadRunner.Result offered, ceiling;
    await using (var api = await ServerProcess.StartApiAsync(data, options.LogRequests, credentials[3]))
    {
        using var setup = Requests.Client(api.BaseUrl, 8);
        friends = [];
        foreach (var user in BenchData.DemoUsers)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"/UserManagement/api/Users/Friends/{user}");
            request.Headers.TryAddWithoutValidation("Authorization", credentials[user]);
            using var response = await setup.SendAsync(request);
            var list = await response.Content.ReadFromJsonAsync<JsonObject>();
            friends[user] = [.. list!["data"]!.AsArray().Select(f => f!["id"]!.GetValue<int>())];
        }
        await SendChallengesAsync(setup, credentials, friends);
        // The bare endpoint gets exactly the bytes the server answers each poll with.
        replies = [];
        foreach (var user in BenchData.DemoUsers)
        {
            for (var cycle = 0; cycle < Math.Max(1, friends[user].Length); cycle++)
            {
                foreach (var path in LoadRunner.PollPaths(user, friends[user], cycle))
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, path);
                    request.Headers.TryAddWithoutValidation("Authorization", credentials[user]);
                    using var response = await setup.SendAsync(request);
                    replies[path] = await response.Content.ReadAsByteArrayAsync();
                }
            }
        }

        Console.WriteLine($"server {api.BaseUrl} (request log {(options.LogRequests ? "on" : "off")}), {options.Clients} clients on {options.Connections} connections " +
                          $"({options.Clients * 4 / options.PollPeriod.TotalSeconds:0} requests/s offered), " +
                          $"{options.Warmup.TotalSeconds:0} s warm-up, {options.Duration.TotalSeconds:0} s measured");
        var runner = new LoadRunner(options, api.BaseUrl, credentials, friends);
        offered = await runner.RunAsync(api);
        await SendChallengesAsync(setup, credentials, friends);
        ceiling = await runner.RunFlatOutAsync(api, options.Connections);
    }

    var repliesPath = Path.Combine(data.Folder, "replies.json");
    await BareServer.SaveAsync(repliesPath, replies);
    LoadRunner.Result bareOffered, bareCeiling;
    await using (var bare = await ServerProcess.StartBareAsync(repliesPath))
    {
        var bareRunner = new LoadRunner(options, bare.BaseUrl, credentials, friends);
        bareOffered = await bareRunner.RunAsync(bare);
        bareCeiling = await bareRunner.RunFlatOutAsync(bare, options.Connections);
    }

    var figures = new Percentiles(offered.LatenciesMs);
    var rps = figures.Count / offered.Measured.TotalSeconds;
    var bareRps = bareOffered.LatenciesMs.Length / bareOffered.Measured.TotalSeconds;
    // Processor time per request, so that a run that fell short of the offered load is not flattered.
    var ratio = offered.ServerProcessorTime.TotalMilliseconds / Math.Max(1, figures.Count)
                / (bareOffered.ServerProcessorTime.TotalMilliseconds / Math.Max(1, bareOffered.LatenciesMs.Length));
    var ok = rps >= options.TargetRps && figures[0.99] < options.TargetP99Ms && offered.Failures == 0 && ratio <= options.TargetCpuRatio;
    Console.WriteLine(Invariant($"API:  requests {figures.Count}, failures {offered.Failures}, {rps:0} requests/s, {figures}, processor {offered.ServerProcessorTime.TotalSeconds:0.0} s"));
    Console.WriteLine(Invariant($"bare: requests {bareOffered.LatenciesMs.Length}, {bareRps:0} requests/s, {new Percentiles(bareOffered.LatenciesMs)}, processor {bareOffered.ServerProcessorTime.TotalSeconds:0.0} s"));
    Console.WriteLine(Invariant($"processor time per request, API against bare Kestrel: {ratio:0.00}x"));
    Console.WriteLine(Invariant($"ceiling, {options.Connections} clients flat out: API {ceiling.LatenciesMs.Length / ceiling.Measured.TotalSeconds:0} requests/s ({ceiling.Failures} failures), bare Kestrel {bareCeiling.LatenciesMs.Length / bareCeiling.Measured.TotalSeconds:0} requests/s"));
    Console.WriteLine(Invariant($"{(ok ? "PASS" : "FAIL")}: target {options.TargetRps:0} requests/s with p99 under {options.TargetP99Ms:0} ms, no failures, processor time at most {options.TargetCpuRatio:0.00}x bare Kestrel's"));
    return ok;
}

async Task<bool> WritesAsync()
{
    var riders = data.Riders;
    WriteRunner.Result result;
    int lost;
    await using (var api = await ServerProcess.StartApiAsync(data, options.LogRequests, data.Credentials[3]))
    {
        Console.WriteLine(Invariant($"{riders.Length} riders each writing {options.WriteRate:0.#} times a second ({riders.Length * options.WriteRate:0} writes/s offered) on {options.Connections} connections"));
        // The result's flags go to CountLostAsync after the restart, to be held against what the
        // new process answers.
        result = await new WriteRunner(data.Credentials, riders, options.WriteRate, options.Connections).RunAsync(api.BaseUrl, options.Warmup, options.Duration);
        // Killed the moment the last write was answered: nothing is flushed on the way out.
        await api.KillAsync();
    }
    // Started on the same data, so it opens the database the killed process left behind.
    await using (var restarted = await ServerProcess.StartApiAsync(data, options.LogRequests, data.Credentials[3]))
        lost = await WriteRunner.CountLostAsync(restarted.BaseUrl, data.Credentials, result.Flags);
    var rate = result.Acknowledged / result.Measured.TotalSeconds;
    // Refused writes don't fail the run by themselves; they only lower the acknowledged rate.
    var ok = rate >= options.TargetWrites && lost == 0 && result.Failed == 0;
    Console.WriteLine(Invariant($"acknowledged {result.Acknowledged} ({rate:0} writes/s), refused {result.Refused}, failed {result.Failed}, {result.Latencies}"));
    Console.WriteLine($"after kill -9 and restart: {lost} riders lost an acknowledged write");
    Console.WriteLine(Invariant($"{(ok ? "PASS" : "FAIL")}: target {options.TargetWrites:0} acknowledged writes/s, none lost, none failed"));
    return ok;
}

async Task<bool> FloodAsync()
{
    FloodRunner.Result result;
    await using (var api = await ServerProcess.StartApiAsync(data, options.LogRequests, data.Credentials[3]))
        result = await new FloodRunner(data.Credentials, data.Riders[..Math.Min(20, data.Riders.Length)], flooder: 8, floodConnections: 32).RunAsync(api.BaseUrl, options.Duration / 2);
    // The limit is relative to this machine's own idle figure: with 4 ms alone, up to 8 ms passes.
    // Replies of 429 to the flooder don't count against the server, but any other status than 200
    // does.
    var ok = result.Flooded[0.99] <= 2 * result.Idle[0.99] && result.FloodFailed == 0;
    Console.WriteLine($"20 riders writing twice a second, alone: {result.Idle}");
    Console.WriteLine($"the same while user 8 floods writes on 32 connections: {result.Flooded}");
    Console.WriteLine(Invariant($"flood: {result.FloodAttempts} writes, {result.FloodRefused} refused with 429, {result.FloodFailed} failed otherwise"));
    Console.WriteLine(Invariant($"{(ok ? "PASS" : "FAIL")}: riders' p99 during the flood {result.Flooded[0.99]:0.0} ms, at most twice {result.Idle[0.99]:0.0} ms"));
    return ok;
}

async Task<bool> AttacksAsync()
{
    IReadOnlyList<AttackSuite.Row> rows;
    await using (var api = await ServerProcess.StartApiAsync(data, options.LogRequests, data.Credentials[3]))
        rows = await new AttackSuite(data, options.Duration / 4, workers: 32).RunAsync(api);
    AttackSuite.Print(rows, Console.Out);
    var ok = rows.Count > 0 && rows.All(r => r.Errors5xx == 0 && !r.Crashed && !r.DataLost);
    Console.WriteLine($"{(ok ? "PASS" : "FAIL")}: no 5xx, no crash, no data lost under any attack");
    if (options.AppDll is { } app)
    {
        var planted = await PlantedServers.RunAllAsync(app);
        PlantedServers.Print(planted, Console.Out);
        var trusted = planted.Any(r => r.Requests + r.Datagrams > 0);
        Console.WriteLine($"{(trusted ? "FAIL" : "PASS")}: the App sends nothing to servers a planted servers.json names");
        ok &= !trusted;
    }
    return ok;
}

async Task SendChallengesAsync(HttpClient http, Dictionary<int, string> credentials, Dictionary<int, int[]> friends)
{
    // Give every poll something to return; a request is listed for 30 seconds.
    foreach (var user in BenchData.DemoUsers)
    {
        // A user without friends sends nothing, so its challenge poll may come back empty.
        foreach (var friend in friends[user])
            await Requests.SendAsync(http, HttpMethod.Post, "/velmogameapp/api/SendRequest", credentials[user],
                Requests.Json($"{{\"SenderID\":{user},\"ReceiverID\":{friend},\"Room_Id\":\"{user}-{friend}\"}}"));
    }
}

// The parameter type keeps the interpolated text unformatted until here, so decimal points don't
// depend on the machine's culture. A plain string parameter would receive text already formatted
// in the current one.
static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

// The first field is the one-minute average, so "0.52 0.58 0.59 1/467 1234" gives 0.52. Systems
// without that file print "unknown".
static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
