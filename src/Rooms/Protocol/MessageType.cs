namespace PedalSprint.Rooms.Protocol;

/// <summary>The first byte of every packet.</summary>
public enum MessageType : byte
{
    /// <summary>Client: protocol version and game version.</summary>
    Hello = 1,
    /// <summary>Client: enter the default lobby.</summary>
    JoinLobby = 2,
    /// <summary>Client: request id, room name, options and the player's properties.</summary>
    JoinOrCreate = 3,
    /// <summary>Client: leave the current room.</summary>
    Leave = 4,
    /// <summary>Client: one player property.</summary>
    SetPlayerProperty = 5,
    /// <summary>Client: one room property (master client only).</summary>
    SetRoomProperty = 6,
    /// <summary>Client: event code, payload and receiver group.</summary>
    RaiseEvent = 7,
    /// <summary>Client: view id and template of a networked object.</summary>
    Instantiate = 8,
    /// <summary>Client: one state record of an owned object.</summary>
    State = 9,
    /// <summary>Client: keeps an idle connection alive.</summary>
    Ping = 10,
    /// <summary>Client: request id, room name, seat token and the player's properties; takes a kept seat back.</summary>
    Rejoin = 11,

    /// <summary>Server: hello accepted.</summary>
    Welcome = 20,
    /// <summary>Server: hello refused with a reason; the connection closes.</summary>
    Refused = 21,
    /// <summary>Server: lobby joined, with the rooms that are visible in listings.</summary>
    LobbyJoined = 22,
    /// <summary>Server: the whole room as the joiner first sees it, then its seat token and the seat's grace in milliseconds.</summary>
    JoinedRoom = 23,
    /// <summary>Server: request id and reason.</summary>
    JoinFailed = 24,
    /// <summary>Server: actor and properties of a new player.</summary>
    PlayerEntered = 25,
    /// <summary>Server: actor of a player who left.</summary>
    PlayerLeft = 26,
    /// <summary>Server: actor of the new master client.</summary>
    MasterChanged = 27,
    /// <summary>Server: actor, key and value.</summary>
    PlayerPropertyChanged = 28,
    /// <summary>Server: key and value.</summary>
    RoomPropertyChanged = 29,
    /// <summary>Server: code, payload and the sender's actor.</summary>
    Event = 30,
    /// <summary>Server: view id, owner and template.</summary>
    ObjectCreated = 31,
    /// <summary>Server: view id.</summary>
    ObjectRemoved = 32,
    /// <summary>Server: a state record relayed from an object's owner.</summary>
    StateRelay = 33,
    /// <summary>Server: several relayed state records in one datagram, each laid out as in <see cref="StateRelay"/>.</summary>
    StateBatch = 34,
    /// <summary>Server: how far (microseconds, signed) the client's records arrive from the room's send grid, and the grid's period.</summary>
    SendPhase = 35,
    /// <summary>Server: request id, room name and the "host:port" of the node that holds the room; the client joins there.</summary>
    Redirect = 36,
}
