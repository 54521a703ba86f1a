/*
 * Exercises the game's static Socket against the embedded room service, with RoomPeer objects as
 * the other players. The constructor adds the Socket component, initialises it as user 10 and
 * subscribes lists that record start, join and finish notifications. Tests join a room, raise
 * events or set room properties, and call Pump, which steps the game and services the peers until
 * a condition holds. They cover who may send which event, how payloads and stored lists are read,
 * and when join callbacks run.
 */
using System.Text.Json.Nodes;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Rooms.Client;

namespace PedalSprint.Game.Tests.Online;

public sealed class SocketTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<RoomPeer> _peers = new();
    /// <summary>
    /// The peers and the game reach one shared embedded service, so a fresh name keeps each test's
    /// room apart from those of others.
    /// </summary>
    private readonly string _room = "room-" + Guid.NewGuid().ToString("N");
    private readonly Socket _socket;
    private readonly List<List<int>> _starts = new();
    private readonly List<int> _joins = new();
    private readonly List<JsonNode> _finishes = new();

    public SocketTests()
    {
        __Config.Reset();
        _socket = new GameObject("Socket").AddComponent<Socket>();
        // Init empties the notification lists, so the handlers below must be added after it.
        Socket.Init();
        Socket.InitUser(10);
        Socket.OnStartGame += _starts.Add;
        Socket.OnJoinUser += _joins.Add;
        Socket.OnFinishUser += _finishes.Add;
    }

    public void Dispose()
    {
        EngineObject.Destroy(_socket.gameObject);
        // A frame is stepped after the destroy call, before the peers are disposed.
        _host.Step();
        foreach (var peer in _peers)
        {
            peer.Dispose();
        }
        Socket.OnJoinFailed = null;
    }

    [Fact]
    public void Reads_outside_a_room_give_their_defaults()
    {
        Assert.Equal(-1, Socket.GetMasterUser());
        Assert.Empty(Socket.GetJoinedUsersList());
        Assert.Empty(Socket.GetWaitingUsersList());
        Assert.Empty(Socket.GetFinishedUsersList().AsObject());
        Assert.Equal("x", Socket.GetRoomCustomPropertyString("masterUser", "x"));
        // Without a room there is nowhere to store the master, so the write has no effect and the
        // read still gives -1.
        Socket.SetMasterUser(5);
        Assert.Equal(-1, Socket.GetMasterUser());
    }

    /// <summary>
    /// Repeats are dropped and the first place is kept, so 7,3,7 becomes 7,3. A null or empty
    /// payload is a valid start with no players, not an unreadable one.
    /// </summary>
    [Theory]
    [InlineData("{\"players\":[7,3,7]}", new[] { 7, 3 })]
    [InlineData("{ \"players\" : [ 1 , 2 ] }", new[] { 1, 2 })]
    [InlineData(null, new int[0])]
    [InlineData("", new int[0])]
    public void Start_from_the_master_lists_each_player_once(string? payload, int[] expected)
    {
        JoinOwnRoom();
        Socket.TriggerEvent(Socket.EventCode.START_GAME, payload);
        Pump(() => _starts.Count > 0);
        Assert.Equal(expected, Assert.Single(_starts));
    }

    /// <summary>
    /// The rows cover broken JSON, a wrong container, wrong element types and a missing or
    /// fractional uid. A null payload counts as unreadable for join and finish, unlike for start.
    /// </summary>
    [Theory]
    [InlineData(Socket.EventCode.START_GAME, "{")]
    [InlineData(Socket.EventCode.START_GAME, "{\"players\":5}")]
    [InlineData(Socket.EventCode.START_GAME, "{\"players\":[\"seven\"]}")]
    [InlineData(Socket.EventCode.START_GAME, "[]")]
    [InlineData(Socket.EventCode.JOIN_USER, "{\"id\":10}")]
    [InlineData(Socket.EventCode.JOIN_USER, null)]
    [InlineData(Socket.EventCode.JOIN_USER, "{\"uid\":1.5}")]
    [InlineData(Socket.EventCode.FINISH_USER, "not json")]
    [InlineData(Socket.EventCode.FINISH_USER, null)]
    public void Unreadable_payloads_are_logged_and_ignored(Socket.EventCode code, string? payload)
    {
        JoinOwnRoom();
        var warnings = new List<string>();
        // Only lines containing "ignored" are collected, so other log output does not disturb the
        // count of one.
        Log.Listener = line => { if (line.Contains("ignored", StringComparison.Ordinal)) { warnings.Add(line); } };
        try
        {
            Socket.TriggerEvent(code, payload);
            Pump(() => warnings.Count > 0);
        }
        finally
        {
            Log.Listener = null;
        }
        Assert.Single(warnings);
        Assert.Empty(_starts);
        Assert.Empty(_joins);
        Assert.Empty(_finishes);
        // The game is master here and would store a finisher, so the default coming back shows
        // that a bad payload leaves the room property unset.
        Assert.Equal("", Socket.GetRoomCustomPropertyString("finishedUsers", ""));
    }

    [Fact]
    public void Start_from_a_player_who_is_not_master_is_ignored_everywhere()
    {
        JoinOwnRoom();
        var peer = JoinPeer(20);
        var peerStarts = 0;
        // The peer counts starts by their raw event code. Once it has heard its own event, the
        // service has delivered it, so the empty list below means ignored rather than not yet
        // arrived.
        peer.Client.EventReceived += (code, _, _) => peerStarts += code == 0 ? 1 : 0;

        peer.Client.RaiseEvent((byte)Socket.EventCode.START_GAME, null);
        Pump(() => peerStarts > 0);
        _host.Step();
        Assert.Empty(_starts);

        // The same event from the master is accepted, which shows that the sender made the
        // difference and not the null payload.
        Socket.TriggerEvent(Socket.EventCode.START_GAME, null);
        Pump(() => _starts.Count > 0);
        Assert.Single(_starts);
    }

    [Fact]
    public void A_join_announcement_counts_only_for_the_senders_own_user_id()
    {
        JoinOwnRoom();
        var peer = JoinPeer(20);

        // The peer is user 20, so its announcement of 99 is dropped and that of 20 counts. Waiting
        // for two joins and stepping one more frame would bring a third, wrongly accepted one to
        // light.
        peer.Client.RaiseEvent((byte)Socket.EventCode.JOIN_USER, "{\"uid\":99}");
        peer.Client.RaiseEvent((byte)Socket.EventCode.JOIN_USER, "{\"uid\":20}");
        Socket.TriggerEvent(Socket.EventCode.JOIN_USER, new JsonObject { ["uid"] = 10 });
        Pump(() => _joins.Count >= 2);
        _host.Step();

        Assert.Equal([20, 10], _joins);
    }

    [Fact]
    public void User_lists_keep_their_order_and_joined_users_drop_repeats()
    {
        JoinOwnRoom();
        Socket.SetJoinedUsersList([4, 8, 2]);
        Assert.Equal([4, 8, 2], Socket.GetJoinedUsersList());

        // Properties are written as raw text here to get past the list setter. The joined list
        // drops the repeated 5, while the waiting list keeps it.
        Socket.SetRoomCustomProperty("joinedUsers", "{\"data\":[5,5,9]}");
        Socket.SetRoomCustomProperty("waitingUsers", "{\"data\":[5, 5, 9]}");
        Assert.Equal([5, 9], Socket.GetJoinedUsersList());
        Assert.Equal([5, 5, 9], Socket.GetWaitingUsersList());

        // Cut-off JSON and a property that is a number instead of text both read as an empty list,
        // not as an exception.
        Socket.SetRoomCustomProperty("waitingUsers", "{\"data\":");
        Assert.Empty(Socket.GetWaitingUsersList());
        Socket.SetRoomCustomProperty("joinedUsers", 12);
        Assert.Empty(Socket.GetJoinedUsersList());

        Socket.SetMasterUser(10);
        Assert.Equal(10, Socket.GetMasterUser());
    }

    [Fact]
    public void The_master_collects_finishers_and_everyone_hears_of_them()
    {
        JoinOwnRoom();
        // The master appends each finisher's object as it was sent: the time stays with user 10,
        // and user 11 has none added. The stored order is the order of the events.
        Socket.TriggerEvent(Socket.EventCode.FINISH_USER, "{\"uid\":10,\"time\":61.5}");
        Socket.TriggerEvent(Socket.EventCode.FINISH_USER, "{\"uid\":11}");
        Pump(() => _finishes.Count == 2);

        var stored = JsonNode.Parse(Socket.GetRoomCustomPropertyString("finishedUsers", "")!)!;
        Assert.Equal("{\"data\":[{\"uid\":10,\"time\":61.5},{\"uid\":11}]}", stored.ToJsonString());
        Assert.Equal(10, _finishes[0]["uid"]!.GetValue<int>());
    }

    [Fact]
    public void A_finisher_heard_by_a_peer_that_is_not_master_changes_no_property()
    {
        // The peer enters the room first and so becomes master, which leaves the game as an
        // ordinary member.
        var master = new RoomPeer(20);
        _peers.Add(master);
        master.Client.JoinOrCreateRoom(_room);
        Pump(() => master.Client.InRoom);
        Socket.JoinRoom(_room, null);
        Pump(() => Socket.InRoom);
        Assert.False(Socket.IsMasterClient);

        master.Client.RaiseEvent((byte)Socket.EventCode.FINISH_USER, "{\"uid\":20}");
        Pump(() => _finishes.Count > 0);

        Assert.Equal(20, Assert.Single(_finishes)["uid"]!.GetValue<int>());
        // The game has heard the finisher but must not write the list, since that is the master's
        // task. The peer is a bare client and does not write it either, so the property is
        // missing.
        Assert.False(master.Client.CurrentRoom!.Properties.ContainsKey("finishedUsers"));
    }

    [Fact]
    public void A_second_join_replaces_the_callback_of_the_first()
    {
        var calls = new List<string>();
        Socket.JoinRoom(_room, () => calls.Add("first"));
        // The second join starts before any frame has run, while the first is still pending; only
        // the later callback may run, and only once.
        Socket.JoinRoom(_room + "-b", () => calls.Add("second"));
        Pump(() => calls.Count > 0);
        _host.Step();
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void A_full_room_reports_the_failure_and_runs_no_callback()
    {
        // Five peers fill the room, so the game would be the sixth player and is turned away.
        for (var i = 0; i < 5; i++)
        {
            var peer = new RoomPeer(30 + i);
            _peers.Add(peer);
            peer.Client.JoinOrCreateRoom(_room);
        }
        Pump(() => _peers.All(p => p.Client.InRoom));
        string? failure = null;
        Socket.OnJoinFailed = reason => failure = reason;
        var joined = false;

        Socket.JoinRoom(_room, () => joined = true);
        Pump(() => failure is not null);

        Assert.Equal(JoinFailureReason.RoomFull, failure);
        Assert.False(joined);
    }

    [Fact]
    public void Init_leaves_the_room_and_empties_the_notification_lists()
    {
        // A notification list without handlers is null, so the checks below show that the
        // constructor's subscriptions are gone.
        JoinOwnRoom();
        Socket.Init();
        Assert.False(Socket.InRoom);
        Assert.Null(Socket.OnStartGame);
        Assert.Null(Socket.OnJoinUser);
        Assert.Null(Socket.OnFinishUser);
    }

    /// <summary>
    /// Joins the test's own room as its first member, which makes the game master. Call it before
    /// JoinPeer, or the peer would take that role.
    /// </summary>
    private void JoinOwnRoom()
    {
        var joined = false;
        Socket.JoinRoom(_room, () => joined = true);
        Pump(() => joined);
        Assert.True(Socket.IsMasterClient);
    }

    private RoomPeer JoinPeer(int userId)
    {
        var peer = new RoomPeer(userId);
        _peers.Add(peer);
        peer.Client.JoinOrCreateRoom(_room);
        // Waits for both sides: the peer must be in the room and the game must see two players.
        // The exact count means this helper suits one peer beside the game, not several.
        Pump(() => peer.Client.InRoom && _socket.client!.CurrentRoom!.Players.Count == 2);
        return peer;
    }

    /// <summary>
    /// Runs up to 200 rounds of one game frame followed by 1/60 s of service for each peer, so peer
    /// clocks advance by at most about 3.3 s per call. The condition is evaluated again for the
    /// assertion and therefore must not change anything.
    /// </summary>
    private void Pump(Func<bool> until)
    {
        for (var i = 0; i < 200 && !until(); i++)
        {
            _host.Step();
            foreach (var peer in _peers)
            {
                peer.Service(1f / 60f);
            }
        }
        Assert.True(until(), "the room should have answered within 200 frames");
    }
}
