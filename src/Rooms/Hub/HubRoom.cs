using System.Security.Cryptography;
using System.Text;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Hub;

/// <summary>
/// One open room: it owns its members and their seats, the master client and its election, the room's and players'
/// properties within their budgets, and the networked objects, and tells its members of every change. Its hub
/// opens and closes it and hands it parsed requests of its members.
/// </summary>
internal sealed class HubRoom
{
    private const string UserIdKey = "userId";

    private readonly HubContext _hub;
    private readonly List<HubConnection> _members = [];
    // in creation order, so late joiners see them created in the same order
    private readonly List<HubObject> _objects = [];
    private readonly PropertyBudget _properties;
    private int _nextActor = 1;

    public HubRoom(HubContext hub, string name, int maxPlayers, bool isVisible)
    {
        _hub = hub;
        Name = name;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
        OpenedAt = hub.Now;
        _properties = new PropertyBudget(hub.Options.RoomPropertyBytes);
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public bool IsVisible { get; }

    /// <summary>Where the room's send grid starts.</summary>
    public double OpenedAt { get; }

    /// <summary>Members in the order they joined: the first is the master client.</summary>
    public IReadOnlyList<HubConnection> Members => _members;

    public bool IsFull => _members.Count >= MaxPlayers;

    /// <summary>The master client: the creator at first, then the longest-present player.</summary>
    public HubConnection Master { get; private set; } = null!;

    /// <summary>Seats a new player with the properties it asked for, sends it the room and tells the others.</summary>
    public void Seat(HubConnection connection, Dictionary<string, object?> properties, int requestId)
    {
        if (_members.Count == 0)
        {
            Master = connection;
        }
        connection.Room = this;
        connection.Actor = _nextActor++;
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
        _members.Add(connection);
        _hub.Note(_hub.Joins, $"player {connection.Actor} (connection {connection.Id}) joined room {LogText.Quote(Name)}");
        // a room whose players have all vanished passes its master to the one who is here
        ElectMaster();

        SendSnapshot(connection, requestId);

        var w = _hub.Writer.Begin(MessageType.PlayerEntered);
        w.WriteInt(connection.Actor);
        PropertyCodec.WriteAll(w, connection.Properties.Values);
        _hub.SendToOthers(connection, w, Delivery.Reliable);
    }

    /// <summary>The member whose seat token this is, compared in constant time.</summary>
    public HubConnection? FindSeat(string token)
    {
        var wanted = Encoding.UTF8.GetBytes(token);
        foreach (var member in _members)
        {
            if (CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(member.SeatToken), wanted))
            {
                return member;
            }
        }
        return null;
    }

    /// <summary>
    /// A returning player takes its seat on a new connection: same actor, properties and objects; the others never
    /// saw it leave, and hear only what it changed while it was away.
    /// </summary>
    public void Reseat(HubConnection connection, HubConnection seat, Dictionary<string, object?> properties, int requestId)
    {
        connection.Room = this;
        connection.Actor = seat.Actor;
        connection.SeatToken = seat.SeatToken;
        connection.ObjectIds.AddRange(seat.ObjectIds);
        connection.Properties.Clear();
        foreach (var (key, value) in seat.Properties.Values)
        {
            connection.Properties.TrySet(key, value);
        }
        _members[_members.IndexOf(seat)] = connection;
        if (Master == seat)
        {
            Master = connection;
        }
        seat.Room = null;
        // the seat token proved the player: it may go on to other rooms
        connection.SeatOnly = false;
        _hub.Note(_hub.Joins, $"player {connection.Actor} (connection {connection.Id}) rejoined room {LogText.Quote(Name)}");
        ElectMaster();
        SendSnapshot(connection, requestId);

        foreach (var (key, value) in properties)
        {
            var changed = !connection.Properties.Values.TryGetValue(key, out var old) || !Equals(old, value);
            if (changed && StorePlayerProperty(connection, key, value))
            {
                AnnouncePlayerProperty(connection, key, value);
            }
        }
    }

    /// <summary>The member's connection is gone: its seat and objects stay until <paramref name="until"/>.</summary>
    public void KeepSeat(HubConnection connection, double until)
    {
        connection.SeatKeptUntil = until;
        _hub.Note(_hub.Vanished, $"player {connection.Actor} (connection {connection.Id}) vanished from room {LogText.Quote(Name)}; seat kept");
        if (Master == connection && ElectMaster())
        {
            _hub.SendToMembers(this, _hub.Writer.Begin(MessageType.MasterChanged).WithInt(Master.Actor));
        }
    }

    /// <summary>The member leaves with its objects; true when the room is left empty.</summary>
    public bool Remove(HubConnection connection)
    {
        var wasMaster = Master == connection;
        _members.Remove(connection);
        connection.SeatKeptUntil = null;
        connection.Room = null;
        _objects.RemoveAll(o => o.Owner == connection.Actor);
        foreach (var viewId in connection.ObjectIds)
        {
            _hub.SendToMembers(this, _hub.Writer.Begin(MessageType.ObjectRemoved).WithInt(viewId));
        }
        connection.ObjectIds.Clear();
        _hub.SendToMembers(this, _hub.Writer.Begin(MessageType.PlayerLeft).WithInt(connection.Actor));
        _hub.Note(_hub.Leaves, $"player {connection.Actor} (connection {connection.Id}) left room {LogText.Quote(Name)}");
        if (_members.Count == 0)
        {
            return true;
        }
        if (wasMaster)
        {
            Master = _members[0];
            ElectMaster();
            _hub.SendToMembers(this, _hub.Writer.Begin(MessageType.MasterChanged).WithInt(Master.Actor));
        }
        return false;
    }

    public void SetPlayerProperty(HubConnection connection, string key, object? value)
    {
        if (StorePlayerProperty(connection, key, value))
        {
            AnnouncePlayerProperty(connection, key, value);
        }
    }

    public void SetRoomProperty(HubConnection connection, string key, object? value)
    {
        if (Master != connection)
        {
            // our client checks before it writes; refuse the write but keep the peer, whose other traffic is sound
            _hub.Refused(connection, $"room property {LogText.Quote(key)} (not master client)");
            return;
        }
        if (!_properties.TrySet(key, value))
        {
            _hub.Refused(connection, $"room property {LogText.Quote(key)} (over the {_hub.Options.RoomPropertyBytes}-byte budget)");
            return;
        }
        var w = _hub.Writer.Begin(MessageType.RoomPropertyChanged);
        w.WriteString(key);
        PropertyCodec.Write(w, value);
        _hub.SendToOthers(connection, w, Delivery.Reliable);
    }

    public void RaiseEvent(HubConnection connection, byte code, string? payload, ReceiverGroup group)
    {
        var options = _hub.Options;
        if (group is not (ReceiverGroup.All or ReceiverGroup.Others or ReceiverGroup.MasterClient))
        {
            throw new ProtocolException($"bad receiver group {(byte)group}");
        }
        if (options.LimitRates && !connection.EventFlood.TryTake(_hub.Now))
        {
            throw new ProtocolException("events far beyond the rate limit");
        }
        if (payload is not null && Encoding.UTF8.GetByteCount(payload) > options.MaxEventBytes)
        {
            _hub.Refused(connection, $"event {code} (payload over {options.MaxEventBytes} bytes)");
            return;
        }
        if (options.LimitRates && !connection.Events.TryTake(_hub.Now))
        {
            _hub.Refused(connection, $"event {code} (too many)");
            return;
        }
        var w = _hub.Writer.Begin(MessageType.Event);
        w.WriteByte(code);
        w.WriteString(payload);
        w.WriteInt(connection.Actor);
        switch (group)
        {
            case ReceiverGroup.All:
                _hub.SendToMembers(this, w);
                break;
            case ReceiverGroup.Others:
                _hub.SendToOthers(connection, w, Delivery.Reliable);
                break;
            default:
                _hub.Send(Master, w);
                break;
        }
    }

    public void Instantiate(HubConnection connection, int viewId, string template)
    {
        var max = _hub.Options.MaxObjectsPerPlayer;
        if (!ViewIds.BelongsTo(viewId, connection.Actor) || connection.ObjectIds.Contains(viewId))
        {
            throw new ProtocolException($"view id {viewId} not free for player {connection.Actor}");
        }
        if (connection.ObjectIds.Count >= max)
        {
            _hub.Refused(connection, $"object {LogText.Quote(template)} (over {max} per player)");
            return;
        }
        connection.ObjectIds.Add(viewId);
        _objects.Add(new HubObject(viewId, connection.Actor, template));
        var w = _hub.Writer.Begin(MessageType.ObjectCreated);
        w.WriteInt(viewId);
        w.WriteInt(connection.Actor);
        w.WriteString(template);
        _hub.SendToOthers(connection, w, Delivery.Reliable);
    }

    // who a player is comes from its ticket when the server checks them; anything else must fit the budget
    private bool StorePlayerProperty(HubConnection connection, string key, object? value)
    {
        if (_hub.Options.Tickets is not null && key == UserIdKey)
        {
            // our own client repeats its ticket's id; only a different claim is worth a line
            if (value is not int claimed || claimed != connection.UserId)
            {
                _hub.Refused(connection, $"property {LogText.Quote(key)} (set by the server from tickets)");
            }
            return false;
        }
        if (!connection.Properties.TrySet(key, value))
        {
            _hub.Refused(connection, $"player property {LogText.Quote(key)} (over the {_hub.Options.PlayerPropertyBytes}-byte budget)");
            return false;
        }
        return true;
    }

    private void AnnouncePlayerProperty(HubConnection connection, string key, object? value)
    {
        var w = _hub.Writer.Begin(MessageType.PlayerPropertyChanged);
        w.WriteInt(connection.Actor);
        w.WriteString(key);
        PropertyCodec.Write(w, value);
        _hub.SendToOthers(connection, w, Delivery.Reliable);
    }

    // the joiner's whole view of the room: players with their properties first, so objects never arrive ownerless
    private void SendSnapshot(HubConnection connection, int requestId)
    {
        var w = _hub.Writer.Begin(MessageType.JoinedRoom);
        w.WriteInt(requestId);
        w.WriteString(Name);
        w.WriteByte((byte)MaxPlayers);
        w.WriteInt(connection.Actor);
        w.WriteInt(Master.Actor);
        PropertyCodec.WriteAll(w, _properties.Values);
        w.WriteInt(_members.Count);
        foreach (var member in _members)
        {
            w.WriteInt(member.Actor);
            PropertyCodec.WriteAll(w, member.Properties.Values);
        }
        w.WriteInt(_objects.Count);
        foreach (var obj in _objects)
        {
            w.WriteInt(obj.ViewId);
            w.WriteInt(obj.Owner);
            w.WriteString(obj.Template);
        }
        w.WriteString(connection.SeatToken);
        w.WriteInt((int)Math.Min(_hub.Options.SeatGraceSeconds * 1000, int.MaxValue));
        _hub.Send(connection, w);
    }

    /// <summary>Keeps the master on a player who is here, when there is one; true when it moved.</summary>
    private bool ElectMaster()
    {
        if (Master.SeatKeptUntil is null)
        {
            return false;
        }
        foreach (var member in _members)
        {
            if (member.SeatKeptUntil is null)
            {
                Master = member;
                return true;
            }
        }
        return false;
    }
}
