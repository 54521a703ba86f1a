/*
 * Carries one load from server start to figures. Run settles on the server, spawning one if asked,
 * then either hands the rooms to a GeneratorFleet or drives them in this process through Measure.
 * With --paced this process is a fleet's child: Measure then reports over standard output, waits
 * for the word to measure, and sleeps after its share line until it is killed. The spawned
 * server's error output is read on other threads, which share the trouble counter and the ending
 * flag with the main path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PedalSprint.RoomLoad;

/// <summary>One load: a fresh server (when spawning one), the clients joined, a measured window, then the figures.</summary>
public sealed class LoadRun(LoadOptions options, int rooms)
{
    /// <summary>How long the clients have to join before the load is measured with those held.</summary>
    public const int JoinSeconds = 120;

    /// <summary>
    /// Counted with Interlocked, since the server's lines arrive on callback threads.
    /// </summary>
    private int _troubleLines;
    /// <summary>
    /// Set on the main thread and read by the server's output callback; once true, connections
    /// dropped by the clients' own leaving are no longer printed as trouble.
    /// </summary>
    private volatile bool _ending;

    /// <summary>
    /// Gives null when the spawned server did not start or the fleet gave up. A spawned server is
    /// killed on the way out, even after an exception.
    /// </summary>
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
            // The spawned server's processor time and memory are read from here on, whatever
            // --server-pid said.
            serverPid = spawned.Id;
        }
        try
        {
            var nodes = options.Nodes ?? [("127.0.0.1", port)];
            // Statistics lines are only read from a server spawned here, so any other gets null
            // for them.
            var server = new ServerWatch(serverPid, spawned is null ? null : stats);
            // 1,000 rooms of 5 are exactly 5,000 clients and stay in this process at the default
            // limit; 2,000 rooms go to a fleet. A paced process measures itself whatever its size.
            return rooms * options.PlayersPerRoom > options.ClientsPerGenerator && !options.Paced
                ? new GeneratorFleet(options, rooms).Run(nodes, server)
                : Measure(nodes, server);
        }
        finally
        {
            if (spawned is not null)
            {
                ChildProcesses.Kill(spawned);
            }
        }
    }

    private Process? Spawn(string dll, ServerStats stats, out int port)
    {
        // Binding to port 0 makes the system pick a free UDP port. The probe is closed at the end
        // of this block, before the server starts, so that the server can bind the port.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        var serverArgs = new List<string>
        {
            dll, "--port", port.ToString(CultureInfo.InvariantCulture), "--stats", ServerWatch.StatsSeconds.ToString(CultureInfo.InvariantCulture),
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
        var spawned = ChildProcesses.Start(serverArgs);
        using var listening = new ManualResetEventSlim();
        spawned.ErrorDataReceived += (_, e) =>
        {
            // Null marks the end of the server's output.
            if (e.Data is not { } line)
            {
                return;
            }
            if (line.Contains("listening", StringComparison.Ordinal))
            {
                Console.WriteLine($"  server: {line}");
                listening.Set();
            }
            // Gets each line, the listening one included, and picks out what it needs.
            stats.Read(line);
            // a lost or dropped connection explains a client not held; the first few are shown
            if (!_ending && (line.Contains(" lost", StringComparison.Ordinal) || line.Contains(" dropped", StringComparison.Ordinal)) && Interlocked.Increment(ref _troubleLines) <= 5)
            {
                Console.WriteLine($"  server: {line}");
            }
        };
        // Reading starts only once the handler is attached, so the listening line cannot slip by
        // before the wait below.
        spawned.BeginErrorReadLine();
        if (!listening.Wait(TimeSpan.FromSeconds(20)))
        {
            Console.Error.WriteLine("the room server did not start");
            ChildProcesses.Kill(spawned);
            return null;
        }
        return spawned;
    }

    /// <summary>
    /// Drives the whole load from this process's own worker threads and returns its figures; a
    /// paced process does not return from here but is ended by its parent.
    /// </summary>
    private LoadResult Measure(IReadOnlyList<(string Host, int Port)> nodes, ServerWatch server)
    {
        var total = rooms * options.PlayersPerRoom;
        var workers = Enumerable.Range(0, options.Workers).Select(n => new LoadWorker(n)).ToList();
        var clients = new List<LoadClient>(total);
        // A fixed seed gives the same choice of nodes each time the same load is run, and the
        // offset sets it apart for each generator.
        var random = new Random(rooms + options.RoomOffset);
        for (var i = 0; i < total; i++)
        {
            // Dealt out in turn: with 8 workers, clients 0 to 4, one room, sit on five different
            // threads.
            var worker = workers[i % workers.Count];
            var (host, port) = nodes[random.Next(nodes.Count)];
            // Five clients in a row share a room: with offset 100, client 7 is in load-101. The
            // client's number must equal its place in the list, because a receiver looks the
            // sender up there by the number carried in the record.
            var client = new LoadClient(i, $"load-{options.RoomOffset + i / options.PlayersPerRoom}", host, port, clients, worker,
                ClientPorts.For(options.RoomOffset * options.PlayersPerRoom + i));
            clients.Add(client);
            worker.Add(client);
        }
        Console.WriteLine($"{rooms} rooms of {options.PlayersPerRoom}: {total} clients on {options.Workers} worker threads, " +
            $"{(nodes.Count == 1 ? "server port " + nodes[0].Port : nodes.Count + " nodes, each client told one at random")}");
        // Started only when the list is complete, so no worker reads it while it grows.
        workers.ForEach(w => w.Start());
        try
        {
            var joining = Stopwatch.StartNew();
            // Running out of time is not a failure: the load goes on and the result shows fewer
            // held than clients.
            while (joining.Elapsed.TotalSeconds < JoinSeconds && clients.Count(c => c.Held) < total)
            {
                // a generator of several stays quiet: the one that started it would print every generator's count
                if (!options.Paced)
                {
                    var connected = clients.Count(c => c.Client.IsConnected);
                    var inRooms = clients.Count(c => c.Client.InRoom);
                    Console.WriteLine($"  {joining.Elapsed.TotalSeconds:F0} s: {connected} connected, {inRooms} in rooms, {clients.Count(c => c.Held)} in full rooms");
                }
                Thread.Sleep(1000);
            }
            Console.WriteLine($"  joined in {joining.Elapsed.TotalSeconds:F1} s; warming up {options.WarmupSeconds} s");
            if (options.Paced)
            {
                // The parent waits for this exact line from each generator before it sends the
                // word to measure, so that they all warm up together.
                Console.WriteLine(GeneratorFleet.Joined);
                Pacing.WaitForMeasure();
            }
            Thread.Sleep(TimeSpan.FromSeconds(options.WarmupSeconds));

            var ownPid = Environment.ProcessId;
            // Taken just before the window opens, so joining and warming up do not count as the
            // generator's processor time.
            var ownCpu0 = ProcessStats.CpuSeconds(ownPid);
            server.Begin();
            var window = Stopwatch.StartNew();
            workers.ForEach(w => w.Measuring = true);
            Thread.Sleep(TimeSpan.FromSeconds(options.Seconds));
            workers.ForEach(w => w.Measuring = false);
            // The sleep can overrun, so the rates use the time that really passed.
            var seconds = window.Elapsed.TotalSeconds;
            // Processor seconds over elapsed seconds: 20 in a 10 s window is 2 cores.
            var ownCores = (ProcessStats.CpuSeconds(ownPid) - ownCpu0) / seconds;
            var serverFigures = server.End(seconds);

            // Trouble keeps a client's last problem even after it has reconnected, hence the count
            // of those held again.
            foreach (var trouble in clients.Where(c => c.Trouble is not null).GroupBy(c => c.Trouble))
            {
                Console.WriteLine($"  {trouble.Count()} clients {trouble.Key}, {trouble.Count(c => c.Held)} of them held again");
            }
            var latencies = new LatencyHistogram();
            var lateness = new LatencyHistogram();
            // Workers record into histograms of their own, which are added up only after measuring
            // is switched off.
            workers.ForEach(w => latencies.Merge(w.Latencies));
            workers.ForEach(w => lateness.Merge(w.Lateness));
            var held = clients.Where(c => c.Held).ToList();
            // Counts rooms and not riders: names are made distinct, so five riders of one room on
            // a node count once.
            var spread = held.GroupBy(c => c.Node)
                .ToDictionary(g => g.Key, g => g.Select(c => c.Client.CurrentRoom!.Name).Distinct().Count(), StringComparer.Ordinal);
            var share = new GeneratorShare(held.Count, latencies, lateness, ownCores, spread);
            if (options.Paced)
            {
                Console.WriteLine(share.ToLine());
                // the clients stay until the generator that started this one ends it, so none leaves while the
                // server's last statistics of the window are read
                Thread.Sleep(Timeout.Infinite);
            }
            return LoadResult.From(rooms, options.PlayersPerRoom, share, seconds, serverFigures);
        }
        finally
        {
            // Set before the workers stop, so the disconnections that follow are not reported as
            // trouble.
            _ending = true;
            workers.ForEach(w => w.Stop());
        }
    }
}
