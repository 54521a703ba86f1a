using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using PedalSprint.CommandLine;
using PedalSprint.RoomAttack;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

// Attacks the room server with one hostile client at a time while a well-behaved pair times its round trips.
var dllOption = OptionValues.Text("--server-dll", "FILE", "The room server to start and attack [default: none, it is needed]",
    "--server-dll needs the room server's .dll");
var secondsOption = OptionValues.Single("--seconds", "S", "Seconds each attack lasts", OptionValues.Number(double.Epsilon, 3600),
    "--seconds needs a number of seconds above 0", 5.0);
var onlyOption = OptionValues.Text("--only", "PART",
    "Run one part: \"single\" (the attacks on one server), \"ticket\" (ticket reuse) or \"placement\" (the flood on a cluster) [default: all three]",
    "--only needs single, ticket or placement");
var command = new RootCommand("Room server attacks: one hostile client at a time while a well-behaved pair times its round trips, then a reused ticket and a placement flood on a cluster.")
{
    dllOption, secondsOption, onlyOption,
};
var parsed = CommandLineParse.Parse(command, args);
if (parsed.WantsHelp)
{
    return parsed.WriteHelp(Console.Out);
}
// the values are read only once the line parsed: a refused value has none
var dll = parsed.Error is null ? parsed.Result.GetValue(dllOption) : null;
if (dll is null)
{
    Console.Error.WriteLine($"{parsed.Error ?? "--server-dll is needed"} (see --help)");
    return 2;
}
var seconds = parsed.Result.GetValue(secondsOption);
var only = parsed.Result.GetValue(onlyOption);
if (only is not (null or "single" or "ticket" or "placement"))
{
    Console.Error.WriteLine($"--only needs single, ticket or placement, not {only} (see --help)");
    return 2;
}
var failed = only is null or "single" && SingleServerAttacks(dll, seconds);
if (only is null or "ticket")
{
    Console.WriteLine();
    var seated = ClusterAttacks.TicketReuse(dll);
    Console.WriteLine($"one room ticket, five connections at once: {seated} seated");
    failed |= seated != 1;
    Console.WriteLine(seated != 1 ? "FAIL: a ticket admitted more than one connection" : "PASS: a ticket admits one connection");
}
if (only is null or "placement")
{
    Console.WriteLine();
    var floodSeconds = 2 * seconds;
    var flood = ClusterAttacks.PlacementFlood(dll, floodSeconds);
    Console.WriteLine($"placement flood on one node of two, {floodSeconds} s: {ClusterAttacks.FloodConnections} connections asking for fresh names, as many that never said hello");
    Console.WriteLine("| attempts | rider joins through the attacked node | failed | join p50/p99 ms | node MB before → after |");
    Console.WriteLine("|---|---|---|---|---|");
    Console.WriteLine($"| {flood.Attempts:N0} | {flood.RiderJoins} | {flood.RiderFailures} | {flood.P50:F0}/{flood.P99:F0} | " +
        $"{string.Join(", ", flood.MegabytesBefore.Zip(flood.MegabytesAfter, (b, a) => $"{b:F0} → {a:F0}"))} |");
    var flooded = flood.RiderFailures > 0 || !(flood.P99 < 250) || flood.MegabytesAfter.Any(mb => !(mb < 600));
    failed |= flooded;
    Console.WriteLine(flooded ? "FAIL: a rider's join failed or took 250 ms or more at p99, or a node reached 600 MB" : "PASS: every rider's join under 250 ms at p99, every node under 600 MB");
}
return failed ? 1 : 0;

// true when one of them failed
static bool SingleServerAttacks(string dll, double seconds)
{
    using var server = new ServerUnderAttack(dll);
    using var probe = new RoundTripProbe(server.Port);
    Thread.Sleep(1000);
    probe.TakePhase();

    Console.WriteLine($"room server attack, {seconds} s an attack, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    Console.WriteLine("| attack | attempts | attacker connections ended | crashes | server MB before → after | log lines (a minute) | newcomer joins | round trip p50/p99 ms before · during · after | probe events back (during) |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    // a day at this rate is under a million lines, whatever the attackers do
    const int MaxLinesAMinute = 600;
    var failed = false;
    var newcomer = 0;
    foreach (var (name, run) in Attacks.All)
    {
        Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, 3)));
        var before = probe.TakePhase();
        var memoryBefore = server.ResidentMegabytes;
        var logBefore = server.LogLines;
        var joined = Task.Run(() => NewcomerJoins(server.Port, ++newcomer));
        var attack = Stopwatch.StartNew();
        var (attempts, dropped) = run(server.Port, seconds);
        var during = probe.TakePhase();
        Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, 3)));
        var after = probe.TakePhase();
        var crashes = server.Crashed ? 1 : 0;
        var joinedIn = joined.Result;
        // the lines an attack made the server write, its aftermath included, and their rate since it began
        var lines = server.LogLines - logBefore;
        var perMinute = lines / attack.Elapsed.TotalMinutes;
        Console.WriteLine(
            $"| {name} | {attempts:N0} | {dropped:N0} | {crashes} | {memoryBefore:F0} → {server.ResidentMegabytes:F0} | {lines} ({perMinute:N0}) | " +
            $"{(joinedIn is { } ms ? $"yes, {ms:F0} ms" : "NO")} | {Ms(before)} · {Ms(during)} · {Ms(after)} | {during.Received}/{during.Sent} |");
        failed |= crashes > 0 || joinedIn is null || during.P99 >= 20 || after.P99 >= 20 || !probe.Alive || perMinute > MaxLinesAMinute;
        if (server.Crashed)
        {
            break;
        }
    }
    Console.WriteLine(failed
        ? $"FAIL: a crash, a refused newcomer, a round trip p99 of 20 ms or more or over {MaxLinesAMinute} log lines a minute"
        : $"PASS: no crash, newcomers join, round trip p99 under 20 ms and at most {MaxLinesAMinute} log lines a minute throughout");
    return failed;
}

// Without a single returned round trip there are no percentiles to show.
static string Ms((double P50, double P99, int Sent, int Received) phase) =>
    phase.Received == 0 ? "none" : $"{phase.P50:F1}/{phase.P99:F1}";

// a player from another source arriving while the attack runs, a second into it
static double? NewcomerJoins(int port, int n)
{
    Thread.Sleep(1000);
    using var client = new RoomClient(new LiteNetTransport("127.0.0.1", port));
    // Subscribed before connecting, so the join request cannot miss the event.
    client.Connected += () => client.JoinOrCreateRoom($"newcomer-{n}");
    client.Connect("v1.0.0");
    // Starts after the initial second, so the time covers connecting and joining only; no room
    // within 3 s gives null, which fails the row.
    var clock = Stopwatch.StartNew();
    while (!client.InRoom && clock.Elapsed.TotalSeconds < 3)
    {
        client.Service();
        Thread.Sleep(1);
    }
    return client.InRoom ? clock.Elapsed.TotalMilliseconds : null;
}
