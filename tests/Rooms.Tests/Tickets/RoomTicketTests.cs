/*
 * Drives a RoomHub directly, without a network, to check what tickets issued by the API's
 * TokenService allow. The constructor gives the service's public key to a RoomTicketVerifier and
 * the verifier to the hub, whose replies gather in _output and whose log lines gather in _log.
 * Tests greet numbered connections through Welcome, feed packets in with Receive, and decode the
 * recorded replies. The decoding helpers look at the latest matching packet, so the order of the
 * calls matters.
 */
using System.Security.Cryptography;
using PedalSprint.Api.Auth;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Tests.Hub;
using PedalSprint.Rooms.Tickets;
using static PedalSprint.Rooms.Tests.Hub.HubPackets;

namespace PedalSprint.Rooms.Tests.Tickets;

/// <summary>Who a player is, on a room server that checks the REST server's tickets.</summary>
public sealed class RoomTicketTests : IDisposable
{
    private readonly TokenService _api = new(ECDsa.Create(ECCurve.NamedCurves.nistP256));
    private readonly RoomTicketVerifier _verifier;
    private readonly RecordingOutput _output = new();
    private readonly List<string> _log = [];
    private readonly RoomHub _hub;

    public RoomTicketTests()
    {
        // Only the public key is handed over, so the verifier can check tickets but could not
        // issue one.
        _verifier = new RoomTicketVerifier(_api.PublicKeyPem);
        _hub = new RoomHub(_output, new RoomHubOptions { Tickets = _verifier, Log = _log.Add });
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test. "too long" has none and falls to the
    /// default, so a new name added without its own arm would be tested as an overlong ticket.
    /// </summary>
    public static TheoryData<string> RefusedTickets => ["forged", "expired", "other key", "bearer credential", "garbage", "too long"];

    public void Dispose()
    {
        _verifier.Dispose();
        _api.Dispose();
    }

    [Fact]
    public void The_server_sets_userId_from_the_ticket_and_refuses_a_claim_to_another()
    {
        Welcome(1, _api.CreateRoomTicket(3));
        // The claim to user 11 is dropped and the jersey in the same packet is kept, so a refused
        // property does not spoil the join.
        _hub.Receive(1, Join("race", ("userId", 11), ("jerseyId", 2)));
        Welcome(2, _api.CreateRoomTicket(11));
        _hub.Receive(2, Join("race", ("userId", 11)));
        // Cleared so that the next check sees only what the property change sends.
        _output.Sent.Clear();

        // player 1 tries to become user 11 after joining, too
        _hub.Receive(1, PlayerProperty("userId", 11));
        Assert.DoesNotContain(_output.Sent, s => s.Type == MessageType.PlayerPropertyChanged);

        // a late joiner sees each player as its ticket says
        Welcome(3, null);
        _hub.Receive(3, Join("race", ("userId", 3)));
        // The keys are actor numbers, which equal the connection numbers here because the three
        // joined in that order.
        var players = Snapshot(3).Players;
        Assert.Equal(3, players[1]["userId"]);
        Assert.Equal(2, players[1]["jerseyId"]);
        Assert.Equal(11, players[2]["userId"]);
        // a player without a ticket is anonymous: it may join, but it names nobody
        Assert.False(players[3].ContainsKey("userId"));
        // Claiming another user costs the claim only; the connection stays open.
        Assert.Empty(_output.Closed);
        Assert.Contains(_log, l => l.Contains("\"userId\" (set by the server from tickets) refused", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(RefusedTickets))]
    public void A_ticket_that_does_not_check_out_is_refused(string kind)
    {
        using var otherKey = new TokenService(ECDsa.Create(ECCurve.NamedCurves.nistP256));
        // Signs with the key of _api but reads a clock two minutes behind, so this case holds only
        // while a ticket, with any tolerance the verifier grants, lasts less than that.
        using var past = new TokenService(ImportPrivate(_api), new FixedClock(DateTimeOffset.UtcNow.AddMinutes(-2)));
        var good = _api.CreateRoomTicket(3);
        var ticket = kind switch
        {
            "forged" => Forge(good),
            "expired" => past.CreateRoomTicket(3),
            "other key" => otherKey.CreateRoomTicket(3),
            "bearer credential" => _api.CreateToken(3),
            "garbage" => "a.b.c",
            _ => good + new string('A', RoomTicketVerifier.MaxLength),
        };

        // Welcome would fail here, because it asserts the very answer that a bad ticket must not
        // get.
        _hub.Open(1);
        _hub.Receive(1, Hello(ticket: ticket));

        // Being the only packet sent, the refusal also shows that no welcome went out before it.
        var refusal = Assert.Single(_output.Sent);
        Assert.Equal(MessageType.Refused, refusal.Type);
        var reader = new PacketReader(refusal.Packet);
        reader.ReadType();
        Assert.Equal(JoinFailureReason.TicketRefused, reader.ReadRequiredString());
        // Twenty characters are enough to show a ticket echoed into the log; the overlong ticket
        // starts with the same ones.
        Assert.DoesNotContain(_log, l => l.Contains(good[..20], StringComparison.Ordinal));
    }

    [Fact]
    public void A_ticket_admits_one_connection_and_a_repeat_of_it_only_takes_back_its_seat()
    {
        var ticket = _api.CreateRoomTicket(3);
        Welcome(1, ticket);
        _hub.Receive(1, Join("race"));
        var token = SeatToken(1);

        // the same ticket again, while its first connection is in the room and once it has vanished
        Welcome(2, ticket);
        _hub.Receive(2, Join("race"));
        // A spent ticket must not open a new room either, which the room count below confirms.
        _hub.Receive(2, Join("other"));
        Assert.Equal(2, _output.Sent.Count(s => s.Connection == 2 && s.Type == MessageType.JoinFailed));
        Assert.Equal(JoinFailureReason.TicketRefused, FailureOf(_output.Sent.Last(s => s.Connection == 2).Packet));
        Assert.Equal(1, _hub.RoomCount);
        _hub.Lost(1);
        // A spent ticket is still welcomed at the hello. It is refused only at a join, because a
        // rejoin with the seat token has to get this far.
        Welcome(3, ticket);
        _hub.Receive(3, Rejoin("race", token));
        Assert.Equal(1, Snapshot(3).Players.Keys.Single());
        Assert.Equal(3, Snapshot(3).Players[1]["userId"]);
        // taken back by its seat token, the player may go on to another race
        _hub.Receive(3, Join("next race"));
        Assert.Equal("next race", RoomOf(_output.Sent.Last(s => s.Connection == 3 && s.Type == MessageType.JoinedRoom).Packet));

        // a fresh ticket for the same user, asked for in the same second, admits a connection of its own
        Welcome(4, _api.CreateRoomTicket(3));
        // This would fail if tickets were told apart by user and second of issue alone.
        _hub.Receive(4, Join("race"));
        Assert.Equal(MessageType.JoinedRoom, _output.Sent[^1].Type);
    }

    [Fact]
    public void An_open_server_lets_players_name_themselves()
    {
        // A hub of its own without a verifier: the hello's ticket is then ignored and the userId
        // claimed in the join stands.
        var hub = new RoomHub(_output, new RoomHubOptions());
        hub.Open(1);
        hub.Receive(1, Hello(ticket: "anything"));
        hub.Receive(1, Join("race", ("userId", 11)));
        hub.Open(2);
        hub.Receive(2, Hello());
        hub.Receive(2, Join("race"));
        Assert.Equal(11, Snapshot(2).Players[1]["userId"]);
    }

    /// <summary>
    /// Opens a connection and says hello, in that order, and fails unless the latest packet sent is
    /// a welcome.
    /// </summary>
    private void Welcome(int connection, string? ticket)
    {
        _hub.Open(connection);
        _hub.Receive(connection, Hello(ticket: ticket));
        Assert.Equal(MessageType.Welcome, _output.Sent[^1].Type);
    }

    private static string FailureOf(byte[] joinFailed)
    {
        // The reason follows the type and one int, both of which must be read to reach it.
        var reader = new PacketReader(joinFailed);
        reader.ReadType();
        reader.ReadInt();
        return reader.ReadRequiredString();
    }

    private static string RoomOf(byte[] joined)
    {
        var reader = new PacketReader(joined);
        reader.ReadType();
        reader.ReadInt();
        return reader.ReadRequiredString();
    }

    private string SeatToken(int connection) => Snapshot(connection).Token;

    /// <summary>
    /// Decodes the connection's latest JoinedRoom packet in wire order. The seat token comes last,
    /// so each field before it has to be read even when its value is dropped; a field added to the
    /// packet must be added here at the same place, or the reads after it go wrong.
    /// </summary>
    private (Dictionary<int, Dictionary<string, object?>> Players, string Token) Snapshot(int connection)
    {
        var reader = new PacketReader(_output.Sent.Last(s => s.Connection == connection && s.Type == MessageType.JoinedRoom).Packet);
        reader.ReadType();
        reader.ReadInt();
        reader.ReadRequiredString();
        reader.ReadByte();
        reader.ReadInt();
        reader.ReadInt();
        PropertyCodec.ReadAll(ref reader, []);
        var players = new Dictionary<int, Dictionary<string, object?>>();
        for (var count = reader.ReadInt(); count > 0; count--)
        {
            var actor = reader.ReadInt();
            players[actor] = [];
            PropertyCodec.ReadAll(ref reader, players[actor]);
        }
        for (var count = reader.ReadInt(); count > 0; count--)
        {
            reader.ReadInt();
            reader.ReadInt();
            reader.ReadString();
        }
        return (players, reader.ReadRequiredString());
    }

    // the same header and signature over a payload naming another user
    private static string Forge(string ticket)
    {
        // A ticket is header, payload and signature, joined by dots; only the middle part is
        // replaced.
        var parts = ticket.Split('.');
        // The payload is base64url without padding, so the two differing characters and the "="
        // signs are restored before decoding.
        var payload = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1].Replace('-', '+').Replace('_', '/'))));
        var forged = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(payload.Replace("\"sub\":\"3\"", "\"sub\":\"11\"", StringComparison.Ordinal)))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Guards the forgery itself: if the payload did not hold "sub":"3" in just this spelling,
        // Replace would change nothing and a valid ticket would be sent.
        Assert.NotEqual(parts[1], forged);
        return $"{parts[0]}.{forged}.{parts[2]}";
    }

    /// <summary>
    /// Pads to a multiple of four: length 10 gets (4 - 2) % 4 = 2 signs, and length 8 gets 4 % 4 =
    /// 0, which is what the outer remainder is for.
    /// </summary>
    private static string Pad(string base64) => base64.PadRight(base64.Length + (4 - base64.Length % 4) % 4, '=');

    private static ECDsa ImportPrivate(TokenService service)
    {
        // the expired ticket must be signed by the right key, only at the wrong time
        var field = typeof(TokenService).GetField("_key", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // A separate key object, so that disposing the late service cannot touch the one _api
        // holds. The field is found by name, so renaming it breaks this at run time and not at
        // build time.
        var copy = ECDsa.Create();
        copy.ImportParameters(((ECDsa)field.GetValue(service)!).ExportParameters(true));
        return copy;
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
