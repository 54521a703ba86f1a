using System.Net;
using LiteNetLib;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Transport;

/// <summary>A client link to a room server over UDP (LiteNetLib).</summary>
public sealed class LiteNetTransport : IRoomTransport
{
    /// <summary>Key a client must present; tells our clients from stray traffic.</summary>
    public const string ConnectionKey = "PedalSprint.Rooms";

    /// <summary>Milliseconds of silence after which either side drops the link.</summary>
    public const int DisconnectTimeoutMs = 4000;

    private readonly EventBasedNetListener _events = new();
    private readonly NetManager _manager;
    private readonly IPEndPoint _server;
    private readonly bool _pumped;
    private readonly int _localPort;
    private System.Net.Sockets.Socket? _socket;
    private bool _openFailed;
    private NetPeer? _peer;
    private ITransportListener? _listener;
    private double _lastPump;

    /// <summary>Milliseconds between two connection requests; with the number of attempts, how long a link waits for an answer.</summary>
    private const int ConnectRetryMs = 250;

    /// <summary>
    /// Creates a link to the server at host (an address or name) and port. A pumped link starts no threads of its
    /// own: its socket is read and written only inside <see cref="Poll"/>, so thousands can share a few threads.
    /// <paramref name="connectTimeout"/> is how long a connection waits for the server to answer (LiteNetLib's 5 s when null).
    /// The link's socket binds <paramref name="localPort"/>, or any free port when it is 0.
    /// </summary>
    public LiteNetTransport(string host, int port, bool pumped = false, TimeSpan? connectTimeout = null, int localPort = 0)
    {
        _server = new IPEndPoint(ResolveHost(host), port);
        _pumped = pumped;
        _localPort = localPort;
        _manager = new NetManager(_events)
        {
            DisconnectTimeout = DisconnectTimeoutMs,
            UpdateTime = 5,
            DisconnectOnUnreachable = true,
            // the server listens on IPv4 only, so a second socket would be wasted
            IPv6Enabled = false,
            AutoRecycle = true,
            // the server sends relayed state straight from its socket, outside the connection's queues
            UnconnectedMessagesEnabled = true,
        };
        if (connectTimeout is { } timeout)
        {
            _manager.ReconnectDelay = ConnectRetryMs;
            _manager.MaxConnectAttempts = Math.Max(1, (int)Math.Ceiling(timeout.TotalMilliseconds / ConnectRetryMs));
        }
        _events.PeerConnectedEvent += peer =>
        {
            if (peer == _peer)
            {
                _listener?.OnTransportConnected();
            }
        };
        _events.PeerDisconnectedEvent += (peer, _) =>
        {
            if (peer == _peer)
            {
                _peer = null;
                _listener?.OnTransportDisconnected();
            }
        };
        _events.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (peer == _peer)
            {
                _listener?.OnTransportReceived(reader.GetRemainingBytesSpan());
            }
        };
        _events.NetworkReceiveUnconnectedEvent += (endPoint, reader, type) =>
        {
            // only relayed state travels outside the connection, and only the server's own address is heard
            var packet = reader.GetRemainingBytesSpan();
            if (type == UnconnectedMessageType.BasicMessage && _peer is { ConnectionState: ConnectionState.Connected }
                && endPoint.Port == _server.Port && endPoint.Address.Equals(_server.Address)
                && packet.Length > 0 && packet[0] == (byte)MessageType.StateBatch)
            {
                _listener?.OnTransportReceived(packet);
            }
        };
    }

    /// <summary>
    /// The socket a pumped link reads once connecting has begun, so a caller pumping many links can wait on all their
    /// sockets at once and poll only those with something to read; null when it cannot be reached.
    /// </summary>
    public System.Net.Sockets.Socket? Socket => _socket;

    /// <summary>Why the link's socket could not be opened at the last try, if it could not.</summary>
    public string? OpenFailure { get; private set; }

    /// <inheritdoc/>
    public void Connect()
    {
        if (_peer is not null)
        {
            return;
        }
        if (!_manager.IsRunning && !Open())
        {
            // reported by the next poll, as a server that does not answer would be
            _openFailed = true;
            return;
        }
        _peer = _manager.Connect(_server, ConnectionKey);
    }

    // a machine out of ports or open files fails this connection, not its caller
    private bool Open()
    {
        try
        {
            if (_pumped)
            {
                // a pumped link reads only what is already there; waiting would stall every link sharing the thread
                _manager.ReceivePollingTime = 0;
                _lastPump = MonotonicClock.Seconds();
            }
            if (!(_pumped ? _manager.StartInManualMode(_localPort) : _manager.Start(_localPort)))
            {
                // the library keeps the socket it could not bind, open
                LiteNetSockets.Of(_manager)?.Dispose();
                OpenFailure = $"cannot bind a UDP socket to port {_localPort}: {(_localPort == 0 ? "no local port is free" : "the port is in use")}";
                return false;
            }
        }
        catch (System.Net.Sockets.SocketException e)
        {
            OpenFailure = $"cannot open a UDP socket: {e.Message}";
            return false;
        }
        OpenFailure = null;
        // read once: the socket lives as long as the manager runs
        _socket = LiteNetSockets.Of(_manager);
        return true;
    }

    /// <inheritdoc/>
    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (_peer is { ConnectionState: ConnectionState.Connected } peer)
        {
            peer.Send(packet, 0, ToMethod(delivery));
        }
    }

    /// <inheritdoc/>
    public void Flush()
    {
        if (!_manager.IsRunning)
        {
            return;
        }
        if (_pumped)
        {
            Pump();
        }
        else
        {
            _manager.TriggerUpdate();
        }
    }

    /// <inheritdoc/>
    public void Poll(ITransportListener listener)
    {
        _listener = listener;
        try
        {
            if (_openFailed)
            {
                _openFailed = false;
                listener.OnTransportDisconnected();
                return;
            }
            if (_pumped && _manager.IsRunning)
            {
                Pump();
            }
            _manager.PollEvents();
        }
        finally
        {
            _listener = null;
        }
    }

    /// <inheritdoc/>
    public double SecondsSinceHeard => _peer is { ConnectionState: ConnectionState.Connected } peer ? peer.TimeSinceLastPacket / 1000.0 : 0;

    /// <inheritdoc/>
    public void Disconnect()
    {
        if (_peer is { } peer)
        {
            _peer = null;
            peer.Disconnect();
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        Disconnect();
        _manager.Stop();
        _socket = null;
    }

    /// <summary>Closes the socket without a word to the server, as a crashed client would.</summary>
    internal void Abandon()
    {
        _peer = null;
        _manager.Stop(false);
        _socket = null;
    }

    private void Pump()
    {
        var now = MonotonicClock.Seconds();
        _manager.ManualUpdate((float)((now - _lastPump) * 1000));
        _lastPump = now;
    }

    internal static DeliveryMethod ToMethod(Delivery delivery) =>
        delivery == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;

    private static IPAddress ResolveHost(string host)
    {
        if (IPAddress.TryParse(host, out var address))
        {
            return address;
        }
        foreach (var candidate in Dns.GetHostAddresses(host))
        {
            if (candidate.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
            {
                return candidate;
            }
        }
        throw new ArgumentException($"cannot resolve room server host \"{host}\"", nameof(host));
    }
}
