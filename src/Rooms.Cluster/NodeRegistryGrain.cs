using Orleans.Concurrency;
using Orleans.Runtime;

namespace PedalSprint.Rooms.Cluster;

/// <summary>
/// Holds the nodes' last reports in memory only: if its silo dies it comes back empty on another
/// and answers once every node has had time to report again, so it never places a room that a
/// node holds but has not yet told it about, nor passes over a node it has not heard from.
/// </summary>
// reentrant, so reports are taken while a placement waits for them; nothing awaits mid-change
[Reentrant]
internal sealed class NodeRegistryGrain(IClusterMembershipService membership) : Grain, INodeRegistryGrain
{
    private static readonly TimeSpan s_settle = RoomClusterNode.ReportPeriod * 2;

    private readonly Dictionary<string, Entry> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _holders = new(StringComparer.Ordinal);
    private readonly long _activatedAt = Environment.TickCount64;

    public Task Report(ClusterNode node, string[] rooms)
    {
        if (_nodes.TryGetValue(node.Address, out var old))
        {
            foreach (var room in old.Rooms)
            {
                if (_holders.TryGetValue(room, out var holder) && holder == old)
                {
                    _holders.Remove(room);
                }
            }
        }
        var entry = new Entry(node, rooms);
        _nodes[node.Address] = entry;
        foreach (var room in rooms)
        {
            _holders[room] = entry;
        }
        if (old is not null)
        {
            // placements the node has yet to report go on counting until they are followed or given up
            foreach (var (room, placedAt) in old.Placed)
            {
                if (!_holders.TryGetValue(room, out var holder) || holder != entry)
                {
                    entry.Placed[room] = placedAt;
                }
            }
        }
        return Task.CompletedTask;
    }

    public Task<bool> Unfollowed(string room, ClusterNode node)
    {
        if (_holders.TryGetValue(room, out var holder) && holder.Node.Address == node.Address)
        {
            return Task.FromResult(false);
        }
        if (_nodes.TryGetValue(node.Address, out var entry))
        {
            entry.Placed.Remove(room);
        }
        return Task.FromResult(true);
    }

    public async Task<ClusterNode> PlaceRoom(string room)
    {
        var snapshot = membership.CurrentSnapshot;
        var waited = TimeSpan.FromMilliseconds(Environment.TickCount64 - _activatedAt);
        // every node, however new to this silo's view of the membership, has reported by then
        if (waited < s_settle)
        {
            await Task.Delay(s_settle - waited);
            snapshot = membership.CurrentSnapshot;
        }
        if (_holders.TryGetValue(room, out var holder) && snapshot.IsLive(holder.Node.Silo))
        {
            return holder.Node;
        }
        Entry? best = null;
        foreach (var entry in LiveEntries())
        {
            if (best is null || entry.Load < best.Load)
            {
                best = entry;
            }
        }
        if (best is null)
        {
            throw new NoRoomNodeException();
        }
        // counted now, so a burst of new rooms spreads before the next reports arrive
        best.Placed[room] = Environment.TickCount64;
        return best.Node;
    }

    public Task<IReadOnlyList<NodeLoad>> Loads() =>
        Task.FromResult<IReadOnlyList<NodeLoad>>([.. LiveEntries().Select(e => new NodeLoad(e.Node, e.Load)).OrderBy(l => l.Node.Address, StringComparer.Ordinal)]);

    private List<Entry> LiveEntries()
    {
        var snapshot = membership.CurrentSnapshot;
        var live = new List<Entry>(_nodes.Count);
        var givenUp = Environment.TickCount64 - (long)RoomClusterNode.PlacementTimeout.TotalMilliseconds;
        foreach (var (address, entry) in _nodes.ToList())
        {
            if (snapshot.IsLive(entry.Node.Silo))
            {
                entry.ForgetPlacedBefore(givenUp);
                live.Add(entry);
            }
            else if (snapshot.GetSiloStatus(entry.Node.Silo) == SiloStatus.Dead)
            {
                _nodes.Remove(address);
            }
        }
        return live;
    }

    private sealed class Entry(ClusterNode node, string[] rooms)
    {
        public ClusterNode Node { get; } = node;

        public string[] Rooms { get; } = rooms;

        /// <summary>Rooms placed here and not yet reported, with when (milliseconds of the tick count).</summary>
        public Dictionary<string, long> Placed { get; } = new(StringComparer.Ordinal);

        /// <summary>The rooms reported, and those placed here since that a player may still open.</summary>
        public int Load => Rooms.Length + Placed.Count;

        public void ForgetPlacedBefore(long time)
        {
            foreach (var (room, placedAt) in Placed)
            {
                if (placedAt < time)
                {
                    Placed.Remove(room);
                }
            }
        }
    }
}
