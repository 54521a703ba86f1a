/*
 * Checks the rules of a RoomHub by handing it packets directly: who may do what, what drops a
 * connection, how seats outlive a lost link and how senders are told to shift their timing. Most
 * tests start with JoinTwo, which puts connections 1 and 2 into room "race" as players 1 and 2,
 * with 1 as master client. They then call Receive, Lost, Closed or Tick and compare the recorded
 * output, often including its order. Time moves only through _now, so a test that jumps past the
 * timeout first lets a Ping keep the needed connection alive.
 */
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Protocol;

using static PedalSprint.Rooms.Tests.Hub.HubPackets;

namespace PedalSprint.Rooms.Tests.Hub;

public sealed class RoomHubTests
{
    private readonly RecordingOutput _output = new();
    private readonly List<string> _log = [];
    private readonly RoomHub _hub;
    /// <summary>
    /// Seconds on the hub's clock. Rooms made by JoinTwo open at 0, which also makes 0 the start of
    /// their send grid.
    /// </summary>
    private double _now;

    public RoomHubTests() =>
        _hub = new RoomHub(_output, new RoomHubOptions { Log = _log.Add, SendGridSamples = 5 }, () => _now);

    /// <summary>
    /// Packets that connection 2 sends after it has joined as player 2. Most break one rule in an
    /// otherwise plausible packet, so that a failing row points at one check: the overlong key is a
    /// single character past the limit, and Ping gets one byte although it has no body. The first
    /// value only names the case in the failure message.
    /// </summary>
    public static TheoryData<string, byte[]> HostilePackets => new()
    {
        { "empty", [] },
        { "unknown type", [99, 1, 2] },
        { "server message from a client", Packet(MessageType.Welcome) },
        { "second hello", Hello() },
        { "truncated join", Packet(MessageType.JoinOrCreate, w => w.WriteUShort(7)) },
        { "string longer than the packet", Packet(MessageType.RaiseEvent, w => { w.WriteByte(1); w.WriteInt(5000); }) },
        { "negative string length", Packet(MessageType.SetPlayerProperty, w => w.WriteInt(-7)) },
        { "huge string length", Packet(MessageType.SetPlayerProperty, w => w.WriteInt(int.MaxValue)) },
        { "bad boolean", Packet(MessageType.JoinOrCreate, w => { w.WriteInt(2); w.WriteString("x"); w.WriteByte(5); w.WriteByte(7); w.WriteInt(0); }) },
        { "bad property tag", Packet(MessageType.SetPlayerProperty, w => { w.WriteString("k"); w.WriteByte(77); }) },
        { "empty property key", Packet(MessageType.SetPlayerProperty, w => { w.WriteString(""); PropertyCodec.Write(w, 1); }) },
        { "overlong property key brought into a join", Packet(MessageType.JoinOrCreate, w => { w.WriteInt(2); w.WriteString("x"); w.WriteByte(5); w.WriteBool(false); w.WriteInt(1); w.WriteString(new string('k', NameRule.MaxLength + 1)); PropertyCodec.Write(w, 1); }) },
        { "bad receiver group", Packet(MessageType.RaiseEvent, w => { w.WriteByte(1); w.WriteString(null); w.WriteByte(9); }) },
        { "another player's view id", Packet(MessageType.Instantiate, w => { w.WriteInt(ViewIds.Make(1, 1)); w.WriteString("Bicycle"); }) },
        { "view id zero of its block", Packet(MessageType.Instantiate, w => { w.WriteInt(ViewIds.Make(2, 0)); w.WriteString("Bicycle"); }) },
        { "oversized state record", Packet(MessageType.State, w => { w.WriteInt(ViewIds.Make(2, 1)); w.WriteUInt(1); w.WriteBlock(new byte[2000]); }) },
        { "trailing bytes", Packet(MessageType.Ping, w => w.WriteByte(0)) },
    };

    [Theory]
    [MemberData(nameof(HostilePackets))]
    public void A_hostile_packet_drops_only_its_connection(string what, byte[] packet)
    {
        JoinTwo();
        _hub.Receive(2, packet);

        Assert.True(_output.Closed.SequenceEqual([2]), $"{what} should drop connection 2");
        Assert.Contains(_log, line => line.StartsWith("connection 2 dropped", StringComparison.Ordinal));
        Assert.Contains(MessageType.PlayerLeft, _output.TypesSentTo(1));
        Assert.Equal(1, _hub.ConnectionCount);

        // The room must still work for the player who stays. Its event goes to receiver group 0,
        // which includes the sender, so connection 1 gets it back as the only member left.
        _output.Sent.Clear();
        _hub.Receive(1, Packet(MessageType.RaiseEvent, w => { w.WriteByte(0); w.WriteString(null); w.WriteByte(0); }));
        Assert.Equal([MessageType.Event], _output.TypesSentTo(1));
    }

    [Fact]
    public void Anything_before_hello_drops_the_connection()
    {
        _hub.Open(1);
        _hub.Receive(1, Packet(MessageType.JoinLobby));
        Assert.Equal([1], _output.Closed);
        Assert.Equal(0, _hub.ConnectionCount);
    }

    [Fact]
    public void A_room_property_from_a_non_master_is_refused_without_dropping_it()
    {
        JoinTwo();
        // Connection 2 joined second and is not the master client. The packet itself is well
        // formed, so it costs a log line and not the connection.
        _hub.Receive(2, Packet(MessageType.SetRoomProperty, w => { w.WriteString("joinedUsers"); PropertyCodec.Write(w, "x"); }));

        Assert.Empty(_output.Sent);
        Assert.Empty(_output.Closed);
        Assert.Contains(_log, line => line.Contains("not master client", StringComparison.Ordinal));
    }

    [Fact]
    public void State_is_relayed_only_for_the_senders_own_objects()
    {
        JoinTwo();
        _hub.Receive(1, Packet(MessageType.Instantiate, w => { w.WriteInt(ViewIds.Make(1, 1)); w.WriteString("Bicycle"); }));
        _output.Sent.Clear();

        // Player 2 sends state for an object of player 1. It is dropped without a word to anyone
        // and without closing the connection, while the same packet from the owner goes to the
        // other member only.
        _hub.Receive(2, StatePacket(ViewIds.Make(1, 1)));
        Assert.Empty(_output.Sent);

        _hub.Receive(1, StatePacket(ViewIds.Make(1, 1)));
        Assert.Equal([(2, MessageType.StateRelay)], _output.Sent.Select(s => (s.Connection, s.Type)));
        Assert.Empty(_output.Closed);
    }

    /// <summary>
    /// The grid has a step of 100 ms from time 0. Arrivals at 0.33, 0.43 and so on are 30 ms late,
    /// giving 30000; those at 0.37 and so on are closer to the next step, giving -30000. In the
    /// fourth row the records are 30, 50, 60, 40 and 70 ms late and the earliest counts, so the 70
    /// must not be read as 30 early. The first row is on the grid within half a millisecond, and
    /// the last has only four records; neither gets a hint.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2005, 0.3, 0.4, 0.5, 0.6 }, null)]
    [InlineData(new[] { 0.33, 0.43, 0.53, 0.63, 0.73 }, 30_000)]
    [InlineData(new[] { 0.37, 0.47, 0.57, 0.67, 0.77 }, -30_000)]
    [InlineData(new[] { 0.33, 0.45, 0.56, 0.64, 0.77 }, 30_000)]
    [InlineData(new[] { 0.46, 0.545, 0.69, 0.748, 0.86 }, 45_000)]
    [InlineData(new[] { 0.33, 0.43, 0.53, 0.63 }, null)]
    public void Records_off_the_rooms_send_grid_tell_their_sender_the_earliest_offset_of_five(double[] arrivals, int? offsetMicroseconds)
    {
        var hints = SendRecordsAt(arrivals);

        Assert.Equal(offsetMicroseconds is null ? 0 : 1, hints.Count);
        if (offsetMicroseconds is { } expected)
        {
            var reader = new PacketReader(hints[0].Packet);
            reader.ReadType();
            Assert.Equal(1, hints[0].Connection);
            // The offset in microseconds, with one to spare on each side for rounding in the
            // floating-point times. The int after it is the grid's step.
            Assert.InRange(reader.ReadInt(), expected - 1, expected + 1);
            Assert.Equal(100_000, reader.ReadInt());
        }
    }

    [Fact]
    public void A_sender_off_the_grid_is_told_again_only_after_a_while()
    {
        // Thirty records 0.1 s apart, from 0.33 to 3.23, are six groups of five, yet only two
        // hints are expected.
        var arrivals = Enumerable.Range(0, 30).Select(i => 0.33 + i * 0.1).ToArray();

        Assert.Equal(2, SendRecordsAt(arrivals).Count);
    }

    [Fact]
    public void Silent_connections_are_dropped_after_the_timeout_and_refused_ones_after_a_grace()
    {
        JoinTwo();
        _hub.Open(3);
        _hub.Receive(3, Hello("v0.9"));
        Assert.Equal([MessageType.Refused], _output.TypesSentTo(3));

        // Connection 3 was refused at 0 and is closed by now, while connection 2, silent just as
        // long, is still within its timeout.
        _now = 3.9;
        _hub.Receive(1, Packet(MessageType.Ping));
        _hub.Tick();
        Assert.Equal([3], _output.Closed);

        // Connection 2 was last heard at 0 and is now past the timeout. Connection 1 sent its Ping
        // at 3.9 and stays, and so does the room.
        _now = 4.1;
        _hub.Tick();
        Assert.Equal([3, 2], _output.Closed);
        Assert.Contains(_log, line => line == "connection 2 dropped: timed out");
        Assert.Equal(1, _hub.RoomCount);
    }

    [Fact]
    public void The_room_log_tells_rooms_opening_and_closing_and_players_coming_and_going()
    {
        // Player 2's join and player 1's departure get no line of their own: each comes second of
        // its kind within the minute and is only counted.
        JoinTwo();
        _hub.Receive(2, Packet(MessageType.Leave));
        _hub.Closed(1);

        // the first of each kind a minute; the rest are counted into the next line of their kind
        Assert.Equal(
            [
                "room \"race\" opened",
                "player 1 (connection 1) joined room \"race\"",
                "player 2 (connection 2) left room \"race\"",
                "connection 1 closed",
                "room \"race\" closed",
            ],
            _log);

        // Connection 2 stayed open after leaving and needs no new Hello. The old room is gone, so
        // the new "race" numbers its players from 1 again, and the one join counted before appears
        // at the end of the line.
        _now = 61;
        _hub.Receive(2, Join("race"));
        Assert.Equal("player 1 (connection 2) joined room \"race\" (1 more joined since the last line)", _log[^1]);
    }

    [Fact]
    public void A_vanished_player_keeps_its_seat_and_objects_for_the_grace_time_only()
    {
        JoinTwo();
        _hub.Receive(1, Packet(MessageType.Instantiate, w => { w.WriteInt(ViewIds.Make(1, 1)); w.WriteString("Bicycle"); }));
        _output.Sent.Clear();

        _hub.Lost(1);
        _now = 14.9;
        // Keeps connection 2 from timing out in the two Ticks around the 15 second limit.
        _hub.Receive(2, Packet(MessageType.Ping));
        _hub.Tick();
        // the master passes to the player who is here; its peers see nothing else of the loss
        Assert.Equal([(2, MessageType.MasterChanged)], _output.Sent.Select(s => (s.Connection, s.Type)));

        _now = 15.1;
        _hub.Tick();
        // Sent was not cleared in between, so MasterChanged is still the one from the loss; only
        // the other two come from the end of the grace time.
        Assert.Equal([MessageType.MasterChanged, MessageType.ObjectRemoved, MessageType.PlayerLeft], _output.TypesSentTo(2));
        Assert.DoesNotContain(1, _output.Sent.Select(s => s.Connection));
    }

    [Fact]
    public void Closing_the_rooms_gives_up_kept_seats_and_ends_the_links_of_players_in_rooms_only()
    {
        JoinTwo();
        _hub.Open(3);
        _hub.Receive(3, Hello());
        // Leaves one player seated without a link, one linked in the room and one linked but in no
        // room, to tell the three cases apart. Only connection 2 is closed, and connection 3
        // remains.
        _hub.Lost(1);

        Assert.Equal(1, _hub.CloseRooms());
        Assert.Equal(0, _hub.RoomCount);
        Assert.Equal([2], _output.Closed);
        Assert.Equal(1, _hub.ConnectionCount);
        _output.Sent.Clear();
        // Past the time when player 1's seat would have expired. Nothing may be sent now, because
        // the seat went with its room.
        _now = 15.1;
        _hub.Tick();
        Assert.Empty(_output.Sent);
    }

    [Fact]
    public void A_connection_closed_on_purpose_leaves_its_room_at_once()
    {
        JoinTwo();
        _hub.Receive(1, Packet(MessageType.Instantiate, w => { w.WriteInt(ViewIds.Make(1, 1)); w.WriteString("Bicycle"); }));
        _output.Sent.Clear();

        // Unlike Lost, Closed keeps no seat: the object and the player go at once, before the
        // master passes on.
        _hub.Closed(1);
        Assert.Equal([MessageType.ObjectRemoved, MessageType.PlayerLeft, MessageType.MasterChanged], _output.TypesSentTo(2));
    }

    /// <summary>
    /// With true the old link is lost first, so the master has already passed to player 2 and stays
    /// there. With false the hub still holds connection 1 when the rejoin arrives; it closes that
    /// link itself, and player 1 remains master.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rejoin_with_the_seat_token_takes_back_the_same_player_and_objects(bool oldLinkClosed)
    {
        JoinTwo(keepSent: true);
        // The token is in the first JoinedRoom packet, so it must be read before Sent is cleared,
        // and JoinTwo has to keep what was sent.
        var token = SeatToken(1);
        _hub.Receive(1, Packet(MessageType.Instantiate, w => { w.WriteInt(ViewIds.Make(1, 1)); w.WriteString("Bicycle"); }));
        if (oldLinkClosed)
        {
            _hub.Lost(1);
        }
        _output.Sent.Clear();

        _hub.Open(3);
        _hub.Receive(3, Hello());
        _hub.Receive(3, Rejoin("race", token));
        Assert.Equal(oldLinkClosed ? [] : [1], _output.Closed);
        var snapshot = Assert.Single(_output.Sent, s => s.Type == MessageType.JoinedRoom);
        Assert.Equal(3, snapshot.Connection);
        var (actor, master, objects, _) = ReadSnapshot(snapshot.Packet);
        Assert.Equal(1, actor);
        Assert.Equal(oldLinkClosed ? 2 : 1, master);
        Assert.Equal([ViewIds.Make(1, 1)], objects);

        _output.Sent.Clear();
        // Beyond the 15 seconds of grace since the loss. The Tick must not expire a seat that was
        // taken back, and the relayed state shows that connection 3 now owns player 1's object.
        _now = 20;
        _hub.Receive(2, Packet(MessageType.Ping));
        _hub.Receive(3, StatePacket(ViewIds.Make(1, 1)));
        _hub.Tick();
        Assert.Equal([(2, MessageType.StateRelay)], _output.Sent.Select(s => (s.Connection, s.Type)));
    }

    /// <summary>
    /// Each row lacks one thing: at 1 second the seat is still kept but the token is wrong; at 16
    /// the token is right but the grace is over.
    /// </summary>
    [Theory]
    [InlineData("wrong token", 1)]
    [InlineData("right token", 16)]
    public void A_rejoin_without_a_kept_seat_fails_and_seats_nobody(string what, double at)
    {
        JoinTwo(keepSent: true);
        var token = what == "right token" ? SeatToken(1) : "00";
        _hub.Lost(1);
        _now = at;
        _hub.Receive(2, Packet(MessageType.Ping));
        _hub.Tick();
        _output.Sent.Clear();

        _hub.Open(3);
        _hub.Receive(3, Hello());
        _hub.Receive(3, Rejoin("race", token));
        // The new connection itself is welcomed; only its request for the seat fails.
        Assert.Equal([MessageType.Welcome, MessageType.JoinFailed], _output.TypesSentTo(3));
        Assert.DoesNotContain(_output.Sent, s => s.Connection == 2 && s.Type == MessageType.PlayerEntered);
    }

    /// <summary>
    /// Sends one state record at each time and returns only the SendPhase hints, leaving out the
    /// relayed records. The object is created first, because state for an object the sender does
    /// not own is ignored.
    /// </summary>
    private List<(int Connection, MessageType Type, byte[] Packet)> SendRecordsAt(double[] arrivals)
    {
        JoinTwo();
        _hub.Receive(1, Packet(MessageType.Instantiate, w => { w.WriteInt(ViewIds.Make(1, 1)); w.WriteString("Bicycle"); }));
        _output.Sent.Clear();
        foreach (var at in arrivals)
        {
            _now = at;
            _hub.Receive(1, StatePacket(ViewIds.Make(1, 1)));
        }
        return _output.Sent.Where(s => s.Type == MessageType.SendPhase).ToList();
    }

    /// <summary>
    /// Clears the joining traffic unless keepSent is set, which tests need if they read a seat
    /// token afterwards.
    /// </summary>
    private void JoinTwo(bool keepSent = false)
    {
        foreach (var id in new[] { 1, 2 })
        {
            _hub.Open(id);
            _hub.Receive(id, Hello());
            _hub.Receive(id, Packet(MessageType.JoinOrCreate, w =>
            {
                w.WriteInt(1);
                w.WriteString("race");
                w.WriteByte(5);
                w.WriteBool(false);
                w.WriteInt(0);
            }));
        }
        Assert.Empty(_output.Closed);
        if (!keepSent)
        {
            _output.Sent.Clear();
        }
    }

    /// <summary>
    /// Expects exactly one JoinedRoom for the connection, so it must run before Sent is cleared.
    /// </summary>
    private string SeatToken(int connection) =>
        ReadSnapshot(_output.Sent.Single(s => s.Connection == connection && s.Type == MessageType.JoinedRoom).Packet).Token;

    /// <summary>
    /// Reads the fields in the order they were written; the values not returned are read only to
    /// move the reader on to the next one. Room and player properties go into one dictionary that
    /// is thrown away.
    /// </summary>
    private static (int Actor, int Master, List<int> Objects, string Token) ReadSnapshot(byte[] packet)
    {
        var reader = new PacketReader(packet);
        reader.ReadType();
        reader.ReadInt();
        reader.ReadRequiredString();
        reader.ReadByte();
        var actor = reader.ReadInt();
        var master = reader.ReadInt();
        var properties = new Dictionary<string, object?>();
        PropertyCodec.ReadAll(ref reader, properties);
        for (var players = reader.ReadInt(); players > 0; players--)
        {
            reader.ReadInt();
            PropertyCodec.ReadAll(ref reader, properties);
        }
        var objects = new List<int>();
        for (var count = reader.ReadInt(); count > 0; count--)
        {
            objects.Add(reader.ReadInt());
            reader.ReadInt();
            reader.ReadRequiredString();
        }
        var token = reader.ReadRequiredString();
        reader.ReadInt();
        reader.End();
        return (actor, master, objects, token);
    }
}
