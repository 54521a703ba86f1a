using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>
/// A room client as the game holds one: told a node (or every node, starting at one at random), it joins its room
/// and follows redirects. With <see cref="Rejoins"/>, a room lost with its node or a join that found no place is
/// asked for again, as a rider who wants its race back would.
/// </summary>
internal sealed class ClusterRider : IDisposable
{
    private static readonly TimeSpan s_nodeAnswer = TimeSpan.FromSeconds(2);
    private double? _joinAgainAt;

    public ClusterRider(string room, int port)
        : this(room, new RoomClient(new LiteNetTransport("127.0.0.1", port, pumped: true))
        {
            NodeTransport = (host, nodePort) => new LiteNetTransport(host, nodePort, pumped: true),
        })
    {
    }

    public ClusterRider(string room, IReadOnlyList<int> ports, Random random)
        : this(room, [.. ports.Select(p => ("127.0.0.1", p))], random)
    {
    }

    public ClusterRider(string room, IReadOnlyList<(string Host, int Port)> nodes, Random random)
        : this(room, Listed(new RoomNodes([.. nodes], random)))
    {
        Rejoins = true;
    }

    private ClusterRider(string room, RoomClient client)
    {
        Room = room;
        Client = client;
        Client.Log = line =>
        {
            lock (Lines)
            {
                Lines.Add(line);
            }
        };
        Client.Connected += () => Connects++;
        Client.Disconnected += _ => Disconnects++;
        Client.PlayerLeft += _ => PlayersLeft++;
        Client.JoinFailed += reason =>
        {
            Failures.Add(reason);
            JoinAgainSoon();
        };
        Client.RoomLost += _ =>
        {
            RoomsLost++;
            JoinAgainSoon();
        };
        Client.Connect("v1.0.0");
        Client.JoinOrCreateRoom(room);
    }

    public string Room { get; }

    public RoomClient Client { get; }

    public bool Rejoins { get; }

    public int Connects { get; private set; }

    public int Disconnects { get; private set; }

    public int PlayersLeft { get; private set; }

    public int RoomsLost { get; private set; }

    public List<string> Failures { get; } = [];

    public List<string> Lines { get; } = [];

    public bool Seated(int players) => Client.CurrentRoom is { } room && room.Name == Room && room.Players.Count == players;

    public void Service()
    {
        Client.Service();
        if (_joinAgainAt is { } at && MonotonicClock.Seconds() >= at)
        {
            _joinAgainAt = null;
            // a connection given up on is asked for again first; the join waits for it
            Client.Connect("v1.0.0");
            Client.JoinOrCreateRoom(Room);
        }
    }

    public void Dispose() => Client.Dispose();

    /// <summary>Services every rider until <paramref name="done"/>, failing with what the riders saw once <paramref name="limit"/> is out.</summary>
    public static void Pump(List<ClusterRider> riders, Func<bool> done, TimeSpan limit, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < limit, $"{what} within {limit.TotalSeconds:0.#} s; failures: {string.Join(", ", riders.SelectMany(x => x.Failures).Distinct())}; {string.Join("\n", riders.SelectMany(x => x.Lines).Distinct().TakeLast(12))}");
            foreach (var rider in riders)
            {
                rider.Service();
            }
            Thread.Sleep(5);
        }
    }

    // not from inside the client's callback: the join goes out on the next service
    private void JoinAgainSoon()
    {
        if (Rejoins)
        {
            _joinAgainAt = MonotonicClock.Seconds() + 0.5;
        }
    }

    private static RoomClient Listed(RoomNodes nodes)
    {
        var (host, port) = nodes.Current;
        return new RoomClient(new LiteNetTransport(host, port, pumped: true, connectTimeout: s_nodeAnswer))
        {
            NodeTransport = (h, p) => new LiteNetTransport(h, p, pumped: true, connectTimeout: s_nodeAnswer),
            Nodes = nodes,
        };
    }
}
