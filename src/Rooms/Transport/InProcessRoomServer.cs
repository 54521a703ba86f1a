/*
 * Runs one RoomHub under a single lock and joins it to client links by connection id. Clients come
 * in through Open, Deliver, Poll and Close, which take _gate before they touch the hub; the hub's
 * answers come back through IRoomHubOutput and land in a link's queue or close it. No timer runs
 * here, so the hub ticks only when some client polls.
 */
using PedalSprint.Rooms.Hub;

namespace PedalSprint.Rooms.Transport;

/// <summary>The room service inside this process, shared by any number of <see cref="InProcessTransport"/> clients.</summary>
public sealed class InProcessRoomServer : IRoomHubOutput, IDisposable
{
    private const double TickIntervalSeconds = 0.25;

    private readonly object _gate = new();
    private readonly RoomHub _hub;
    private readonly Func<double> _clock;
    private readonly Dictionary<int, InProcessTransport> _links = [];
    private int _nextId;
    private double _lastTick;

    /// <summary>Creates the service; <paramref name="clock"/> gives seconds and defaults to a monotonic clock.</summary>
    public InProcessRoomServer(RoomHubOptions? options = null, Func<double>? clock = null)
    {
        _clock = clock ?? MonotonicClock.Seconds;
        _hub = new RoomHub(this, options, _clock);
    }

    /// <summary>Open rooms.</summary>
    public int RoomCount
    {
        get
        {
            lock (_gate)
            {
                return _hub.RoomCount;
            }
        }
    }

    /// <summary>Open connections.</summary>
    public int ConnectionCount
    {
        get
        {
            lock (_gate)
            {
                return _hub.ConnectionCount;
            }
        }
    }

    /// <summary>Closes every connection.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var (id, link) in _links)
            {
                _hub.Closed(id);
                link.OnClosedByServer();
            }
            _links.Clear();
        }
    }

    /// <summary>
    /// Takes no lock, relying on the caller of the hub to hold _gate. A packet for an id no longer
    /// in _links is dropped, and delivery makes no difference because the link's queue keeps order.
    /// </summary>
    void IRoomHubOutput.Send(int connectionId, ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (_links.TryGetValue(connectionId, out var link))
        {
            link.Enqueue(packet);
        }
    }

    void IRoomHubOutput.Close(int connectionId)
    {
        if (_links.Remove(connectionId, out var link))
        {
            link.OnClosedByServer();
        }
    }

    internal int Open(InProcessTransport link)
    {
        lock (_gate)
        {
            // Ids start at 1 because the transport reads 0 as not connected. The link is stored
            // before the hub hears of it, so a packet sent during _hub.Open finds its queue.
            var id = ++_nextId;
            _links.Add(id, link);
            _hub.Open(id);
            return id;
        }
    }

    internal void Deliver(int connectionId, ReadOnlySpan<byte> packet)
    {
        lock (_gate)
        {
            _hub.Receive(connectionId, packet);
        }
    }

    internal void Close(int connectionId)
    {
        lock (_gate)
        {
            // When the hub has already dropped this link, Remove fails and the hub is not told
            // again.
            if (_links.Remove(connectionId))
            {
                _hub.Closed(connectionId);
            }
        }
    }

    internal void Poll(int connectionId)
    {
        lock (_gate)
        {
            // a client that polls is alive, however long its last frame took; only one that stops polling times out
            _hub.KeepAlive(connectionId);
            var now = _clock();
            // Shared by all clients: after a tick at 10.0 s, polls at 10.1 and 10.2 skip, one at
            // 10.3 ticks, and the next is due from 10.55. A long gap gives one tick, not several.
            if (now - _lastTick >= TickIntervalSeconds)
            {
                _lastTick = now;
                _hub.Tick();
            }
        }
    }
}
