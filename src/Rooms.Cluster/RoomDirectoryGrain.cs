using Orleans.Runtime;

namespace PedalSprint.Rooms.Cluster;

/// <summary>
/// Keeps its holder in memory only: an entry lost with its silo, or collected when idle, is found
/// again from the nodes' reports, so a room that still has players keeps its node.
/// </summary>
internal sealed class RoomDirectoryGrain(IClusterMembershipService membership) : Grain, IRoomDirectoryGrain
{
    private ClusterNode? _holder;
    private IGrainTimer? _undo;

    public async Task<ClusterNode> Locate()
    {
        if (_holder is not null && membership.CurrentSnapshot.IsLive(_holder.Silo))
        {
            return _holder;
        }
        _holder = await Registry.PlaceRoom(this.GetPrimaryKeyString());
        _undo?.Dispose();
        _undo = this.RegisterGrainTimer(UndoUnfollowedAsync, RoomClusterNode.PlacementTimeout, Timeout.InfiniteTimeSpan);
        return _holder;
    }

    private INodeRegistryGrain Registry => GrainFactory.GetGrain<INodeRegistryGrain>(0);

    // names asked for and never opened would each keep an entry and a node's count: a placement nobody followed
    // leaves neither behind
    private async Task UndoUnfollowedAsync(CancellationToken cancellation)
    {
        if (_holder is { } holder && await Registry.Unfollowed(this.GetPrimaryKeyString(), holder))
        {
            _holder = null;
            DeactivateOnIdle();
        }
    }
}
