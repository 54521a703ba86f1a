/*
 * Exercises joining, properties, events, networked objects, state streams, master handover and
 * timeouts through the client API, while subclasses choose the transport in CreateWorld. A test
 * builds one world, acts on its clients and calls RunUntil, which services them until a condition
 * holds or a time limit fails the test. Results are read from client state and from what each
 * TestClient records, such as Trace, Events, Objects and JoinFailures. Since absence cannot be
 * awaited, checks that nothing more arrives first keep servicing for a fixed time with RunFor.
 */
using System.Diagnostics;
using System.Numerics;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;

namespace PedalSprint.Rooms.Tests;

/// <summary>What the game relies on from the room service, run over each transport.</summary>
public abstract class RoomSemanticsTests
{
    /// <summary>
    /// Null is included because a key written as null must still exist on the peers, not vanish.
    /// </summary>
    public static TheoryData<object?> PropertyValues => new() { 7, 2.5f, true, "{\"data\":[5,9]}", null };

    /// <summary>
    /// The versions include near misses of v1.0.0, differing only in letter case or a trailing
    /// space, so the match has to be exact.
    /// </summary>
    [Theory]
    [InlineData("v1.0.1")]
    [InlineData("V1.0.0")]
    [InlineData("v1.0.0 ")]
    [InlineData("")]
    public void Another_game_version_is_refused_with_version_mismatch(string version)
    {
        using var world = CreateWorld();
        // A refused client never becomes connected, so the default wait would run into its time
        // limit.
        var client = world.Connect(version, wait: false);
        // Requested before the connection has settled, so this join is pending when the refusal
        // comes and must fail with the refusal's reason.
        client.Client.JoinOrCreateRoom("race");
        world.RunUntil(() => client.JoinFailures.Count == 1, "the pending join should fail");

        Assert.Equal("version mismatch", client.JoinFailures[0]);
        Assert.Contains("disconnected version mismatch", client.Trace);
        Assert.False(client.Client.IsConnected);
        Assert.DoesNotContain("connected", client.Trace);

        // The reason has to outlast the disconnect: a join made afterwards reports it again, and
        // neither attempt may open a room.
        client.Client.JoinOrCreateRoom("race");
        world.RunUntil(() => client.JoinFailures.Count == 2, "a later join should fail too");
        Assert.Equal("version mismatch", client.JoinFailures[1]);
        Assert.Equal(0, world.RoomCount);
    }

    /// <summary>
    /// The third case asks for nine places and gets five, so the requested size is capped; smaller
    /// requests are kept as they are.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(2, 2)]
    [InlineData(9, 5)]
    public void A_full_room_refuses_the_next_player_with_room_full(int requested, int admitted)
    {
        using var world = CreateWorld();
        var options = new RoomOptions { MaxPlayers = requested };
        var members = new List<TestClient>();
        for (var i = 0; i < admitted; i++)
        {
            members.Add(world.Join("race", options));
        }

        var extra = world.Connect();
        extra.Client.JoinOrCreateRoom("race", options);
        world.RunUntil(() => extra.JoinFailures.Count == 1, "the extra player's join should fail");
        Assert.Equal("room full", extra.JoinFailures[0]);
        Assert.False(extra.Client.InRoom);
        Assert.All(members, m => Assert.Equal(admitted, m.Client.CurrentRoom!.Players.Count));

        members[0].Client.LeaveRoom();
        // Leave and join come from different clients, so nothing orders them at the server.
        // Waiting until a remaining member sees the leave makes sure the place is free before the
        // retry.
        world.RunUntil(() => members[^1].Client.CurrentRoom!.Players.Count == admitted - 1, "the leave should arrive");
        extra.Client.JoinOrCreateRoom("race", options);
        world.RunUntil(() => extra.Client.InRoom, "a freed place should admit the extra player");
    }

    [Fact]
    public void The_lobby_lists_visible_rooms_and_never_hidden_ones()
    {
        using var world = CreateWorld();
        // Joined with default options, which leave the room unlisted; the exact list comparison
        // below fails if it shows up.
        world.Join("4711");
        world.Join("practice-1", new RoomOptions { IsVisible = true, MaxPlayers = 3 });
        var browser = world.Connect();
        browser.Client.JoinLobby();
        world.RunUntil(() => browser.Trace.Contains("lobby"), "the lobby should be joined");

        Assert.Equal([new LobbyRoom("practice-1", 1, 3)], browser.Client.LobbyRooms);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Player_properties_set_outside_a_room_reach_every_peer_before_that_players_objects(int players)
    {
        using var world = CreateWorld();
        var missing = new List<string>();
        for (var i = 0; i < players; i++)
        {
            var userId = 100 + i;
            // The callback runs once the client is connected but before it asks for the room, so
            // the properties are set while it has no room to send them to.
            world.Join("race", beforeJoin: client =>
            {
                client.SetLocalPlayerProperty("userId", userId);
                client.SetLocalPlayerProperty("jerseyId", userId % 7);
                client.JoinedRoom += () => client.Instantiate("Bicycle");
                client.ObjectCreated += obj =>
                {
                    var owner = client.CurrentRoom!.GetPlayer(obj.OwnerActor);
                    // Checked at the moment the object appears, because looking later would hide
                    // properties that arrived after it. The -1 default makes a missing value fail;
                    // player 101, for example, must already show jersey 101 % 7 = 3.
                    if (owner?.Get("userId", -1) is not int id || id < 100 || owner.Get("jerseyId", -1) != id % 7)
                    {
                        missing.Add($"{obj} on player {client.LocalPlayer.ActorNumber}");
                    }
                };
            });
        }

        // Each client creates one bicycle on joining, so a full set is one object per player, its
        // own included.
        world.RunUntil(() => world.Clients.TrueForAll(c => c.Objects.Count == players), "every peer should hold every rider");
        Assert.Empty(missing);
        foreach (var client in world.Clients)
        {
            var userIds = client.Client.CurrentRoom!.Players.Select(p => p.Get("userId", -1)).Order();
            Assert.Equal(Enumerable.Range(100, players), userIds);
        }
    }

    [Fact]
    public void Player_properties_follow_the_player_into_later_rooms()
    {
        using var world = CreateWorld();
        var host = world.Join("b");
        var rider = world.Join("a", beforeJoin: c => c.SetLocalPlayerProperty("userId", 42));
        // Leave, property write and join follow each other without servicing in between. One
        // property dates from before room a and the other from between the rooms, and both must
        // reach room b.
        rider.Client.LeaveRoom();
        rider.Client.SetLocalPlayerProperty("jerseyId", 8);
        rider.Client.JoinOrCreateRoom("b");
        // The host's count is awaited as well, so that GetPlayer below finds the rider.
        world.RunUntil(() => rider.Client.InRoom && host.Client.CurrentRoom!.Players.Count == 2, "the rider should enter room b");

        var seen = host.Client.CurrentRoom!.GetPlayer(rider.Actor)!;
        Assert.Equal(42, seen.Properties["userId"]);
        Assert.Equal(8, seen.Properties["jerseyId"]);
    }

    [Theory]
    [MemberData(nameof(PropertyValues))]
    public void Property_writes_are_visible_at_once_and_reach_the_others(object? value)
    {
        using var world = CreateWorld();
        var (master, other) = Pair(world);

        master.Client.SetLocalPlayerProperty("p", value);
        Assert.True(master.Client.SetRoomProperty("r", value));
        // Nothing has been serviced since the writes, so these values can only come from the
        // writer's own local copy.
        Assert.Equal(value, master.Client.LocalPlayer.Properties["p"]);
        Assert.Equal(value, master.Client.CurrentRoom!.Properties["r"]);

        // Waits for the keys and not for their values, because a null value could not be told from
        // a missing one.
        world.RunUntil(() => other.Client.CurrentRoom!.Properties.ContainsKey("r")
            && other.Client.CurrentRoom.GetPlayer(master.Actor)!.Properties.ContainsKey("p"), "the other should see both writes");
        Assert.Equal(value, other.Client.CurrentRoom!.Properties["r"]);
        Assert.Equal(value, other.Client.CurrentRoom.GetPlayer(master.Actor)!.Properties["p"]);
        Assert.Contains($"room r={value}", master.Trace);
        Assert.Contains($"room r={value}", other.Trace);
    }

    [Fact]
    public void Room_properties_are_written_only_by_the_master_client()
    {
        using var world = CreateWorld();
        var outside = world.Connect();
        Assert.False(outside.Client.SetRoomProperty("masterUser", 1), "a write outside a room should be refused");

        // Pair returns the first to join as master, so the refused write comes from the second
        // player.
        var (master, other) = Pair(world);
        Assert.False(other.Client.SetRoomProperty("joinedUsers", "{\"data\":[2]}"));
        Assert.True(master.Client.SetRoomProperty("joinedUsers", "{\"data\":[1]}"));
        world.RunUntil(() => other.Client.CurrentRoom!.Properties.ContainsKey("joinedUsers"), "the master's write should arrive");
        // Gives a refused write that was sent all the same time to arrive and overwrite the
        // master's value.
        world.RunFor(0.1);
        Assert.Equal("{\"data\":[1]}", other.Client.CurrentRoom!.Properties["joinedUsers"]);
        Assert.Equal("{\"data\":[1]}", master.Client.CurrentRoom!.Properties["joinedUsers"]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Events_reach_their_receiver_group_with_the_sender_stamped(int players)
    {
        using var world = CreateWorld();
        var clients = world.JoinAll(players);
        var master = clients[0];
        // The last to join is never the master, so the sender and master cases stay distinct even
        // with two players.
        var sender = clients[^1];

        sender.Client.RaiseEvent(1, "all", ReceiverGroup.All);
        sender.Client.RaiseEvent(2, "others", ReceiverGroup.Others);
        sender.Client.RaiseEvent(3, null, ReceiverGroup.MasterClient);

        // Builds a client's events in the order they were raised. With two players the master
        // expects all three and the sender only the first.
        List<(byte, string?, int)> Expected(TestClient c)
        {
            var expected = new List<(byte, string?, int)> { (1, "all", sender.Actor) };
            if (c != sender)
            {
                expected.Add((2, "others", sender.Actor));
            }
            if (c == master)
            {
                expected.Add((3, null, sender.Actor));
            }
            return expected;
        }
        // Waiting for at least the expected count and then running on lets the exact comparison
        // catch duplicates and events sent to the wrong group.
        world.RunUntil(() => clients.TrueForAll(c => c.Events.Count >= Expected(c).Count), "every receiver should get its events");
        world.RunFor(0.1);
        Assert.All(clients, c => Assert.Equal(Expected(c), c.Events));
    }

    [Fact]
    public void Events_are_ordered_and_not_kept_for_later_joiners()
    {
        using var world = CreateWorld();
        var (a, b) = Pair(world);
        // a whole burst at once, as many as one player may raise before the rate limit applies
        var burst = new RoomHubOptions().EventBurst;
        for (var i = 0; i < burst; i++)
        {
            a.Client.RaiseEvent(2, $"a{i}");
            b.Client.RaiseEvent(2, $"b{i}");
        }
        // Events raised without a group also come back to their sender, so each client receives
        // both bursts.
        world.RunUntil(() => a.Events.Count == 2 * burst && b.Events.Count == 2 * burst, "the whole burst should arrive at both");
        foreach (var receiver in new[] { a, b })
        {
            // Order is checked per sender only; how the two bursts interleave is left open.
            Assert.Equal(Enumerable.Range(0, burst).Select(i => $"a{i}"), receiver.Events.Where(e => e.Sender == a.Actor).Select(e => e.Payload));
            Assert.Equal(Enumerable.Range(0, burst).Select(i => $"b{i}"), receiver.Events.Where(e => e.Sender == b.Actor).Select(e => e.Payload));
        }

        var late = world.Join();
        world.RunFor(0.2);
        Assert.Empty(late.Events);
    }

    [Fact]
    public void Master_client_is_the_first_player_and_passes_to_the_longest_present()
    {
        using var world = CreateWorld();
        var clients = world.JoinAll(4);
        Assert.Equal([true, false, false, false], clients.Select(c => c.Client.IsMasterClient));

        // Leaving and rejoining puts this client at the back of the line, so the order of presence
        // becomes 0, 2, 3, 1.
        clients[1].Client.LeaveRoom();
        clients[1].Client.JoinOrCreateRoom("race");
        world.RunUntil(() => clients[0].Client.CurrentRoom!.Players.Count == 4 && clients[1].Client.InRoom, "the rejoin should settle");

        clients[0].Client.LeaveRoom();
        var remaining = clients.Skip(1).ToList();
        world.RunUntil(() => remaining.TrueForAll(c => c.Client.CurrentRoom!.Players.Count == 3), "the master's leave should arrive");
        // With client 0 gone, client 2 has been present longest. It is second in the remaining
        // list of 1, 2 and 3, hence the true in the middle.
        Assert.Equal([false, true, false], remaining.Select(c => c.Client.IsMasterClient));
        Assert.All(remaining, c => Assert.Equal(clients[2].Actor, c.Client.CurrentRoom!.MasterActor));
        Assert.All(remaining, c => Assert.Contains($"master {clients[2].Actor}", c.Trace));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Networked_objects_appear_everywhere_replay_to_later_joiners_and_leave_with_their_owner(int players)
    {
        using var world = CreateWorld();
        var early = world.JoinAll(players - 1);
        // Each handle is usable as soon as Instantiate returns; its ids and owner are checked
        // before any more servicing.
        var handles = early.Select(c => c.Client.Instantiate("Bicycle")).ToList();
        Assert.Equal(handles.Count, handles.Select(h => h.ViewId).Distinct().Count());
        Assert.All(handles, h => Assert.True(h.IsMine));
        Assert.Equal(early.Select(c => c.Actor), handles.Select(h => h.OwnerActor));

        var late = world.Join();
        // The late joiner owns nothing yet, so a full set is one object fewer than there are
        // players, and on its side they can only come from replay.
        world.RunUntil(() => world.Clients.TrueForAll(c => c.Objects.Count == players - 1), "every peer should hold every early object");
        Assert.All(late.Objects.Values, o => Assert.False(o.IsMine));
        // Both sides are sorted because the order in which objects arrive is not part of the
        // promise.
        Assert.Equal(handles.Select(h => (h.ViewId, h.OwnerActor, h.TemplateName)).Order(),
            late.Objects.Values.Select(o => (o.ViewId, o.OwnerActor, o.TemplateName)).Order());

        late.Client.Instantiate("PracticePlayer");
        world.RunUntil(() => world.Clients.TrueForAll(c => c.Objects.Count == players), "the late joiner's object should reach everyone");

        var leaver = early[0];
        leaver.Client.LeaveRoom();
        // One round of servicing must be enough to clear the leaver's own view, without waiting
        // for its peers.
        world.ServiceAll();
        Assert.Empty(leaver.Objects);
        var stayers = world.Clients.Where(c => c != leaver).ToList();
        world.RunUntil(() => stayers.TrueForAll(c => !c.Objects.ContainsKey(handles[0].ViewId)), "the leaver's object should go on every peer");
        // Only the leaver's object may go: with five players, each stayer keeps four.
        Assert.All(stayers, c => Assert.Equal(players - 1, c.Objects.Count));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void State_streams_carry_the_race_record_from_the_owner_in_written_order(int players)
    {
        using var world = CreateWorld();
        var clients = world.JoinAll(players);
        var received = new Dictionary<(int Reader, int ViewId), List<float>>();
        var remoteWrites = 0;
        foreach (var client in clients)
        {
            var counter = 0f;
            var own = client.Client.Instantiate("Bicycle");
            own.Writer = s =>
            {
                counter++;
                // The counter travels as X and the other varying fields derive from it, so a
                // reader can check a record by itself. The third write gives position (3, 6, -3),
                // speed 30 and distance 300.
                s.Write(new Vector3(counter, 2 * counter, -counter));
                s.Write(new Vector3(0, 30, 359.5f));
                s.Write(counter * 10);
                s.Write(counter * 100);
                s.Write(-1f);
                s.Write(999999f);
            };
            var reader = client;
            // Puts a counting writer on objects owned by others, which must never be asked to
            // write; own objects keep the writer they have.
            client.Client.ObjectCreated += obj => obj.Writer = obj.IsMine ? obj.Writer : _ => remoteWrites++;
            client.Client.StateReceived += (obj, s) =>
            {
                // The stream is read by position, so these reads must keep the order and types of
                // the writes above.
                var position = s.ReadVector3();
                var rotation = s.ReadVector3();
                var speed = s.ReadFloat();
                var distance = s.ReadFloat();
                var align = s.ReadFloat();
                var finish = s.ReadFloat();
                Assert.Equal(new Vector3(position.X, 2 * position.X, -position.X), position);
                Assert.Equal((new Vector3(0, 30, 359.5f), position.X * 10, position.X * 100, -1f, 999999f), (rotation, speed, distance, align, finish));
                var key = (reader.Actor, obj.ViewId);
                if (!received.TryGetValue(key, out var list))
                {
                    received[key] = list = [];
                }
                list.Add(position.X);
            };
        }

        // Keys pair a reader with another rider's object, so five players give 5 * 4 = 20 lists.
        world.RunUntil(() => received.Count == players * (players - 1) && received.Values.All(l => l.Count >= 5), "every peer should get records of every other rider");
        // Records may be skipped but not reordered or repeated: 1, 2, 4 passes, while 1, 3, 2 and
        // 1, 2, 2 fail.
        Assert.All(received.Values, list => Assert.Equal(list.Order(), list));
        Assert.All(received.Values, list => Assert.Equal(list.Count, list.Distinct().Count()));
        Assert.Equal(0, remoteWrites);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void The_owner_writes_at_the_send_rate(int rate)
    {
        using var world = CreateWorld();
        var (owner, _) = Pair(world);
        Assert.Equal(10, owner.Client.SendRate);
        // Rate 0 stands for leaving the default of 10 untouched.
        if (rate > 0)
        {
            owner.Client.SendRate = rate;
        }
        var writes = 0;
        owner.Client.Instantiate("Bicycle").Writer = s =>
        {
            writes++;
            s.Write(1f);
        };
        // With real time frozen, each frame advances the clock by exactly 1/60 s, so a slow
        // machine cannot change the count.
        world.FreezeClock();
        // the first 12 frames let a send already scheduled at the old rate pass
        for (var frame = 0; frame < 12 + 120; frame++)
        {
            if (frame == 12)
            {
                writes = 0;
            }
            world.ClockOffset += 1.0 / 60;
            world.ServiceAll();
        }
        // The 120 counted frames cover two seconds, giving 20 writes at rate 10 and 60 at rate 30.
        // One either way allows for where the window falls between sends.
        var expected = 2 * owner.Client.SendRate;
        Assert.InRange(writes, expected - 1, expected + 1);
    }

    [Fact]
    public void A_vanished_client_times_out_keeps_its_seat_for_the_grace_and_the_empty_room_closes()
    {
        using var world = CreateWorld(new RoomHubOptions { SeatGraceSeconds = 1 });
        var (stayer, vanisher) = Pair(world);
        var gone = vanisher.Client.Instantiate("Bicycle");
        world.RunUntil(() => stayer.Objects.ContainsKey(gone.ViewId), "the object should arrive");

        world.Vanish(vanisher);
        var clock = Stopwatch.StartNew();
        // The limit lies above the six seconds allowed below, so a slightly late departure is
        // reported with its measured time.
        world.RunUntil(() => stayer.Client.CurrentRoom!.Players.Count == 1, "the vanished player should leave", seconds: 7);
        // The lower bound shows that the seat was held for the one-second grace and not given up
        // at once.
        Assert.True(clock.Elapsed.TotalSeconds is > 1 and < 6, $"left after {clock.Elapsed.TotalSeconds:F1} s");
        Assert.False(stayer.Objects.ContainsKey(gone.ViewId));
        Assert.True(stayer.Client.IsMasterClient);

        stayer.Client.LeaveRoom();
        world.RunUntil(() => world.RoomCount == 0, "the empty room should close");
    }

    [Fact]
    public void Losing_the_service_for_longer_than_the_seat_grace_reports_connection_lost_and_clears_the_room()
    {
        using var world = CreateWorld(new RoomHubOptions { SeatGraceSeconds = 1 });
        var (a, b) = Pair(world);
        a.Client.Instantiate("Bicycle");
        world.RunUntil(() => b.Objects.Count == 1, "the object should arrive");

        world.StopServer();
        // Allows more than the default ten seconds, since the clients must first notice the
        // silence and then use up the grace.
        world.RunUntil(() => !a.Client.InRoom && !b.Client.InRoom, "both should give the room up", seconds: 12);
        Assert.All(new[] { a, b }, c =>
        {
            Assert.Contains("disconnected connection lost", c.Trace);
            Assert.False(c.Client.InRoom);
            Assert.Empty(c.Objects);
        });
        // A join after the loss must fail within a single Service call and give the same reason,
        // without waiting for a new connection.
        a.Client.JoinOrCreateRoom("race");
        a.Client.Service();
        Assert.Equal(["connection lost"], a.JoinFailures);
    }

    protected abstract RoomWorld CreateWorld(RoomHubOptions? options = null);

    /// <summary>
    /// Joins two clients to the default room in order, so First is the master; callers rely on
    /// that.
    /// </summary>
    private static (TestClient First, TestClient Second) Pair(RoomWorld world)
    {
        var clients = world.JoinAll(2);
        return (clients[0], clients[1]);
    }
}
