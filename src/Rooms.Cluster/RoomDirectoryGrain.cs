using Orleans.Runtime;

namespace PedalSprint.Rooms.Cluster;

/// <summary>
/// Keeps its holder in memory: a room lives only as long as its node and its players. The holder
/// renews the entry while the room has players; once it stops, the activation is collected and
/// the next join places the room anew.
/// </summary>
[CollectionAgeLimit(Minutes = 2)]
internal sealed class RoomDirectoryGrain(IClusterMembershipService membership) : Grain, IRoomDirectoryGrain
{
    private ClusterNode? _holder;

    public async Task<ClusterNode> Locate()
    {
        if (_holder is not null && IsLive(_holder))
        {
            return _holder;
        }
        _holder = await GrainFactory.GetGrain<INodeRegistryGrain>(0).PlaceRoom();
        return _holder;
    }

    public Task<ClusterNode> Hold(ClusterNode node)
    {
        if (_holder is null || !IsLive(_holder))
        {
            _holder = node;
        }
        return Task.FromResult(_holder);
    }

    private bool IsLive(ClusterNode node) => membership.CurrentSnapshot.IsLive(node.Silo);
}
