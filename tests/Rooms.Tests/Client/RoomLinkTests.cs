/*
 * Drives a RoomLink through connecting, losing its connection, rejoining and being refused, with
 * neither a network nor real time. The constructor leaves the link welcomed at time 0, so a test
 * starts from a working connection. From there it scripts the transport with Inject or Drop, which
 * the link notices at its next Poll, and moves _now by hand before KeepRejoining, which acts on
 * the clock. The outcome is read from the link's state, from the message types in the transport's
 * Sent list and from the calls recorded by Host.
 */
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Protocol;
using static PedalSprint.Rooms.Tests.Client.ServicePackets;

namespace PedalSprint.Rooms.Tests.Client;

public sealed class RoomLinkTests
{
    private readonly ScriptedTransport _transport = new();
    private readonly Host _host = new();
    private readonly RoomLink _link;
    private readonly List<string> _disconnects = [];
    /// <summary>
    /// The clock in seconds. The lambda given to the link reads this field when it is called, so an
    /// assignment moves time for the link at once.
    /// </summary>
    private double _now;

    public RoomLinkTests()
    {
        _link = new RoomLink(_transport, () => _now);
        _link.Attach(_host);
        _link.Disconnected += _disconnects.Add;
        _link.Connect("v1.0.0", "ticket");
        // A single Poll is enough: the transport reports the connection first and then hands over
        // the queued Welcome.
        _transport.Inject(Packet(MessageType.Welcome));
        _link.Poll();
    }

    [Fact]
    public void A_lost_link_holding_a_seat_goes_through_the_rejoin_states_and_asks_the_room_to_rejoin()
    {
        _host.SeatRoom = "race";
        _link.HoldSeat("seat", 5000);
        var states = new List<LinkState>();

        _transport.Drop();
        _link.Poll();
        states.Add(_link.State);
        _now = 1;
        _link.KeepRejoining();
        states.Add(_link.State);
        _transport.Inject(Packet(MessageType.Welcome));
        _link.Poll();
        states.Add(_link.State);
        // A Welcome brings the link only as far as RejoinConnected; it counts as Connected again
        // once StopRejoining is called.
        _link.StopRejoining();
        states.Add(_link.State);

        Assert.Equal([LinkState.RejoinWaiting, LinkState.RejoinConnecting, LinkState.RejoinConnected, LinkState.Connected], states);
        // The false comes from the Welcome in the constructor, the true from the one after the
        // drop. Disconnected is raised even though a seat is held, while OnLinkEnded is not
        // called.
        Assert.Equal([false, true], _host.Welcomes);
        Assert.Equal([JoinFailureReason.ConnectionLost], _disconnects);
        Assert.Empty(_host.Ended);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_seat_whose_grace_runs_out_is_given_up_whether_or_not_the_node_answered(bool answered)
    {
        _host.SeatRoom = "race";
        _link.HoldSeat("seat", 2000);
        _transport.Drop();
        _link.Poll();
        _now = 1;
        _link.KeepRejoining();
        if (answered)
        {
            _transport.Inject(Packet(MessageType.Welcome));
            _link.Poll();
        }
        // Forgets what was sent while connecting, so that only what giving up the seat sends is
        // compared below.
        _transport.Sent.Clear();

        // The link was lost at 0 with 2000 ms of grace, so 2 is exactly the end of it, and the
        // boundary already counts as run out.
        _now = 2;
        _link.KeepRejoining();

        Assert.Equal([JoinFailureReason.SeatLost], _host.SeatsLost);
        Assert.Equal(answered ? LinkState.Connected : LinkState.Disconnected, _link.State);
        // a rejoin that may still arrive must not leave the seat taken
        Assert.Equal(answered ? [MessageType.Leave] : [], _transport.Sent);
    }

    /// <summary>
    /// Either half missing rules out a rejoin: a host that names no room, or a seat with a grace of
    /// zero. The link then goes straight to Disconnected at the Poll that hears the drop.
    /// </summary>
    [Theory]
    [InlineData(null, 5000)]
    [InlineData("race", 0)]
    public void A_lost_link_with_no_seat_to_win_back_ends_the_room(string? room, int graceMs)
    {
        _host.SeatRoom = room;
        _link.HoldSeat("seat", graceMs);

        _transport.Drop();
        _link.Poll();

        Assert.Equal(LinkState.Disconnected, _link.State);
        Assert.Equal([JoinFailureReason.ConnectionLost], _host.Ended);
        Assert.Equal([JoinFailureReason.ConnectionLost], _disconnects);
    }

    [Fact]
    public void Packets_of_the_room_reach_the_host_and_one_it_finds_malformed_closes_the_link()
    {
        // Both packets wait for the same Poll. PlayerLeft shows that a packet before the malformed
        // one is still delivered, and Event is listed too because Host records a type before it
        // throws.
        _host.Malformed = MessageType.Event;
        _transport.Inject(Packet(MessageType.PlayerLeft));
        _transport.Inject(Packet(MessageType.Event));
        _link.Poll();

        Assert.Equal([MessageType.PlayerLeft, MessageType.Event], _host.Packets);
        Assert.True(_transport.DisconnectCalled);
        Assert.Equal(LinkState.Disconnected, _link.State);
        Assert.Equal([JoinFailureReason.ConnectionLost], _host.Ended);
    }

    [Fact]
    public void A_refusal_ends_the_link_and_later_joins_hear_its_reason()
    {
        // Closing on purpose does not reach OnLinkEnded, which is why Ended holds just the refusal
        // at the end. The transport judges no version; the reason comes from the body of the
        // injected Refused packet.
        _link.Close();
        _link.Connect("v0.1", null);
        _link.Poll();
        _transport.Inject(Packet(MessageType.Refused, w => w.WriteString(JoinFailureReason.VersionMismatch)));
        _link.Poll();

        Assert.True(_link.IsDown);
        Assert.Equal(JoinFailureReason.VersionMismatch, _link.LastFailure);
        Assert.Equal([JoinFailureReason.VersionMismatch], _host.Ended);
    }

    private sealed class Host : ILinkHost
    {
        public string? SeatRoom { get; set; }

        public MessageType? Malformed { get; set; }

        public List<bool> Welcomes { get; } = [];

        public List<MessageType> Packets { get; } = [];

        public List<string> Ended { get; } = [];

        public List<string> SeatsLost { get; } = [];

        public void OnWelcome(bool rejoining) => Welcomes.Add(rejoining);

        public void OnPacket(MessageType type, ref PacketReader reader)
        {
            Packets.Add(type);
            // While Malformed is null this comparison is false for every type, so the host accepts
            // all packets by default.
            if (type == Malformed)
            {
                throw new ProtocolException("scripted");
            }
        }

        public void OnLinkEnded(string reason) => Ended.Add(reason);

        public void OnSeatLost(string reason) => SeatsLost.Add(reason);
    }
}
