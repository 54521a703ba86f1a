namespace PedalSprint.Rooms.Cluster;

/// <summary>One per room name: which node holds the room, placing it when no live node does.</summary>
[Alias("PedalSprint.Rooms.Cluster.IRoomDirectoryGrain")]
public interface IRoomDirectoryGrain : IGrainWithStringKey
{
    /// <summary>
    /// The node holding the room; a room without a live holder is placed on the least-loaded node first, and the
    /// placement is undone when no player opened the room there in time.
    /// </summary>
    [Alias("Locate")]
    Task<ClusterNode> Locate();
}
