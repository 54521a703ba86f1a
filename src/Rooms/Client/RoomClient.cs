using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Client;

/// <summary>
/// The game's client of the room service; poll <see cref="Service"/> once per frame and every callback runs inside it.
/// A <see cref="RoomLink"/> keeps the connection to a node; the <see cref="RoomReplica"/> above it keeps the room.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private readonly Func<double> _clock;
    private readonly RoomLink _link;
    private readonly RoomReplica _replica;

    /// <summary>Creates a client over a transport; <paramref name="clock"/> gives seconds and defaults to a monotonic clock.</summary>
    public RoomClient(IRoomTransport transport, Func<double>? clock = null)
    {
        _clock = clock ?? MonotonicClock.Seconds;
        _link = new RoomLink(transport, _clock);
        _replica = new RoomReplica(_link, _clock);
    }

    /// <summary>The service accepted this client's game version.</summary>
    public event Action? Connected
    {
        add => _link.Connected += value;
        remove => _link.Connected -= value;
    }

    /// <summary>The connection closed or could not be made; the argument says why.</summary>
    public event Action<string>? Disconnected
    {
        add => _link.Disconnected += value;
        remove => _link.Disconnected -= value;
    }

    /// <summary>The default lobby was joined.</summary>
    public event Action? JoinedLobby
    {
        add => _replica.JoinedLobby += value;
        remove => _replica.JoinedLobby -= value;
    }

    /// <summary>A room was joined; <see cref="CurrentRoom"/> is set.</summary>
    public event Action? JoinedRoom
    {
        add => _replica.JoinedRoom += value;
        remove => _replica.JoinedRoom -= value;
    }

    /// <summary>A join, or the connection before it, failed; the argument is one of <see cref="JoinFailureReason"/>.</summary>
    public event Action<string>? JoinFailed
    {
        add => _replica.JoinFailed += value;
        remove => _replica.JoinFailed -= value;
    }

    /// <summary>Another player entered the room.</summary>
    public event Action<RoomPlayer>? PlayerEntered
    {
        add => _replica.Members.PlayerEntered += value;
        remove => _replica.Members.PlayerEntered -= value;
    }

    /// <summary>Another player left the room.</summary>
    public event Action<RoomPlayer>? PlayerLeft
    {
        add => _replica.Members.PlayerLeft += value;
        remove => _replica.Members.PlayerLeft -= value;
    }

    /// <summary>The master client passed to another player.</summary>
    public event Action<RoomPlayer>? MasterChanged
    {
        add => _replica.Members.MasterChanged += value;
        remove => _replica.Members.MasterChanged -= value;
    }

    /// <summary>A room event arrived.</summary>
    public event RoomEventHandler? EventReceived
    {
        add => _replica.Members.EventReceived += value;
        remove => _replica.Members.EventReceived -= value;
    }

    /// <summary>A player's property changed (this client's own writes included).</summary>
    public event Action<RoomPlayer, string>? PlayerPropertiesChanged
    {
        add => _replica.Members.PlayerPropertiesChanged += value;
        remove => _replica.Members.PlayerPropertiesChanged -= value;
    }

    /// <summary>A room property changed (this client's own writes included).</summary>
    public event Action<string>? RoomPropertiesChanged
    {
        add => _replica.Members.RoomPropertiesChanged += value;
        remove => _replica.Members.RoomPropertiesChanged -= value;
    }

    /// <summary>A networked object appeared in the room (this client's own included).</summary>
    public event Action<NetworkedObject>? ObjectCreated
    {
        add => _replica.Objects.ObjectCreated += value;
        remove => _replica.Objects.ObjectCreated -= value;
    }

    /// <summary>A networked object left the room with its owner, or this client left the room.</summary>
    public event Action<NetworkedObject>? ObjectRemoved
    {
        add => _replica.Objects.ObjectRemoved += value;
        remove => _replica.Objects.ObjectRemoved -= value;
    }

    /// <summary>The connection came back and the room's seat was taken back: the room and its objects are as they were.</summary>
    public event Action? Rejoined
    {
        add => _replica.Rejoined += value;
        remove => _replica.Rejoined -= value;
    }

    /// <summary>
    /// The seat could not be taken back in time (the argument says why): the room is gone, other players' objects are
    /// removed, and this client's own objects are removed from the room but left to their game.
    /// </summary>
    public event Action<string>? RoomLost
    {
        add => _replica.RoomLost += value;
        remove => _replica.RoomLost -= value;
    }

    /// <summary>A state record of another player's object arrived, after that object's own reader ran.</summary>
    public event Action<NetworkedObject, RoomStream>? StateReceived
    {
        add => _replica.Objects.StateReceived += value;
        remove => _replica.Objects.StateReceived -= value;
    }

    /// <summary>Receives one line per connection change and dropped packet.</summary>
    public Action<string> Log
    {
        get => _link.Log;
        set => _link.Log = value;
    }

    /// <summary>
    /// Opens a link to another node of a room cluster, given its host and port, when a join is redirected there; null
    /// (the default) fails such a join with <see cref="JoinFailureReason.RoomElsewhere"/>.
    /// </summary>
    public Func<string, int, IRoomTransport>? NodeTransport
    {
        get => _link.NodeTransport;
        set => _link.NodeTransport = value;
    }

    /// <summary>
    /// The service's nodes when it runs on several, the transport given at creation being one to
    /// <see cref="RoomNodes.Current"/>: a connection one of them does not answer moves on to the next (opened with
    /// <see cref="NodeTransport"/>) until each was tried, and a rejoin whose node stopped answering tries the next one.
    /// Null (the default): only the one service.
    /// </summary>
    public RoomNodes? Nodes
    {
        get => _link.Nodes;
        set => _link.Nodes = value;
    }

    /// <summary>True once the service accepted the game version, until the connection ends.</summary>
    public bool IsConnected => _link.IsConnected;

    /// <summary>True while in a room, a room whose connection is being won back included.</summary>
    public bool InRoom => _replica.InRoom;

    /// <summary>True while the connection is lost and the client tries to take its seat back.</summary>
    public bool IsRejoining => _link.IsRejoining;

    /// <summary>True while in a room whose service cannot be heard: lost, being won back, or silent for a while.</summary>
    public bool IsInterrupted => _replica.InRoom && _link.IsInterrupted;

    /// <summary>True when this client is its room's master client.</summary>
    public bool IsMasterClient => _replica.IsMasterClient;

    /// <summary>This client's player; its properties outlive rooms.</summary>
    public RoomPlayer LocalPlayer => _replica.LocalPlayer;

    /// <summary>The rooms visible in listings when the lobby was last joined (join it again to refresh).</summary>
    public IReadOnlyList<LobbyRoom> LobbyRooms => _replica.LobbyRooms;

    /// <summary>The room this client is in, or null.</summary>
    public RoomInfo? CurrentRoom => _replica.CurrentRoom;

    /// <summary>State records per second written for each owned object.</summary>
    public int SendRate
    {
        get => _replica.Objects.SendRate;
        set => _replica.Objects.SendRate = value;
    }

    /// <summary>When, on this client's clock, the owned objects' state is next written while in a room.</summary>
    public double NextSendTime => _replica.Objects.NextSendTime;

    /// <summary>
    /// Starts connecting with a game version and, for a service that checks who players are, a room ticket;
    /// nothing changes when already connected or connecting.
    /// </summary>
    public void Connect(string gameVersion, string? ticket = null) => _link.Connect(gameVersion, ticket);

    /// <summary>
    /// Closes any connection and connects again, e.g. with a ticket for a player who signed in since; a join
    /// asked for meanwhile waits for the new connection. A rejoin under way keeps its room and seat: the ticket
    /// goes with its next attempt.
    /// </summary>
    public void Reconnect(string gameVersion, string? ticket)
    {
        if (_link.IsRejoining)
        {
            _link.SetCredentials(gameVersion, ticket);
            return;
        }
        if (_link.Close())
        {
            _replica.ClearRoom();
        }
        _link.Connect(gameVersion, ticket);
    }

    /// <summary>Joins the default lobby; ignored when not connected.</summary>
    public void JoinLobby() => _replica.JoinLobby();

    /// <summary>Joins the named room, creating it with <paramref name="options"/> when it does not exist; leaves any current room first.</summary>
    public void JoinOrCreateRoom(string name, RoomOptions? options = null) => _replica.JoinOrCreateRoom(name, options);

    /// <summary>Leaves the current room (or the pending join); this client's copies of the room's objects are removed.</summary>
    public void LeaveRoom() => _replica.LeaveRoom();

    /// <summary>Sets a property of the local player, visible to its own reads at once and sent to the room; kept for later rooms.</summary>
    public void SetLocalPlayerProperty(string key, object? value) => _replica.SetLocalPlayerProperty(key, value);

    /// <summary>Sets a room property; false (and nothing changes) outside a room or when not the master client.</summary>
    public bool SetRoomProperty(string key, object? value) => _replica.SetRoomProperty(key, value);

    /// <summary>Raises an event reliably to a receiver group; false outside a room.</summary>
    public bool RaiseEvent(byte code, string? payload, ReceiverGroup group = ReceiverGroup.All) => _replica.RaiseEvent(code, payload, group);

    /// <summary>Creates a networked object of the named template, owned by this client, on every peer of the room.</summary>
    public NetworkedObject Instantiate(string templateName) => _replica.Instantiate(templateName);

    /// <summary>Dispatches everything that arrived, then writes the owned objects' state when due; call once per frame.</summary>
    public void Service()
    {
        _replica.DispatchLocal();
        _link.Poll();
        _replica.DispatchLocal();
        _link.KeepRejoining();
        if (!_link.IsConnected)
        {
            return;
        }
        var now = _clock();
        _replica.SendStatesWhenDue(now);
        _link.KeepAlive(now);
    }

    /// <summary>Closes the connection and the transport.</summary>
    public void Dispose() => _link.Dispose();
}
