using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using PedalSprint.RoomLoad;

var options = LoadOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

Process? spawned = null;
var port = options.Port ?? 0;
var serverPid = options.ServerPid;
if (options.ServerDll is { } dll)
{
    using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
    {
        port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
    var serverArgs = new List<string> { dll, "--port", port.ToString(CultureInfo.InvariantCulture) };
    if (options.Listeners > 0)
    {
        serverArgs.AddRange(["--listeners", options.Listeners.ToString(CultureInfo.InvariantCulture)]);
    }
    var start = new ProcessStartInfo("dotnet", serverArgs) { RedirectStandardError = true };
    spawned = Process.Start(start)!;
    using var listening = new ManualResetEventSlim();
    spawned.ErrorDataReceived += (_, e) =>
    {
        if (e.Data?.Contains("listening", StringComparison.Ordinal) == true)
        {
            listening.Set();
        }
    };
    spawned.BeginErrorReadLine();
    if (!listening.Wait(TimeSpan.FromSeconds(20)))
    {
        Console.Error.WriteLine("the room server did not start");
        spawned.Kill();
        return 1;
    }
    serverPid = spawned.Id;
}

try
{
    var total = options.Rooms * options.PlayersPerRoom;
    var workers = Enumerable.Range(0, options.Workers).Select(n => new LoadWorker(n)).ToList();
    var clients = new List<LoadClient>(total);
    for (var i = 0; i < total; i++)
    {
        var worker = workers[i % workers.Count];
        var client = new LoadClient(i, $"load-{i / options.PlayersPerRoom}", port, clients, worker);
        clients.Add(client);
        worker.Add(client);
    }
    Console.WriteLine($"{options.Rooms} rooms of {options.PlayersPerRoom}: {total} clients on {options.Workers} worker threads, server port {port}");
    workers.ForEach(w => w.Start());

    var joining = Stopwatch.StartNew();
    var held = 0;
    while (joining.Elapsed.TotalSeconds < 120 && (held = clients.Count(c => c.Held)) < total)
    {
        var connected = clients.Count(c => c.Client.IsConnected);
        var inRooms = clients.Count(c => c.Client.InRoom);
        Console.WriteLine($"  {joining.Elapsed.TotalSeconds:F0} s: {connected} connected, {inRooms} in rooms, {held} in full rooms");
        Thread.Sleep(1000);
    }
    Console.WriteLine($"joined in {joining.Elapsed.TotalSeconds:F1} s; warming up {options.WarmupSeconds} s");
    Thread.Sleep(TimeSpan.FromSeconds(options.WarmupSeconds));

    var ownPid = Environment.ProcessId;
    var serverCpu0 = serverPid is { } p0 ? ProcessStats.CpuSeconds(p0) : double.NaN;
    var ownCpu0 = ProcessStats.CpuSeconds(ownPid);
    var window = Stopwatch.StartNew();
    workers.ForEach(w => w.Measuring = true);
    Thread.Sleep(TimeSpan.FromSeconds(options.Seconds));
    workers.ForEach(w => w.Measuring = false);
    var seconds = window.Elapsed.TotalSeconds;
    var serverCpu = serverPid is { } p1 ? (ProcessStats.CpuSeconds(p1) - serverCpu0) / seconds : double.NaN;
    var ownCpu = (ProcessStats.CpuSeconds(ownPid) - ownCpu0) / seconds;
    var serverRss = serverPid is { } p2 ? ProcessStats.ResidentMegabytes(p2) : double.NaN;
    held = clients.Count(c => c.Held);

    workers.ForEach(w => w.Stop());
    var latencies = new LatencyHistogram();
    workers.ForEach(w => latencies.Merge(w.Latencies));
    var expected = (double)total * (options.PlayersPerRoom - 1) * 10;
    var p99 = latencies.Percentile(0.99);
    var pass = held == total && p99 < options.TargetP99Ms;

    Console.WriteLine($"machine load average at the end: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
    Console.WriteLine($"clients held: {held} / {total}");
    foreach (var trouble in clients.Where(c => c.Trouble is not null).GroupBy(c => c.Trouble))
    {
        Console.WriteLine($"  {trouble.Count()} clients {trouble.Key}");
    }
    foreach (var worker in workers.Where(w => w.FailedConnects > 0))
    {
        Console.WriteLine($"  {worker.FailedConnects} clients could not open a socket: {worker.LastError}");
    }
    Console.WriteLine($"records per second: {latencies.Count / seconds:F0} received (a full relay would be {expected:F0})");
    Console.WriteLine($"relay latency, owner's write to a peer's read: p50 {latencies.Percentile(0.5):F2} ms, p99 {p99:F2} ms, over {latencies.Count} records in {seconds:F1} s");
    Console.WriteLine($"server: cpu {serverCpu * 100:F0}% of one core, resident memory {serverRss:F0} MB");
    Console.WriteLine($"load generator: cpu {ownCpu * 100:F0}% of one core, {workers.Sum(w => w.Passes) / seconds / workers.Count:F0} passes per second per worker, longest pass {workers.Max(w => w.LongestPassMs):F1} ms");
    Console.WriteLine($"{(pass ? "PASS" : "FAIL")} against the target: every client held, p99 under {options.TargetP99Ms} ms");
    return pass ? 0 : 1;
}
finally
{
    if (spawned is not null)
    {
        spawned.Kill();
        spawned.WaitForExit(5000);
    }
}
