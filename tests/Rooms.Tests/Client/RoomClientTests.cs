/*
 * Drives RoomClient without a network, through a ScriptedTransport that records what the client
 * sends and hands it the packets a test injects. A test queues packets with Inject and then calls
 * Service, which makes the client read them and raise its events. The constructor leaves each test
 * with a connected client, and JoinWithRemoteObject adds a room holding another player's object.
 * Tests about connecting, timing or a missing service build a client of their own instead.
 * StateRelay and RaceRelay make the state packets, with a sequence number the tests use to tell
 * new records from stale ones.
 */
using System.Numerics;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Protocol;
using static PedalSprint.Rooms.Tests.Client.ServicePackets;

namespace PedalSprint.Rooms.Tests.Client;

public sealed class RoomClientTests
{
    /// <summary>
    /// The object that JoinWithRemoteObject puts in the room; state relays in these tests carry its
    /// id, so the join has to come first.
    /// </summary>
    private const int RemoteView = 2001;

    private readonly ScriptedTransport _transport = new();
    private readonly RoomClient _client;
    private readonly List<string> _log = [];

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with a fresh transport and a client
    /// that has been welcomed but is in no room.
    /// </summary>
    public RoomClientTests()
    {
        _client = new RoomClient(_transport) { Log = _log.Add };
        _client.Connect("v1.0.0");
        _transport.Inject(Packet(MessageType.Welcome));
        _client.Service();
    }

    [Fact]
    public void Connect_when_connected_changes_nothing()
    {
        // The constructor has already connected, so the one call counted is its own; a different
        // version does not open a second connection either.
        _client.Connect("v1.0.0");
        _client.Connect("v2");
        Assert.Equal(1, _transport.ConnectCalls);
        Assert.True(_client.IsConnected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_join_made_while_connecting_or_from_the_connected_callback_is_sent_once(bool fromCallback)
    {
        // The shared client is already connected, and this test needs to see the time before the
        // welcome.
        var transport = new ScriptedTransport();
        var client = new RoomClient(transport);
        if (fromCallback)
        {
            client.Connected += () => client.JoinOrCreateRoom("race");
        }
        client.Connect("v1.0.0");
        if (!fromCallback)
        {
            client.JoinOrCreateRoom("race");
        }
        // A service pass before the welcome gives a join the chance to go out too early; the list
        // below would then show it twice or out of place.
        client.Service();
        transport.Inject(Packet(MessageType.Welcome));
        client.Service();

        Assert.Equal([MessageType.Hello, MessageType.JoinOrCreate], transport.Sent);
    }

    [Fact]
    public void A_late_state_record_never_overwrites_a_newer_one()
    {
        JoinWithRemoteObject();
        var read = new List<float>();
        _client.StateReceived += (_, s) => read.Add(s.ReadFloat());

        // Each value equals its sequence number. After 5, the 3 is older and the second 5 is a
        // duplicate, so both are skipped; 6 is taken, 1 is stale and 9 is taken.
        foreach (var sequence in new uint[] { 5, 3, 5, 6, 1, 9 })
        {
            _transport.Inject(StateRelay(RemoteView, sequence, sequence));
        }
        _client.Service();

        Assert.Equal([5f, 6f, 9f], read);
    }

    [Fact]
    public void A_batch_of_relays_applies_each_record_in_turn_and_still_skips_a_stale_one()
    {
        JoinWithRemoteObject();
        var read = new List<float>();
        _client.StateReceived += (_, s) => read.Add(s.ReadFloat());

        var batch = new List<byte> { (byte)MessageType.StateBatch };
        foreach (var sequence in new uint[] { 4, 2, 7 })
        {
            // A batch has a single type byte at its front, so the type byte of each relay is cut
            // off. Of 4, 2 and 7, the 2 is skipped without stopping the 7 behind it.
            batch.AddRange(StateRelay(RemoteView, sequence, sequence)[1..]);
        }
        _transport.Inject([.. batch]);
        _client.Service();

        Assert.Equal([4f, 7f], read);
        Assert.True(_client.IsConnected);
    }

    /// <summary>
    /// The first record goes out at 0.1 s and the next is due at 0.2 s. The hint's offset of 30,000
    /// microseconds brings that forward to 0.17 s when the grid is 100,000, the client's own
    /// interval of 0.1 s; a grid of 30,000 does not fit it and the record stays at 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(100_000, 0.17)]
    [InlineData(30_000, 0.2)]
    public void A_grid_hint_moves_the_next_record_by_the_offset_only_when_the_grid_fits_the_send_rate(int gridMicroseconds, double nextRecordAt)
    {
        var now = 0.0;
        var transport = new ScriptedTransport();
        // The client reads its time from this variable, so assigning now moves its clock and
        // nothing depends on real time.
        var client = new RoomClient(transport, () => now);
        client.Connect("v1.0.0");
        transport.Inject(Packet(MessageType.Welcome));
        client.Service();
        client.JoinOrCreateRoom("race");
        transport.Inject(JoinedRoom(1, "race", remotePlayer: 2));
        client.Service();
        client.Instantiate("Bicycle").Writer = s => s.Write(1f);
        now = 0.1;
        client.Service();
        Assert.Single(transport.Sent, MessageType.State);

        now = 0.15;
        transport.Inject(Packet(MessageType.SendPhase, w =>
        {
            w.WriteInt(30_000);
            w.WriteInt(gridMicroseconds);
        }));
        var sentAt = new List<double>();
        // Steps the clock by half a millisecond and stops at the second state record, counted over
        // the whole list of sent messages. If none comes before 0.3 s, the list stays empty and
        // Single throws.
        for (; now < 0.3 && sentAt.Count == 0; now += 0.0005)
        {
            client.Service();
            if (transport.Sent.Count(t => t == MessageType.State) == 2)
            {
                sentAt.Add(now);
            }
        }

        // The window is a few steps wide, because now is a sum of many small steps and a record
        // can go out only on a step.
        Assert.InRange(sentAt.Single(), nextRecordAt - 0.0015, nextRecordAt + 0.0005);
    }

    [Fact]
    public void A_record_read_in_the_wrong_order_is_dropped_and_logged()
    {
        JoinWithRemoteObject();
        var read = new List<float>();
        var first = true;
        // The record holds one float, so reading a vector from it fails inside the handler before
        // anything is added. The second record arriving as 2 shows that the failure cost one
        // record and not the connection.
        _client.StateReceived += (_, s) =>
        {
            if (first)
            {
                first = false;
                s.ReadVector3();
            }
            read.Add(s.ReadFloat());
        };

        _transport.Inject(StateRelay(RemoteView, 1, 1));
        _transport.Inject(StateRelay(RemoteView, 2, 2));
        _client.Service();

        Assert.Equal([2f], read);
        Assert.Contains(_log, line => line.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Receiving_race_records_allocates_nothing_in_steady_state()
    {
        JoinWithRemoteObject();
        var sum = 0f;
        _client.StateReceived += (_, s) =>
        {
            // Reads in the very order RaceRelay writes: two vectors, four floats, then the string.
            sum += s.ReadVector3().X + s.ReadVector3().Y;
            sum += s.ReadFloat() + s.ReadFloat() + s.ReadFloat() + s.ReadFloat();
            sum += s.ReadString()?.Length ?? 0;
        };
        // Built ahead of the measurement, so that making the packets does not count as the
        // client's allocation.
        var records = Enumerable.Range(1, 2000).Select(i => RaceRelay((uint)i)).ToList();
        foreach (var record in records.Take(1000))
        {
            _transport.Inject(record);
        }
        // The first thousand records are a warm-up, in which buffers may grow and code is compiled
        // for the first time.
        _client.Service();

        foreach (var record in records.Skip(1000))
        {
            _transport.Inject(record);
        }
        // Taken after the packets are injected, so the difference covers the Service call alone.
        // The counter is per thread, which keeps tests running beside this one out of it. Zero
        // also means that reading the rider's name makes no new string for each record.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _client.Service();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty success: if no record had reached the handler, nothing would
        // have been allocated either.
        Assert.True(sum > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_malformed_packet_from_the_service_ends_the_connection()
    {
        JoinWithRemoteObject();
        var removed = 0;
        _client.ObjectRemoved += _ => removed++;
        string? reason = null;
        _client.Disconnected += r => reason = r;

        // A body of one byte is too short to be read as this message.
        _transport.Inject([(byte)MessageType.PlayerLeft, 1]);
        _client.Service();

        Assert.Equal("connection lost", reason);
        Assert.True(_transport.DisconnectCalled);
        Assert.False(_client.InRoom);
        // Losing the connection also takes the room's objects away, and the game hears of the
        // remote object once.
        Assert.Equal(1, removed);
    }

    [Fact]
    public void Only_the_latest_join_request_is_answered()
    {
        var joined = new List<string>();
        _client.JoinedRoom += () => joined.Add(_client.CurrentRoom!.Name);
        _client.JoinOrCreateRoom("a");
        _client.JoinOrCreateRoom("b");
        // Answers the first join, which the second has replaced, so it must raise no event. The
        // player who enters next belongs to that room and must not turn up in room b, which is why
        // one player is expected at the end.
        _transport.Inject(JoinedRoom(1, "a"));
        _transport.Inject(Packet(MessageType.PlayerEntered, w => { w.WriteInt(9); w.WriteInt(0); }));
        _transport.Inject(JoinedRoom(2, "b"));
        _client.Service();

        Assert.Equal(["b"], joined);
        Assert.Single(_client.CurrentRoom!.Players);
    }

    [Fact]
    public void Calls_outside_a_room_are_refused()
    {
        // Outside a room, the property and event calls report false, while Instantiate throws
        // because it has an object to return. Bad arguments throw as well.
        Assert.False(_client.SetRoomProperty("masterUser", 1));
        Assert.False(_client.RaiseEvent(0, null));
        Assert.Throws<InvalidOperationException>(() => _client.Instantiate("Bicycle"));
        Assert.Throws<ArgumentException>(() => _client.SetLocalPlayerProperty("userId", 1.5));
        Assert.Throws<ArgumentException>(() => _client.JoinOrCreateRoom(""));
    }

    [Fact]
    public void Joining_without_a_service_fails_with_a_clear_reason()
    {
        // This client is never told to connect, so the join has nowhere to go and must fail rather
        // than wait.
        var client = new RoomClient(new ScriptedTransport());
        var failures = new List<string>();
        client.JoinFailed += failures.Add;
        client.JoinOrCreateRoom("race");
        client.Service();
        Assert.Equal(["no room service"], failures);
    }

    /// <summary>
    /// Expects to make the client's first join, as the injected reply answers request 1. The
    /// assertion stops a test early if the join failed; otherwise one that expects records to be
    /// skipped could pass with nothing received.
    /// </summary>
    private void JoinWithRemoteObject()
    {
        _client.JoinOrCreateRoom("race");
        _transport.Inject(JoinedRoom(1, "race", remotePlayer: 2, remoteObject: RemoteView));
        _client.Service();
        Assert.True(_client.InRoom);
    }

    /// <summary>
    /// Builds a relay whose record holds a single float. The view id and sequence stand outside the
    /// record's block, so the client can judge a record's age without reading its contents.
    /// </summary>
    private static byte[] StateRelay(int viewId, uint sequence, float value)
    {
        var record = new PacketWriter();
        record.WriteByte(1);
        record.WriteFloat(value);
        return Packet(MessageType.StateRelay, w =>
        {
            w.WriteInt(viewId);
            w.WriteUInt(sequence);
            w.WriteBlock(record.Written);
        });
    }

    /// <summary>
    /// Builds a relay with a full race record, written through RoomStream. Order and types must
    /// match the reads in the allocation test. The sequence is part of the values, so records
    /// differ, while the name is the same in each.
    /// </summary>
    private static byte[] RaceRelay(uint sequence)
    {
        var stream = new RoomStream();
        stream.BeginWrite();
        stream.Write(new Vector3(sequence, 1, 2));
        stream.Write(new Vector3(0, 30, 0));
        stream.Write(20f);
        stream.Write(sequence * 2f);
        stream.Write(0.5f);
        stream.Write(999999f);
        stream.Write("Rider");
        return Packet(MessageType.StateRelay, w =>
        {
            w.WriteInt(RemoteView);
            w.WriteUInt(sequence);
            w.WriteBlock(stream.Written);
        });
    }

    /// <summary>
    /// The cases are a redirect that can be followed, a client with no way to open another
    /// transport, an address without a port, and a port above the highest possible 65535. All but
    /// the first must fail without opening anything.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5062", true, 1, null)]
    [InlineData("127.0.0.1:5062", false, 0, JoinFailureReason.RoomElsewhere)]
    [InlineData("no port here", true, 0, JoinFailureReason.RoomElsewhere)]
    [InlineData("127.0.0.1:70000", true, 0, JoinFailureReason.RoomElsewhere)]
    public void A_redirected_join_moves_to_the_named_node_or_fails_saying_the_room_is_elsewhere(string node, bool follows, int moves, string? failure)
    {
        var opened = new List<(string Host, int Port, ScriptedTransport Transport)>();
        if (follows)
        {
            // Stays unset when the case does not follow, which leaves the client unable to reach
            // another node.
            _client.NodeTransport = (host, port) =>
            {
                var next = new ScriptedTransport();
                opened.Add((host, port, next));
                return next;
            };
        }
        var failures = new List<string>();
        var connects = 0;
        _client.JoinFailed += failures.Add;
        _client.Connected += () => connects++;
        _client.JoinOrCreateRoom("race");
        _transport.Inject(Packet(MessageType.Redirect, w =>
        {
            // The number of the join being answered, which is this client's first.
            w.WriteInt(1);
            w.WriteString("race");
            w.WriteString(node);
        }));
        _client.Service();

        Assert.Equal(moves, opened.Count);
        Assert.Equal(failure is null ? [] : [failure], failures);
        if (moves == 1)
        {
            Assert.True(_transport.DisconnectCalled);
            Assert.Equal(("127.0.0.1", 5062), (opened[0].Host, opened[0].Port));
            opened[0].Transport.Inject(Packet(MessageType.Welcome));
            _client.Service();
            // the new node hears the hello and the join again; the game saw one connection only
            Assert.Equal([MessageType.Hello, MessageType.JoinOrCreate], opened[0].Transport.Sent);
            Assert.Equal(0, connects);
        }
    }

    [Fact]
    public void A_join_sent_round_more_nodes_than_a_cluster_has_fails_rather_than_moving_forever()
    {
        // Follows the client from node to node: the callback below replaces it on each move, so
        // every pass of the loop injects into the newest connection.
        var transport = _transport;
        _client.NodeTransport = (_, _) => transport = new ScriptedTransport();
        var failures = new List<string>();
        _client.JoinFailed += failures.Add;
        _client.JoinOrCreateRoom("race");
        // Every node sends the join on again. The redirects keep answering request 1, since a join
        // repeated at the next node is still the same request. The client must give up within
        // these five rounds and report it once, even if more redirects follow.
        for (var i = 0; i < 5; i++)
        {
            transport.Inject(Packet(MessageType.Welcome));
            transport.Inject(Packet(MessageType.Redirect, w =>
            {
                w.WriteInt(1);
                w.WriteString("race");
                w.WriteString("127.0.0.1:5062");
            }));
            _client.Service();
        }

        Assert.Equal([JoinFailureReason.RoomElsewhere], failures);
    }

    [Fact]
    public void A_join_redirected_to_a_node_that_does_not_answer_goes_on_through_the_listed_nodes()
    {
        // listed: the node connected now, a dead one, a live one; the redirect names a dead node not in the list
        var opened = new List<(string Node, ScriptedTransport Transport)>();
        _client.Nodes = new RoomNodes([("10.0.0.1", 1), ("10.0.0.2", 2), ("10.0.0.3", 3)], new Random(0));
        // The list's starting point depends on the random source, so it is turned until its
        // current entry stands for the node the client is connected to.
        while (_client.Nodes.Current != ("10.0.0.1", 1))
        {
            _client.Nodes.MoveNext();
        }
        _client.NodeTransport = (host, port) =>
        {
            var next = new ScriptedTransport { Silent = host != "10.0.0.3" };
            opened.Add(($"{host}:{port}", next));
            return next;
        };
        var connects = 0;
        _client.Connected += () => connects++;
        _client.JoinOrCreateRoom("race");
        _transport.Inject(Packet(MessageType.Redirect, w =>
        {
            w.WriteInt(1);
            w.WriteString("race");
            w.WriteString("10.0.0.9:9");
        }));
        for (var i = 0; i < 4; i++)
        {
            _client.Service();
        }
        opened[^1].Transport.Inject(Packet(MessageType.Welcome));
        _client.Service();

        Assert.Equal(["10.0.0.9:9", "10.0.0.2:2", "10.0.0.3:3"], opened.Select(o => o.Node));
        Assert.Equal([MessageType.Hello, MessageType.JoinOrCreate], opened[^1].Transport.Sent);
        // The whole search stays hidden from the game, which already had its Connected event from
        // the first node.
        Assert.Equal(0, connects);
    }
}
