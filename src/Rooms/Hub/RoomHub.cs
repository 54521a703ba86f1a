using System.Collections.Concurrent;
using System.Security.Cryptography;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Hub;

/// <summary>The room service's logic as a state machine over connection ids: no sockets, no threads.</summary>
public sealed class RoomHub
{
    private const double RefusalGraceSeconds = 1;
    private const string UserIdKey = "userId";

    private readonly IRoomHubOutput _output;
    private readonly RoomHubOptions _options;
    private readonly Func<double> _clock;
    private readonly Dictionary<int, HubConnection> _connections = [];
    private readonly Dictionary<string, HubRoom> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, HubRoom> _listed;
    private readonly PacketWriter _writer = new();
    private readonly List<HubConnection> _expired = [];
    private readonly List<HubConnection> _keptSeats = [];
    // many connections refused alike make one line a minute, whoever opens them
    private readonly RefusalLog _helloRefusals = new();
    private readonly RefusalLog _faultDrops = new();
    // set while a join runs whose join rate was charged when its room was placed
    private bool _joinCharged;
    // so are the comings and goings a client can repeat as fast as it likes
    private readonly RefusalLog _closes = new("closed");
    private readonly RefusalLog _timeouts = new("timed out");
    // one a reason the server gives, so a rare one is not hidden in the count of a common one
    private readonly Dictionary<string, RefusalLog> _drops = new(StringComparer.Ordinal);
    private readonly RefusalLog _joins = new("joined");
    private readonly RefusalLog _leaves = new("left");
    private readonly RefusalLog _vanished = new("vanished");
    private readonly RefusalLog _seatsGivenUp = new("given up");
    private readonly RefusalLog _roomsOpened = new("opened");
    private readonly RefusalLog _roomsClosed = new("closed");
    // read by the server's statistics without the hub's lock
    private int _connectionCount;
    private int _roomCount;

    /// <summary>Creates the logic; <paramref name="clock"/> gives seconds and defaults to a monotonic clock.</summary>
    public RoomHub(IRoomHubOutput output, RoomHubOptions? options = null, Func<double>? clock = null)
        : this(output, options, clock, new ConcurrentDictionary<string, HubRoom>(StringComparer.Ordinal))
    {
    }

    /// <summary>Creates one of several hubs that split a server's rooms between them and list their visible rooms together.</summary>
    internal RoomHub(IRoomHubOutput output, RoomHubOptions? options, Func<double>? clock, ConcurrentDictionary<string, HubRoom> listed)
    {
        _output = output;
        _options = options ?? new RoomHubOptions();
        _clock = clock ?? MonotonicClock.Seconds;
        _listed = listed;
    }

    /// <summary>Open connections, refused ones included until they close; safe to read from any thread.</summary>
    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    /// <summary>Open rooms; safe to read from any thread.</summary>
    public int RoomCount => Volatile.Read(ref _roomCount);

    /// <summary>Whether the named room is open here.</summary>
    internal bool HasRoom(string name) => _rooms.ContainsKey(name);

    /// <summary>Adds the names of the rooms open here.</summary>
    internal void AddRoomNames(List<string> names) => names.AddRange(_rooms.Keys);

    /// <summary>A transport accepted a connection.</summary>
    public void Open(int connectionId)
    {
        _connections[connectionId] = new HubConnection(connectionId, _clock(), _options);
        Recount();
    }

    /// <summary>A connection was closed on purpose (by its client or the server); its player leaves its room.</summary>
    public void Closed(int connectionId)
    {
        if (_connections.TryGetValue(connectionId, out var connection))
        {
            Note(_closes, $"connection {connectionId} closed");
            Forget(connection);
            Recount();
        }
    }

    /// <summary>A connection broke or timed out under the transport; its player's seat is kept for a rejoin.</summary>
    public void Lost(int connectionId)
    {
        if (_connections.TryGetValue(connectionId, out var connection))
        {
            Vanish(connection);
            Recount();
        }
    }

    /// <summary>One packet from a connection; a malformed or hostile one drops the connection.</summary>
    public void Receive(int connectionId, ReadOnlySpan<byte> packet)
    {
        if (!_connections.TryGetValue(connectionId, out var connection) || connection.CloseAt is not null)
        {
            return;
        }
        connection.LastHeard = _clock();
        try
        {
            Handle(connection, packet);
        }
        catch (ProtocolException e)
        {
            Drop(connection, e.Message, fault: true);
        }
        Recount();
    }

    /// <summary>Drops a connection for a reason of the transport's (a peer that cannot keep up).</summary>
    public void Disconnect(int connectionId, string reason)
    {
        if (_connections.TryGetValue(connectionId, out var connection))
        {
            Drop(connection, reason);
            Recount();
        }
    }

    /// <summary>Hands a connection over to another hub: it leaves its room here and is forgotten without being closed.</summary>
    internal HubConnection? Release(int connectionId)
    {
        if (!_connections.Remove(connectionId, out var connection))
        {
            return null;
        }
        Leave(connection);
        Recount();
        return connection;
    }

    /// <summary>Takes over a connection another hub released.</summary>
    internal void Adopt(HubConnection connection)
    {
        _connections[connection.Id] = connection;
        Recount();
    }

    /// <summary>The transport knows the connection is alive though it sent nothing (its client is polling).</summary>
    public void KeepAlive(int connectionId)
    {
        if (_connections.TryGetValue(connectionId, out var connection))
        {
            connection.LastHeard = _clock();
        }
    }

    /// <summary>Closes every room here, seats kept for a rejoin included, and the links of their players; returns how many rooms.</summary>
    internal int CloseRooms()
    {
        var rooms = _rooms.Count;
        _expired.AddRange(_keptSeats);
        _expired.AddRange(_connections.Values.Where(c => c.Room is not null));
        foreach (var connection in _expired)
        {
            if (connection.SeatKeptUntil is null)
            {
                Forget(connection);
                _output.Close(connection.Id);
            }
            else
            {
                Leave(connection);
            }
        }
        _expired.Clear();
        Recount();
        return rooms;
    }

    /// <summary>Closes silent and refused connections; call a few times per second.</summary>
    public void Tick()
    {
        var now = _clock();
        foreach (var connection in _connections.Values)
        {
            if (connection.CloseAt is { } closeAt ? now >= closeAt : now - connection.LastHeard > _options.TimeoutSeconds)
            {
                _expired.Add(connection);
            }
        }
        foreach (var connection in _expired)
        {
            if (connection.CloseAt is null)
            {
                Note(_timeouts, $"connection {connection.Id} dropped: timed out");
                Vanish(connection);
                _output.Close(connection.Id);
            }
            else
            {
                Drop(connection, "refused");
            }
        }
        _expired.Clear();
        foreach (var seat in _keptSeats)
        {
            if (now >= seat.SeatKeptUntil)
            {
                _expired.Add(seat);
            }
        }
        foreach (var seat in _expired)
        {
            Note(_seatsGivenUp, $"player {seat.Actor}'s seat given up: no rejoin in time");
            Leave(seat);
        }
        _expired.Clear();
        Recount();
    }

    private void Recount()
    {
        Volatile.Write(ref _connectionCount, _connections.Count);
        Volatile.Write(ref _roomCount, _rooms.Count);
    }

    private void Handle(HubConnection connection, ReadOnlySpan<byte> packet)
    {
        var reader = new PacketReader(packet);
        var type = reader.ReadType();
        if (!connection.Welcomed && type != MessageType.Hello)
        {
            throw new ProtocolException($"{type} before hello");
        }
        switch (type)
        {
            case MessageType.Hello:
                HandleHello(connection, ref reader);
                break;
            case MessageType.JoinLobby:
                reader.End();
                SendLobby(connection);
                break;
            case MessageType.JoinOrCreate:
                HandleJoin(connection, ref reader);
                break;
            case MessageType.Rejoin:
                HandleRejoin(connection, ref reader);
                break;
            case MessageType.Leave:
                reader.End();
                Leave(connection);
                break;
            case MessageType.SetPlayerProperty:
                HandlePlayerProperty(connection, ref reader);
                break;
            case MessageType.SetRoomProperty:
                HandleRoomProperty(connection, ref reader);
                break;
            case MessageType.RaiseEvent:
                HandleEvent(connection, ref reader);
                break;
            case MessageType.Instantiate:
                HandleInstantiate(connection, ref reader);
                break;
            case MessageType.State:
                HandleState(connection, ref reader);
                break;
            case MessageType.Ping:
                reader.End();
                break;
            default:
                throw new ProtocolException($"unexpected message {(byte)type}");
        }
    }

    private void HandleHello(HubConnection connection, ref PacketReader reader)
    {
        if (connection.Welcomed)
        {
            throw new ProtocolException("second hello");
        }
        var protocol = reader.ReadUShort();
        // what follows the version differs between protocols, so another protocol is refused unread
        var gameVersion = protocol == ProtocolVersion.Current ? reader.ReadRequiredString() : null;
        if (gameVersion != _options.GameVersion)
        {
            _helloRefusals.Refuse(_clock(), $"connection {connection.Id} refused: game version {LogText.Quote(gameVersion)}, protocol {protocol}", _options.Log);
            RefuseHello(connection, JoinFailureReason.VersionMismatch);
            return;
        }
        var ticket = reader.ReadString();
        reader.End();
        if (_options.Tickets is { } tickets && ticket is not null)
        {
            connection.UserId = tickets.Admit(ticket, out var why, out var reused);
            if (connection.UserId is null)
            {
                _helloRefusals.Refuse(_clock(), $"connection {connection.Id} refused: ticket {why}", _options.Log);
                RefuseHello(connection, JoinFailureReason.TicketRefused);
                return;
            }
            // a ticket admits one connection; a client back for its seat repeats its ticket, and its seat token proves it
            connection.SeatOnly = reused;
        }
        connection.Welcomed = true;
        Send(connection, _writer.Begin(MessageType.Welcome));
    }

    private void RefuseHello(HubConnection connection, string reason)
    {
        _writer.Begin(MessageType.Refused).WriteString(reason);
        Send(connection, _writer);
        // the client closes on refusal; the grace time lets the refusal arrive before we close it ourselves
        connection.CloseAt = _clock() + RefusalGraceSeconds;
    }

    private void SendLobby(HubConnection connection)
    {
        // rooms of other hubs change under their own locks: the listing is a snapshot, its counts may be a moment old
        var listed = _listed.ToArray();
        var w = _writer.Begin(MessageType.LobbyJoined);
        w.WriteInt(listed.Length);
        foreach (var (name, room) in listed)
        {
            w.WriteString(name);
            w.WriteByte((byte)room.Members.Count);
            w.WriteByte((byte)room.MaxPlayers);
        }
        Send(connection, w);
    }

    private void HandleJoin(HubConnection connection, ref PacketReader reader)
    {
        var requestId = reader.ReadInt();
        var name = ReadName(ref reader);
        var maxPlayers = reader.ReadByte();
        var isVisible = reader.ReadBool();
        var properties = new Dictionary<string, object?>();
        PropertyCodec.ReadAll(ref reader, properties);
        reader.End();

        if (JoinRefusal(connection, charged: _joinCharged) is { } refusal)
        {
            FailJoin(connection, requestId, refusal);
            return;
        }
        Leave(connection);
        if (!_rooms.TryGetValue(name, out var room))
        {
            var cap = maxPlayers == 0 || maxPlayers > _options.MaxPlayers ? _options.MaxPlayers : maxPlayers;
            room = new HubRoom(name, cap, isVisible, _clock(), _options.RoomPropertyBytes) { Master = connection };
            _rooms.Add(name, room);
            if (isVisible)
            {
                _listed[name] = room;
            }
            Note(_roomsOpened, $"room {LogText.Quote(name)} opened");
        }
        else if (room.Members.Count >= room.MaxPlayers)
        {
            FailJoin(connection, requestId, JoinFailureReason.RoomFull);
            return;
        }

        connection.Room = room;
        connection.Actor = room.NextActor++;
        connection.Properties.Clear();
        if (connection.UserId is { } userId)
        {
            connection.Properties.TrySet(UserIdKey, userId);
        }
        foreach (var (key, value) in properties)
        {
            StorePlayerProperty(connection, key, value);
        }
        connection.SeatToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        room.Members.Add(connection);
        Note(_joins, $"player {connection.Actor} (connection {connection.Id}) joined room {LogText.Quote(name)}");
        // a room whose players have all vanished passes its master to the one who is here
        ElectMaster(room);

        SendRoomSnapshot(connection, requestId);

        var w = _writer.Begin(MessageType.PlayerEntered);
        w.WriteInt(connection.Actor);
        PropertyCodec.WriteAll(w, connection.Properties.Values);
        SendToOthers(connection, w, Delivery.Reliable);
    }

    /// <summary>
    /// Whether a join from the connection, for a room not open here, may have the cluster place the room: only for a
    /// welcomed connection that names its user where tickets are checked, within its join rate, which it is charged.
    /// A refused one is answered here.
    /// </summary>
    internal bool MayPlace(int connectionId, int requestId)
    {
        if (!_connections.TryGetValue(connectionId, out var connection) || connection.CloseAt is not null)
        {
            return false;
        }
        connection.LastHeard = _clock();
        if (!connection.Welcomed)
        {
            Drop(connection, "JoinOrCreate before hello", fault: true);
            Recount();
            return false;
        }
        var refusal = _options.Tickets is not null && connection.UserId is null ? JoinFailureReason.TicketRefused : JoinRefusal(connection, charged: false);
        if (refusal is not null)
        {
            FailJoin(connection, requestId, refusal);
            return false;
        }
        return true;
    }

    /// <summary>A join whose placement <see cref="MayPlace"/> let through, charged already.</summary>
    internal void ReceivePlaced(int connectionId, ReadOnlySpan<byte> join)
    {
        _joinCharged = true;
        try
        {
            Receive(connectionId, join);
        }
        finally
        {
            _joinCharged = false;
        }
    }

    private string? JoinRefusal(HubConnection connection, bool charged)
    {
        if (connection.SeatOnly)
        {
            Refused(connection, "join (ticket used before)");
            return JoinFailureReason.TicketRefused;
        }
        if (!charged && _options.LimitRates && !connection.Joins.TryTake(_clock()))
        {
            Refused(connection, "join (too many)");
            return JoinFailureReason.TooManyRequests;
        }
        return null;
    }

    private void Refused(HubConnection connection, string what) =>
        connection.Refusals.Refuse(_clock(), $"connection {connection.Id}: {what} refused", _options.Log);

    private void FailJoin(HubConnection connection, int requestId, string reason)
    {
        _writer.Begin(MessageType.JoinFailed).WriteInt(requestId);
        _writer.WriteString(reason);
        Send(connection, _writer);
    }

    // who a player is comes from its ticket when the server checks them; anything else must fit the budget
    private bool StorePlayerProperty(HubConnection connection, string key, object? value)
    {
        if (_options.Tickets is not null && key == UserIdKey)
        {
            // our own client repeats its ticket's id; only a different claim is worth a line
            if (value is not int claimed || claimed != connection.UserId)
            {
                Refused(connection, $"property {LogText.Quote(key)} (set by the server from tickets)");
            }
            return false;
        }
        if (!connection.Properties.TrySet(key, value))
        {
            Refused(connection, $"player property {LogText.Quote(key)} (over the {_options.PlayerPropertyBytes}-byte budget)");
            return false;
        }
        return true;
    }

    // the joiner's whole view of the room: players with their properties first, so objects never arrive ownerless
    private void SendRoomSnapshot(HubConnection connection, int requestId)
    {
        var room = connection.Room!;
        var w = _writer.Begin(MessageType.JoinedRoom);
        w.WriteInt(requestId);
        w.WriteString(room.Name);
        w.WriteByte((byte)room.MaxPlayers);
        w.WriteInt(connection.Actor);
        w.WriteInt(room.Master.Actor);
        PropertyCodec.WriteAll(w, room.Properties.Values);
        w.WriteInt(room.Members.Count);
        foreach (var member in room.Members)
        {
            w.WriteInt(member.Actor);
            PropertyCodec.WriteAll(w, member.Properties.Values);
        }
        w.WriteInt(room.Objects.Count);
        foreach (var obj in room.Objects)
        {
            w.WriteInt(obj.ViewId);
            w.WriteInt(obj.Owner);
            w.WriteString(obj.Template);
        }
        w.WriteString(connection.SeatToken);
        w.WriteInt((int)Math.Min(_options.SeatGraceSeconds * 1000, int.MaxValue));
        Send(connection, w);
    }

    // A returning player takes its kept seat: same actor, properties and objects; the others never saw it leave.
    private void HandleRejoin(HubConnection connection, ref PacketReader reader)
    {
        var requestId = reader.ReadInt();
        var name = ReadName(ref reader);
        var token = reader.ReadRequiredString();
        var properties = new Dictionary<string, object?>();
        PropertyCodec.ReadAll(ref reader, properties);
        reader.End();

        Leave(connection);
        var seat = _rooms.TryGetValue(name, out var room) ? FindSeat(room, token) : null;
        // with tickets, only the player the seat's ticket named may take it back
        if (room is null || seat is null || (_options.Tickets is not null && seat.UserId != connection.UserId))
        {
            _writer.Begin(MessageType.JoinFailed).WriteInt(requestId);
            _writer.WriteString(JoinFailureReason.SeatLost);
            Send(connection, _writer);
            return;
        }
        if (seat.SeatKeptUntil is null)
        {
            // the old link has not timed out yet: the player is already back on a new one
            _connections.Remove(seat.Id);
            _output.Close(seat.Id);
        }
        _keptSeats.Remove(seat);
        connection.Room = room;
        connection.Actor = seat.Actor;
        connection.SeatToken = seat.SeatToken;
        connection.ObjectIds.AddRange(seat.ObjectIds);
        connection.Properties.Clear();
        foreach (var (key, value) in seat.Properties.Values)
        {
            connection.Properties.TrySet(key, value);
        }
        room.Members[room.Members.IndexOf(seat)] = connection;
        if (room.Master == seat)
        {
            room.Master = connection;
        }
        seat.Room = null;
        // the seat token proved the player: it may go on to other rooms
        connection.SeatOnly = false;
        Note(_joins, $"player {connection.Actor} (connection {connection.Id}) rejoined room \"{name}\"");
        ElectMaster(room);
        SendRoomSnapshot(connection, requestId);

        // what the player changed while it was away
        foreach (var (key, value) in properties)
        {
            var changed = !connection.Properties.Values.TryGetValue(key, out var old) || !Equals(old, value);
            if (changed && StorePlayerProperty(connection, key, value))
            {
                AnnouncePlayerProperty(connection, key, value);
            }
        }
    }

    private static HubConnection? FindSeat(HubRoom room, string token)
    {
        var wanted = System.Text.Encoding.UTF8.GetBytes(token);
        foreach (var member in room.Members)
        {
            if (CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(member.SeatToken), wanted))
            {
                return member;
            }
        }
        return null;
    }

    private void HandlePlayerProperty(HubConnection connection, ref PacketReader reader)
    {
        var key = ReadName(ref reader);
        var value = PropertyCodec.Read(ref reader);
        reader.End();
        if (connection.Room is null || !StorePlayerProperty(connection, key, value))
        {
            return;
        }
        AnnouncePlayerProperty(connection, key, value);
    }

    private void AnnouncePlayerProperty(HubConnection connection, string key, object? value)
    {
        var w = _writer.Begin(MessageType.PlayerPropertyChanged);
        w.WriteInt(connection.Actor);
        w.WriteString(key);
        PropertyCodec.Write(w, value);
        SendToOthers(connection, w, Delivery.Reliable);
    }

    private void HandleRoomProperty(HubConnection connection, ref PacketReader reader)
    {
        var key = ReadName(ref reader);
        var value = PropertyCodec.Read(ref reader);
        reader.End();
        var room = connection.Room;
        if (room is null)
        {
            return;
        }
        if (room.Master != connection)
        {
            // our client checks before it writes; refuse the write but keep the peer, whose other traffic is sound
            Refused(connection, $"room property {LogText.Quote(key)} (not master client)");
            return;
        }
        if (!room.Properties.TrySet(key, value))
        {
            Refused(connection, $"room property {LogText.Quote(key)} (over the {_options.RoomPropertyBytes}-byte budget)");
            return;
        }
        var w = _writer.Begin(MessageType.RoomPropertyChanged);
        w.WriteString(key);
        PropertyCodec.Write(w, value);
        SendToOthers(connection, w, Delivery.Reliable);
    }

    private void HandleEvent(HubConnection connection, ref PacketReader reader)
    {
        var code = reader.ReadByte();
        var payload = reader.ReadString();
        var group = (ReceiverGroup)reader.ReadByte();
        reader.End();
        var room = connection.Room;
        if (room is null)
        {
            return;
        }
        if (group is not (ReceiverGroup.All or ReceiverGroup.Others or ReceiverGroup.MasterClient))
        {
            throw new ProtocolException($"bad receiver group {(byte)group}");
        }
        if (_options.LimitRates && !connection.EventFlood.TryTake(_clock()))
        {
            throw new ProtocolException("events far beyond the rate limit");
        }
        if (payload is not null && System.Text.Encoding.UTF8.GetByteCount(payload) > _options.MaxEventBytes)
        {
            Refused(connection, $"event {code} (payload over {_options.MaxEventBytes} bytes)");
            return;
        }
        if (_options.LimitRates && !connection.Events.TryTake(_clock()))
        {
            Refused(connection, $"event {code} (too many)");
            return;
        }
        var w = _writer.Begin(MessageType.Event);
        w.WriteByte(code);
        w.WriteString(payload);
        w.WriteInt(connection.Actor);
        switch (group)
        {
            case ReceiverGroup.All:
                SendToMembers(room, w);
                break;
            case ReceiverGroup.Others:
                SendToOthers(connection, w, Delivery.Reliable);
                break;
            default:
                Send(room.Master, w);
                break;
        }
    }

    private void HandleInstantiate(HubConnection connection, ref PacketReader reader)
    {
        var viewId = reader.ReadInt();
        var template = ReadName(ref reader);
        reader.End();
        var room = connection.Room;
        if (room is null)
        {
            return;
        }
        if (!ViewIds.BelongsTo(viewId, connection.Actor) || connection.ObjectIds.Contains(viewId))
        {
            throw new ProtocolException($"view id {viewId} not free for player {connection.Actor}");
        }
        if (connection.ObjectIds.Count >= _options.MaxObjectsPerPlayer)
        {
            Refused(connection, $"object {LogText.Quote(template)} (over {_options.MaxObjectsPerPlayer} per player)");
            return;
        }
        connection.ObjectIds.Add(viewId);
        room.Objects.Add(new HubObject(viewId, connection.Actor, template));
        var w = _writer.Begin(MessageType.ObjectCreated);
        w.WriteInt(viewId);
        w.WriteInt(connection.Actor);
        w.WriteString(template);
        SendToOthers(connection, w, Delivery.Reliable);
    }

    private void HandleState(HubConnection connection, ref PacketReader reader)
    {
        var viewId = reader.ReadInt();
        var sequence = reader.ReadUInt();
        var record = reader.ReadBlock();
        reader.End();
        if (record.Length > _options.MaxStateBytes)
        {
            throw new ProtocolException($"state record of {record.Length} bytes");
        }
        // records that raced a leave, or name another player's object, are not relayed
        if (connection.Room is null || !connection.ObjectIds.Contains(viewId))
        {
            return;
        }
        // a sender of more records than its objects need is flooding; what it loses is its own stream
        if (_options.LimitRates && !connection.StateFlood.TryTake(_clock(), connection.ObjectIds.Count))
        {
            throw new ProtocolException("state records far beyond the rate limit");
        }
        if (_options.LimitRates && !connection.States.TryTake(_clock(), connection.ObjectIds.Count))
        {
            Refused(connection, "state records (too many)");
            return;
        }
        var w = _writer.Begin(MessageType.StateRelay);
        w.WriteInt(viewId);
        w.WriteUInt(sequence);
        w.WriteBlock(record);
        SendToOthers(connection, w, Delivery.Sequenced);
        HintSendGrid(connection);
    }

    // riders of a room who send at the same moment have their relays packed together; one who drifts off the
    // room's grid (its own start, its clock, its latency) is told by how much. A record can only arrive late, never
    // early, for reasons of the moment, so the earliest of a few records tells where the sender's schedule lies.
    private void HintSendGrid(HubConnection connection)
    {
        var grid = _options.SendGridSeconds;
        if (grid <= 0)
        {
            return;
        }
        var now = connection.LastHeard;
        var offset = Fold(now - connection.Room!.OpenedAt, grid);
        if (connection.GridSamples++ == 0)
        {
            connection.GridFirstOffset = offset;
            connection.GridEarliest = 0;
        }
        else
        {
            // measured from the first, so a late record never passes for an early one across the grid's edge
            connection.GridEarliest = Math.Min(connection.GridEarliest, Fold(offset - connection.GridFirstOffset, grid));
        }
        if (connection.GridSamples < _options.SendGridSamples)
        {
            return;
        }
        connection.GridSamples = 0;
        var earliest = Fold(connection.GridFirstOffset + connection.GridEarliest, grid);
        if (Math.Abs(earliest) <= _options.SendGridToleranceSeconds || now < connection.NextGridHint)
        {
            return;
        }
        connection.NextGridHint = now + _options.SendGridHintIntervalSeconds;
        var w = _writer.Begin(MessageType.SendPhase);
        w.WriteInt((int)(earliest * 1e6));
        w.WriteInt((int)(grid * 1e6));
        Send(connection, w);
    }

    // a time's offset from the nearest point of a grid, in (-period/2, period/2]
    private static double Fold(double time, double period)
    {
        var offset = time % period;
        return offset > period / 2 ? offset - period : offset <= -period / 2 ? offset + period : offset;
    }

    private void Leave(HubConnection connection)
    {
        var room = connection.Room;
        if (room is null)
        {
            return;
        }
        var wasMaster = room.Master == connection;
        room.Members.Remove(connection);
        _keptSeats.Remove(connection);
        connection.SeatKeptUntil = null;
        connection.Room = null;
        room.Objects.RemoveAll(o => o.Owner == connection.Actor);
        foreach (var viewId in connection.ObjectIds)
        {
            SendToMembers(room, _writer.Begin(MessageType.ObjectRemoved).WithInt(viewId));
        }
        connection.ObjectIds.Clear();
        SendToMembers(room, _writer.Begin(MessageType.PlayerLeft).WithInt(connection.Actor));
        Note(_leaves, $"player {connection.Actor} (connection {connection.Id}) left room {LogText.Quote(room.Name)}");
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room.Name);
            _listed.TryRemove(room.Name, out _);
            Note(_roomsClosed, $"room {LogText.Quote(room.Name)} closed");
        }
        else if (wasMaster)
        {
            room.Master = room.Members[0];
            ElectMaster(room);
            SendToMembers(room, _writer.Begin(MessageType.MasterChanged).WithInt(room.Master.Actor));
        }
    }

    // The connection is gone but its player may come back: the seat and objects stay for the grace time.
    private void Vanish(HubConnection connection)
    {
        _connections.Remove(connection.Id);
        var room = connection.Room;
        if (room is null || _options.SeatGraceSeconds <= 0)
        {
            Leave(connection);
            return;
        }
        connection.SeatKeptUntil = _clock() + _options.SeatGraceSeconds;
        _keptSeats.Add(connection);
        Note(_vanished, $"player {connection.Actor} (connection {connection.Id}) vanished from room \"{room.Name}\"; seat kept");
        if (room.Master == connection && ElectMaster(room))
        {
            SendToMembers(room, _writer.Begin(MessageType.MasterChanged).WithInt(room.Master.Actor));
        }
    }

    /// <summary>Keeps the master on a player who is here, when there is one; true when it moved.</summary>
    private static bool ElectMaster(HubRoom room)
    {
        if (room.Master.SeatKeptUntil is null)
        {
            return false;
        }
        foreach (var member in room.Members)
        {
            if (member.SeatKeptUntil is null)
            {
                room.Master = member;
                return true;
            }
        }
        return false;
    }

    // a flood of hostile connections makes one line a minute with a count, like any refusal
    private void Drop(HubConnection connection, string reason, bool fault = false)
    {
        var kind = fault ? _faultDrops : _drops.TryGetValue(reason, out var drops) ? drops : _drops[reason] = new RefusalLog("dropped");
        Note(kind, $"connection {connection.Id} dropped: {reason}");
        Forget(connection);
        _output.Close(connection.Id);
    }

    private void Note(RefusalLog kind, string line) => kind.Refuse(_clock(), line, _options.Log);

    private void Forget(HubConnection connection)
    {
        _connections.Remove(connection.Id);
        Leave(connection);
    }

    private static string ReadName(ref PacketReader reader)
    {
        var name = reader.ReadRequiredString();
        return NameRule.IsValid(name) ? name : throw new ProtocolException($"bad name of length {name.Length}");
    }


    private void Send(HubConnection connection, PacketWriter packet)
    {
        // a kept seat has no link: its old id may already belong to someone else
        if (connection.SeatKeptUntil is null)
        {
            _output.Send(connection.Id, packet.Written, Delivery.Reliable);
        }
    }

    private void SendToMembers(HubRoom room, PacketWriter packet)
    {
        foreach (var member in room.Members)
        {
            Send(member, packet);
        }
    }

    private void SendToOthers(HubConnection sender, PacketWriter packet, Delivery delivery)
    {
        foreach (var member in sender.Room!.Members)
        {
            if (member != sender && member.SeatKeptUntil is null)
            {
                _output.Send(member.Id, packet.Written, delivery);
            }
        }
    }
}
