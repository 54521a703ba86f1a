/*
 * Starts the room server as a real process and drives it over loopback with real clients, so that
 * arguments, logging and process lifetime are tested along with the protocol. Each test starts a
 * server, points an ExternalServerWorld at its port and runs the clients until the expected state
 * has crossed the wire. What happens inside the server can only be seen through its captured log.
 * The world is declared after the server and is therefore disposed first, while the server still
 * runs.
 */
using System.Diagnostics;
using LiteNetLib;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Server;

public sealed class RoomServerProcessTests
{
    [Fact]
    public void Two_clients_race_through_a_room_server_process()
    {
        // The one-second seat grace is what lets the timing check near the end demand that a dead
        // client's seat be given up in under 6.5 s.
        using var server = new RoomServerProcess("--seat-grace", "1");
        using var world = new ExternalServerWorld(server.Port);

        var a = world.Join("4711", beforeJoin: c => c.SetLocalPlayerProperty("userId", 1));
        var b = world.Join("4711", beforeJoin: c => c.SetLocalPlayerProperty("userId", 2));
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(1, b.Client.CurrentRoom!.GetPlayer(a.Actor)!.Properties["userId"]);

        Assert.True(a.Client.SetRoomProperty("masterUser", 1));
        b.Client.SetLocalPlayerProperty("jerseyId", 3);
        world.RunUntil(() => b.Client.CurrentRoom!.Properties.ContainsKey("masterUser")
            && a.Client.CurrentRoom!.GetPlayer(b.Actor)!.Properties.ContainsKey("jerseyId"), "both property writes should cross");

        // With a as master and b as sender, All reaches both, while Others and MasterClient reach
        // a alone: three events for a, one for b.
        b.Client.RaiseEvent(1, "{\"uid\":2}", ReceiverGroup.All);
        b.Client.RaiseEvent(2, "others", ReceiverGroup.Others);
        b.Client.RaiseEvent(0, null, ReceiverGroup.MasterClient);
        world.RunUntil(() => a.Events.Count == 3 && b.Events.Count == 1, "each group's events should arrive");
        Assert.Equal([(1, "{\"uid\":2}", b.Actor), (2, "others", b.Actor), (0, null, b.Actor)], a.Events);
        Assert.Equal([(1, "{\"uid\":2}", b.Actor)], b.Events);

        var distance = 0f;
        var bike = a.Client.Instantiate("Bicycle");
        // The assignment writes its new value, so the first record is x = 0 followed by 1. The
        // reader has to take the vector before the float, in the order written.
        bike.Writer = s =>
        {
            s.Write(new System.Numerics.Vector3(distance, 0, 0));
            s.Write(distance += 1);
        };
        var received = new List<float>();
        b.Client.StateReceived += (_, s) =>
        {
            s.ReadVector3();
            received.Add(s.ReadFloat());
        };
        world.RunUntil(() => received.Count >= 5, "the rider's stream should reach the other client");
        // Sorting must change nothing: a record may be lost on the way, but none may arrive after
        // a newer one.
        Assert.Equal(received.Order(), received);

        // A late joiner is brought up to date on objects and properties, but events raised before
        // it came are not replayed.
        var late = world.Join("4711");
        world.RunUntil(() => late.Objects.ContainsKey(bike.ViewId), "the late joiner should get the rider");
        Assert.Equal(1, late.Client.CurrentRoom!.Properties["masterUser"]);
        Assert.Equal(3, late.Client.CurrentRoom.GetPlayer(b.Actor)!.Properties["jerseyId"]);
        Assert.Empty(late.Events);

        // The client goes silent without saying goodbye, so the server has to find out by timeout.
        world.Vanish(a);
        var clock = Stopwatch.StartNew();
        // The leave, the object's removal and the master change travel as separate messages: wait for all three.
        world.RunUntil(
            () => b.Client.CurrentRoom!.Players.Count == 2 && !b.Objects.ContainsKey(bike.ViewId) && b.Client.IsMasterClient,
            "the killed client should time out, its seat be given up, and the longest-present player become master",
            seconds: 8);
        // The 8 s above only stops the wait from hanging; this is the real limit, measured from
        // the moment the client vanished.
        Assert.True(clock.Elapsed.TotalSeconds < 6.5, $"given up after {clock.Elapsed.TotalSeconds:F1} s");

        Assert.True(server.Logged(l => l.EndsWith("room \"4711\" opened", StringComparison.Ordinal)), "the server should log the room opening");
        Assert.True(server.Logged(l => l.Contains("joined room \"4711\"", StringComparison.Ordinal)), "the server should log joins");
        Assert.True(server.Logged(l => l.Contains("left room \"4711\"", StringComparison.Ordinal)), "the server should log leaves");
    }

    [Fact]
    public void A_garbage_packet_drops_its_sender_and_the_server_keeps_serving()
    {
        using var server = new RoomServerProcess();
        using var world = new ExternalServerWorld(server.Port);
        var (a, b) = (world.Join("r"), world.Join("r"));

        var events = new EventBasedNetListener();
        var disconnected = false;
        events.PeerDisconnectedEvent += (_, _) => disconnected = true;
        var rogue = new NetManager(events);
        rogue.Start();
        // The right connection key gets the rogue past the connection request, so its bytes reach
        // the room protocol itself.
        var peer = rogue.Connect("127.0.0.1", server.Port, LiteNetTransport.ConnectionKey);
        var waited = Stopwatch.StartNew();
        while (peer.ConnectionState != ConnectionState.Connected && waited.Elapsed.TotalSeconds < 3)
        {
            rogue.PollEvents();
            Thread.Sleep(5);
        }
        peer.Send([0xFF, 0x00, 0x13, 0x37], DeliveryMethod.ReliableOrdered);
        // The stopwatch is still the one started at the connect, so connecting and being dropped
        // share 6 s in all.
        while (!disconnected && waited.Elapsed.TotalSeconds < 6)
        {
            rogue.PollEvents();
            Thread.Sleep(5);
        }
        rogue.Stop();

        Assert.True(disconnected, "the server should drop the sender of garbage");
        Assert.False(server.HasExited);
        // Connection 3 follows from the order above, with a and b joining before the rogue; 255 is
        // its first byte, 0xFF.
        Assert.True(server.Logged(l => l.Contains("connection 3 dropped: 255 before hello", StringComparison.Ordinal)), "the server should log the drop");
        a.Client.RaiseEvent(0, null);
        world.RunUntil(() => b.Events.Count == 1, "the room should still work");
    }
}
