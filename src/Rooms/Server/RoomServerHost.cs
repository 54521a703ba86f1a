using System.Net;
using LiteNetLib;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Server;

/// <summary>The room service on a UDP port (LiteNetLib); start it on a free port, stop it when done.</summary>
/// <remarks>
/// Several LiteNetLib managers share the port (the kernel spreads clients across them by address), so
/// protocol work runs on several threads; the room logic behind them is one state machine under one lock.
/// </remarks>
public sealed class RoomServerHost : IRoomHubOutput, IDisposable
{
    private const int TickIntervalMs = 250;
    private const int ReceiveBufferBytes = 8 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly NetManager[] _managers;
    private readonly RoomHub _hub;
    private readonly Action<string> _log;
    private readonly int _maxConnections;
    private readonly Dictionary<int, NetPeer> _peers = [];
    [ThreadStatic]
    private static PendingRelays? t_relays;

    private Timer? _ticker;
    private int _nextId;

    /// <summary>Creates a stopped server with the room logic's options; <paramref name="listeners"/> managers share the port.</summary>
    public RoomServerHost(RoomHubOptions? options = null, int maxConnections = 20_000, int listeners = 0)
    {
        options ??= new RoomHubOptions();
        _log = options.Log;
        _maxConnections = maxConnections;
        _hub = new RoomHub(this, options);
        var count = listeners > 0 ? listeners : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        _managers = new NetManager[count];
        for (var i = 0; i < count; i++)
        {
            _managers[i] = CreateManager(reusePort: count > 1);
        }
    }

    /// <summary>The UDP port listened on, once started.</summary>
    public int Port => _managers[0].LocalPort;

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

    /// <summary>Starts listening on the address and port; port 0 picks a free one (see <see cref="Port"/>).</summary>
    public void Start(string bindAddress = "127.0.0.1", int port = 0)
    {
        if (!IPAddress.TryParse(bindAddress, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            throw new ArgumentException($"\"{bindAddress}\" is not an IPv4 address", nameof(bindAddress));
        }
        foreach (var manager in _managers)
        {
            // the first one picks the port when asked for any; the others join it
            if (!manager.Start(address, IPAddress.IPv6Any, manager == _managers[0] ? port : Port))
            {
                Stop();
                throw new InvalidOperationException($"cannot listen on {bindAddress}:{port}");
            }
            WidenReceiveBuffer(manager);
        }
        _ticker = new Timer(_ => Tick(), null, TickIntervalMs, TickIntervalMs);
        _log($"room server listening on {bindAddress}:{Port}");
    }

    /// <summary>Stops listening and closes every connection.</summary>
    public void Stop()
    {
        _ticker?.Dispose();
        _ticker = null;
        foreach (var manager in _managers)
        {
            manager.Stop();
        }
        lock (_gate)
        {
            foreach (var id in _peers.Keys)
            {
                _hub.Closed(id);
            }
            _peers.Clear();
        }
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    void IRoomHubOutput.Send(int connectionId, ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (!_peers.TryGetValue(connectionId, out var peer))
        {
            return;
        }
        if (delivery == Delivery.Sequenced && t_relays is { Collecting: true } relays)
        {
            relays.Add(peer, packet);
            return;
        }
        peer.Send(packet, 0, LiteNetTransport.ToMethod(delivery));
    }

    void IRoomHubOutput.Close(int connectionId)
    {
        if (_peers.Remove(connectionId, out var peer))
        {
            peer.Disconnect();
        }
    }

    // LiteNetLib fixes its socket buffers at 1 MB, which thousands of clients overflow in a scheduling hiccup;
    // the socket is private, so it is reached by name and left alone if a later version renames it
    private static void WidenReceiveBuffer(NetManager manager)
    {
        var field = typeof(LiteNetManager).GetField("_udpSocketv4", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (field?.GetValue(manager) is System.Net.Sockets.Socket socket)
        {
            socket.ReceiveBufferSize = ReceiveBufferBytes;
        }
    }

    private NetManager CreateManager(bool reusePort)
    {
        var events = new EventBasedNetListener();
        var manager = new NetManager(events)
        {
            // handle packets the moment they arrive, not on a polling loop; the gate serialises the room logic
            UnsyncedEvents = true,
            // sequenced records wait in the peer's queue until the next update, so this bounds the relay delay
            UpdateTime = 1,
            DisconnectTimeout = LiteNetTransport.DisconnectTimeoutMs,
            IPv6Enabled = false,
            AutoRecycle = true,
            ReuseAddress = reusePort,
        };
        events.ConnectionRequestEvent += request =>
        {
            int connections;
            lock (_gate)
            {
                connections = _peers.Count;
            }
            if (connections < _maxConnections)
            {
                request.AcceptIfKey(LiteNetTransport.ConnectionKey);
            }
            else
            {
                request.Reject();
            }
        };
        events.PeerConnectedEvent += OnPeerConnected;
        events.PeerDisconnectedEvent += OnPeerDisconnected;
        events.NetworkReceiveEvent += (peer, reader, _, _) => OnReceive(peer, reader.GetRemainingBytesSpan());
        events.NetworkErrorEvent += (endPoint, error) => _log($"socket error {error} from {endPoint}");
        return manager;
    }

    private void OnPeerConnected(NetPeer peer)
    {
        lock (_gate)
        {
            var id = ++_nextId;
            peer.Tag = id;
            _peers.Add(id, peer);
            _hub.Open(id);
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            if (peer.Tag is int id && _peers.Remove(id))
            {
                _log($"connection {id} lost: {info.Reason}");
                if (info.Reason == DisconnectReason.RemoteConnectionClose)
                {
                    _hub.Closed(id);
                }
                else
                {
                    _hub.Lost(id);
                }
            }
        }
    }

    private void OnReceive(NetPeer peer, ReadOnlySpan<byte> packet)
    {
        // State relays, the bulk of the traffic, are handed to the sockets after the gate opens, so the
        // other listeners wait only for the room logic. Each sender's records reach one listener and keep
        // their order; sequenced delivery never promised an order against reliable messages.
        var relays = t_relays ??= new PendingRelays();
        relays.Collecting = true;
        try
        {
            Receive(peer, packet);
        }
        finally
        {
            relays.Collecting = false;
            relays.SendAll();
        }
    }

    private void Receive(NetPeer peer, ReadOnlySpan<byte> packet)
    {
        lock (_gate)
        {
            if (peer.Tag is not int id)
            {
                return;
            }
            try
            {
                _hub.Receive(id, packet);
            }
            catch (Exception e)
            {
                // a fault of ours must cost one connection, never the server
                _log($"connection {id} dropped after an internal error: {e}");
                _hub.Closed(id);
                if (_peers.Remove(id))
                {
                    peer.Disconnect();
                }
            }
        }
    }

    private void Tick()
    {
        lock (_gate)
        {
            _hub.Tick();
        }
    }
}
