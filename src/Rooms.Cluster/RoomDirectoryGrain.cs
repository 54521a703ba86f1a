using Orleans.Runtime;

namespace PedalSprint.Rooms.Cluster;

/// <summary>
/// Keeps its holder in memory only: an entry lost with its silo, or collected when idle, is found
/// again from the nodes' reports, so a room that still has players keeps its node.
/// </summary>
internal sealed class RoomDirectoryGrain(IClusterMembershipService membership) : Grain, IRoomDirectoryGrain
{
    private ClusterNode? _holder;

    public async Task<ClusterNode> Locate()
    {
        if (_holder is not null && membership.CurrentSnapshot.IsLive(_holder.Silo))
        {
            return _holder;
        }
        _holder = await GrainFactory.GetGrain<INodeRegistryGrain>(0).PlaceRoom(this.GetPrimaryKeyString());
        return _holder;
    }
}
