/*
 * Starts a RoomServerHost on loopback and drives plain RoomClient instances against it. One test
 * opens five connections from the same address and counts how many are kept; the other floods a
 * client that has stopped reading until the server drops it. Both step their clients through Pump,
 * which services only those in the list it is given, so a client left out of the list stands
 * still.
 */
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Server;

/// <summary>Limits the room server keeps at its sockets: connections per source and what waits for a slow peer.</summary>
public sealed class RoomServerLimitsTests
{
    [Theory]
    // the limit per source
    [InlineData(20_000, 3, 3)]
    // a source may not take the last seat, which waits for a source holding none
    [InlineData(4, 10, 3)]
    public void One_source_holds_at_most_its_share_of_connections(int maxConnections, int maxPerSource, int held)
    {
        using var server = new RoomServerHost(maxConnections: maxConnections, maxPerSource: maxPerSource);
        server.Start();
        var clients = Enumerable.Range(0, 5).Select(_ => new RoomClient(new LiteNetTransport("127.0.0.1", server.Port))).ToList();
        try
        {
            var failed = 0;
            foreach (var client in clients)
            {
                client.Disconnected += _ => failed++;
                client.Connect(RoomWorld.GameVersion);
            }
            // Waits until each client has either connected or failed, so that the counts below are
            // final.
            Pump(clients, () => clients.Count(c => c.IsConnected) + failed == clients.Count);

            Assert.Equal(held, clients.Count(c => c.IsConnected));
            Assert.Equal(clients.Count - held, failed);

            // a seat given back is free for the same source again
            clients.First(c => c.IsConnected).Dispose();
            // The server has to notice the departure first, or the new attempt could still be
            // counted against a full share.
            Pump(clients, () => server.ConnectionCount == held - 1);
            var again = clients.First(c => !c.IsConnected);
            again.Connect(RoomWorld.GameVersion);
            Pump(clients, () => again.IsConnected);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_peer_that_stops_reading_is_dropped_and_the_room_goes_on()
    {
        var log = new List<string>();
        // The raised burst lets all 500 events past the rate limit, so the reliable queue of 16 is
        // what overflows. The log list is locked because the callback may run on another thread.
        using var server = new RoomServerHost(new RoomHubOptions { EventBurst = 1000, Log = l => { lock (log) { log.Add(l); } } }, maxQueuedReliable: 16);
        server.Start();
        using var sender = new RoomClient(new LiteNetTransport("127.0.0.1", server.Port));
        // a pumped link moves no packets unless polled: a peer that has stopped reading
        var stalledTransport = new LiteNetTransport("127.0.0.1", server.Port, pumped: true);
        using var stalled = new RoomClient(stalledTransport);
        var both = new List<RoomClient> { sender, stalled };
        foreach (var client in both)
        {
            client.Connect(RoomWorld.GameVersion);
            Pump(both, () => client.IsConnected);
            client.JoinOrCreateRoom("race");
            Pump(both, () => client.InRoom);
        }
        Pump(both, () => sender.CurrentRoom!.Players.Count == 2);

        for (var i = 0; i < 500; i++)
        {
            sender.RaiseEvent(1, new string('x', 1000), ReceiverGroup.Others);
        }
        // Only the sender is serviced from here on, so the stalled link is not polled and its
        // queue fills up.
        Pump([sender], () => sender.CurrentRoom!.Players.Count == 1, seconds: 3);

        Assert.True(sender.IsConnected, "the sender should stay");
        lock (log)
        {
            Assert.Contains(log, l => l.EndsWith("dropped: cannot keep up (reliable queue full)", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Tests the condition before servicing, so one that already holds returns at once; otherwise
    /// it services the listed clients every few milliseconds and fails the test at the deadline.
    /// </summary>
    private static void Pump(List<RoomClient> clients, Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the clients should settle in time");
            clients.ForEach(c => c.Service());
            Thread.Sleep(5);
        }
    }
}
