/*
 * Plays a five-client room through a relay that drops 5 % of packets and delays the rest by 20 to
 * 60 ms, then checks that the clients agree. For about eight seconds random clients raise events
 * and set properties while all stream numbered state. Events and properties must all arrive in the
 * end, whereas streamed state may have gaps but must not repeat or run backwards.
 */
using System.Diagnostics;
using System.Net;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Transport;

public sealed class LossyNetworkSoakTests
{
    private const int Players = 5;

    [Fact]
    public void A_five_player_room_stays_consistent_over_a_lossy_slow_network()
    {
        using var server = new RoomServerHost();
        server.Start("127.0.0.1", 0);
        using var proxy = new UdpRelay(new IPEndPoint(IPAddress.Loopback, server.Port), loss: 0.05, minDelayMs: 20, maxDelayMs: 60, seed: 7);
        using var world = new ExternalServerWorld(proxy.Port);

        var clients = new List<TestClient>();
        var streamed = new Dictionary<(int Reader, int ViewId), List<float>>();
        for (var i = 0; i < Players; i++)
        {
            var userId = 500 + i;
            var client = world.Join("soak", beforeJoin: c => c.SetLocalPlayerProperty("userId", userId));
            var counter = 0f;
            // The vector and the number carry the same count, and the handler below has to read
            // them in this order to reach the number.
            client.Client.Instantiate("Bicycle").Writer = s =>
            {
                s.Write(System.Numerics.Vector3.One * counter);
                s.Write(counter++);
            };
            client.Client.StateReceived += (obj, s) =>
            {
                s.ReadVector3();
                var key = (client.Actor, obj.ViewId);
                if (!streamed.TryGetValue(key, out var list))
                {
                    streamed[key] = list = [];
                }
                list.Add(s.ReadFloat());
            };
            clients.Add(client);
        }

        // A fixed seed gives the same sequence of senders each run; only how far it gets depends
        // on the clock.
        var random = new Random(11);
        var raised = new List<(int Sender, string Payload)>();
        var run = Stopwatch.StartNew();
        for (var step = 0; run.Elapsed.TotalSeconds < 8; step++)
        {
            var actor = clients[random.Next(Players)];
            var payload = $"{actor.Actor}:{step}";
            actor.Client.RaiseEvent(1, payload);
            raised.Add((actor.Actor, payload));
            actor.Client.SetLocalPlayerProperty("jerseyId", step);
            clients[0].Client.SetRoomProperty("joinedUsers", $"{{\"data\":[{step}]}}");
            world.RunFor(0.05);
        }

        // The default of -1 lets a client that was never picked, and so has no jersey, compare
        // equal on both sides. A player missing from a room gives null, which does not equal -1,
        // so the wait goes on.
        bool Consistent() => clients.TrueForAll(c =>
            c.Events.Count == raised.Count
            && c.Objects.Count == Players
            && c.Client.CurrentRoom!.Properties["joinedUsers"]!.Equals(clients[0].Client.CurrentRoom!.Properties["joinedUsers"])
            && clients.TrueForAll(o => Equals(c.Client.CurrentRoom.GetPlayer(o.Actor)?.Properties.GetValueOrDefault("jerseyId", -1), o.Client.LocalPlayer.Properties.GetValueOrDefault("jerseyId", -1))));
        world.RunUntil(Consistent, "every client should agree on events, properties and objects", seconds: 10);

        foreach (var client in clients)
        {
            foreach (var sender in clients)
            {
                // Order is compared sender by sender; how different senders' events interleave is
                // left open.
                Assert.Equal(raised.Where(r => r.Sender == sender.Actor).Select(r => r.Payload),
                    client.Events.Where(e => e.Sender == sender.Actor).Select(e => e.Payload));
            }
        }
        // Five readers each hear the four others, 20 streams; nobody hears its own.
        Assert.Equal(Players * (Players - 1), streamed.Count);
        Assert.All(streamed.Values, list =>
        {
            Assert.True(list.Count > 20, $"only {list.Count} records arrived");
            // Sorted and, by the next check, free of duplicates, so strictly rising; gaps from
            // lost packets are allowed.
            Assert.Equal(list.Order(), list);
            Assert.Equal(list.Count, list.Distinct().Count());
        });
        // Without a single drop the run would have proved nothing about loss.
        Assert.True(proxy.Dropped > 0, "the proxy should have dropped packets");
    }
}
