using Orleans.Runtime;

namespace PedalSprint.Rooms.Cluster;

/// <summary>
/// Holds the nodes' last reports in memory only: if its silo dies it comes back empty on another
/// and fills again from the next round of reports.
/// </summary>
internal sealed class NodeRegistryGrain(IClusterMembershipService membership) : Grain, INodeRegistryGrain
{
    private readonly Dictionary<string, Entry> _nodes = new(StringComparer.Ordinal);

    public Task Report(ClusterNode node, int rooms)
    {
        // a report replaces the count, placements made since are included in it or about to be
        _nodes[node.Address] = new Entry(node, rooms);
        return Task.CompletedTask;
    }

    public Task<ClusterNode> PlaceRoom()
    {
        Entry? best = null;
        foreach (var entry in LiveEntries())
        {
            if (best is null || entry.Rooms < best.Rooms)
            {
                best = entry;
            }
        }
        if (best is null)
        {
            throw new NoRoomNodeException();
        }
        // counted now, so a burst of new rooms spreads before the next reports arrive
        best.Rooms++;
        return Task.FromResult(best.Node);
    }

    public Task<IReadOnlyList<NodeLoad>> Loads() =>
        Task.FromResult<IReadOnlyList<NodeLoad>>([.. LiveEntries().Select(e => new NodeLoad(e.Node, e.Rooms)).OrderBy(l => l.Node.Address, StringComparer.Ordinal)]);

    private List<Entry> LiveEntries()
    {
        var snapshot = membership.CurrentSnapshot;
        var live = new List<Entry>(_nodes.Count);
        foreach (var (address, entry) in _nodes.ToList())
        {
            if (snapshot.IsLive(entry.Node.Silo))
            {
                live.Add(entry);
            }
            else if (snapshot.GetSiloStatus(entry.Node.Silo) == SiloStatus.Dead)
            {
                _nodes.Remove(address);
            }
        }
        return live;
    }

    private sealed class Entry(ClusterNode node, int rooms)
    {
        public ClusterNode Node { get; } = node;

        public int Rooms { get; set; } = rooms;
    }
}
