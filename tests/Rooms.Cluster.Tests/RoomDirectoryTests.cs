/*
 * Checks the directory that decides which node holds a room, on a three-node cluster from
 * ClusterFixture without riders. The tests differ in how a room is asked for: LocateAsync finds or
 * makes a placement, while JoinAsync on the fixture also opens the room. That difference decides
 * whether a placement lasts. Two of the tests wait for the nodes' periodic load reports before
 * they look at the result.
 */
using PedalSprint.Rooms.Cluster;

namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>
/// Each test starts a cluster of its own, so stopping a node or leaving placements behind does not
/// reach the next test.
/// </summary>
public sealed class RoomDirectoryTests
{
    [Fact]
    public async Task Rooms_are_placed_once_spread_over_the_nodes_and_found_from_any_node()
    {
        await using var cluster = await ClusterFixture.StartAsync();
        var random = new Random(7);
        var rooms = Enumerable.Range(0, 60).Select(i => $"room-{i}").ToList();
        var placed = new Dictionary<string, string>();
        foreach (var room in rooms)
        {
            // Joining through a random node shows that the entry node does not settle where the
            // room goes.
            placed[room] = (await cluster.JoinAsync(room, random.Next(3))).Address;
        }

        foreach (var room in rooms)
        {
            for (var via = 0; via < 3; via++)
            {
                Assert.Equal(placed[room], (await cluster.Nodes[via].LocateAsync(room)).Address);
            }
        }
        var perNode = cluster.Nodes.Select(n => placed.Values.Count(a => a == n.Self.Address)).ToList();
        // An even share of 60 rooms is 20 a node; the range allows five either way.
        Assert.All(perNode, count => Assert.InRange(count, 15, 25));
        var loads = await cluster.Nodes[1].LoadsAsync();
        // Loads list each node once, in ordinal order of address, whichever node is asked.
        Assert.Equal(cluster.Nodes.Select(n => n.Self.Address).Order(StringComparer.Ordinal), loads.Select(l => l.Node.Address));
    }

    [Fact]
    public async Task A_placement_no_player_follows_is_undone_and_loads_count_the_rooms_that_exist()
    {
        await using var cluster = await ClusterFixture.StartAsync();
        var opened = await cluster.JoinAsync("opened", 0);
        for (var i = 0; i < 30; i++)
        {
            // Locating a room nobody has opened still places it, but no join follows.
            await cluster.Nodes[i % 3].LocateAsync($"never-opened-{i}");
        }
        // The 30 placements count as load at once, together with the one open room, before any of
        // them is undone.
        Assert.Equal(31, (await cluster.Nodes[0].LoadsAsync()).Sum(l => l.Rooms));

        // the placement's wait, then a round of reports
        await Task.Delay(RoomClusterNode.PlacementTimeout + TimeSpan.FromSeconds(1.5));
        var loads = await cluster.Nodes[1].LoadsAsync();
        Assert.Equal([1], loads.Where(l => l.Node.Address == opened.Address).Select(l => l.Rooms));
        Assert.Equal(1, loads.Sum(l => l.Rooms));
        // the room that opened keeps its node; the load it carries steers the next placements elsewhere
        Assert.Equal(opened.Address, (await cluster.Nodes[2].LocateAsync("opened")).Address);
        // The loads are now 1, 0 and 0, so a fresh placement has to avoid the node with the open
        // room.
        var next = await cluster.Nodes[0].LocateAsync("never-opened-0");
        Assert.NotEqual(opened.Address, next.Address);
    }

    [Fact]
    public async Task A_stopped_nodes_rooms_are_placed_anew_on_the_others_and_the_rest_stay_put()
    {
        await using var cluster = await ClusterFixture.StartAsync();
        var rooms = Enumerable.Range(0, 30).Select(i => $"race-{i}").ToList();
        var placed = new Dictionary<string, string>();
        foreach (var room in rooms)
        {
            placed[room] = (await cluster.JoinAsync(room, 0)).Address;
        }
        // a round of reports, so the rooms are known beyond their directory entries, some of which the stop takes
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        var lost = cluster.Nodes[2];
        await lost.StopAsync();

        foreach (var room in rooms)
        {
            // Asked through node 1, which is still running. Joining opens the room again if its
            // node was lost and otherwise has to lead to the same node as before.
            var holder = await cluster.JoinAsync(room, 1);
            if (placed[room] == lost.Self.Address)
            {
                Assert.NotEqual(lost.Self.Address, holder.Address);
            }
            else
            {
                Assert.Equal(placed[room], holder.Address);
            }
        }
        // The stopped node must vanish from the loads too, or it could still be counted as a place
        // for rooms.
        Assert.DoesNotContain(await cluster.Nodes[0].LoadsAsync(), l => l.Node.Address == lost.Self.Address);
    }
}
