/*
 * Runs three room servers inside the test process, seats 250 riders through randomly picked nodes
 * and compares the rooms each host holds with what the riders saw. One server is then disposed,
 * and new riders take the places of those it dropped. These riders are built with a single port
 * and so do not rejoin by themselves, which is why the test creates their successors.
 */
using System.Diagnostics;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;
using PedalSprint.RoomServer;

namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>Three room servers on loopback in one cluster, and riders who each know one node picked at random.</summary>
public sealed class RoomClusterTests
{
    /// <summary>
    /// Fifty rooms over three nodes are about 17 each, within the 10 to 25 accepted below.
    /// </summary>
    private const int Rooms = 50;
    private const int PerRoom = 5;

    [Fact]
    public async Task Riders_of_a_room_meet_on_one_node_and_those_of_a_stopped_node_rejoin_elsewhere_unnoticed_by_the_rest()
    {
        var nodes = await StartNodesAsync(3);
        var riders = new List<ClusterRider>();
        try
        {
            var random = new Random(15);
            for (var r = 0; r < Rooms; r++)
            {
                for (var p = 0; p < PerRoom; p++)
                {
                    riders.Add(new ClusterRider($"race-{r}", nodes[random.Next(nodes.Count)].Host.Port));
                }
            }
            ClusterRider.Pump(riders, () => riders.All(x => x.Seated(PerRoom)), TimeSpan.FromSeconds(30), "every rider should sit in a room of five");

            // A copy of the names taken before the stop; held[2] later tells which riders belonged
            // to the stopped node.
            var held = nodes.Select(n => n.Host.RoomNames.ToHashSet()).ToList();
            Assert.True(held.Sum(h => h.Count) == Rooms, $"rooms held: {string.Join(", ", nodes.Select(n => $"{n.Host.Port} {n.Host.RoomCount} rooms {n.Host.ConnectionCount} connections"))}");
            for (var r = 0; r < Rooms; r++)
            {
                // Together with the sum of fifty, this shows that no room is held twice and none
                // is missing.
                Assert.Single(held, names => names.Contains($"race-{r}"));
            }
            Assert.All(held, names => Assert.InRange(names.Count, 10, 25));
            Assert.All(riders, x => Assert.Equal(1, x.Connects));

            // the stopped node leaves the cluster first, so its riders' next join is placed on the others
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            // Not the first node, which is the primary the others depend on for the member list.
            var stopped = nodes[2];
            var moved = riders.Where(x => held[2].Contains(x.Room)).ToList();
            var stayed = riders.Except(moved).ToList();
            await stopped.DisposeAsync();
            // Keeps the new riders from picking the stopped node and the clean-up from disposing
            // it a second time.
            nodes.RemoveAt(2);
            var watch = Stopwatch.StartNew();
            ClusterRider.Pump(riders, () => moved.All(x => x.Disconnects == 1), TimeSpan.FromSeconds(10), "the stopped node's riders should lose it");
            // The dropped riders stay in the list but ask for nothing, so a full room of five
            // consists of new riders.
            var rejoined = moved.Select(x => new ClusterRider(x.Room, nodes[random.Next(nodes.Count)].Host.Port)).ToList();
            riders.AddRange(rejoined);
            // Losing the node and rejoining share ten seconds: if the loss took 3, the rejoin has
            // 7.
            ClusterRider.Pump(riders, () => rejoined.All(x => x.Seated(PerRoom)), TimeSpan.FromSeconds(10) - watch.Elapsed, "they should rejoin their rooms elsewhere");

            Assert.All(stayed, x => Assert.True(x.Disconnects == 0 && x.PlayersLeft == 0 && x.Seated(PerRoom), $"a rider of {x.Room} noticed"));
            var after = nodes.Select(n => n.Host.RoomNames.ToHashSet()).ToList();
            foreach (var room in moved.Select(x => x.Room).Distinct())
            {
                Assert.Single(after, names => names.Contains(room));
            }
        }
        finally
        {
            riders.ForEach(x => x.Dispose());
            // the primary keeps the member list, so it goes last
            for (var i = nodes.Count - 1; i >= 0; i--)
            {
                await nodes[i].DisposeAsync();
            }
        }
    }

    private static async Task<List<ClusterServer>> StartNodesAsync(int count)
    {
        // All ports are chosen up front because each node needs the first one as its primary's.
        var siloPorts = Enumerable.Range(0, count).Select(_ => ClusterFixture.FreePort()).ToList();
        var nodes = new List<ClusterServer>();
        var clusterId = $"test-{Guid.NewGuid():N}";
        foreach (var siloPort in siloPorts)
        {
            // The server is asked for port 0, so the cluster address is built from the port handed
            // to the callback. The limit for one source is 500, twice the first 250 riders, which
            // leaves room for the rejoining ones.
            nodes.Add(await ClusterServer.StartAsync(
                // every rider comes from loopback
                placement => new RoomServerHost(new RoomHubOptions(), listeners: 1, maxPerSource: Rooms * PerRoom * 2, placement: placement), "127.0.0.1", 0,
                port => new RoomClusterOptions { Address = $"127.0.0.1:{port}", SiloPort = siloPort, PrimarySiloPort = siloPorts[0], ClusterId = clusterId }));
        }
        await ClusterFixture.WhenFormedAsync([.. nodes.Select(n => n.Node)]);
        return nodes;
    }
}
