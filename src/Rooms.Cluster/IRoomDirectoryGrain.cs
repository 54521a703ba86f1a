namespace PedalSprint.Rooms.Cluster;

/// <summary>One per room name: which node holds the room, placing it when no live node does.</summary>
[Alias("PedalSprint.Rooms.Cluster.IRoomDirectoryGrain")]
public interface IRoomDirectoryGrain : IGrainWithStringKey
{
    /// <summary>The node holding the room; a room without a live holder is placed on the least-loaded node first.</summary>
    [Alias("Locate")]
    Task<ClusterNode> Locate();

    /// <summary>
    /// The node still holds the room with players in it: keeps the entry alive and takes the room
    /// back if the directory lost it. Gives the holder, which is another node only on a conflict.
    /// </summary>
    [Alias("Hold")]
    Task<ClusterNode> Hold(ClusterNode node);
}
