using PedalSprint.CommandLine;
using PedalSprint.Rooms.Cluster;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Tickets;
using PedalSprint.RoomServer;

var parsed = CommandLineParse.Parse(ServerArguments.Command, args);
if (parsed.WantsHelp)
{
    return parsed.WriteHelp(Console.Out);
}
var arguments = ServerArguments.From(parsed, out var error);
if (arguments is null)
{
    Console.Error.WriteLine($"{error} (see --help)");
    return 2;
}

var log = new object();
void Log(string line)
{
    lock (log)
    {
        Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
    }
}

RoomTicketVerifier? tickets = null;
if (arguments.TicketsKey is { } keyFile)
{
    try
    {
        tickets = RoomTicketVerifier.FromFile(keyFile);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        Log($"tickets key {LogText.Quote(keyFile)} not usable: {e.Message}");
        return 1;
    }
    Log($"room tickets checked with the key in {LogText.Quote(keyFile)}: the server sets each player's \"userId\"");
}
else
{
    Log("running open: no --tickets-key, so players name their own \"userId\"");
}

using var stopped = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stopped.Set();
};
// not disposed: the exit handler may still wait on it after the last line here
var finished = new ManualResetEventSlim();
AppDomain.CurrentDomain.ProcessExit += (_, _) =>
{
    stopped.Set();
    // the process ends when this returns: a cluster node first leaves its cluster, so its rooms move at once
    finished.Wait(TimeSpan.FromSeconds(10));
};

using var verifier = tickets;
var hubOptions = new RoomHubOptions { GameVersion = arguments.GameVersion, SeatGraceSeconds = arguments.SeatGraceSeconds, Log = Log, Tickets = tickets };
var relayWindow = arguments.RelayWindowMs is { } window ? TimeSpan.FromMilliseconds(window) : (TimeSpan?)null;
ClusterServer? cluster = null;
RoomServerHost host;
try
{
    if (arguments.Cluster)
    {
        var postgreSql = arguments.ClusterDbFile is { } file ? File.ReadAllText(file).Trim() : null;
        cluster = await ClusterServer.StartAsync(
            placement => new RoomServerHost(hubOptions, arguments.MaxConnections, arguments.Listeners, relayWindow,
                arguments.MaxPerSource, placement: placement),
            arguments.Bind, arguments.Port,
            port => new RoomClusterOptions
            {
                Address = $"{arguments.Advertise ?? arguments.Bind}:{port}",
                SiloHost = arguments.Bind,
                SiloPort = arguments.SiloPort,
                PrimarySiloPort = arguments.PrimarySiloPort,
                PostgreSql = postgreSql,
            });
        host = cluster.Host;
        Log($"room node {cluster.Node.Self.Address} joined its cluster");
    }
    else
    {
        host = new RoomServerHost(hubOptions, arguments.MaxConnections, arguments.Listeners, relayWindow, arguments.MaxPerSource);
        host.Start(arguments.Bind, arguments.Port);
    }
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException or OrleansException)
{
    // the connection string is never logged: it may carry a password
    Log(e.Message);
    return 1;
}
if (arguments.StatsSeconds > 0)
{
    // the load generator reads these lines: relays, datagrams and what the process allocated meanwhile
    var period = TimeSpan.FromSeconds(arguments.StatsSeconds);
    while (!stopped.Wait(period))
    {
        var (records, datagrams) = host.RelayCounts;
        Log($"stats: {host.ConnectionCount} connections, {host.RoomCount} rooms, {records} records relayed in {datagrams} datagrams, " +
            $"{GC.GetTotalAllocatedBytes()} bytes allocated, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    }
}
stopped.Wait();
Log("room server stopping");
if (cluster is not null)
{
    await cluster.DisposeAsync();
}
else
{
    host.Dispose();
}
finished.Set();
return 0;
