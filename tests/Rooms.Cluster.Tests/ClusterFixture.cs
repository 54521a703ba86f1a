using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using PedalSprint.Rooms.Cluster;

namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>Three room nodes on loopback in one cluster; each node's held rooms are what the test says it took.</summary>
internal sealed class ClusterFixture : IAsyncDisposable
{
    private ClusterFixture(List<RoomClusterNode> nodes, List<ConcurrentDictionary<string, byte>> held)
    {
        Nodes = nodes;
        Held = held;
    }

    public List<RoomClusterNode> Nodes { get; }

    public List<ConcurrentDictionary<string, byte>> Held { get; }

    public static async Task<ClusterFixture> StartAsync(int count = 3)
    {
        var ports = Enumerable.Range(0, count).Select(_ => FreePort()).ToList();
        var nodes = new List<RoomClusterNode>();
        var held = new List<ConcurrentDictionary<string, byte>>();
        // a cluster of its own, so nothing of an earlier test's cluster in this process is taken for it
        var clusterId = $"test-{Guid.NewGuid():N}";
        foreach (var port in ports)
        {
            var rooms = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);
            held.Add(rooms);
            nodes.Add(await RoomClusterNode.StartAsync(new RoomClusterOptions
            {
                Address = $"127.0.0.1:{port + 1}",
                SiloPort = port,
                PrimarySiloPort = ports[0],
                ClusterId = clusterId,
            }, () => [.. rooms.Keys]));
        }
        await WhenFormedAsync(nodes);
        return new ClusterFixture(nodes, held);
    }

    /// <summary>Waits until every node sees every node's report: the cluster an operator would start riders on.</summary>
    public static async Task WhenFormedAsync(IReadOnlyList<RoomClusterNode> nodes)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        foreach (var node in nodes)
        {
            while ((await node.LoadsAsync()).Count != nodes.Count)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(15), "the cluster should form");
                await Task.Delay(100);
            }
        }
    }

    /// <summary>Locates a room through one node and lets its holder take it, as a room server does on a join.</summary>
    public async Task<ClusterNode> JoinAsync(string room, int via)
    {
        var holder = await Nodes[via].LocateAsync(room);
        Held[Nodes.FindIndex(n => n.Self.Address == holder.Address)][room] = 0;
        return holder;
    }

    public async ValueTask DisposeAsync()
    {
        // the primary keeps the member list, so it goes last
        for (var i = Nodes.Count - 1; i >= 0; i--)
        {
            await Nodes[i].DisposeAsync();
        }
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
