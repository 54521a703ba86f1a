/*
 * Keeps the client's view of a room in step with the service by turning public calls into packets
 * and incoming packets into state and events. A join is recorded first and sent once the link is
 * connected; the answer comes back through OnPacket, where HandleJoined installs the room. The
 * room object outlives a dropped connection, so a later welcome can ask for the same seat and
 * TakeSeatBack reports what differs. Effects of the client's own calls wait in one queue, shared
 * with the networked objects, until DispatchLocal runs.
 */
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Client;

/// <summary>
/// This client's copy of the room service's state above its <see cref="RoomLink"/>: owns the lobby listing, the join
/// under way, the room with its players, master and properties, and the callbacks this client's own calls cause; the
/// messages of players and properties changing are read by its <see cref="ReplicaMembers"/>, and the networked objects,
/// their state streams and send timing are its <see cref="ReplicaObjects"/>.
/// </summary>
internal sealed class RoomReplica : ILinkHost
{
    private readonly RoomLink _link;
    private readonly PacketWriter _writer = new();
    /// <summary>
    /// Passed to ReplicaObjects as the same list, so callbacks from both classes run in the order
    /// they were queued.
    /// </summary>
    private readonly List<LocalCallback> _local = [];
    /// <summary>
    /// The one instance for this replica's lifetime: leaving resets its number but keeps its
    /// properties, which the next join sends along.
    /// </summary>
    private readonly RoomPlayer _localPlayer = new(0, isLocal: true);
    private readonly ReplicaObjects _objects;
    private readonly ReplicaMembers _members = new();

    private IReadOnlyList<LobbyRoom> _lobbyRooms = [];
    private RoomInfo? _room;
    /// <summary>
    /// Raised by each join and rejoin and compared with the id in the answer. If join 1 is replaced
    /// by join 2, a late answer carrying 1 no longer matches and is ignored.
    /// </summary>
    private int _joinRequestId;
    /// <summary>
    /// Set by JoinOrCreateRoom and kept through a followed redirect; it falls on an answer, on
    /// leaving, or when the link ends.
    /// </summary>
    private bool _joinPending;
    private string _joinName = "";
    private RoomOptions _joinOptions = new();

    public RoomReplica(RoomLink link, Func<double> clock)
    {
        _link = link;
        _objects = new ReplicaObjects(link, clock, _local);
        // Attached last, since calls from the link may reach _objects, which must exist by then.
        link.Attach(this);
    }

    public event Action? JoinedLobby;

    public event Action? JoinedRoom;

    /// <summary>
    /// Raised directly when a packet brings the failure, but through the queue when this client's
    /// own call or the end of the link causes it.
    /// </summary>
    public event Action<string>? JoinFailed;

    public event Action? Rejoined;

    public event Action<string>? RoomLost;

    public ReplicaObjects Objects => _objects;

    public ReplicaMembers Members => _members;

    public bool InRoom => _room is not null;

    public bool IsMasterClient => _room is not null && _room.MasterActor == _localPlayer.ActorNumber;

    public RoomPlayer LocalPlayer => _localPlayer;

    public IReadOnlyList<LobbyRoom> LobbyRooms => _lobbyRooms;

    public RoomInfo? CurrentRoom => _room;

    /// <summary>
    /// Still names the room while a lost link is being restored, because only ClearRoom resets
    /// _room.
    /// </summary>
    string? ILinkHost.SeatRoom => _room?.Name;

    public void JoinLobby()
    {
        if (_link.IsConnected)
        {
            _link.Send(_writer.Begin(MessageType.JoinLobby));
        }
    }

    public void JoinOrCreateRoom(string name, RoomOptions? options)
    {
        if (!NameRule.IsValid(name))
        {
            throw new ArgumentException($"a room name has 1 to {NameRule.MaxLength} characters", nameof(name));
        }
        // With the link down the failure is queued rather than raised here, so the caller gets
        // control back before its handler runs. The present room and any join state are left as
        // they are.
        if (_link.IsDown)
        {
            _local.Add(new LocalCallback(LocalCallbackKind.JoinFailed, Text: _link.LastFailure));
            return;
        }
        _link.StopRejoining();
        ClearRoom();
        // Must change before anything is sent, so that answers to an earlier join are recognised
        // as stale.
        _joinRequestId++;
        _joinPending = true;
        _link.BeginJoin();
        // Name and options are stored because the join may go out later, from OnWelcome, and once
        // more after a redirect.
        _joinName = name;
        _joinOptions = options ?? new RoomOptions();
        if (_link.IsConnected)
        {
            SendJoin();
        }
    }

    public void LeaveRoom()
    {
        // A pending join counts too: the service may already have seated the player, so Leave is
        // sent, and the late answer is dropped because _joinPending is false.
        if (_room is null && !_joinPending)
        {
            return;
        }
        if (_link.IsConnected)
        {
            _link.Send(_writer.Begin(MessageType.Leave));
        }
        _joinPending = false;
        _link.StopRejoining();
        ClearRoom();
    }

    public void SetLocalPlayerProperty(string key, object? value)
    {
        CheckProperty(key, value);
        // Stored even outside a room, because SendJoin and SendRejoin send the whole table; a
        // value set while the link is down therefore still reaches the service.
        _localPlayer.PropertyTable[key] = value;
        if (_room is null && !_joinPending)
        {
            return;
        }
        if (_link.IsConnected)
        {
            var w = _writer.Begin(MessageType.SetPlayerProperty);
            w.WriteString(key);
            PropertyCodec.Write(w, value);
            _link.Send(w);
        }
        // The service relays the change to the other members only, so this client's own callback
        // is queued here. During a pending join there is no room yet and no callback.
        if (_room is not null)
        {
            _local.Add(new LocalCallback(LocalCallbackKind.PlayerPropertiesChanged, Player: _localPlayer, Text: key));
        }
    }

    public bool SetRoomProperty(string key, object? value)
    {
        CheckProperty(key, value);
        if (_room is null || !IsMasterClient)
        {
            return false;
        }
        // Applied at once, without waiting for an answer, since the service does not echo the
        // change to its sender.
        _room.PropertyTable[key] = value;
        var w = _writer.Begin(MessageType.SetRoomProperty);
        w.WriteString(key);
        PropertyCodec.Write(w, value);
        _link.Send(w);
        _local.Add(new LocalCallback(LocalCallbackKind.RoomPropertiesChanged, Text: key));
        return true;
    }

    /// <summary>
    /// Queues nothing locally: for ReceiverGroup.All the service sends the event back to its sender
    /// as well, so it arrives here as a packet. True means it was handed to the link, not that
    /// anyone received it.
    /// </summary>
    public bool RaiseEvent(byte code, string? payload, ReceiverGroup group)
    {
        if (_room is null)
        {
            return false;
        }
        var w = _writer.Begin(MessageType.RaiseEvent);
        w.WriteByte(code);
        w.WriteString(payload);
        w.WriteByte((byte)group);
        _link.Send(w);
        return true;
    }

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
        return _objects.Instantiate(_localPlayer.ActorNumber, templateName);
    }

    /// <summary>Writes the owned objects' state when due; <paramref name="now"/> is this frame's time.</summary>
    public void SendStatesWhenDue(double now)
    {
        if (_room is not null)
        {
            _objects.SendWhenDue(now, _room.Players.Count);
        }
    }

    /// <summary>Drops the room, if any; this client's copies of its objects are removed at the next dispatch.</summary>
    public void ClearRoom()
    {
        if (_room is null)
        {
            return;
        }
        _room = null;
        // Zero marks the local player as outside a room; the property table is kept on purpose.
        _localPlayer.ActorNumber = 0;
        _objects.Clear();
    }

    public void DispatchLocal()
    {
        // callbacks may queue more; they run in this same pass
        for (var i = 0; i < _local.Count; i++)
        {
            // Read by index because a foreach would throw as soon as a handler appended to the
            // list.
            var callback = _local[i];
            switch (callback.Kind)
            {
                case LocalCallbackKind.JoinFailed:
                    JoinFailed?.Invoke(callback.Text!);
                    break;
                case LocalCallbackKind.PlayerPropertiesChanged:
                    _members.RaisePlayerProperty(callback.Player!, callback.Text!);
                    break;
                case LocalCallbackKind.RoomPropertiesChanged:
                    _members.RaiseRoomProperty(callback.Text!);
                    break;
                case LocalCallbackKind.ObjectCreated:
                    _objects.RaiseCreated(callback.Object!);
                    break;
                case LocalCallbackKind.ObjectRemoved:
                    _objects.RaiseRemoved(callback.Object!);
                    break;
            }
        }
        _local.Clear();
    }

    void ILinkHost.OnWelcome(bool rejoining)
    {
        if (rejoining)
        {
            SendRejoin();
        }
        else if (_joinPending)
        {
            // Sent with the unchanged request id, so after a redirect the new node's answer still
            // matches the pending join.
            SendJoin();
        }
    }

    void ILinkHost.OnLinkEnded(string reason)
    {
        // Clearing comes first, so a JoinFailed handler that looks at the replica finds no room.
        ClearRoom();
        if (_joinPending)
        {
            _joinPending = false;
            _local.Add(new LocalCallback(LocalCallbackKind.JoinFailed, Text: reason));
        }
        DispatchLocal();
    }

    void ILinkHost.OnSeatLost(string reason) => GiveUpRoom(reason);

    void ILinkHost.OnPacket(MessageType type, ref PacketReader reader)
    {
        switch (type)
        {
            case MessageType.Redirect:
                HandleRedirect(ref reader);
                return;
            case MessageType.LobbyJoined:
                _lobbyRooms = LobbyRoom.ReadList(ref reader);
                JoinedLobby?.Invoke();
                return;
            case MessageType.JoinedRoom:
                HandleJoined(ref reader);
                return;
            case MessageType.JoinFailed:
                var requestId = reader.ReadInt();
                var why = reader.ReadRequiredString();
                // The same message answers two requests: a refused rejoin costs the room still
                // held, while a refused join only ends the attempt. An answer that matches neither
                // is ignored.
                if (_link.IsRejoining && requestId == _joinRequestId)
                {
                    GiveUpRoom(why);
                }
                else if (_joinPending && requestId == _joinRequestId)
                {
                    // Reset before the event, so a handler may start another join without having
                    // its pending flag wiped afterwards.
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
        // Members look first; a type they return false for goes on to the objects.
        if (!_members.Handle(room, type, ref reader))
        {
            _objects.Handle(type, ref reader);
        }
        reader.End();
    }

    private void HandleJoined(ref PacketReader reader)
    {
        var joined = JoinedRoomMessage.Read(ref reader, _localPlayer);
        var room = joined.Room;
        // The seat counts as taken back only if the room is still held and the actor number is
        // unchanged, since the objects and players already known here are tied to that number.
        if (_link.IsRejoining && joined.RequestId == _joinRequestId && _room is { } old && joined.Actor == _localPlayer.ActorNumber)
        {
            TakeSeatBack(old, room, joined.Players, joined.Objects);
            return;
        }
        if (!_joinPending || joined.RequestId != _joinRequestId)
        {
            return;
        }
        // The link stores the token, which SendRejoin reads back from it after a lost connection.
        _link.HoldSeat(joined.SeatToken, joined.GraceMs);

        _joinPending = false;
        _localPlayer.ActorNumber = joined.Actor;
        foreach (var player in joined.Players)
        {
            room.Add(player);
        }
        // Installed only once number and players are filled in, so JoinedRoom handlers see a
        // complete room and a correct IsMasterClient.
        _room = room;
        _objects.BeginRoom();
        JoinedRoom?.Invoke();
        // Handlers may leave or switch rooms while objects are being announced; the check tells
        // whether this room is still the current one.
        _objects.AddArrived(joined.Objects, () => _room == room);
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
        // When followed, _joinPending stays true and the join is sent again on the next welcome.
        if (!_link.FollowRedirect(name, node))
        {
            _link.Log($"room \"{name}\" is held at {node}, which this client does not follow");
            _joinPending = false;
            JoinFailed?.Invoke(JoinFailureReason.RoomElsewhere);
        }
    }

    private void SendJoin()
    {
        var w = _writer.Begin(MessageType.JoinOrCreate);
        w.WriteInt(_joinRequestId);
        w.WriteString(_joinName);
        // The limit travels as one byte: 300 becomes 255 and -1 becomes 0, where a bare cast would
        // turn 256 into 0. The service replaces 0, or a number above its own limit, with that
        // limit.
        w.WriteByte((byte)Math.Clamp(_joinOptions.MaxPlayers, 0, byte.MaxValue));
        w.WriteBool(_joinOptions.IsVisible);
        PropertyCodec.WriteAll(w, _localPlayer.PropertyTable);
        _link.Send(w);
    }

    private void SendRejoin()
    {
        _joinRequestId++;
        var w = _writer.Begin(MessageType.Rejoin);
        w.WriteInt(_joinRequestId);
        // Needs the room still held, so nothing may clear it while the link is rejoining.
        w.WriteString(_room!.Name);
        w.WriteString(_link.SeatToken);
        PropertyCodec.WriteAll(w, _localPlayer.PropertyTable);
        _link.Send(w);
    }

    // Only the differences reach the callbacks: players and objects that came or went while the link was down.
    private void TakeSeatBack(RoomInfo old, RoomInfo room, List<RoomPlayer> players, List<NetworkedObject> objects)
    {
        _link.StopRejoining();
        foreach (var player in players)
        {
            room.Add(player);
        }
        // The new copy replaces the old one before any event, while the old one is kept as a
        // parameter for comparing players and properties.
        _room = room;
        _objects.BeginRejoinedRoom();
        _link.Log($"room service: rejoined room {room.Name}");
        Rejoined?.Invoke();
        _members.RaiseRejoined(old, room, players);
        // Objects that vanished go before new ones are added, and after the changes to members
        // have been reported.
        _objects.RemoveGone(objects);
        _objects.AddArrived(objects, () => _room == room);
    }

    private void GiveUpRoom(string reason)
    {
        _link.DropSeat();
        _link.Log($"room service: room {_room?.Name} lost ({reason})");
        // Raised before the room is cleared, so handlers can still read CurrentRoom. If one starts
        // a new join, the room is already gone and the ClearRoom below does nothing.
        RoomLost?.Invoke(reason);
        ClearRoom();
        DispatchLocal();
    }

    /// <summary>
    /// Runs before a table is touched or a packet begun, so a rejected key or value leaves no
    /// partial change.
    /// </summary>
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
}
