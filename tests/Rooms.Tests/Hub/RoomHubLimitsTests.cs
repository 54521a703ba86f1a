/*
 * Floods a RoomHub from one or two connections and checks that its budgets hold. The hub runs on
 * default options apart from the log, so the expected figures are taken from s_defaults instead of
 * being written out. Packets go in through Receive, time passes only when a test sets _now, and
 * timeouts and expired seats are handled in Tick. What the hub sent and which connections it
 * closed are read from _output, its log lines from _log. Most tests also assert that nothing was
 * closed, since going over a budget should cost the excess and not the connection.
 */
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Protocol;
using static PedalSprint.Rooms.Tests.Hub.HubPackets;

namespace PedalSprint.Rooms.Tests.Hub;

/// <summary>What one hostile member can make the room logic hold, relay and log.</summary>
public sealed class RoomHubLimitsTests
{
    private static readonly RoomHubOptions s_defaults = new();

    private readonly RecordingOutput _output = new();
    private readonly List<string> _log = [];
    private readonly RoomHub _hub;
    /// <summary>
    /// The hub's clock in seconds. As long as it stands still, no allowance is refilled and no log
    /// minute ends.
    /// </summary>
    private double _now;

    public RoomHubLimitsTests() =>
        _hub = new RoomHub(_output, new RoomHubOptions { Log = _log.Add }, () => _now);

    [Fact]
    public void Properties_beyond_the_budget_are_refused_and_every_snapshot_stays_small()
    {
        JoinTwo();
        // Each accepted value costs at least 1024 bytes, so a budget divided by 1024 is the
        // highest number of writes that can get through.
        var kib = new string('x', 1024);
        for (var i = 0; i < 100; i++)
        {
            // Connection 1 joined first and is the master client, so its room properties are
            // refused for their size alone and not for want of the right.
            _hub.Receive(1, RoomProperty($"room{i}", kib));
            _hub.Receive(2, PlayerProperty($"player{i}", kib));
        }
        // a player may also bring a load of properties into its join
        _hub.Open(3);
        _hub.Receive(3, Hello());
        _hub.Receive(3, Join("race", [.. Enumerable.Range(0, 100).Select(i => ($"own{i}", (object?)kib))]));

        Assert.Empty(_output.Closed);
        // Only two members are in the room during the loop, so a count of messages is a count of
        // accepted writes. The lower bound of 1 makes sure that the budget does not simply refuse
        // everything.
        Assert.InRange(_output.Sent.Count(s => s.Type == MessageType.RoomPropertyChanged), 1, s_defaults.RoomPropertyBytes / 1024);
        Assert.InRange(_output.Sent.Count(s => s.Type == MessageType.PlayerPropertyChanged && s.Connection == 1), 1, s_defaults.PlayerPropertyBytes / 1024);
        // The bound is the room's budget, one budget for each of the three players and 1024 bytes
        // for the rest of the packet. It fails if the properties brought into the join escape the
        // budget.
        var snapshot = _output.Sent.Single(s => s.Type == MessageType.JoinedRoom && s.Connection == 3).Packet;
        Assert.True(snapshot.Length < s_defaults.RoomPropertyBytes + 3 * s_defaults.PlayerPropertyBytes + 1024,
            $"a snapshot should hold no more than the budgets, not {snapshot.Length} bytes");

        // a value replaced by a smaller one frees its bytes for the next write
        _output.Sent.Clear();
        // player0 was the first write and so was accepted at 1 KiB. Replacing it with a number
        // makes room for jerseyId, which the full budget would have refused.
        _hub.Receive(2, PlayerProperty("player0", 1));
        _hub.Receive(2, PlayerProperty("jerseyId", 4));
        // Two accepted writes, each sent to two of the three members.
        Assert.Equal(2 * 2, _output.Sent.Count(s => s.Type == MessageType.PlayerPropertyChanged));
    }

    [Fact]
    public void Refusals_make_one_line_a_minute_per_connection_with_a_count_of_the_rest()
    {
        JoinTwo();
        // JoinTwo clears the sent packets but not the log, which still holds the lines about the
        // room opening and the first join.
        _log.Clear();
        for (var i = 0; i < 50; i++)
        {
            _hub.Receive(2, RoomProperty("joinedUsers", "{}"));
        }
        Assert.Equal(["connection 2: room property \"joinedUsers\" (not master client) refused"], _log);

        // The first of the 50 refusals was logged at time 0 and the other 49 were only counted. At
        // 61 the minute is over, so the next refusal gets a line that carries the 49.
        _now = 61;
        _hub.Receive(1, Packet(MessageType.Ping));
        _hub.Receive(2, RoomProperty("joinedUsers", "{}"));
        Assert.Equal("connection 2: room property \"joinedUsers\" (not master client) refused (49 more refused since the last line)", _log[^1]);
        Assert.Empty(_output.Closed);
    }

    [Fact]
    public void Connections_coming_and_going_by_the_thousand_make_one_line_a_minute_of_each_kind()
    {
        // Runs 1000 connections, each through a room of its own. The 500 even ids are closed at
        // once; the 500 odd ids time out at the first Tick and lose their seats at the second.
        // Both jumps of the clock together stay within a minute, so rooms closed at the end add to
        // the count of those closed at the start.
        void Churn(int first)
        {
            for (var id = first; id < first + 1000; id++)
            {
                _hub.Open(id);
                _hub.Receive(id, Hello());
                _hub.Receive(id, Join($"room{id}"));
                if (id % 2 == 0)
                {
                    _hub.Closed(id);
                }
            }
            // the rest go silent: timed out, their seats kept, then given up
            _now += s_defaults.TimeoutSeconds + 1;
            _hub.Tick();
            _now += s_defaults.SeatGraceSeconds + 1;
            _hub.Tick();
        }

        Churn(1);
        // room opened, joined, connection closed, left, room closed, timed out, vanished, seat given up
        Assert.Equal(8, _log.Count);
        // Neither count can be negative, so a sum of zero means that both are zero.
        Assert.Equal(0, _hub.ConnectionCount + _hub.RoomCount);

        // A full minute after the last line of the first round, so each kind may write again. The
        // new lines then carry what the first round left uncounted: 999 of 1000 joins, and 499 of
        // 500 closings and of 500 timeouts.
        _now += 60;
        _log.Clear();
        Churn(1001);
        Assert.Equal(8, _log.Count);
        Assert.Contains("connection 1002 closed (499 more closed since the last line)", _log);
        Assert.Contains(_log, l => l.EndsWith("dropped: timed out (499 more timed out since the last line)", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.EndsWith("joined room \"room1001\" (999 more joined since the last line)", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_beyond_the_burst_wait_for_the_steady_rate_and_oversized_ones_are_not_relayed()
    {
        JoinTwo();
        for (var i = 0; i < 100; i++)
        {
            _hub.Receive(2, Event("{\"uid\":2}"));
        }
        // The clock has not moved, so nothing but the burst gets through, and the 100 events must
        // be more than that.
        Assert.Equal(s_defaults.EventBurst, EventsTo(1));

        _output.Sent.Clear();
        // One second refills one second's worth of events. The burst was used up completely
        // before, so exactly that many pass.
        _now = 1;
        _hub.Receive(1, Packet(MessageType.Ping));
        for (var i = 0; i < 100; i++)
        {
            _hub.Receive(2, Event("{\"uid\":2}"));
        }
        Assert.Equal((int)s_defaults.EventsPerSecond, EventsTo(1));

        // the other member's events are its own budget
        _output.Sent.Clear();
        // The oversized event is not relayed, yet the small one after it is, even though
        // connection 2 has just spent its own allowance.
        _hub.Receive(1, Event(new string('x', s_defaults.MaxEventBytes + 1)));
        _hub.Receive(1, Event("{\"uid\":1}"));
        Assert.Equal(1, EventsTo(2));
        Assert.Empty(_output.Closed);
    }

    [Fact]
    public void State_records_beyond_twice_the_send_rate_are_not_relayed()
    {
        JoinTwo();
        _hub.Receive(2, Instantiate(ViewIds.Make(2, 1)));
        _output.Sent.Clear();
        // ten seconds of a flood at 100 records a second, five times what is allowed
        for (var step = 0; step < 1000; step++)
        {
            _now = step / 100.0;
            _hub.Receive(2, StatePacket(ViewIds.Make(2, 1)));
        }
        var relayed = _output.Sent.Count(s => s.Type == MessageType.StateRelay);
        // At 20 records a second this means 200 to 220 relayed out of 1000. The spare second's
        // worth leaves room for the allowance a sender may have at the start.
        Assert.InRange(relayed, 10 * s_defaults.StateRecordsPerSecond, 11 * s_defaults.StateRecordsPerSecond);
        Assert.Empty(_output.Closed);
    }

    [Fact]
    public void A_sender_far_beyond_its_allowance_is_dropped_and_the_room_goes_on()
    {
        JoinTwo();
        _hub.Receive(2, Instantiate(ViewIds.Make(2, 1)));
        // The clock stands still, so no allowance comes back. The limit of 1000 ends the loop if
        // the hub does not drop the sender, and the assert below then fails.
        for (var i = 0; i < 1000 && _output.Closed.Count == 0; i++)
        {
            _hub.Receive(2, StatePacket(ViewIds.Make(2, 1)));
        }
        Assert.Equal([2], _output.Closed);

        _hub.Open(3);
        _hub.Receive(3, Hello());
        _hub.Receive(3, Join("race"));
        // Starts with one connection already closed and stops at the second. This sender is
        // dropped for oversized events, the one before for too many state records.
        for (var i = 0; i < 1000 && _output.Closed.Count == 1; i++)
        {
            _hub.Receive(3, Event(new string('x', s_defaults.MaxEventBytes + 1)));
        }
        Assert.Equal([2, 3], _output.Closed);
        Assert.Equal(1, _hub.ConnectionCount);
    }

    [Fact]
    public void Objects_beyond_the_cap_per_player_are_refused()
    {
        JoinTwo();
        // Starts at 1 because a view id with number zero in its block is malformed and would drop
        // the connection.
        for (var n = 1; n < 100; n++)
        {
            _hub.Receive(2, Instantiate(ViewIds.Make(2, n)));
        }
        Assert.Equal(s_defaults.MaxObjectsPerPlayer, _output.Sent.Count(s => s.Type == MessageType.ObjectCreated));
        Assert.Empty(_output.Closed);
    }

    [Fact]
    public void Joins_beyond_the_burst_fail_without_opening_rooms_or_log_lines()
    {
        _hub.Open(1);
        _hub.Receive(1, Hello());
        for (var i = 0; i < 100; i++)
        {
            _hub.Receive(1, Join($"room{i}"));
        }
        Assert.Equal(s_defaults.JoinBurst, _output.Sent.Count(s => s.Type == MessageType.JoinedRoom));
        Assert.Equal(100 - s_defaults.JoinBurst, _output.Sent.Count(s => s.Type == MessageType.JoinFailed));
        // A connection is in one room at a time: each accepted join leaves the room before it,
        // which closes once it is empty.
        Assert.Equal(1, _hub.RoomCount);
        Assert.Single(_log, line => line.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_are_logged_escaped_and_cut_short()
    {
        _hub.Open(1);
        _hub.Receive(1, Hello());
        // A line break followed by text that looks like a log line of its own, then a terminal
        // escape sequence. The whole name has 102 characters, and the log must give that length
        // and not the length of the escaped or shortened text.
        var name = "race\n12:00:00.000 room server stopping\u001b[2J" + new string('z', 60);
        _hub.Receive(1, Join(name));

        var opened = _log.Single(line => line.StartsWith("room ", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', opened);
        Assert.DoesNotContain('\u001b', opened);
        Assert.Contains("\\u000a", opened, StringComparison.Ordinal);
        Assert.Contains($"({name.Length} characters)", opened, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second argument is the quoted text as logged, with a backslash before each quote and
    /// each backslash of the name. The name race\" end therefore becomes "race\\\" end".
    /// </summary>
    [Theory]
    [InlineData("race\" admin=\"1", "\"race\\\" admin=\\\"1\"")]
    [InlineData("race\\\" end", "\"race\\\\\\\" end\"")]
    public void A_quote_or_backslash_in_a_room_name_cannot_end_its_quoted_text_early_in_any_line(string name, string logged)
    {
        _hub.Open(1);
        _hub.Receive(1, Hello());
        _hub.Receive(1, Join(name));
        _hub.Lost(1);

        // every line a client's room name reaches: opened, joined, vanished
        Assert.Equal(3, _log.Count(line => line.Contains(logged, StringComparison.Ordinal)));
    }

    [Fact]
    public void Refused_hellos_share_one_line_a_minute()
    {
        // Thirty different connections and versions still share the line, unlike refused
        // properties, which are counted for each connection.
        for (var id = 1; id <= 30; id++)
        {
            _hub.Open(id);
            _hub.Receive(id, Hello("v0." + id));
        }
        Assert.Equal(30, _output.Sent.Count(s => s.Type == MessageType.Refused));
        Assert.Single(_log);
    }

    /// <summary>
    /// Counts since Sent was last cleared, so tests clear it before a new phase.
    /// </summary>
    private int EventsTo(int connection) => _output.Sent.Count(s => s.Type == MessageType.Event && s.Connection == connection);

    /// <summary>
    /// Order matters: connection 1 opens the room and becomes player 1 and master client,
    /// connection 2 becomes player 2. The tests rely on these numbers for view ids and for rights.
    /// </summary>
    private void JoinTwo()
    {
        foreach (var id in new[] { 1, 2 })
        {
            _hub.Open(id);
            _hub.Receive(id, Hello());
            _hub.Receive(id, Join("race"));
        }
        _output.Sent.Clear();
    }
}
