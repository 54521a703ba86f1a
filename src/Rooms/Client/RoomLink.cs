using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Client;

/// <summary>
/// The client's link to the room service: owns the transport, the link's <see cref="LinkState"/>, the hello with its
/// ticket, pings and flushes, failover through the node list, redirects, reconnection and the seat a lost link wins
/// back. What arrives for the room is handed to its <see cref="ILinkHost"/>.
/// </summary>
internal sealed class RoomLink : ITransportListener, IDisposable
{
    private const double PingIntervalSeconds = 1;
    private const double SilentSeconds = 2;
    private const double ReconnectIntervalSeconds = 1;
    // nodes agree on a room's holder, so more than this means the cluster is changing under the join
    private const int MaxRedirects = 3;

    private IRoomTransport _transport;
    private readonly Func<double> _clock;
    private readonly PacketWriter _writer = new();
    private ILinkHost? _host;

    private LinkState _state;
    private string _lastFailure = JoinFailureReason.NoService;
    private string _gameVersion = "";
    private string? _ticket;
    private double _lastSent;
    private bool _sentSinceFlush;
    private string? _seatToken;
    private double _seatGraceSeconds;
    private double _rejoinUntil;
    private double _lastReconnect;
    private bool _rejoinAttemptFailed;
    private int _redirects;
    private string? _redirectTo;
    private string _redirectRoom = "";
    private bool _reconnecting;
    // nodes moved on to since the last welcome; whether the link now is to a node of the list or one a redirect named
    private int _failovers;
    private bool _onListedNode = true;
    private bool _failOverPending;

    public RoomLink(IRoomTransport transport, Func<double> clock)
    {
        _transport = transport;
        _clock = clock;
    }

    public event Action? Connected;

    public event Action<string>? Disconnected;

    public Action<string> Log { get; set; } = _ => { };

    public Func<string, int, IRoomTransport>? NodeTransport { get; set; }

    public RoomNodes? Nodes { get; set; }

    public LinkState State => _state;

    /// <summary>The service accepted the game version, in a rejoin too.</summary>
    public bool IsConnected => _state is LinkState.Connected or LinkState.RejoinConnected;

    /// <summary>No connection is open or being opened.</summary>
    public bool IsDown => _state is LinkState.Disconnected or LinkState.RejoinWaiting;

    public bool IsRejoining => _state is LinkState.RejoinWaiting or LinkState.RejoinConnecting or LinkState.RejoinConnected;

    /// <summary>Lost, being won back, or silent for a while.</summary>
    public bool IsInterrupted => IsRejoining || !IsConnected || _transport.SecondsSinceHeard > SilentSeconds;

    /// <summary>Why the service was last out of reach (a refused version stays refused).</summary>
    public string LastFailure => _lastFailure;

    public string? SeatToken => _seatToken;

    public void Attach(ILinkHost host) => _host = host;

    public void Connect(string gameVersion, string? ticket)
    {
        if (!IsDown)
        {
            return;
        }
        SetCredentials(gameVersion, ticket);
        Enter(IsRejoining ? LinkState.RejoinConnecting : LinkState.Connecting);
        _failovers = 0;
        _failOverPending = false;
        _transport.Connect();
    }

    /// <summary>The version and ticket the next hello sends.</summary>
    public void SetCredentials(string gameVersion, string? ticket)
    {
        _gameVersion = gameVersion;
        _ticket = ticket;
    }

    /// <summary>Closes an open or opening connection; false when there was none.</summary>
    public bool Close()
    {
        if (_state == LinkState.Disconnected)
        {
            return false;
        }
        _transport.Disconnect();
        Enter(LinkState.Disconnected);
        return true;
    }

    /// <summary>A new join starts: its redirects are counted afresh.</summary>
    public void BeginJoin() => _redirects = 0;

    /// <summary>The seat a fresh join was given, kept for winning it back after a lost connection.</summary>
    public void HoldSeat(string token, int graceMs)
    {
        _seatToken = token;
        _seatGraceSeconds = Math.Max(0, graceMs) / 1000.0;
    }

    /// <summary>The rejoin ended, the seat taken back or given up; the link stays as it is.</summary>
    public void StopRejoining()
    {
        switch (_state)
        {
            case LinkState.RejoinWaiting:
                Enter(LinkState.Disconnected);
                break;
            case LinkState.RejoinConnecting:
                Enter(LinkState.Connecting);
                break;
            case LinkState.RejoinConnected:
                Enter(LinkState.Connected);
                break;
        }
    }

    /// <summary>The seat is gone for good.</summary>
    public void DropSeat()
    {
        StopRejoining();
        _seatToken = null;
    }

    /// <summary>Moves to the node a redirect named at the next poll; false when this client does not follow it.</summary>
    public bool FollowRedirect(string room, string node)
    {
        if (NodeTransport is null || ++_redirects > MaxRedirects || !TryParseNode(node, out _, out _))
        {
            return false;
        }
        _redirectRoom = room;
        _redirectTo = node;
        return true;
    }

    /// <summary>Reads what arrived, then moves to another node when a redirect or a dead node asked for it.</summary>
    public void Poll()
    {
        _transport.Poll(this);
        // after the poll, which must not see its transport swapped while it reads
        if (_redirectTo is { } node)
        {
            _redirectTo = null;
            MoveTo(node);
        }
        else if (_failOverPending)
        {
            _failOverPending = false;
            FailOver();
        }
    }

    /// <summary>Tries the seat's node again at its pace, and gives the seat up once its grace ran out.</summary>
    public void KeepRejoining()
    {
        if (!IsRejoining)
        {
            return;
        }
        var now = _clock();
        if (now >= _rejoinUntil)
        {
            if (IsConnected)
            {
                // a rejoin still on its way must not leave a seat behind
                Send(_writer.Begin(MessageType.Leave));
                Enter(LinkState.Connected);
            }
            else
            {
                _transport.Disconnect();
                Enter(LinkState.Disconnected);
            }
            _host!.OnSeatLost(JoinFailureReason.SeatLost);
            return;
        }
        if (_state == LinkState.RejoinWaiting && now - _lastReconnect >= ReconnectIntervalSeconds)
        {
            _lastReconnect = now;
            // the seat lives only on its node: another is tried once that node stops answering, where the seat is
            // lost at once but the client is back in reach of a service for its next join
            if (_rejoinAttemptFailed && Nodes is { Count: > 1 } nodes && NodeTransport is not null)
            {
                _rejoinAttemptFailed = false;
                var (host, port) = nodes.MoveNext();
                Log($"room service: the seat's node does not answer; trying {host}:{port}");
                SwitchTransport(host, port);
                _onListedNode = true;
            }
            Enter(LinkState.RejoinConnecting);
            _transport.Connect();
        }
    }

    /// <summary>Pings a quiet link and flushes what was sent this frame; <paramref name="now"/> is this frame's time.</summary>
    public void KeepAlive(double now)
    {
        if (now - _lastSent >= PingIntervalSeconds)
        {
            Send(_writer.Begin(MessageType.Ping));
        }
        if (_sentSinceFlush)
        {
            _sentSinceFlush = false;
            _transport.Flush();
        }
    }

    public void Send(PacketWriter packet, Delivery delivery = Delivery.Reliable)
    {
        _transport.Send(packet.Written, delivery);
        _lastSent = _clock();
        _sentSinceFlush = true;
    }

    public void Dispose()
    {
        _transport.Disconnect();
        _transport.Dispose();
    }

    void ITransportListener.OnTransportConnected()
    {
        var w = _writer.Begin(MessageType.Hello);
        w.WriteUShort(ProtocolVersion.Current);
        w.WriteString(_gameVersion);
        w.WriteString(_ticket);
        Send(w);
    }

    void ITransportListener.OnTransportDisconnected()
    {
        if (IsDown)
        {
            return;
        }
        var reason = _state is LinkState.Connecting or LinkState.RejoinConnecting ? JoinFailureReason.NoService : JoinFailureReason.ConnectionLost;
        // a rejoin paces its own attempts; a first connection moves straight on to a node that may answer
        if (reason == JoinFailureReason.NoService && !IsRejoining && CanFailOver())
        {
            Log("room service: this node does not answer; trying the next");
            _failOverPending = true;
            return;
        }
        Log($"room service: {reason}");
        EndConnection(reason, mayRejoin: true);
    }

    void ITransportListener.OnTransportReceived(ReadOnlySpan<byte> packet)
    {
        if (IsDown)
        {
            return;
        }
        try
        {
            Handle(packet);
        }
        catch (ProtocolException e)
        {
            Log($"room service sent a bad packet ({e.Message}); disconnecting");
            _transport.Disconnect();
            EndConnection(JoinFailureReason.ConnectionLost);
        }
    }

    private void Handle(ReadOnlySpan<byte> packet)
    {
        var reader = new PacketReader(packet);
        var type = reader.ReadType();
        switch (type)
        {
            case MessageType.Welcome:
                reader.End();
                Enter(IsRejoining ? LinkState.RejoinConnected : LinkState.Connected);
                _failovers = 0;
                _rejoinAttemptFailed = false;
                _host!.OnWelcome(IsRejoining);
                // the game saw this connection made once; a move to another node is part of its join
                if (!_reconnecting)
                {
                    Connected?.Invoke();
                }
                _reconnecting = false;
                return;
            case MessageType.Refused:
                var reason = reader.ReadRequiredString();
                Log($"room service refused the connection: {reason}");
                _transport.Disconnect();
                EndConnection(reason);
                return;
            default:
                _host!.OnPacket(type, ref reader);
                return;
        }
    }

    private void EndConnection(string reason, bool mayRejoin = false)
    {
        _reconnecting = false;
        _lastFailure = reason;
        if (IsRejoining)
        {
            // one more reconnection attempt failed; the next one follows, on another node if there are others
            Enter(LinkState.RejoinWaiting);
            _rejoinAttemptFailed = true;
            return;
        }
        Enter(LinkState.Disconnected);
        if (mayRejoin && _host!.SeatRoom is { } room && _seatToken is not null && _seatGraceSeconds > 0 && reason == JoinFailureReason.ConnectionLost)
        {
            // the service keeps the seat for a while: the room stays as it is and the client comes back to it
            Enter(LinkState.RejoinWaiting);
            _rejoinUntil = _clock() + _seatGraceSeconds;
            _lastReconnect = _clock();
            Log($"room service: trying to rejoin room {room} for {_seatGraceSeconds:0.#} s");
            Disconnected?.Invoke(reason);
            return;
        }
        _host!.OnLinkEnded(reason);
        Disconnected?.Invoke(reason);
    }

    private void MoveTo(string node)
    {
        TryParseNode(node, out var host, out var port);
        Log($"room \"{_redirectRoom}\" is held at {node}; moving there");
        SwitchTransport(host, port);
        _onListedNode = false;
        _reconnecting = true;
        _transport.Connect();
    }

    private bool CanFailOver() => Nodes is { Count: > 1 } nodes && NodeTransport is not null
        && _failovers < (_onListedNode ? nodes.Count - 1 : nodes.Count);

    private void FailOver()
    {
        _failovers++;
        var (host, port) = Nodes!.MoveNext();
        SwitchTransport(host, port);
        _onListedNode = true;
        _transport.Connect();
    }

    private void SwitchTransport(string host, int port)
    {
        _transport.Disconnect();
        _transport.Dispose();
        _transport = NodeTransport!(host, port);
        Enter(IsRejoining ? LinkState.RejoinConnecting : LinkState.Connecting);
        _failOverPending = false;
    }

    // every change of state passes here, so a reader sees the machine in one place
    private void Enter(LinkState next) => _state = next;

    private static bool TryParseNode(string node, out string host, out int port)
    {
        var colon = node.LastIndexOf(':');
        host = colon > 0 ? node[..colon] : "";
        port = 0;
        return colon > 0 && int.TryParse(node.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
            && port is > 0 and <= 65535;
    }
}
