using System.Collections.Concurrent;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Hub;

/// <summary>
/// The room service's logic as a state machine over connection ids: no sockets, no threads. The hub owns the
/// connections (timeouts, kept seats, drops) and the rooms open here, reads packets and hands each request to its
/// admission (<see cref="HubAdmission"/>: hello, tickets, joins), the sender's room (<see cref="HubRoom"/>) or the
/// state relay (<see cref="StateRelay"/>).
/// </summary>
public sealed class RoomHub
{
    private readonly IRoomHubOutput _output;
    private readonly RoomHubOptions _options;
    private readonly Func<double> _clock;
    private readonly HubContext _hub;
    private readonly StateRelay _states;
    private readonly Dictionary<int, HubConnection> _connections = [];
    private readonly HubRooms _rooms;
    private readonly List<HubConnection> _expired = [];
    private readonly HubAdmission _admission;
    private readonly RefusalLog _faultDrops = new();
    // set while a join runs whose join rate was charged when its room was placed
    private bool _joinCharged;
    // so are the comings and goings a client can repeat as fast as it likes
    private readonly RefusalLog _closes = new("closed");
    private readonly RefusalLog _timeouts = new("timed out");
    // one a reason the server gives, so a rare one is not hidden in the count of a common one
    private readonly Dictionary<string, RefusalLog> _drops = new(StringComparer.Ordinal);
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
        _hub = new HubContext(_output, _options, _clock);
        _rooms = new HubRooms(_hub, listed);
        _admission = new HubAdmission(_hub, _rooms);
        _states = new StateRelay(_hub);
    }

    /// <summary>Open connections, refused ones included until they close; safe to read from any thread.</summary>
    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    /// <summary>Open rooms; safe to read from any thread.</summary>
    public int RoomCount => Volatile.Read(ref _roomCount);

    /// <summary>Whether the named room is open here.</summary>
    internal bool HasRoom(string name) => _rooms.Has(name);

    /// <summary>Adds the names of the rooms open here.</summary>
    internal void AddRoomNames(List<string> names) => _rooms.AddNames(names);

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
        _rooms.AddKeptSeats(_expired);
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
        _rooms.GiveUpSeats(now);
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
                _admission.Hello(connection, ref reader);
                break;
            case MessageType.JoinLobby:
                reader.End();
                _rooms.SendLobby(connection);
                break;
            case MessageType.JoinOrCreate:
                _admission.Join(connection, ref reader, _joinCharged);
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
        return _admission.MayPlace(connection, requestId);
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

    // A returning player takes its kept seat: same actor, properties and objects; the others never saw it leave.
    private void HandleRejoin(HubConnection connection, ref PacketReader reader)
    {
        var requestId = reader.ReadInt();
        var name = HubAdmission.ReadName(ref reader);
        var token = reader.ReadRequiredString();
        var properties = new Dictionary<string, object?>();
        PropertyCodec.ReadAll(ref reader, properties);
        reader.End();

        Leave(connection);
        var room = _rooms.Find(name);
        var seat = room?.FindSeat(token);
        // with tickets, only the player the seat's ticket named may take it back
        if (room is null || seat is null || (_options.Tickets is not null && seat.UserId != connection.UserId))
        {
            _admission.FailJoin(connection, requestId, JoinFailureReason.SeatLost);
            return;
        }
        if (seat.SeatKeptUntil is null)
        {
            // the old link has not timed out yet: the player is already back on a new one
            _connections.Remove(seat.Id);
            _output.Close(seat.Id);
        }
        _rooms.Reclaim(seat);
        room.Reseat(connection, seat, properties, requestId);
    }

    private void HandlePlayerProperty(HubConnection connection, ref PacketReader reader)
    {
        var key = HubAdmission.ReadName(ref reader);
        var value = PropertyCodec.Read(ref reader);
        reader.End();
        connection.Room?.SetPlayerProperty(connection, key, value);
    }

    private void HandleRoomProperty(HubConnection connection, ref PacketReader reader)
    {
        var key = HubAdmission.ReadName(ref reader);
        var value = PropertyCodec.Read(ref reader);
        reader.End();
        connection.Room?.SetRoomProperty(connection, key, value);
    }

    private void HandleEvent(HubConnection connection, ref PacketReader reader)
    {
        var code = reader.ReadByte();
        var payload = reader.ReadString();
        var group = (ReceiverGroup)reader.ReadByte();
        reader.End();
        connection.Room?.RaiseEvent(connection, code, payload, group);
    }

    private void HandleInstantiate(HubConnection connection, ref PacketReader reader)
    {
        var viewId = reader.ReadInt();
        var template = HubAdmission.ReadName(ref reader);
        reader.End();
        connection.Room?.Instantiate(connection, viewId, template);
    }

    private void HandleState(HubConnection connection, ref PacketReader reader)
    {
        var viewId = reader.ReadInt();
        var sequence = reader.ReadUInt();
        var record = reader.ReadBlock();
        reader.End();
        _states.Relay(connection, viewId, sequence, record);
    }

    private void Leave(HubConnection connection) => _rooms.Leave(connection);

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
        _rooms.KeepSeat(connection);
    }

    // a flood of hostile connections makes one line a minute with a count, like any refusal
    private void Drop(HubConnection connection, string reason, bool fault = false)
    {
        var kind = fault ? _faultDrops : _drops.TryGetValue(reason, out var drops) ? drops : _drops[reason] = new RefusalLog("dropped");
        Note(kind, $"connection {connection.Id} dropped: {reason}");
        Forget(connection);
        _output.Close(connection.Id);
    }

    private void Note(RefusalLog kind, string line) => _hub.Note(kind, line);

    private void Forget(HubConnection connection)
    {
        _connections.Remove(connection.Id);
        Leave(connection);
    }
}
