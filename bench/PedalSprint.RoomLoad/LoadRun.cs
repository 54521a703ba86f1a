using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PedalSprint.RoomLoad;

/// <summary>One load: a fresh server (when spawning one), the clients joined, a measured window, then the figures.</summary>
public sealed class LoadRun(LoadOptions options, int rooms)
{
    private const int StatsSeconds = 1;
    private const string SetPriv = "/usr/bin/setpriv";

    private int _troubleLines;
    private volatile bool _ending;

    public LoadResult? Run()
    {
        Process? spawned = null;
        var stats = new ServerStats();
        var port = options.Port ?? 0;
        var serverPid = options.ServerPid;
        if (options.ServerDll is { } dll)
        {
            spawned = Spawn(dll, stats, out port);
            if (spawned is null)
            {
                return null;
            }
            serverPid = spawned.Id;
        }
        try
        {
            var nodes = options.Nodes ?? [("127.0.0.1", port)];
            return Measure(nodes, serverPid, spawned is null ? null : stats);
        }
        finally
        {
            if (spawned is not null)
            {
                spawned.Kill();
                spawned.WaitForExit(5000);
                spawned.Dispose();
            }
        }
    }

    // however the generator ends (killed, out of memory), the kernel ends its server with it: setpriv asks for a
    // signal when the parent goes, and this runs on the main thread, which lives as long as the process
    private static ProcessStartInfo ServerStart(List<string> serverArgs) => File.Exists(SetPriv)
        ? new ProcessStartInfo(SetPriv, ["--pdeathsig", "KILL", "dotnet", .. serverArgs]) { RedirectStandardError = true }
        : new ProcessStartInfo("dotnet", serverArgs) { RedirectStandardError = true };

    private Process? Spawn(string dll, ServerStats stats, out int port)
    {
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        var serverArgs = new List<string>
        {
            dll, "--port", port.ToString(CultureInfo.InvariantCulture), "--stats", StatsSeconds.ToString(CultureInfo.InvariantCulture),
            // every client comes from this one address, which the server otherwise holds to 64 connections, and
            // the loads go past the server's 20,000 seats
            "--max-connections", "100000", "--max-per-source", "100000",
        };
        if (options.Listeners > 0)
        {
            serverArgs.AddRange(["--listeners", options.Listeners.ToString(CultureInfo.InvariantCulture)]);
        }
        if (options.RelayWindowMs is { } window)
        {
            serverArgs.AddRange(["--relay-window-ms", window.ToString(CultureInfo.InvariantCulture)]);
        }
        var spawned = Process.Start(ServerStart(serverArgs))!;
        using var listening = new ManualResetEventSlim();
        spawned.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            if (line.Contains("listening", StringComparison.Ordinal))
            {
                Console.WriteLine($"  server: {line}");
                listening.Set();
            }
            stats.Read(line);
            // a lost or dropped connection explains a client not held; the first few are shown
            if (!_ending && (line.Contains(" lost", StringComparison.Ordinal) || line.Contains(" dropped", StringComparison.Ordinal)) && Interlocked.Increment(ref _troubleLines) <= 5)
            {
                Console.WriteLine($"  server: {line}");
            }
        };
        spawned.BeginErrorReadLine();
        if (!listening.Wait(TimeSpan.FromSeconds(20)))
        {
            Console.Error.WriteLine("the room server did not start");
            spawned.Kill();
            spawned.Dispose();
            return null;
        }
        return spawned;
    }

    private LoadResult Measure(IReadOnlyList<(string Host, int Port)> nodes, int? serverPid, ServerStats? stats)
    {
        var total = rooms * options.PlayersPerRoom;
        var workers = Enumerable.Range(0, options.Workers).Select(n => new LoadWorker(n)).ToList();
        var clients = new List<LoadClient>(total);
        var random = new Random(rooms);
        for (var i = 0; i < total; i++)
        {
            var worker = workers[i % workers.Count];
            var (host, port) = nodes[random.Next(nodes.Count)];
            var client = new LoadClient(i, $"load-{options.RoomOffset + i / options.PlayersPerRoom}", host, port, clients, worker);
            clients.Add(client);
            worker.Add(client);
        }
        Console.WriteLine($"{rooms} rooms of {options.PlayersPerRoom}: {total} clients on {options.Workers} worker threads, " +
            $"{(nodes.Count == 1 ? "server port " + nodes[0].Port : nodes.Count + " nodes, each client told one at random")}");
        workers.ForEach(w => w.Start());
        try
        {
            var joining = Stopwatch.StartNew();
            var held = 0;
            while (joining.Elapsed.TotalSeconds < 120 && (held = clients.Count(c => c.Held)) < total)
            {
                var connected = clients.Count(c => c.Client.IsConnected);
                var inRooms = clients.Count(c => c.Client.InRoom);
                Console.WriteLine($"  {joining.Elapsed.TotalSeconds:F0} s: {connected} connected, {inRooms} in rooms, {held} in full rooms");
                Thread.Sleep(1000);
            }
            Console.WriteLine($"  joined in {joining.Elapsed.TotalSeconds:F1} s; warming up {options.WarmupSeconds} s");
            Thread.Sleep(TimeSpan.FromSeconds(options.WarmupSeconds));

            var ownPid = Environment.ProcessId;
            var serverCpu0 = serverPid is { } p0 ? ProcessStats.CpuSeconds(p0) : double.NaN;
            var ownCpu0 = ProcessStats.CpuSeconds(ownPid);
            var stats0 = stats?.Current;
            var window = Stopwatch.StartNew();
            workers.ForEach(w => w.Measuring = true);
            Thread.Sleep(TimeSpan.FromSeconds(options.Seconds));
            workers.ForEach(w => w.Measuring = false);
            var seconds = window.Elapsed.TotalSeconds;
            var serverCores = serverPid is { } p1 ? (ProcessStats.CpuSeconds(p1) - serverCpu0) / seconds : double.NaN;
            var ownCores = (ProcessStats.CpuSeconds(ownPid) - ownCpu0) / seconds;
            var serverRss = serverPid is { } p2 ? ProcessStats.ResidentMegabytes(p2) : double.NaN;
            // the statistics lines come once a second, so their deltas cover about the same window
            Thread.Sleep(TimeSpan.FromSeconds(StatsSeconds * 1.5));
            var stats1 = stats?.Current;
            held = clients.Count(c => c.Held);

            foreach (var trouble in clients.Where(c => c.Trouble is not null).GroupBy(c => c.Trouble))
            {
                Console.WriteLine($"  {trouble.Count()} clients {trouble.Key}, {trouble.Count(c => c.Held)} of them held again");
            }
            foreach (var worker in workers.Where(w => w.FailedConnects > 0))
            {
                Console.WriteLine($"  {worker.FailedConnects} clients could not open a socket: {worker.LastError}");
            }
            var spread = clients.Where(c => c.Held).GroupBy(c => c.Node)
                .Select(g => (Node: g.Key, Rooms: g.Select(c => c.Client.CurrentRoom!.Name).Distinct().Count()))
                .OrderBy(n => n.Node, StringComparer.Ordinal).ToList();
            var latencies = new LatencyHistogram();
            var lateness = new LatencyHistogram();
            workers.ForEach(w => latencies.Merge(w.Latencies));
            workers.ForEach(w => lateness.Merge(w.Lateness));
            double perDatagram = double.NaN, bytesPerRecord = double.NaN, shed = double.NaN;
            if (stats0 is { } s0 && stats1 is { } s1 && s1.Records > s0.Records)
            {
                perDatagram = (double)(s1.Records - s0.Records) / (s1.Datagrams - s0.Datagrams);
                bytesPerRecord = (double)(s1.Allocated - s0.Allocated) / (s1.Records - s0.Records);
                shed = (s1.Shed - s0.Shed) / seconds;
            }
            return new LoadResult(
                rooms, total, held,
                latencies.Percentile(0.5), latencies.Percentile(0.99), latencies.Percentile(0.999),
                latencies.Count / seconds, (double)total * (options.PlayersPerRoom - 1) * 10,
                serverCores, serverRss, perDatagram, bytesPerRecord, shed,
                ownCores, lateness.Percentile(0.99),
                File.ReadAllText("/proc/loadavg").Split(' ')[0],
                string.Join(", ", spread.Select(n => $"{n.Node} {n.Rooms}")));
        }
        finally
        {
            _ending = true;
            workers.ForEach(w => w.Stop());
        }
    }
}
