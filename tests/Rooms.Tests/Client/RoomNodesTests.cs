/*
 * Runs real room clients against real room servers over loopback UDP and checks how a client
 * picks, skips and changes nodes. A test starts servers with StartServer, lists their ports in a
 * RoomNodes, builds a client with Client, and drives it with Pump until a condition holds or the
 * limit fails the test. Waiting has to go through Pump or Settle, because they call Service on the
 * clients and a bare sleep would not. Whatever the helpers create is kept in _servers and
 * _clients, which Dispose closes after the test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Client;

/// <summary>A client given several nodes of one room service, some of them dead, over real UDP on loopback.</summary>
public sealed class RoomNodesTests : IDisposable
{
    /// <summary>
    /// The wait for one node to answer a connect. Two dead nodes ahead of a live one cost about 4
    /// s, which fits the 10 s limit of the tests.
    /// </summary>
    private static readonly TimeSpan NodeAnswer = TimeSpan.FromSeconds(2);

    private readonly List<RoomServerHost> _servers = [];
    private readonly List<RoomClient> _clients = [];

    /// <summary>
    /// The seed decides where RoomNodes starts, so each case repeats exactly and dead nodes may
    /// come before the live one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_join_reaches_the_live_node_wherever_in_the_list_the_client_starts(int seed)
    {
        var live = StartServer();
        // nothing listens on these: a node never started, and one stopped before anyone came
        var stopped = StartServer();
        var stoppedPort = stopped.Port;
        // Dispose of the test class reaches this server again through _servers, so RoomServerHost
        // has to bear a second Dispose.
        stopped.Dispose();
        var nodes = new RoomNodes([("127.0.0.1", NeverStartedPort()), ("127.0.0.1", stoppedPort), ("127.0.0.1", live.Port)], new Random(seed));
        var client = Client(nodes);
        var failures = new List<string>();
        client.JoinFailed += failures.Add;
        // Counts Connected to show that the game hears of one connection, however many nodes were
        // tried before it.
        var connects = 0;
        client.Connected += () => connects++;

        client.Connect("v1.0.0");
        client.JoinOrCreateRoom("race");
        // A failure ends the wait too, so a failed join shows up with its reason below and not as
        // a timeout.
        Pump(() => client.InRoom || failures.Count > 0, TimeSpan.FromSeconds(10));

        Assert.Empty(failures);
        Assert.Equal(1, live.RoomCount);
        Assert.Equal(1, connects);
    }

    [Fact]
    public void With_every_node_dead_a_join_fails_once_saying_there_is_no_service()
    {
        var nodes = new RoomNodes([("127.0.0.1", NeverStartedPort()), ("127.0.0.1", NeverStartedPort())]);
        var client = Client(nodes);
        var failures = new List<string>();
        client.JoinFailed += failures.Add;

        client.Connect("v1.0.0");
        client.JoinOrCreateRoom("race");
        Pump(() => failures.Count > 0, TimeSpan.FromSeconds(10));
        // no second failure from nodes tried again behind the game's back
        Settle(TimeSpan.FromSeconds(0.5));

        Assert.Equal([JoinFailureReason.NoService], failures);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void Riders_told_the_same_nodes_spread_over_them()
    {
        var first = StartServer();
        var second = StartServer();
        // One Random is shared by the riders, so each list draws the next number. A new Random(11)
        // per rider would start all twenty at the same node.
        var random = new Random(11);
        // ToList runs the lazy query once. Without it, each pass over riders would create and
        // connect twenty more clients.
        var riders = Enumerable.Range(0, 20).Select(i =>
        {
            var client = Client(new RoomNodes([("127.0.0.1", first.Port), ("127.0.0.1", second.Port)], random));
            client.Connect("v1.0.0");
            // separate servers, so a room of each rider's own
            client.JoinOrCreateRoom($"solo-{i}");
            return client;
        }).ToList();

        Pump(() => riders.All(r => r.InRoom), TimeSpan.FromSeconds(10));

        // The spread is random, so the share of the first node is given a wide range; the total of
        // 20 below is exact.
        Assert.InRange(first.RoomCount, 5, 15);
        Assert.Equal(20, first.RoomCount + second.RoomCount);
    }

    [Fact]
    public void A_rider_whose_node_stops_moves_on_to_another_and_can_join_again_there()
    {
        var first = StartServer();
        var second = StartServer();
        // starts at the first node: the one that stops
        var nodes = new RoomNodes([("127.0.0.1", first.Port), ("127.0.0.1", second.Port)], new ZeroRandom());
        var client = Client(nodes);
        var lost = new List<string>();
        client.RoomLost += lost.Add;
        client.Connect("v1.0.0");
        client.JoinOrCreateRoom("race");
        Pump(() => client.InRoom, TimeSpan.FromSeconds(10));
        Assert.Equal(1, first.RoomCount);

        first.Dispose();
        // Times the whole gap, from the stop through noticing the loss and changing node to being
        // in a room again.
        var watch = Stopwatch.StartNew();
        Pump(() => lost.Count > 0, TimeSpan.FromSeconds(10));
        // the seat lived on the stopped node only; the client is now with the other one
        Assert.Equal([JoinFailureReason.SeatLost], lost);
        Assert.True(client.IsConnected);
        client.JoinOrCreateRoom("race");
        Pump(() => client.InRoom, TimeSpan.FromSeconds(5));

        Assert.Equal(1, second.RoomCount);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(8), $"back in a room {watch.Elapsed.TotalSeconds:0.0} s after its node stopped");
    }

    public void Dispose()
    {
        _clients.ForEach(c => c.Dispose());
        _servers.ForEach(s => s.Dispose());
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so tests can't collide; callers read the real one
    /// from Port.
    /// </summary>
    private RoomServerHost StartServer()
    {
        var server = new RoomServerHost(new RoomHubOptions(), listeners: 1);
        server.Start("127.0.0.1", 0);
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// The first transport is built here from the current node, and NodeTransport builds those for
    /// later nodes. Both use NodeAnswer, so each node gets the same time to answer.
    /// </summary>
    private RoomClient Client(RoomNodes nodes)
    {
        var (host, port) = nodes.Current;
        // as the game opens nodes when it has several
        var client = new RoomClient(new LiteNetTransport(host, port, connectTimeout: NodeAnswer))
        {
            NodeTransport = (h, p) => new LiteNetTransport(h, p, connectTimeout: NodeAnswer),
            Nodes = nodes,
        };
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Tests the condition before the limit, so one already met passes without servicing anybody.
    /// </summary>
    private void Pump(Func<bool> done, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < limit, $"not done within {limit.TotalSeconds:0.#} s");
            ServiceAll();
        }
    }

    private void Settle(TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            ServiceAll();
        }
    }

    private void ServiceAll()
    {
        foreach (var client in _clients)
        {
            client.Service();
        }
        Thread.Sleep(5);
    }

    /// <summary>
    /// Binds to port 0 to be given a free port, then releases it on return, which leaves a port
    /// with no listener.
    /// </summary>
    private static int NeverStartedPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Makes Next(int) return 0, which puts the start at index 0. Other overloads of Random keep
    /// their usual behaviour.
    /// </summary>
    private sealed class ZeroRandom : Random
    {
        public override int Next(int maxValue) => 0;
    }
}
