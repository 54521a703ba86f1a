using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Server;

/// <summary>The room service on a UDP port (LiteNetLib); start it on a free port, stop it when done.</summary>
/// <remarks>
/// Several LiteNetLib managers share the port (the kernel spreads clients across them by address), each with a
/// receive thread of its own. Rooms are spread by name over several hubs, each under its own lock, so two listeners
/// wait for each other only when their packets meet in the same share of the rooms. State relays leave the
/// connection's queues: each peer's wait up to the relay window, so the records its room mates write together on the
/// room's send grid share one datagram. The locks and their order are in <see cref="LockOrder"/>: the network
/// library runs our handlers on whichever thread called it, so connections are accepted and ended only with no lock
/// of ours held (closes the room logic asks for wait in <see cref="DeferredEnds"/>), and the counts the statistics
/// read need none. The clock threads are <see cref="ServerTicks"/>.
/// </remarks>
public sealed class RoomServerHost : IRoomHubOutput, IDisposable
{
    private const int HubsPerListener = 4;

    private readonly Listener[] _listeners;
    private readonly HubShards _hubs;
    // made once: the receive path allocates nothing per packet
    private readonly Action<ServerPeer, RoomHub, Exception> _onInternalError;
    private readonly Action<string> _log;
    private readonly int _maxQueuedReliable;
    private readonly ConcurrentDictionary<int, ServerPeer> _peers = new();
    private readonly JoinPlacement? _placement;
    private readonly SourceAdmission _admission;
    private readonly ServerTicks _ticks;
    private readonly RefusalLog _requestRefusals = new();
    // what clients can cause by the thousand makes a line a minute with a count
    private readonly RefusalLog _losses = new("lost");
    private readonly RefusalLog _socketErrors = new("socket errors");
    private readonly RefusalLog _internalErrors = new("dropped");
    private readonly DeferredEnds _ends;
    [ThreadStatic]
    private static RelayBatch? t_batch;

    private int _nextId;

    /// <summary>How long a peer's first queued relay waits for others to share its datagram, unless set.</summary>
    public static readonly TimeSpan DefaultRelayWindow = TimeSpan.FromMilliseconds(2);

    /// <summary>
    /// Creates a stopped server with the room logic's options; <paramref name="listeners"/> managers share the port,
    /// 0 picks a count from the machine's processors; relays wait up to <paramref name="relayWindow"/> to be packed.
    /// One source address holds at most <paramref name="maxPerSource"/> connections, and a peer whose unsent
    /// reliable packets pass <paramref name="maxQueuedReliable"/> is dropped rather than waited for.
    /// With a <paramref name="placement"/>, a join for a room not open here asks it first and may be redirected.
    /// </summary>
    public RoomServerHost(
        RoomHubOptions? options = null, int maxConnections = 20_000, int listeners = 0, TimeSpan? relayWindow = null,
        int maxPerSource = 64, int maxQueuedReliable = 512, IRoomPlacement? placement = null)
    {
        var window = relayWindow ?? DefaultRelayWindow;
        options ??= new RoomHubOptions();
        _log = options.Log;
        _admission = new SourceAdmission(maxConnections, maxPerSource);
        if (placement is not null)
        {
            // a source allowed many connections (riders behind one address) may have more of their joins placed at once
            _placement = new JoinPlacement(placement, Math.Max(4, maxPerSource / 2), _log, MayPlace, Placed);
        }
        _maxQueuedReliable = maxQueuedReliable;
        var count = listeners > 0 ? listeners : DefaultListeners(Environment.ProcessorCount);
        _listeners = new Listener[count];
        for (var i = 0; i < count; i++)
        {
            _listeners[i] = new Listener(CreateManager(i, reusePort: count > 1), window);
        }
        _hubs = new HubShards(count * HubsPerListener, this, options);
        _ends = new DeferredEnds(_peers, _hubs);
        _ticks = new ServerTicks(_listeners, _hubs, _ends.Settle, _log);
        _onInternalError = OnInternalError;
    }

    /// <summary>The UDP port listened on, once started.</summary>
    public int Port => _listeners[0].Manager.LocalPort;

    /// <summary>Open rooms.</summary>
    public int RoomCount => _hubs.RoomCount;

    /// <summary>The names of the open rooms.</summary>
    public IReadOnlyCollection<string> RoomNames => _hubs.RoomNames();

    /// <summary>Open connections.</summary>
    public int ConnectionCount => _hubs.ConnectionCount;

    /// <summary>State records relayed so far, and the datagrams they travelled in.</summary>
    public (long Records, long Datagrams) RelayCounts
    {
        get
        {
            long records = 0, datagrams = 0;
            foreach (var listener in _listeners)
            {
                records += listener.Batch.Records;
                datagrams += listener.Batch.Datagrams;
            }
            return (records, datagrams);
        }
    }

    /// <summary>State relays shed while a listener was far behind.</summary>
    public long ShedRelays => _listeners.Sum(l => l.Batch.Shed);

    /// <summary>
    /// Listeners for a machine: each takes a receive thread and, under load, most of a core, and the kernel hands it
    /// its share of the clients; a third of the processors leaves the rest to the machine's other work.
    /// </summary>
    public static int DefaultListeners(int processors) => Math.Clamp(processors / 3, 1, 8);

    /// <summary>Starts listening on the address and port; port 0 picks a free one (see <see cref="Port"/>).</summary>
    public void Start(string bindAddress = "127.0.0.1", int port = 0)
    {
        if (!IPAddress.TryParse(bindAddress, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
        {
            throw new ArgumentException($"\"{bindAddress}\" is not an IPv4 address", nameof(bindAddress));
        }
        if (port != 0 && _listeners.Length > 1 && !IsFree(address, port))
        {
            throw new InvalidOperationException($"cannot listen on {bindAddress}:{port}: the port is in use");
        }
        foreach (var listener in _listeners)
        {
            // the first one picks the port when asked for any; the others join it
            if (!listener.Manager.Start(address, IPAddress.IPv6Any, listener == _listeners[0] ? port : Port))
            {
                Stop();
                throw new InvalidOperationException($"cannot listen on {bindAddress}:{port}");
            }
            listener.WidenReceiveBuffer();
        }
        _ticks.Start();
        _log($"room server listening on {bindAddress}:{Port} with {_listeners.Length} listeners");
    }

    /// <summary>
    /// Closes every open room, seats kept for a rejoin included, and the links of their players, who join again
    /// through the cluster; <paramref name="why"/> goes in the log line.
    /// </summary>
    public void CloseRooms(string why)
    {
        var rooms = _hubs.CloseRooms();
        _ends.Settle();
        _log($"{rooms} rooms closed: {why}");
    }

    /// <summary>Stops listening and closes every connection.</summary>
    public void Stop()
    {
        _ticks.Stop();
        foreach (var listener in _listeners)
        {
            listener.Manager.Stop();
        }
        foreach (var id in _peers.Keys)
        {
            if (_peers.TryRemove(id, out var peer))
            {
                using (LockOrder.Take(peer, LockOrder.Peer))
                {
                    CloseInHub(peer);
                }
            }
        }
        _ends.ClearClosing();
        _admission.Clear();
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    void IRoomHubOutput.Send(int connectionId, ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (!_peers.TryGetValue(connectionId, out var peer))
        {
            return;
        }
        if (delivery == Delivery.Sequenced && packet[0] == (byte)MessageType.StateRelay)
        {
            if (t_batch is { } batch)
            {
                batch.Queue(peer, packet[1..]);
            }
            else
            {
                // not on a listener thread: nothing will tick for it, so it goes at once
                new RelayBatch(TimeSpan.Zero).Queue(peer, packet[1..]);
            }
            return;
        }
        if (delivery == Delivery.Reliable && peer.Peer.GetPacketsCountInReliableQueue(0, true) >= _maxQueuedReliable)
        {
            // the room logic is mid-send to the whole room; the peer is dropped once it is done
            _ends.Overflowed(connectionId);
            return;
        }
        peer.Send(packet, delivery);
    }

    void IRoomHubOutput.Close(int connectionId)
    {
        if (_peers.TryRemove(connectionId, out var peer))
        {
            _ends.Close(peer.Peer);
        }
    }

    private NetManager CreateManager(int index, bool reusePort)
    {
        var events = new EventBasedNetListener();
        var manager = new NetManager(events)
        {
            // handle packets the moment they arrive, on the listener's receive thread; the hubs' locks serialise the room logic
            UnsyncedEvents = true,
            UpdateTime = Listener.UpdateIntervalMs,
            DisconnectTimeout = LiteNetTransport.DisconnectTimeoutMs,
            IPv6Enabled = false,
            AutoRecycle = true,
            ReuseAddress = reusePort,
        };
        events.ConnectionRequestEvent += request =>
        {
            var source = request.RemoteEndPoint.Address;
            var refusal = _admission.TryAdmit(source);
            if (refusal is not null)
            {
                _requestRefusals.Refuse(MonotonicClock.Seconds(), $"connection request from {source} refused: {refusal}", _log);
            }
            // the seat is held before the answer: accepting runs the connected handler here, which takes a hub's lock
            LockOrder.AssertNoneHeld("answering a connection request");
            if (refusal is not null)
            {
                request.Reject();
            }
            else if (request.AcceptIfKey(LiteNetTransport.ConnectionKey) is null)
            {
                _admission.Release(source);
            }
        };
        events.PeerConnectedEvent += peer => OnPeerConnected(peer, _listeners[index]);
        events.PeerDisconnectedEvent += OnPeerDisconnected;
        events.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            if (method != DeliveryMethod.Sequenced)
            {
                // its acknowledgement goes at the next pass
                _listeners[index].PassWanted();
            }
            OnReceive(_listeners[index], peer, reader.GetRemainingBytesSpan());
        };
        events.NetworkErrorEvent += (endPoint, error) => _socketErrors.Refuse(MonotonicClock.Seconds(), $"socket error {error} from {endPoint}", _log);
        return manager;
    }

    // the connection holds the seat its request was admitted to, until it ends
    private void OnPeerConnected(NetPeer netPeer, Listener listener)
    {
        var id = Interlocked.Increment(ref _nextId);
        var peer = new ServerPeer(id, netPeer, listener, id % _hubs.Count);
        netPeer.Tag = peer;
        using (LockOrder.Take(peer, LockOrder.Peer))
        {
            _peers[id] = peer;
            _hubs.With(peer, hub => hub.Open(id));
        }
    }

    private void OnPeerDisconnected(NetPeer netPeer, DisconnectInfo info)
    {
        // a connection the room logic closed itself is already gone from the table
        if (netPeer.Tag is not ServerPeer peer)
        {
            return;
        }
        if (_peers.TryRemove(peer.Id, out _))
        {
            _losses.Refuse(MonotonicClock.Seconds(), $"connection {peer.Id} lost: {info.Reason}", _log);
            using (LockOrder.Take(peer, LockOrder.Peer))
            {
                // a client that closed its link has left; one whose link broke may come back for its seat
                CloseInHub(peer, lost: info.Reason != DisconnectReason.RemoteConnectionClose);
            }
        }
        if (peer.GiveUpSeat())
        {
            _admission.Release(netPeer.Address);
        }
        _ends.Settle();
    }

    private void OnReceive(Listener listener, NetPeer netPeer, ReadOnlySpan<byte> packet)
    {
        if (netPeer.Tag is not ServerPeer peer)
        {
            return;
        }
        var batch = t_batch ??= listener.Batch;
        // the peer's lock keeps its packets, a move between hubs and its close in one order
        using (LockOrder.Take(peer, LockOrder.Peer))
        {
            if (_peers.ContainsKey(peer.Id))
            {
                Receive(peer, packet);
            }
        }
        _ends.Settle();
        batch.SendDue();
    }

    private void Receive(ServerPeer peer, ReadOnlySpan<byte> packet, bool placed = false)
    {
        var target = _hubs.ShardFor(packet, out var room);
        if (!placed && _placement is not null && room is not null && NameRule.IsValid(room) && !_hubs.HasRoom(target, room))
        {
            _placement.Start(peer, packet.ToArray(), room);
            return;
        }
        if (target >= 0 && target != peer.Shard && !_hubs.Move(peer, target))
        {
            return;
        }
        _hubs.Receive(peer, packet, placed, _onInternalError);
    }

    // a fault of ours must cost one connection, never the server
    private void OnInternalError(ServerPeer peer, RoomHub hub, Exception e)
    {
        _internalErrors.Refuse(MonotonicClock.Seconds(), $"connection {peer.Id} dropped after an internal error: {e}", _log);
        hub.Closed(peer.Id);
        if (_peers.TryRemove(peer.Id, out _))
        {
            _ends.Close(peer.Peer);
        }
    }

    private bool MayPlace(ServerPeer peer, int requestId) => _hubs.With(peer, hub => hub.MayPlace(peer.Id, requestId));

    // the cluster's answer: the room is to be here, or the client goes where it lives
    private void Placed(ServerPeer peer, byte[] join, string room, string? elsewhere)
    {
        using (LockOrder.Take(peer, LockOrder.Peer))
        {
            if (!_peers.ContainsKey(peer.Id))
            {
                return;
            }
            if (elsewhere is null)
            {
                Receive(peer, join, placed: true);
            }
            else
            {
                JoinPlacement.Redirect(peer, join, room, elsewhere);
            }
        }
        _ends.Settle();
    }

    private void CloseInHub(ServerPeer peer, bool lost = false) =>
        _hubs.With(peer, hub =>
        {
            if (lost)
            {
                hub.Lost(peer.Id);
            }
            else
            {
                hub.Closed(peer.Id);
            }
        });

    // listeners share the port by asking for it together, which would as gladly share it with another server of the
    // same user; a plain bind first tells a port in use from a free one
    private static bool IsFree(IPAddress address, int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
