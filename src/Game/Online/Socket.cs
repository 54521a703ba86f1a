using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Game.Online;

/// <summary>
/// The game's gateway to the room service: connects, joins rooms by name, creates the local rider in the room,
/// publishes the player's identity, keeps the challenge bookkeeping as room properties and dispatches the
/// three room events.
/// </summary>
#pragma warning disable IDE1006, CA1707 // names shared with the rest of the game and its peers
public sealed class Socket : Behaviour
{
    public const string GameVersion = "v1.0.0";

    private const string UserIdKey = "userId";
    private const string MasterUserKey = "masterUser";
    private const string WaitingUsersKey = "waitingUsers";
    private const string JoinedUsersKey = "joinedUsers";
    private const string FinishedUsersKey = "finishedUsers";
    private const string NpcSeedKey = "npcSeed";

    /// <summary>How many numbered rooms a shared room may spill into ("name-2" … "name-100").</summary>
    public const int MaxOverflowRooms = 100;

    /// <summary>The reason a join with a room name the room service refuses fails.</summary>
    public const string UnusableRoomName = "unusable room name";

    /// <summary>Riders a room holds: a challenger and four friends.</summary>
    public const int MaxPlayers = 5;

    private static readonly RoomOptions s_roomOptions = new() { MaxPlayers = MaxPlayers, IsVisible = false };

    // the shared room being joined and the number of the room tried now (1 is the room itself)
    private static string? _overflowBase;
    private static int _overflowNumber;
    // the join wants a room this client leads, and moves on from one someone else holds
    private static bool _ownRoom;

    /// <summary>The callback of the most recent <see cref="JoinRoom"/>; a later join replaces it.</summary>
    private static Action? _onJoinedRoom;

    private readonly List<GameObject> _keptRiders = new();
    private RoomClient? _client;
    private bool _roomLost;
    // who the connection's ticket names (null: nobody); a player signed in since needs a connection of its own
    private int? _ticketUser;
    private bool _fetchingTicket;
    // a server that gave no ticket for this user and credential is not asked again until the next Init
    private (int User, string Token)? _noTicketsFor;
    private string? _joinAfterTicket;

    /// <summary>The room event codes on the wire.</summary>
    public enum EventCode : byte
    {
        START_GAME = 0,
        JOIN_USER = 1,
        FINISH_USER = 2,
    }

    /// <summary>A START_GAME arrived from the room's master client; the ids of its "players", each once.</summary>
    public static Action<List<int>>? OnStartGame;

    /// <summary>A JOIN_USER arrived whose "uid" is its sender's own user id.</summary>
    public static Action<int>? OnJoinUser;

    /// <summary>A FINISH_USER arrived; the argument is its payload.</summary>
    public static Action<JsonNode>? OnFinishUser;

    /// <summary>A join failed (room full, no room service, …); the argument is the reason.</summary>
    public static Action<string>? OnJoinFailed;

    public static Socket? instance => InstanceOf<Socket>();

    /// <summary>True when this client is the master client of its room.</summary>
    public static bool IsMasterClient => instance?._client?.IsMasterClient ?? false;

    /// <summary>True while in a room.</summary>
    public static bool InRoom => instance?._client?.InRoom ?? false;

    /// <summary>The name of the room this client is in; null outside a room.</summary>
    public static string? RoomName => instance?._client?.CurrentRoom?.Name;

    /// <summary>True while the room's service cannot be heard and the client tries to win its seat back.</summary>
    public static bool IsConnectionDown => instance?._client?.IsInterrupted ?? false;

    /// <summary>True once the room could not be won back, until the next join or leave: the race goes on offline.</summary>
    public static bool IsRoomLost => instance?._roomLost ?? false;

    internal RoomClient? client => _client;

    /// <summary>Connects (or keeps the connection), leaves any room and empties the three notification lists.</summary>
    public static void Init()
    {
        if (instance is { } socket)
        {
            socket._noTicketsFor = null;
            socket.Connect();
        }
        LeaveRoom();
        OnStartGame = null;
        OnJoinUser = null;
        OnFinishUser = null;
    }

    public static void InitUser(int userId) => SetPlayerCustomProperty(UserIdKey, userId);

    public static void SetPlayerCustomProperty(string key, object value) => instance?._client?.SetLocalPlayerProperty(key, value);

    /// <summary>Joins the named room, creating it when absent; <paramref name="onJoinedRoom"/> runs once it is joined.</summary>
    public static void JoinRoom(string roomId, Action? onJoinedRoom) => JoinRoom(roomId, onJoinedRoom, overflow: false);

    /// <summary>
    /// Joins the named room; with <paramref name="overflow"/>, a full room passes the join on to the first of
    /// "name-2", "name-3", … that has a place, so everyone sharing the name still rides with others.
    /// </summary>
    public static void JoinRoom(string roomId, Action? onJoinedRoom, bool overflow) => JoinRoom(roomId, onJoinedRoom, overflow, ownRoom: false);

    /// <summary>
    /// Joins a room this client is the master of: the named one, or when someone else holds it (a friend still at
    /// the leaderboard of an earlier challenge, who would never start this race) or it is full, the first of
    /// "name-2", "name-3", … where it is.
    /// </summary>
    public static void JoinOwnRoom(string roomId, Action? onJoinedRoom) => JoinRoom(roomId, onJoinedRoom, overflow: true, ownRoom: true);

    private static void JoinRoom(string roomId, Action? onJoinedRoom, bool overflow, bool ownRoom)
    {
        Log.Info("join room");
        _onJoinedRoom = onJoinedRoom;
        _overflowBase = overflow ? roomId : null;
        _overflowNumber = 1;
        _ownRoom = ownRoom;
        var socket = instance;
        if (socket?._client is not { } client)
        {
            OnJoinFailed?.Invoke(JoinFailureReason.NoService);
            return;
        }
        instance?.ForgetLostRoom();
        // a room name from outside (a challenge request) may be one the room service refuses
        if (!NameRule.IsValid(roomId))
        {
            Log.Warn("join room refused: unusable room name");
            OnJoinFailed?.Invoke(UnusableRoomName);
            return;
        }
        // a connection lost since the last Init is asked for again, so the join waits for it instead of failing
        if (socket.Connect())
        {
            client.JoinOrCreateRoom(roomId, s_roomOptions);
        }
        else
        {
            socket._joinAfterTicket = roomId;
        }
    }

    public static void LeaveRoom()
    {
        if (instance is { } socket)
        {
            socket.ForgetLostRoom();
            socket._joinAfterTicket = null;
            socket._client?.LeaveRoom();
        }
    }

    public static void TriggerEvent(EventCode eventCode, object? content) => TriggerEvent(eventCode, content, ReceiverGroup.All);

    public static void TriggerEvent(EventCode eventCode, object? content, ReceiverGroup group)
    {
        // each race of the room deals its computer riders afresh, the same in every game; the seed goes ahead of the start
        if (eventCode == EventCode.START_GAME && IsMasterClient)
        {
            SetRoomCustomProperty(NpcSeedKey, Random.Shared.Next());
        }
        var payload = content switch
        {
            null => null,
            string text => text,
            JsonNode node => node.ToJsonString(),
            _ => JsonSerializer.Serialize(content),
        };
        if (instance?._client?.RaiseEvent((byte)eventCode, payload, group) != true)
        {
            Log.Warn($"event {eventCode} not raised: not in a room");
        }
    }

    /// <summary>Writes one room property; outside a room (or as a peer that is not master client) nothing changes.</summary>
    public static void SetRoomCustomProperty(string key, object? value)
    {
        if (instance?._client?.SetRoomProperty(key, value) != true)
        {
            Log.Warn($"room property \"{key}\" not written: not the master client of a room");
        }
    }

    public static int GetRoomCustomPropertyInt(string key, int defaultValue) =>
        instance?._client?.CurrentRoom is { } room ? room.Get(key, defaultValue) : defaultValue;

    public static string? GetRoomCustomPropertyString(string key, string? defaultValue)
    {
        if (instance?._client?.CurrentRoom is not { } room || !room.Properties.TryGetValue(key, out var value))
        {
            return defaultValue;
        }
        return value switch
        {
            null => null,
            string text => text,
            _ => defaultValue,
        };
    }

    public static void SetMasterUser(int userId) => SetRoomCustomProperty(MasterUserKey, userId);

    /// <summary>The user ids of the players in the room now, the local one included, in joining order.</summary>
    public static List<int> GetRoomUsers()
    {
        var users = new List<int>();
        foreach (var player in instance?._client?.CurrentRoom?.Players ?? [])
        {
            if (player.Get(UserIdKey, int.MinValue) is var id and not int.MinValue)
            {
                users.Add(id);
            }
        }
        return users;
    }

    /// <summary>
    /// True while the challenger who wrote "masterUser" is in the room; an absent one reads -1, which is no
    /// rider's challenge (the demo guest's id is -1 too).
    /// </summary>
    public static bool IsMasterUserInRoom() => GetMasterUser() is var master && master != -1 && GetRoomUsers().Contains(master);

    /// <summary>
    /// The seed of the computer riders of the room's race, written by the master as it starts the race, so every
    /// game of it draws the same computer riders; null outside a room or before it arrives.
    /// </summary>
    public static int? GetNpcSeed() => instance?._client?.CurrentRoom is { } room && room.Properties.TryGetValue(NpcSeedKey, out var value) && value is int seed
        ? seed
        : null;

    public static int GetMasterUser() => GetRoomCustomPropertyInt(MasterUserKey, -1);

    public static void SetWaitingUsersList(List<int> users) => SetRoomCustomProperty(WaitingUsersKey, UserListText(users));

    public static List<int> GetWaitingUsersList() => ReadUserList(WaitingUsersKey, skipRepeats: false);

    public static void SetJoinedUsersList(List<int> users) => SetRoomCustomProperty(JoinedUsersKey, UserListText(users));

    public static List<int> GetJoinedUsersList() => ReadUserList(JoinedUsersKey, skipRepeats: true);

    /// <summary>The "finishedUsers" document; an absent, empty or unreadable value gives an object without members.</summary>
    public static JsonNode GetFinishedUsersList()
    {
        var text = GetRoomCustomPropertyString(FinishedUsersKey, null);
        if (string.IsNullOrEmpty(text))
        {
            return new JsonObject();
        }
        try
        {
            return JsonNode.Parse(text) ?? new JsonObject();
        }
        catch (JsonException e)
        {
            Log.Warn($"room property \"{FinishedUsersKey}\" is not JSON: {e.Message}");
            return new JsonObject();
        }
    }

    public static void SetFinishedUsersList(JsonNode list) => SetRoomCustomProperty(FinishedUsersKey, list.ToJsonString());

    /// <summary>An int property of the room player with this actor number; <paramref name="fallback"/> when absent.</summary>
    public static int GetPlayerPropertyInt(int actorNumber, string key, int fallback)
    {
        if (instance?._client is not { } client)
        {
            return fallback;
        }
        var player = client.LocalPlayer.ActorNumber == actorNumber ? client.LocalPlayer : client.CurrentRoom?.GetPlayer(actorNumber);
        return player is null ? fallback : player.Get(key, fallback);
    }

    /// <summary>Handles one room event; a payload that cannot be read is logged and the event ignored.</summary>
    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        try
        {
            Dispatch(eventcode, content as string, senderid);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            Log.Warn($"room event {eventcode} from player {senderid} ignored: unreadable payload ({e.Message})");
        }
    }

    /// <summary>The periodic connection check: asks for the connection again once it has been lost.</summary>
    public void CheckForConnectionRepeat()
    {
        if (_client is { IsConnected: false })
        {
            Connect();
        }
    }

    protected override void Awake()
    {
        RegisterInstance<Socket>();
        // the room client keeps time by the frames' real time, so its send rate follows the game's own steps
        _client = RoomConnection.CreateClient(() => Time.unscaledTime);
        _client.Log = line => Log.Info(line);
        _client.Connected += OnConnectedToMaster;
        _client.JoinedLobby += () => Log.Info("joined lobby");
        _client.JoinedRoom += OnJoinedRoom;
        _client.JoinFailed += OnJoinRoomFailed;
        _client.Disconnected += _ => _ticketUser = null;
        _client.PlayerEntered += player => Log.Info($"{player} entered the room");
        _client.ObjectCreated += OnObjectCreated;
        _client.ObjectRemoved += OnObjectRemoved;
        _client.Rejoined += () => Log.Info($"rejoined room {_client?.CurrentRoom?.Name}");
        _client.RoomLost += OnRoomLost;
        InvokeRepeating(CheckForConnectionRepeat, 10f, 3f);
    }

    protected override void OnEnable()
    {
        if (_client is not null)
        {
            _client.EventReceived += OnRoomEvent;
        }
    }

    protected override void OnDisable()
    {
        if (_client is not null)
        {
            _client.EventReceived -= OnRoomEvent;
        }
    }

    protected override void Update() => _client?.Service();

    protected override void OnDestroy()
    {
        _client?.Dispose();
        _client = null;
    }

    private void OnRoomEvent(byte code, string? payload, int senderActor) => OnEvent(code, payload, senderActor);

    private void Dispatch(byte eventcode, string? content, int senderid)
    {
        switch ((EventCode)eventcode)
        {
            case EventCode.START_GAME:
                OnStartGameEvent(content, senderid);
                break;
            case EventCode.JOIN_USER:
                OnJoinUserEvent(content, senderid);
                break;
            case EventCode.FINISH_USER:
                OnFinishUserEvent(content);
                break;
        }
    }

    private void OnStartGameEvent(string? content, int senderid)
    {
        // only the room's master client may start the race; anyone else's start would split the room
        if (_client?.CurrentRoom is not { } room || senderid != room.MasterActor)
        {
            Log.Warn($"START_GAME from player {senderid} ignored: not the master client");
            return;
        }
        var players = new List<int>();
        if (!string.IsNullOrEmpty(content))
        {
            var array = JsonNode.Parse(content)?["players"]?.AsArray() ?? throw new FormatException("no \"players\" array");
            foreach (var element in array)
            {
                var id = element?.GetValue<int>() ?? throw new FormatException("a player id is null");
                if (!players.Contains(id))
                {
                    players.Add(id);
                }
            }
        }
        foreach (var id in players)
        {
            Log.Info($"START_GAME player {id}");
        }
        OnStartGame?.Invoke(players);
    }

    private void OnJoinUserEvent(string? content, int senderid)
    {
        var uid = JsonNode.Parse(content ?? throw new FormatException("no payload"))?["uid"]?.GetValue<int>()
            ?? throw new FormatException("no \"uid\"");
        // a player announces only itself: a uid that is not the sender's own user id is a forgery
        var senderUserId = GetPlayerPropertyInt(senderid, UserIdKey, int.MinValue);
        if (uid != senderUserId)
        {
            Log.Warn($"JOIN_USER {uid} from player {senderid} ignored: the sender's user id is {senderUserId}");
            return;
        }
        OnJoinUser?.Invoke(uid);
    }

    private void OnFinishUserEvent(string? content)
    {
        var payload = JsonNode.Parse(content ?? throw new FormatException("no payload")) ?? throw new FormatException("null payload");
        if (IsMasterClient)
        {
            var list = GetFinishedUsersList();
            if (list is not JsonObject || list["data"] is not JsonArray)
            {
                list = new JsonObject { ["data"] = new JsonArray() };
            }
            list["data"]!.AsArray().Add(payload.DeepClone());
            SetFinishedUsersList(list);
        }
        OnFinishUser?.Invoke(payload);
    }

    /// <summary>
    /// Connects (or keeps the connection) as the signed-in user: with a room ticket when the REST server offers
    /// them, so the room service itself vouches for the player's "userId". False while a ticket is on its way.
    /// </summary>
    private bool Connect()
    {
        if (_client is not { } client)
        {
            return true;
        }
        var user = __Config.USER_ID;
        if (user == 0 || string.IsNullOrEmpty(__Config.TOKEN) || _noTicketsFor == (user, __Config.TOKEN) || user == _ticketUser)
        {
            client.Connect(GameVersion);
            return true;
        }
        if (!_fetchingTicket)
        {
            _fetchingTicket = true;
            var token = __Config.TOKEN;
            Server.GetRoomTicket(ticket => OnTicket(user, token, ticket));
        }
        return false;
    }

    private void OnTicket(int user, string token, string? ticket)
    {
        _fetchingTicket = false;
        if (_client is not { } client)
        {
            return;
        }
        if (ticket is null)
        {
            Log.Info("no room ticket from the server: joining rooms without one");
            _noTicketsFor = (user, token);
            client.Connect(GameVersion);
        }
        else
        {
            _ticketUser = user;
            client.Reconnect(GameVersion, ticket);
        }
        // the player may have signed in as someone else while the ticket was on its way
        if (_joinAfterTicket is { } roomId && Connect())
        {
            _joinAfterTicket = null;
            client.JoinOrCreateRoom(roomId, s_roomOptions);
        }
    }

    private void OnConnectedToMaster()
    {
        Log.Info("connected to the room service");
        _client?.JoinLobby();
    }

    private void OnJoinedRoom()
    {
        Log.Info($"joined room {_client?.CurrentRoom?.Name}");
        if (_ownRoom && _client is { IsMasterClient: false } && TryNextOverflowRoom("room held by another player"))
        {
            return;
        }
        _onJoinedRoom?.Invoke();
        var scene = SceneController.instance;
        if (scene is null || _client is null || !_client.InRoom)
        {
            return;
        }
        if (scene.raceMode == RaceMode.SPRINT)
        {
            var bicycle = CreateNetworked("Bicycle")?.GetComponent<BicycleCtrl>();
            if (bicycle is not null)
            {
                PlaceInContainer(bicycle.transform, scene);
            }
        }
        else if (scene.raceMode == RaceMode.PRACTICE)
        {
            CreateNetworked("PracticePlayer");
        }
    }

    private void OnJoinRoomFailed(string reason)
    {
        if (reason == JoinFailureReason.RoomFull && TryNextOverflowRoom("room full"))
        {
            return;
        }
        Log.Warn($"join room failed: {reason}");
        OnJoinFailed?.Invoke(reason);
    }

    private bool TryNextOverflowRoom(string why)
    {
        if (_overflowBase is not { } shared || _overflowNumber >= MaxOverflowRooms || _client is null)
        {
            return false;
        }
        _overflowNumber++;
        Log.Info($"{why}, trying room {_overflowNumber} of {shared}");
        _client.JoinOrCreateRoom(shared + "-" + _overflowNumber.ToString(CultureInfo.InvariantCulture), s_roomOptions);
        return true;
    }

    private GameObject? CreateNetworked(string templateName)
    {
        if (NetworkTemplates.Find(templateName) is not { } template)
        {
            Log.Error($"no networked template \"{templateName}\"");
            return null;
        }
        var handle = _client!.Instantiate(templateName);
        return Spawn(template, handle);
    }

    private void OnObjectCreated(NetworkedObject handle)
    {
        if (handle.IsMine || handle.Tag is not null)
        {
            return;
        }
        if (NetworkTemplates.Find(handle.TemplateName) is not { } template)
        {
            Log.Warn($"{handle} not shown: no such template");
            return;
        }
        var obj = Spawn(template, handle);
        if (obj.GetComponent<BicycleCtrl>() is not null && SceneController.instance is { } scene)
        {
            PlaceInContainer(obj.transform, scene);
        }
    }

    private void OnObjectRemoved(NetworkedObject handle)
    {
        if (handle.Tag is not NetworkedView view)
        {
            return;
        }
        if (handle.IsMine && _roomLost)
        {
            // the local rider races on without the room; it goes with the next join or leave
            _keptRiders.Add(view.gameObject);
            return;
        }
        Destroy(view.gameObject);
    }

    private void OnRoomLost(string reason)
    {
        Log.Warn($"room lost ({reason}): the race goes on without the others");
        _roomLost = true;
    }

    private void ForgetLostRoom()
    {
        foreach (var rider in _keptRiders)
        {
            Destroy(rider);
        }
        _keptRiders.Clear();
        _roomLost = false;
    }

    private static GameObject Spawn(Template template, NetworkedObject handle)
    {
        var obj = template.Instantiate();
        var view = obj.GetComponent<NetworkedView>() ?? obj.AddComponent<NetworkedView>();
        view.Bind(handle);
        return obj;
    }

    private static void PlaceInContainer(Transform bicycle, SceneController scene)
    {
        bicycle.SetParent(scene.BicycleContainer.transform, false);
        bicycle.localPosition = Vector3.Zero;
        bicycle.localRotation = MathUtil.FromEuler(0f, 30f, 0f);
    }

    private static string UserListText(List<int> users)
    {
        var data = new JsonArray();
        foreach (var id in users)
        {
            data.Add(id);
        }
        return new JsonObject { ["data"] = data }.ToJsonString();
    }

    private static List<int> ReadUserList(string key, bool skipRepeats)
    {
        var result = new List<int>();
        var text = GetRoomCustomPropertyString(key, null);
        if (string.IsNullOrEmpty(text))
        {
            return result;
        }
        try
        {
            foreach (var element in JsonNode.Parse(text)?["data"]?.AsArray() ?? [])
            {
                var id = element?.GetValue<int>() ?? throw new FormatException("null id");
                if (!skipRepeats || !result.Contains(id))
                {
                    result.Add(id);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // unreadable list text counts as no list
            Log.Warn($"room property \"{key}\" unreadable: {e.Message}");
            result.Clear();
        }
        return result;
    }
}
#pragma warning restore IDE1006, CA1707
