/*
 * Runs the room server process from its command line to a clean stop. Arguments are parsed first,
 * then the cluster's connection string and the ticket key are loaded, since the options for the
 * hub and the node are built from them. One host, alone or inside a cluster node, then serves
 * riders while the main thread waits on an event that the signal handlers set. Exit code 2 means a
 * bad command line, 1 a failed preparation or start, and 0 a clean stop, help aside.
 */
using System.Globalization;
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
// The hub receives this method as its log too, so the lock keeps the time stamps in the order the
// lines are written.
void Log(string line)
{
    lock (log)
    {
        Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
    }
}

string? postgreSql = null;
if (arguments.ClusterDbFile is { } dbFile)
{
    try
    {
        postgreSql = File.ReadAllText(dbFile).Trim();
        if (arguments.ClusterDbSetup)
        {
            await ClusterDatabase.SetUpAsync(postgreSql);
            Log("cluster database ready: the member list's tables and queries are in place");
        }
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException || ClusterDatabase.Explain(e) is not null)
    {
        // the connection string is never logged: it may carry a password
        Log(ClusterDatabase.Explain(e) ?? $"cluster database: {e.Message}");
        return 1;
    }
    // ServerArguments.From rejects --cluster-db without --cluster unless --cluster-db-setup is
    // given, so reaching this return means the setup has just run and was all that was asked.
    if (!arguments.Cluster)
    {
        return 0;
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

// Declared before the two signal registrations, so it is disposed after them.
using var stopped = new ManualResetEventSlim();
// Ctrl+C and an operator's stop (SIGTERM) take the clean path below: a cluster node leaves its cluster before it
// closes its connections, so its rooms are placed anew at once
void OnStopSignal(System.Runtime.InteropServices.PosixSignalContext context)
{
    // Without this the runtime's default handling would end the process before the shutdown below
    // has run. A signal during the start only sets the event: the start completes and the stop
    // follows.
    context.Cancel = true;
    stopped.Set();
}
using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnStopSignal);
using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnStopSignal);

// Owns the verifier until the program returns, after the host that uses it is disposed; null when
// running open.
using var verifier = tickets;
var hubOptions = new RoomHubOptions { GameVersion = arguments.GameVersion, SeatGraceSeconds = arguments.SeatGraceSeconds, Log = Log, Tickets = tickets };
var relayWindow = arguments.RelayWindowMs is { } window ? TimeSpan.FromMilliseconds(window) : (TimeSpan?)null;
var listeners = arguments.Listeners;
// Zero stands for an absent --listeners; only then is the load sampled, which blocks for 200 ms.
// For example, 20,000 seats want 8 listeners, but 4 processors with 0.6 in use leave 3 free, so 3
// are opened.
if (listeners == 0)
{
    var busy = ListenerChoice.MeasureBusyProcessors(Environment.ProcessorCount);
    listeners = ListenerChoice.For(arguments.MaxConnections, Environment.ProcessorCount, busy);
    Log(string.Create(CultureInfo.InvariantCulture,
        $"{listeners} listeners for {arguments.MaxConnections} seats with {busy:F1} of {Environment.ProcessorCount} processors in use by the machine"));
}
ClusterServer? cluster = null;
HealthListener? health = null;
RoomServerHost host;
try
{
    // before the rooms, so that a taken port stops the start before any rider could have joined
    if (arguments.HealthPort is { } healthPort)
    {
        health = await HealthListener.StartAsync(arguments.Bind, healthPort);
    }
    if (arguments.Cluster)
    {
        // The port callback runs once the host is listening, so with --port 0 the advertised
        // address carries the port really picked.
        cluster = await ClusterServer.StartAsync(
            placement => new RoomServerHost(hubOptions, arguments.MaxConnections, listeners, relayWindow,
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
        host = new RoomServerHost(hubOptions, arguments.MaxConnections, listeners, relayWindow, arguments.MaxPerSource);
        host.Start(arguments.Bind, arguments.Port);
    }
}
catch (Exception e) when (ClusterDatabase.Explain(e) is { } why)
{
    // Tried before the general catch because a database error may be wrapped in another exception,
    // whose own message would hide the cause that Explain digs out.
    Log(why);
    return 1;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException or OrleansException)
{
    // the connection string is never logged: it may carry a password
    Log(e.Message);
    return 1;
}
if (health is not null)
{
    health.Serving = true;
    Log($"health probes on {health.BaseUrl}/health/live and /health/ready");
}
if (arguments.StatsSeconds > 0)
{
    // the load generator reads these lines: relays, datagrams and what the process allocated meanwhile
    var period = TimeSpan.FromSeconds(arguments.StatsSeconds);
    // Wait gives false when a period passes, which writes a line, and true as soon as a stop is
    // signalled. The event stays set, so the wait after the loop then returns at once.
    while (!stopped.Wait(period))
    {
        var (records, datagrams) = host.RelayCounts;
        Log($"stats: {host.ConnectionCount} connections, {host.RoomCount} rooms, {records} records relayed in {datagrams} datagrams, " +
            $"{GC.GetTotalAllocatedBytes()} bytes allocated, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, " +
            $"{host.ShedRelays} state relays shed while behind");
    }
}
stopped.Wait();
Log("room server stopping");
if (health is not null)
{
    // Readiness drops before any room closes, while the listener itself is disposed last, so
    // liveness still answers during the shutdown.
    health.Serving = false;
}
if (cluster is not null)
{
    // This disposes the host as well, after leaving the cluster, so only a server without a
    // cluster disposes its host directly.
    await cluster.DisposeAsync();
}
else
{
    host.Dispose();
}
if (health is not null)
{
    await health.DisposeAsync();
}
Log("room server stopped");
return 0;
