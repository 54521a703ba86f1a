/*
 * Runs the room load benchmark and turns its outcome into an exit code. Arguments become options
 * first; a paced process then makes a single run and returns without printing figures. Otherwise
 * the kernel's loopback rate is measured, each room count is run in turn, and the collected
 * results feed a table, a rooms-per-core line and a verdict.
 */
using PedalSprint.CommandLine;
using PedalSprint.RoomLoad;

var parsed = CommandLineParse.Parse(LoadOptions.Command, args);
if (parsed.WantsHelp)
{
    return parsed.WriteHelp(Console.Out);
}
var options = LoadOptions.From(parsed, out var error);
if (options is null)
{
    Console.Error.WriteLine($"{error} (see --help)");
    return 2;
}

// Listening starts before the run because its thread sets the measure signal, and ends the process
// with code 3 once standard input closes. Only the first room count is used here.
if (options.Paced)
{
    // one generator of several: the one that started it prints the figures
    Pacing.Listen();
    return new LoadRun(options, options.Rooms[0]).Run() is null ? 1 : 0;
}

Console.WriteLine($"machine load average at the start: {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
// Probed before any load starts, since it divides by the whole process's CPU time and other work
// would lower the rate.
var kernel = LoopbackProbe.DeliveriesPerCore();
Console.WriteLine($"kernel loopback: {kernel:N0} datagrams of 40 bytes sent and received a second on one core");
var results = new List<LoadResult>();
foreach (var rooms in options.Rooms)
{
    // A run without a result ends everything with 1, so the table is not printed even for loads
    // already finished.
    if (new LoadRun(options, rooms).Run() is not { } result)
    {
        return 1;
    }
    results.Add(result);
    Console.WriteLine($"  {result.Held} / {result.Clients} clients held; p50 {result.P50Ms:F2} ms, p99 {result.P99Ms:F2} ms, p99.9 {result.P999Ms:F2} ms; " +
        $"{result.RecordsPerSecond:F0} of {result.ExpectedPerSecond:F0} records/s; load average {result.LoadAverage}");
    Console.WriteLine($"  rooms per node: {result.RoomsPerNode}");
}

Console.WriteLine();
Console.WriteLine("| rooms (clients) | held | p50 | p99 | p99.9 | records/s | server cpu | server memory | records per datagram | server bytes allocated per record | relays shed/s | deliveries per server core (of the kernel's) | generator cpu | generator lateness p99 | load avg | rooms per node | p99 < target |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
// Deliveries per core divide records by cores used: 50,000 records/s on 0.5 cores is 100,000, a
// quarter of a 400,000 kernel rate.
foreach (var r in results)
{
    Console.WriteLine($"| {r.Rooms:N0} ({r.Clients:N0}) | {r.Held:N0} | {r.P50Ms:F2} ms | {r.P99Ms:F2} ms | {r.P999Ms:F2} ms | {r.RecordsPerSecond:N0} of {r.ExpectedPerSecond:N0} | " +
        $"{r.ServerCores * 100:F0}% of a core | {r.ServerMegabytes:F0} MB | {r.RecordsPerDatagram:F2} | {r.ServerBytesPerRecord:F1} | {r.ShedPerSecond:N0} | " +
        $"{r.RecordsPerSecond / r.ServerCores:N0} ({r.RecordsPerSecond / r.ServerCores / kernel:P0}) | " +
        $"{r.GeneratorCores * 100:F0}% | {r.GeneratorLatenessP99Ms:F2} ms | {r.LoadAverage} | {r.RoomsPerNode} | {(r.Passes(options.TargetP99Ms) ? "PASS" : "FAIL")} |");
}
var passing = results.Where(r => r.Passes(options.TargetP99Ms)).ToList();
if (passing.Count > 0)
{
    var best = passing.MaxBy(r => r.Rooms)!;
    Console.WriteLine($"rooms per server core at p99 < {options.TargetP99Ms} ms: {best.RoomsPerCore:F0} ({best.Rooms:N0} rooms on {best.ServerCores:F2} cores)");
}
else
{
    Console.WriteLine($"rooms per server core at p99 < {options.TargetP99Ms} ms: none, no load met the target");
}
Console.WriteLine($"machine load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
// One failing load fails the whole benchmark, even when a best passing load was named above.
var pass = results.All(r => r.Passes(options.TargetP99Ms));
Console.WriteLine($"{(pass ? "PASS" : "FAIL")} against the target: every client held, p99 under {options.TargetP99Ms} ms at every load");
return pass ? 0 : 1;
