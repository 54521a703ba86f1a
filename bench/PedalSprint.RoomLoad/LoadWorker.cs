using System.Diagnostics;

namespace PedalSprint.RoomLoad;

/// <summary>
/// A thread that pumps a share of the clients. It waits on all their sockets at once and services only the clients
/// with something to read or a record due, and a client left quiet for a while for the connection's own upkeep
/// (acks, pings), so its cost follows the traffic rather than the number of clients: when each client is next due
/// is kept in a schedule, and a pass looks only at the clients it names.
/// </summary>
public sealed class LoadWorker
{
    private const int ConnectsPerPass = 10;
    private const int WaitMs = 1;
    private const int MaxReadyPerWait = 512;
    private const double UpkeepSeconds = 0.05;
    // the room client writes a record up to a millisecond before it falls due; servicing inside that keeps it on time
    private const double DueSlackSeconds = 0.0009;

    private static readonly long s_slack = (long)(DueSlackSeconds * Stopwatch.Frequency);
    private static readonly long s_upkeep = (long)(UpkeepSeconds * Stopwatch.Frequency);

    private readonly List<LoadClient> _clients = [];
    private readonly Thread _thread;
    private readonly EpollSet _sockets = new(MaxReadyPerWait);
    private readonly int[] _ready = new int[MaxReadyPerWait];
    // a client may sit here twice when it fell due sooner than it was last put down for; the entry that no longer
    // matches its time is passed over
    private readonly PriorityQueue<LoadClient, long> _schedule = new();
    private volatile bool _stop;
    private int _connected;

    public LoadWorker(int number) =>
        _thread = new Thread(Run) { IsBackground = true, Name = $"load worker {number}" };

    public LatencyHistogram Latencies { get; } = new();

    /// <summary>How late, after it fell due, each record was written: the generator's own delay.</summary>
    public LatencyHistogram Lateness { get; } = new();

    public volatile bool Measuring;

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
        var waitMs = WaitMs;
        while (!_stop)
        {
            ConnectSome();
            var ready = _sockets.Wait(_ready, waitMs);
            var now = Stopwatch.GetTimestamp();
            for (var i = 0; i < ready; i++)
            {
                Service(_clients[_ready[i]], now);
            }
            while (_schedule.TryPeek(out var client, out var at) && at <= now)
            {
                _schedule.Dequeue();
                if (at != client.ScheduledAt)
                {
                    continue;
                }
                client.ScheduledAt = 0;
                if (client.RetryAt != 0 && now >= client.RetryAt)
                {
                    client.Retry();
                }
                var writeDue = client.NextWrite != 0 && now >= client.NextWrite - s_slack;
                // a client that has been quiet still needs its connection kept up (acks, pings)
                if (writeDue || now - client.LastServiced >= s_upkeep)
                {
                    Service(client, now);
                }
                else
                {
                    Schedule(client);
                }
            }
            // wake for the next client due, or at the latest after a millisecond
            waitMs = _schedule.TryPeek(out _, out var next) && Stopwatch.GetTimestamp() >= next ? 0 : WaitMs;
        }
        foreach (var client in _clients)
        {
            client.Client.Dispose();
        }
        _sockets.Dispose();
    }

    private void Service(LoadClient client, long now)
    {
        client.Client.Service();
        client.LastServiced = now;
        Watch(client);
        Schedule(client);
    }

    // a redirect brings a new transport with a socket of its own
    private void Watch(LoadClient client)
    {
        if (client.Socket is { } socket && socket != client.Watched)
        {
            _sockets.Add(socket, client.Token);
            client.Watched = socket;
        }
    }

    private void Schedule(LoadClient client)
    {
        var next = client.LastServiced + s_upkeep;
        if (client.NextWrite != 0)
        {
            next = Math.Min(next, client.NextWrite - s_slack);
        }
        if (client.RetryAt != 0)
        {
            next = Math.Min(next, client.RetryAt);
        }
        if (client.ScheduledAt == 0 || next < client.ScheduledAt)
        {
            client.ScheduledAt = next;
            _schedule.Enqueue(client, next);
        }
    }

    // connect gradually so the server is not hit by every handshake at once
    private void ConnectSome()
    {
        for (var i = 0; i < ConnectsPerPass && _connected < _clients.Count; i++)
        {
            var client = _clients[_connected];
            client.Token = _connected++;
            // a socket that cannot be opened is reported by the client's next service and tried again later
            client.Client.Connect(LoadClient.GameVersion);
            client.LastServiced = Stopwatch.GetTimestamp();
            Watch(client);
            Schedule(client);
        }
    }
}
