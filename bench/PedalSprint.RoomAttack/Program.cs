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
var command = new RootCommand("Room server attacks: one hostile client at a time while a well-behaved pair times its round trips.")
{
    dllOption, secondsOption,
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
return failed ? 1 : 0;

static string Ms((double P50, double P99, int Sent, int Received) phase) =>
    phase.Received == 0 ? "none" : $"{phase.P50:F1}/{phase.P99:F1}";

// a player from another source arriving while the attack runs, a second into it
static double? NewcomerJoins(int port, int n)
{
    Thread.Sleep(1000);
    using var client = new RoomClient(new LiteNetTransport("127.0.0.1", port));
    client.Connected += () => client.JoinOrCreateRoom($"newcomer-{n}");
    client.Connect("v1.0.0");
    var clock = Stopwatch.StartNew();
    while (!client.InRoom && clock.Elapsed.TotalSeconds < 3)
    {
        client.Service();
        Thread.Sleep(1);
    }
    return client.InRoom ? clock.Elapsed.TotalMilliseconds : null;
}
