using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Client;

/// <summary>The game's client of the room service; poll <see cref="Service"/> once per frame and every callback runs inside it.</summary>
public sealed class RoomClient : ITransportListener, IDisposable
{
    private const double PingIntervalSeconds = 1;
    private const double SendSlackSeconds = 0.001;
    private const double SilentSeconds = 2;
    private const double ReconnectIntervalSeconds = 1;
    // nodes agree on a room's holder, so more than this means the cluster is changing under the join
    private const int MaxRedirects = 3;

    private IRoomTransport _transport;
    private readonly Func<double> _clock;
    private readonly PacketWriter _writer = new();
    private readonly RoomStream _stream = new();
    private readonly Dictionary<int, NetworkedObject> _objects = [];
    private readonly List<NetworkedObject> _removed = [];
    private readonly List<LocalCallback> _local = [];
    private readonly RoomPlayer _localPlayer = new(0, isLocal: true);

    private ConnectionState _state;
    private IReadOnlyList<LobbyRoom> _lobbyRooms = [];
    private string _lastFailure = JoinFailureReason.NoService;
    private string _gameVersion = "";
    private string? _ticket;
    private RoomInfo? _room;
    private int _joinRequestId;
    private bool _joinPending;
    private string _joinName = "";
    private RoomOptions _joinOptions = new();
    private int _objectCount;
    private int _sendRate = 10;
    private double _nextSend;
    private double _lastSent;
    private bool _sentSinceFlush;
    private string? _seatToken;
    private double _seatGraceSeconds;
    private double? _rejoinUntil;
    private double _lastReconnect;
    private int _redirects;
    private string? _redirectTo;
    private bool _reconnecting;
    // nodes moved on to since the last welcome; whether the link now is to a node of the list or one a redirect named
    private int _failovers;
    private bool _onListedNode = true;
    private bool _failOverPending;
    private bool _rejoinAttemptFailed;

    /// <summary>Creates a client over a transport; <paramref name="clock"/> gives seconds and defaults to a monotonic clock.</summary>
    public RoomClient(IRoomTransport transport, Func<double>? clock = null)
    {
        _transport = transport;
        _clock = clock ?? MonotonicClock.Seconds;
    }

    private enum ConnectionState
    {
        Disconnected,
        Connecting,
        Connected,
    }

    /// <summary>The service accepted this client's game version.</summary>
    public event Action? Connected;

    /// <summary>The connection closed or could not be made; the argument says why.</summary>
    public event Action<string>? Disconnected;

    /// <summary>The default lobby was joined.</summary>
    public event Action? JoinedLobby;

    /// <summary>A room was joined; <see cref="CurrentRoom"/> is set.</summary>
    public event Action? JoinedRoom;

    /// <summary>A join, or the connection before it, failed; the argument is one of <see cref="JoinFailureReason"/>.</summary>
    public event Action<string>? JoinFailed;

    /// <summary>Another player entered the room.</summary>
    public event Action<RoomPlayer>? PlayerEntered;

    /// <summary>Another player left the room.</summary>
    public event Action<RoomPlayer>? PlayerLeft;

    /// <summary>The master client passed to another player.</summary>
    public event Action<RoomPlayer>? MasterChanged;

    /// <summary>A room event arrived.</summary>
    public event RoomEventHandler? EventReceived;

    /// <summary>A player's property changed (this client's own writes included).</summary>
    public event Action<RoomPlayer, string>? PlayerPropertiesChanged;

    /// <summary>A room property changed (this client's own writes included).</summary>
    public event Action<string>? RoomPropertiesChanged;

    /// <summary>A networked object appeared in the room (this client's own included).</summary>
    public event Action<NetworkedObject>? ObjectCreated;

    /// <summary>A networked object left the room with its owner, or this client left the room.</summary>
    public event Action<NetworkedObject>? ObjectRemoved;

    /// <summary>The connection came back and the room's seat was taken back: the room and its objects are as they were.</summary>
    public event Action? Rejoined;

    /// <summary>
    /// The seat could not be taken back in time (the argument says why): the room is gone, other players' objects are
    /// removed, and this client's own objects are removed from the room but left to their game.
    /// </summary>
    public event Action<string>? RoomLost;

    /// <summary>A state record of another player's object arrived, after that object's own reader ran.</summary>
    public event Action<NetworkedObject, RoomStream>? StateReceived;

    /// <summary>Receives one line per connection change and dropped packet.</summary>
    public Action<string> Log { get; set; } = _ => { };

    /// <summary>
    /// Opens a link to another node of a room cluster, given its host and port, when a join is redirected there; null
    /// (the default) fails such a join with <see cref="JoinFailureReason.RoomElsewhere"/>.
    /// </summary>
    public Func<string, int, IRoomTransport>? NodeTransport { get; set; }

    /// <summary>
    /// The service's nodes when it runs on several, the transport given at creation being one to
    /// <see cref="RoomNodes.Current"/>: a connection one of them does not answer moves on to the next (opened with
    /// <see cref="NodeTransport"/>) until each was tried, and a rejoin whose node stopped answering tries the next one.
    /// Null (the default): only the one service.
    /// </summary>
    public RoomNodes? Nodes { get; set; }

    /// <summary>True once the service accepted the game version, until the connection ends.</summary>
    public bool IsConnected => _state == ConnectionState.Connected;

    /// <summary>True while in a room, a room whose connection is being won back included.</summary>
    public bool InRoom => _room is not null;

    /// <summary>True while the connection is lost and the client tries to take its seat back.</summary>
    public bool IsRejoining => _rejoinUntil is not null;

    /// <summary>True while in a room whose service cannot be heard: lost, being won back, or silent for a while.</summary>
    public bool IsInterrupted => _room is not null && (IsRejoining || !IsConnected || _transport.SecondsSinceHeard > SilentSeconds);

    /// <summary>True when this client is its room's master client.</summary>
    public bool IsMasterClient => _room is not null && _room.MasterActor == _localPlayer.ActorNumber;

    /// <summary>This client's player; its properties outlive rooms.</summary>
    public RoomPlayer LocalPlayer => _localPlayer;

    /// <summary>The rooms visible in listings when the lobby was last joined (join it again to refresh).</summary>
    public IReadOnlyList<LobbyRoom> LobbyRooms => _lobbyRooms;

    /// <summary>The room this client is in, or null.</summary>
    public RoomInfo? CurrentRoom => _room;

    /// <summary>State records per second written for each owned object.</summary>
    public int SendRate
    {
        get => _sendRate;
        set => _sendRate = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the send rate must be positive");
    }

    /// <summary>When, on this client's clock, the owned objects' state is next written while in a room.</summary>
    public double NextSendTime => _nextSend;

    /// <summary>
    /// Starts connecting with a game version and, for a service that checks who players are, a room ticket;
    /// nothing changes when already connected or connecting.
    /// </summary>
    public void Connect(string gameVersion, string? ticket = null)
    {
        if (_state != ConnectionState.Disconnected)
        {
            return;
        }
        _gameVersion = gameVersion;
        _ticket = ticket;
        _state = ConnectionState.Connecting;
        _failovers = 0;
        _failOverPending = false;
        _transport.Connect();
    }

    /// <summary>
    /// Closes any connection and connects again, e.g. with a ticket for a player who signed in since; a join
    /// asked for meanwhile waits for the new connection. A rejoin under way keeps its room and seat: the ticket
    /// goes with its next attempt.
    /// </summary>
    public void Reconnect(string gameVersion, string? ticket)
    {
        if (_rejoinUntil is not null)
        {
            _gameVersion = gameVersion;
            _ticket = ticket;
            return;
        }
        if (_state != ConnectionState.Disconnected)
        {
            _transport.Disconnect();
            _state = ConnectionState.Disconnected;
            ClearRoom();
        }
        Connect(gameVersion, ticket);
    }

    /// <summary>Joins the default lobby; ignored when not connected.</summary>
    public void JoinLobby()
    {
        if (IsConnected)
        {
            Send(_writer.Begin(MessageType.JoinLobby));
        }
    }

    /// <summary>Joins the named room, creating it with <paramref name="options"/> when it does not exist; leaves any current room first.</summary>
    public void JoinOrCreateRoom(string name, RoomOptions? options = null)
    {
        if (!NameRule.IsValid(name))
        {
            throw new ArgumentException($"a room name has 1 to {NameRule.MaxLength} characters", nameof(name));
        }
        if (_state == ConnectionState.Disconnected)
        {
            _local.Add(new LocalCallback(LocalCallbackKind.JoinFailed, Text: _lastFailure));
            return;
        }
        _rejoinUntil = null;
        ClearRoom();
        _joinRequestId++;
        _joinPending = true;
        _redirects = 0;
        _joinName = name;
        _joinOptions = options ?? new RoomOptions();
        if (IsConnected)
        {
            SendJoin();
        }
    }

    /// <summary>Leaves the current room (or the pending join); this client's copies of the room's objects are removed.</summary>
    public void LeaveRoom()
    {
        if (_room is null && !_joinPending)
        {
            return;
        }
        if (IsConnected)
        {
            Send(_writer.Begin(MessageType.Leave));
        }
        _joinPending = false;
        _rejoinUntil = null;
        ClearRoom();
    }

    /// <summary>Sets a property of the local player, visible to its own reads at once and sent to the room; kept for later rooms.</summary>
    public void SetLocalPlayerProperty(string key, object? value)
    {
        CheckProperty(key, value);
        _localPlayer.PropertyTable[key] = value;
        if (_room is null && !_joinPending)
        {
            return;
        }
        if (IsConnected)
        {
            var w = _writer.Begin(MessageType.SetPlayerProperty);
            w.WriteString(key);
            PropertyCodec.Write(w, value);
            Send(w);
        }
        if (_room is not null)
        {
            _local.Add(new LocalCallback(LocalCallbackKind.PlayerPropertiesChanged, Player: _localPlayer, Text: key));
        }
    }

    /// <summary>Sets a room property; false (and nothing changes) outside a room or when not the master client.</summary>
    public bool SetRoomProperty(string key, object? value)
    {
        CheckProperty(key, value);
        if (_room is null || !IsMasterClient)
        {
            return false;
        }
        _room.PropertyTable[key] = value;
        var w = _writer.Begin(MessageType.SetRoomProperty);
        w.WriteString(key);
        PropertyCodec.Write(w, value);
        Send(w);
        _local.Add(new LocalCallback(LocalCallbackKind.RoomPropertiesChanged, Text: key));
        return true;
    }

    /// <summary>Raises an event reliably to a receiver group; false outside a room.</summary>
    public bool RaiseEvent(byte code, string? payload, ReceiverGroup group = ReceiverGroup.All)
    {
        if (_room is null)
        {
            return false;
        }
        var w = _writer.Begin(MessageType.RaiseEvent);
        w.WriteByte(code);
        w.WriteString(payload);
        w.WriteByte((byte)group);
        Send(w);
        return true;
    }

    /// <summary>Creates a networked object of the named template, owned by this client, on every peer of the room.</summary>
    public NetworkedObject Instantiate(string templateName)
    {
        if (!NameRule.IsValid(templateName))
        {
            throw new ArgumentException($"a template name has 1 to {NameRule.MaxLength} characters", nameof(templateName));
        }
        if (_room is null)
        {
            throw new InvalidOperationException("networked objects are created only inside a room");
        }
        if (_objectCount + 1 >= ViewIds.PerActor)
        {
            throw new InvalidOperationException($"a player may create at most {ViewIds.PerActor - 1} objects per room");
        }
        var obj = new NetworkedObject(ViewIds.Make(_localPlayer.ActorNumber, ++_objectCount), _localPlayer.ActorNumber, templateName, isMine: true);
        _objects.Add(obj.ViewId, obj);
        var w = _writer.Begin(MessageType.Instantiate);
        w.WriteInt(obj.ViewId);
        w.WriteString(templateName);
        Send(w);
        _local.Add(new LocalCallback(LocalCallbackKind.ObjectCreated, Object: obj));
        return obj;
    }

    /// <summary>Dispatches everything that arrived, then writes the owned objects' state when due; call once per frame.</summary>
    public void Service()
    {
        DispatchLocal();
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
        DispatchLocal();
        if (_rejoinUntil is { } until)
        {
            KeepRejoining(until);
        }
        if (!IsConnected)
        {
            return;
        }
        var now = _clock();
        // a little slack so a rate that divides the frame rate is not pushed to the next frame by rounding
        if (_room is not null && now + SendSlackSeconds >= _nextSend)
        {
            var interval = 1.0 / _sendRate;
            _nextSend = now >= _nextSend + interval ? now + interval : _nextSend + interval;
            SendStates();
        }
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

    /// <summary>Closes the connection and the transport.</summary>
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
        if (_state == ConnectionState.Disconnected)
        {
            return;
        }
        var reason = _state == ConnectionState.Connecting ? JoinFailureReason.NoService : JoinFailureReason.ConnectionLost;
        // a rejoin paces its own attempts; a first connection moves straight on to a node that may answer
        if (reason == JoinFailureReason.NoService && _rejoinUntil is null && CanFailOver())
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
        if (_state == ConnectionState.Disconnected)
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
                _state = ConnectionState.Connected;
                _failovers = 0;
                _rejoinAttemptFailed = false;
                if (_rejoinUntil is not null)
                {
                    SendRejoin();
                }
                else if (_joinPending)
                {
                    SendJoin();
                }
                // the game saw this connection made once; a move to another node is part of its join
                if (!_reconnecting)
                {
                    Connected?.Invoke();
                }
                _reconnecting = false;
                return;
            case MessageType.Redirect:
                HandleRedirect(ref reader);
                return;
            case MessageType.Refused:
                var reason = reader.ReadRequiredString();
                Log($"room service refused the connection: {reason}");
                _transport.Disconnect();
                EndConnection(reason);
                return;
            case MessageType.LobbyJoined:
                var count = reader.ReadInt();
                if (count < 0 || count > reader.Remaining)
                {
                    throw new ProtocolException($"bad room count {count}");
                }
                var rooms = new List<LobbyRoom>(count);
                for (var i = 0; i < count; i++)
                {
                    rooms.Add(new LobbyRoom(reader.ReadRequiredString(), reader.ReadByte(), reader.ReadByte()));
                }
                reader.End();
                _lobbyRooms = rooms;
                JoinedLobby?.Invoke();
                return;
            case MessageType.JoinedRoom:
                HandleJoined(ref reader);
                return;
            case MessageType.JoinFailed:
                var requestId = reader.ReadInt();
                var why = reader.ReadRequiredString();
                if (_rejoinUntil is not null && requestId == _joinRequestId)
                {
                    GiveUpRoom(why);
                }
                else if (_joinPending && requestId == _joinRequestId)
                {
                    _joinPending = false;
                    JoinFailed?.Invoke(why);
                }
                return;
        }
        // anything else belongs to a room; what still arrives from a room already left is stale
        var room = _room;
        if (room is null)
        {
            return;
        }
        switch (type)
        {
            case MessageType.PlayerEntered:
                {
                    var player = new RoomPlayer(reader.ReadInt(), isLocal: false);
                    PropertyCodec.ReadAll(ref reader, player.PropertyTable);
                    room.Add(player);
                    PlayerEntered?.Invoke(player);
                    break;
                }
            case MessageType.PlayerLeft:
                {
                    var player = room.GetPlayer(reader.ReadInt());
                    if (player is not null)
                    {
                        room.Remove(player);
                        PlayerLeft?.Invoke(player);
                    }
                    break;
                }
            case MessageType.MasterChanged:
                {
                    room.MasterActor = reader.ReadInt();
                    if (room.GetPlayer(room.MasterActor) is { } master)
                    {
                        MasterChanged?.Invoke(master);
                    }
                    break;
                }
            case MessageType.PlayerPropertyChanged:
                {
                    var player = room.GetPlayer(reader.ReadInt());
                    var key = reader.ReadRequiredString();
                    var value = PropertyCodec.Read(ref reader);
                    if (player is not null && !player.IsLocal)
                    {
                        player.PropertyTable[key] = value;
                        PlayerPropertiesChanged?.Invoke(player, key);
                    }
                    break;
                }
            case MessageType.RoomPropertyChanged:
                {
                    var key = reader.ReadRequiredString();
                    room.PropertyTable[key] = PropertyCodec.Read(ref reader);
                    RoomPropertiesChanged?.Invoke(key);
                    break;
                }
            case MessageType.Event:
                {
                    var code = reader.ReadByte();
                    var payload = reader.ReadString();
                    var sender = reader.ReadInt();
                    EventReceived?.Invoke(code, payload, sender);
                    break;
                }
            case MessageType.ObjectCreated:
                {
                    var obj = new NetworkedObject(reader.ReadInt(), reader.ReadInt(), reader.ReadRequiredString(), isMine: false);
                    if (_objects.TryAdd(obj.ViewId, obj))
                    {
                        ObjectCreated?.Invoke(obj);
                    }
                    break;
                }
            case MessageType.ObjectRemoved:
                {
                    if (_objects.Remove(reader.ReadInt(), out var obj))
                    {
                        ObjectRemoved?.Invoke(obj);
                    }
                    break;
                }
            case MessageType.StateRelay:
                HandleState(ref reader);
                break;
            case MessageType.SendPhase:
                AlignSends(reader.ReadInt(), reader.ReadInt());
                break;
            case MessageType.StateBatch:
                while (reader.Remaining > 0)
                {
                    HandleState(ref reader);
                }
                break;
            default:
                throw new ProtocolException($"unexpected message {(byte)type}");
        }
        reader.End();
    }

    private void HandleJoined(ref PacketReader reader)
    {
        var requestId = reader.ReadInt();
        var room = new RoomInfo(reader.ReadRequiredString(), reader.ReadByte());
        var actor = reader.ReadInt();
        room.MasterActor = reader.ReadInt();
        PropertyCodec.ReadAll(ref reader, room.PropertyTable);
        var playerCount = reader.ReadInt();
        var players = new List<RoomPlayer>();
        for (var i = 0; i < playerCount; i++)
        {
            var number = reader.ReadInt();
            // the local player keeps its own table: writes made since the join request are newer than the server's copy
            var player = number == actor ? _localPlayer : new RoomPlayer(number, isLocal: false);
            var table = player.IsLocal ? [] : player.PropertyTable;
            PropertyCodec.ReadAll(ref reader, table);
            players.Add(player);
        }
        var objectCount = reader.ReadInt();
        var objects = new List<NetworkedObject>();
        for (var i = 0; i < objectCount; i++)
        {
            objects.Add(new NetworkedObject(reader.ReadInt(), reader.ReadInt(), reader.ReadRequiredString(), isMine: false));
        }
        var seatToken = reader.ReadRequiredString();
        var graceMs = reader.ReadInt();
        reader.End();
        if (_rejoinUntil is not null && requestId == _joinRequestId && _room is { } old && actor == _localPlayer.ActorNumber)
        {
            TakeSeatBack(old, room, players, objects);
            return;
        }
        if (!_joinPending || requestId != _joinRequestId)
        {
            return;
        }
        _seatToken = seatToken;
        _seatGraceSeconds = Math.Max(0, graceMs) / 1000.0;

        _joinPending = false;
        _localPlayer.ActorNumber = actor;
        foreach (var player in players)
        {
            room.Add(player);
        }
        _room = room;
        _objectCount = 0;
        _nextSend = _clock();
        JoinedRoom?.Invoke();
        foreach (var obj in objects)
        {
            if (_room == room && _objects.TryAdd(obj.ViewId, obj))
            {
                ObjectCreated?.Invoke(obj);
            }
        }
    }

    private void HandleState(ref PacketReader reader)
    {
        var viewId = reader.ReadInt();
        var sequence = reader.ReadUInt();
        var record = reader.ReadBlock();
        if (!_objects.TryGetValue(viewId, out var obj) || obj.IsMine || sequence <= obj.Sequence)
        {
            return;
        }
        obj.Sequence = sequence;
        _stream.BeginRead(record);
        try
        {
            obj.Reader?.Invoke(_stream);
            _stream.BeginRead(record);
            StateReceived?.Invoke(obj, _stream);
        }
        catch (RoomStreamException e)
        {
            Log($"state record of {obj} dropped: {e.Message}");
        }
    }

    // the service sends a room's relays together when its riders write on the room's grid; a rate that does not
    // fit the grid would be pushed about for nothing
    private void AlignSends(int offsetMicroseconds, int gridMicroseconds)
    {
        var interval = (int)Math.Round(1e6 / _sendRate);
        if (gridMicroseconds <= 0 || (gridMicroseconds % interval != 0 && interval % gridMicroseconds != 0))
        {
            return;
        }
        var period = Math.Min(interval, gridMicroseconds);
        var shift = offsetMicroseconds % period;
        if (shift > period / 2)
        {
            shift -= period;
        }
        else if (shift < -period / 2)
        {
            shift += period;
        }
        _nextSend -= shift / 1e6;
    }

    private void SendStates()
    {
        if (_room is null || _room.Players.Count < 2)
        {
            return;
        }
        foreach (var obj in _objects.Values)
        {
            if (!obj.IsMine || obj.Writer is null)
            {
                continue;
            }
            _stream.BeginWrite();
            obj.Writer(_stream);
            var w = _writer.Begin(MessageType.State);
            w.WriteInt(obj.ViewId);
            w.WriteUInt(++obj.Sequence);
            w.WriteBlock(_stream.Written);
            Send(w, Delivery.Sequenced);
        }
    }

    private void HandleRedirect(ref PacketReader reader)
    {
        var requestId = reader.ReadInt();
        var name = reader.ReadRequiredString();
        var node = reader.ReadRequiredString();
        reader.End();
        if (!_joinPending || requestId != _joinRequestId || name != _joinName)
        {
            return;
        }
        if (NodeTransport is null || ++_redirects > MaxRedirects || !TryParseNode(node, out _, out _))
        {
            Log($"room \"{name}\" is held at {node}, which this client does not follow");
            _joinPending = false;
            JoinFailed?.Invoke(JoinFailureReason.RoomElsewhere);
            return;
        }
        _redirectTo = node;
    }

    private void MoveTo(string node)
    {
        TryParseNode(node, out var host, out var port);
        Log($"room \"{_joinName}\" is held at {node}; moving there");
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
        _state = ConnectionState.Connecting;
        _failOverPending = false;
    }

    private static bool TryParseNode(string node, out string host, out int port)
    {
        var colon = node.LastIndexOf(':');
        host = colon > 0 ? node[..colon] : "";
        port = 0;
        return colon > 0 && int.TryParse(node.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
            && port is > 0 and <= 65535;
    }

    private void SendJoin()
    {
        var w = _writer.Begin(MessageType.JoinOrCreate);
        w.WriteInt(_joinRequestId);
        w.WriteString(_joinName);
        w.WriteByte((byte)Math.Clamp(_joinOptions.MaxPlayers, 0, byte.MaxValue));
        w.WriteBool(_joinOptions.IsVisible);
        PropertyCodec.WriteAll(w, _localPlayer.PropertyTable);
        Send(w);
    }

    private void EndConnection(string reason, bool mayRejoin = false)
    {
        _state = ConnectionState.Disconnected;
        _reconnecting = false;
        // a later join reports why the service is out of reach (a refused version stays refused)
        _lastFailure = reason;
        if (_rejoinUntil is not null)
        {
            // one more reconnection attempt failed; the next one follows, on another node if there are others
            _rejoinAttemptFailed = true;
            return;
        }
        if (mayRejoin && _room is not null && _seatToken is not null && _seatGraceSeconds > 0 && reason == JoinFailureReason.ConnectionLost)
        {
            // the service keeps the seat for a while: the room stays as it is and the client comes back to it
            _rejoinUntil = _clock() + _seatGraceSeconds;
            _lastReconnect = _clock();
            Log($"room service: trying to rejoin room {_room.Name} for {_seatGraceSeconds:0.#} s");
            Disconnected?.Invoke(reason);
            return;
        }
        ClearRoom();
        if (_joinPending)
        {
            _joinPending = false;
            _local.Add(new LocalCallback(LocalCallbackKind.JoinFailed, Text: reason));
        }
        DispatchLocal();
        Disconnected?.Invoke(reason);
    }

    private void KeepRejoining(double until)
    {
        var now = _clock();
        if (now >= until)
        {
            if (IsConnected)
            {
                // a rejoin still on its way must not leave a seat behind
                Send(_writer.Begin(MessageType.Leave));
            }
            else
            {
                _transport.Disconnect();
                _state = ConnectionState.Disconnected;
            }
            GiveUpRoom(JoinFailureReason.SeatLost);
            return;
        }
        if (_state == ConnectionState.Disconnected && now - _lastReconnect >= ReconnectIntervalSeconds)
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
            _state = ConnectionState.Connecting;
            _transport.Connect();
        }
    }

    private void SendRejoin()
    {
        _joinRequestId++;
        var w = _writer.Begin(MessageType.Rejoin);
        w.WriteInt(_joinRequestId);
        w.WriteString(_room!.Name);
        w.WriteString(_seatToken);
        PropertyCodec.WriteAll(w, _localPlayer.PropertyTable);
        Send(w);
    }

    // Only the differences reach the callbacks: players and objects that came or went while the link was down.
    private void TakeSeatBack(RoomInfo old, RoomInfo room, List<RoomPlayer> players, List<NetworkedObject> objects)
    {
        _rejoinUntil = null;
        foreach (var player in players)
        {
            room.Add(player);
        }
        _room = room;
        _nextSend = _clock();
        Log($"room service: rejoined room {room.Name}");
        Rejoined?.Invoke();
        foreach (var player in old.Players)
        {
            if (!player.IsLocal && room.GetPlayer(player.ActorNumber) is null)
            {
                PlayerLeft?.Invoke(player);
            }
        }
        foreach (var player in players)
        {
            if (!player.IsLocal && old.GetPlayer(player.ActorNumber) is null)
            {
                PlayerEntered?.Invoke(player);
            }
        }
        foreach (var obj in _objects.Values)
        {
            if (!obj.IsMine && !objects.Exists(o => o.ViewId == obj.ViewId))
            {
                _removed.Add(obj);
            }
        }
        foreach (var obj in _removed)
        {
            _objects.Remove(obj.ViewId);
            ObjectRemoved?.Invoke(obj);
        }
        _removed.Clear();
        foreach (var obj in objects)
        {
            if (_room == room && _objects.TryAdd(obj.ViewId, obj))
            {
                ObjectCreated?.Invoke(obj);
            }
        }
    }

    private void GiveUpRoom(string reason)
    {
        _rejoinUntil = null;
        _seatToken = null;
        Log($"room service: room {_room?.Name} lost ({reason})");
        RoomLost?.Invoke(reason);
        ClearRoom();
        DispatchLocal();
    }

    private void ClearRoom()
    {
        if (_room is null)
        {
            return;
        }
        _room = null;
        _localPlayer.ActorNumber = 0;
        _removed.AddRange(_objects.Values);
        _objects.Clear();
        foreach (var obj in _removed)
        {
            _local.Add(new LocalCallback(LocalCallbackKind.ObjectRemoved, Object: obj));
        }
        _removed.Clear();
    }

    private void DispatchLocal()
    {
        // callbacks may queue more; they run in this same pass
        for (var i = 0; i < _local.Count; i++)
        {
            var callback = _local[i];
            switch (callback.Kind)
            {
                case LocalCallbackKind.JoinFailed:
                    JoinFailed?.Invoke(callback.Text!);
                    break;
                case LocalCallbackKind.PlayerPropertiesChanged:
                    PlayerPropertiesChanged?.Invoke(callback.Player!, callback.Text!);
                    break;
                case LocalCallbackKind.RoomPropertiesChanged:
                    RoomPropertiesChanged?.Invoke(callback.Text!);
                    break;
                case LocalCallbackKind.ObjectCreated:
                    ObjectCreated?.Invoke(callback.Object!);
                    break;
                case LocalCallbackKind.ObjectRemoved:
                    ObjectRemoved?.Invoke(callback.Object!);
                    break;
            }
        }
        _local.Clear();
    }

    private static void CheckProperty(string key, object? value)
    {
        if (!NameRule.IsValid(key))
        {
            throw new ArgumentException($"a property key has 1 to {NameRule.MaxLength} characters", nameof(key));
        }
        if (!PropertyCodec.IsSupported(value))
        {
            throw new ArgumentException($"a property cannot hold a {value!.GetType().Name}", nameof(value));
        }
    }

    private void Send(PacketWriter packet, Delivery delivery = Delivery.Reliable)
    {
        _transport.Send(packet.Written, delivery);
        _lastSent = _clock();
        _sentSinceFlush = true;
    }
}
