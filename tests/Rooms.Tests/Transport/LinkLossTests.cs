/*
 * Cuts the link between two clients and a real UDP room server and checks that neither loses the
 * room, its actor number or its objects. Traffic runs from the clients through a UdpRelay, whose
 * Cut switch makes the blackout, to the server. Each rider streams a rising number through Stream,
 * and the lists of numbers heard show whether state is flowing. Both tests first wait for the
 * streams to run, then cut, watch, mend and compare with what was noted before.
 */
using System.Net;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Transport;

/// <summary>Total packet loss in front of a real UDP room server: the room must come through it whole.</summary>
public sealed class LinkLossTests : IDisposable
{
    private readonly RoomServerHost _server = new();
    private readonly UdpRelay _proxy;
    private readonly ExternalServerWorld _world;

    public LinkLossTests()
    {
        _server.Start("127.0.0.1", 0);
        _proxy = new UdpRelay(new IPEndPoint(IPAddress.Loopback, _server.Port), loss: 0, minDelayMs: 0, maxDelayMs: 1, seed: 3);
        _world = new ExternalServerWorld(_proxy.Port);
    }

    public void Dispose()
    {
        // Clients go first, then the relay, then the server, the reverse of how they were built.
        _world.Dispose();
        _proxy.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void A_blackout_is_reported_while_it_lasts_and_the_room_comes_back_whole(double seconds)
    {
        var (a, b) = (_world.Join("blackout"), _world.Join("blackout"));
        // ToArray matters: Stream creates a bicycle and subscribes a handler, and a lazy sequence
        // would do both again at each pass.
        var streams = new[] { a, b }.Select(Stream).ToArray();
        _world.RunUntil(() => a.Objects.Count == 2 && b.Objects.Count == 2 && streams.All(s => s.Count > 0), "both riders should stream");
        var actors = (a.Actor, b.Actor);

        _proxy.Cut = true;
        var interrupted = false;
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            _world.RunFor(0.05);
            // Latches once both clients report the interruption at the same moment. It cannot be
            // asserted on each turn, since the link has to be silent for a while before it is
            // reported.
            interrupted |= a.Client.IsInterrupted && b.Client.IsInterrupted;
            Assert.True(a.Client.InRoom && b.Client.InRoom, "the room should be kept while the link is down");
        }
        Assert.True(interrupted, "a silent link should be reported as interrupted");
        _proxy.Cut = false;

        // Counted afresh after mending, so that only new state satisfies the wait: from 40 heard,
        // the count has to reach 44.
        var heard = streams.Select(s => s.Count).ToArray();
        _world.RunUntil(
            () => !a.Client.IsInterrupted && !b.Client.IsInterrupted && streams[0].Count > heard[0] + 3 && streams[1].Count > heard[1] + 3,
            "both riders should stream again", seconds: 15);
        Assert.Equal(actors, (a.Actor, b.Actor));
        Assert.All(new[] { a, b }, c =>
        {
            Assert.Equal(2, c.Objects.Count);
            Assert.Equal(2, c.Client.CurrentRoom!.Players.Count);
            // The trace catches an object or player that was removed and came back, which the
            // counts above would miss.
            Assert.DoesNotContain(c.Trace, t => t.StartsWith("removed", StringComparison.Ordinal) || t.StartsWith("left", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void A_fresh_ticket_arriving_while_the_seat_is_being_rejoined_keeps_the_room_and_the_rider()
    {
        var (a, b) = (_world.Join("ticket"), _world.Join("ticket"));
        var streams = new[] { a, b }.Select(Stream).ToArray();
        _world.RunUntil(() => a.Objects.Count == 2 && b.Objects.Count == 2 && streams.All(s => s.Count > 0), "both riders should stream");
        var actor = a.Actor;

        // the game asks for a new ticket when its link is down and reconnects with it when it comes, which may be
        // in the middle of one of the rejoin's attempts
        _proxy.Cut = true;
        // Waits for the rejoin to be under way, as the reconnects below are meant to land in the
        // middle of it.
        _world.RunUntil(() => a.Client.IsRejoining, "the link loss should start a rejoin", seconds: 10);
        var end = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < end)
        {
            // Called about every 50 ms for 3 s, up to some 60 times, so that calls fall at
            // different points of the rejoin's attempts.
            a.Client.Reconnect(RoomWorld.GameVersion, ticket: null);
            _world.RunFor(0.05);
            Assert.True(a.Client.InRoom, "the room should be kept through the rejoin");
        }
        _proxy.Cut = false;

        // The second list is what b hears, so its growth shows that a's state reaches the other
        // rider again.
        var heard = streams[1].Count;
        _world.RunUntil(() => !a.Client.IsInterrupted && streams[1].Count > heard + 3, "the rider should stream again", seconds: 15);
        Assert.Equal(actor, a.Actor);
        Assert.Equal(2, a.Objects.Count);
        Assert.DoesNotContain(a.Trace, t => t.StartsWith("removed", StringComparison.Ordinal) || t.StartsWith("left", StringComparison.Ordinal));
    }

    /// <summary>
    /// Creates a bicycle whose writer sends 0, 1, 2 and so on, one number per write, and returns
    /// the list of numbers this client hears from then on. The list keeps growing after the return,
    /// so callers compare counts taken at different times.
    /// </summary>
    private static List<float> Stream(TestClient client)
    {
        var counter = 0f;
        client.Client.Instantiate("Bicycle").Writer = s => s.Write(counter++);
        var heard = new List<float>();
        client.Client.StateReceived += (_, s) => heard.Add(s.ReadFloat());
        return heard;
    }
}
