using System.Diagnostics;
using System.Net.Sockets;

namespace PedalSprint.RoomLoad;

/// <summary>
/// A thread that pumps a share of the clients. It waits on all their sockets at once and services only the clients
/// with something to read or a record due, and a client left quiet for a while for the connection's own upkeep
/// (acks, pings), so its cost follows the traffic rather than the number of clients.
/// </summary>
public sealed class LoadWorker
{
    private const int ConnectsPerPass = 10;
    private const int WaitMs = 1;
    private const int MaxReadyPerWait = 512;
    private const double UpkeepSeconds = 0.05;
    // the room client writes a record up to a millisecond before it falls due; servicing inside that keeps it on time
    private const double DueSlackSeconds = 0.0009;

    private readonly List<LoadClient> _clients = [];
    private readonly Thread _thread;
    private readonly EpollSet _sockets = new(MaxReadyPerWait);
    private readonly int[] _ready = new int[MaxReadyPerWait];
    private volatile bool _stop;
    private int _connected;
    private int _failedConnects;

    public LoadWorker(int number) =>
        _thread = new Thread(Run) { IsBackground = true, Name = $"load worker {number}" };

    public LatencyHistogram Latencies { get; } = new();

    /// <summary>How late, after it fell due, each record was written: the generator's own delay.</summary>
    public LatencyHistogram Lateness { get; } = new();

    public volatile bool Measuring;

    public int FailedConnects => _failedConnects;

    public string? LastError { get; private set; }

    public void Add(LoadClient client) => _clients.Add(client);

    public void Start() => _thread.Start();

    public void Stop()
    {
        _stop = true;
        _thread.Join();
    }

    public void Record(double milliseconds) => Latencies.Add(milliseconds);

    public void RecordLateness(double milliseconds)
    {
        if (Measuring)
        {
            Lateness.Add(milliseconds);
        }
    }

    private void Run()
    {
        var slack = (long)(DueSlackSeconds * Stopwatch.Frequency);
        var upkeepTicks = (long)(UpkeepSeconds * Stopwatch.Frequency);
        var waitMs = WaitMs;
        var pass = 0L;
        while (!_stop)
        {
            pass++;
            ConnectSome();
            var ready = _sockets.Wait(_ready, waitMs);
            var now = Stopwatch.GetTimestamp();
            for (var i = 0; i < ready; i++)
            {
                Service(_clients[_ready[i]], pass, now);
            }
            var nextDue = long.MaxValue;
            for (var i = 0; i < _connected; i++)
            {
                var client = _clients[i];
                if (client.Socket is { } moved && moved != client.Watched)
                {
                    _sockets.Add(moved, i);
                    client.Watched = moved;
                }
                if (client.RetryAt != 0 && now >= client.RetryAt)
                {
                    client.Retry();
                }
                var writeAt = client.NextWrite - slack;
                var due = client.NextWrite != 0 && now >= writeAt;
                // a client that has been quiet still needs its connection kept up (acks, pings)
                if (client.ServicedInPass != pass && (due || now - client.LastServiced >= upkeepTicks))
                {
                    Service(client, pass, now);
                }
                if (client.NextWrite != 0)
                {
                    nextDue = Math.Min(nextDue, client.NextWrite - slack);
                }
            }
            // wake for the next record due, or at the latest after a millisecond
            waitMs = Stopwatch.GetTimestamp() >= nextDue ? 0 : WaitMs;
        }
        foreach (var client in _clients)
        {
            client.Client.Dispose();
        }
        _sockets.Dispose();
    }

    private static void Service(LoadClient client, long pass, long now)
    {
        client.Client.Service();
        client.ServicedInPass = pass;
        client.LastServiced = now;
    }

    // connect gradually so the server is not hit by every handshake at once
    private void ConnectSome()
    {
        for (var i = 0; i < ConnectsPerPass && _connected < _clients.Count; i++)
        {
            var client = _clients[_connected++];
            try
            {
                client.Client.Connect(LoadClient.GameVersion);
                if (client.Socket is { } socket)
                {
                    _sockets.Add(socket, _connected - 1);
                    client.Watched = socket;
                }
            }
            catch (SocketException e)
            {
                // the client is simply not held; the report shows it
                Interlocked.Increment(ref _failedConnects);
                LastError = e.Message;
            }
        }
    }
}
