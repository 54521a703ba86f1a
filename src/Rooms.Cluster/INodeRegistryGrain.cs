namespace PedalSprint.Rooms.Cluster;

/// <summary>The cluster's one list of room nodes and their loads, fed by the nodes' reports.</summary>
[Alias("PedalSprint.Rooms.Cluster.INodeRegistryGrain")]
public interface INodeRegistryGrain : IGrainWithIntegerKey
{
    /// <summary>A node tells which rooms it holds now.</summary>
    [Alias("Report")]
    Task Report(ClusterNode node, string[] rooms);

    /// <summary>
    /// The live node that reports holding the room, or else the least-loaded one, which counts the room at once.
    /// </summary>
    [Alias("PlaceRoom")]
    Task<ClusterNode> PlaceRoom(string room);

    /// <summary>
    /// True when the node has not reported the room placed on it, whose placement is then no longer counted on it;
    /// false when it holds the room.
    /// </summary>
    [Alias("Unfollowed")]
    Task<bool> Unfollowed(string room, ClusterNode node);

    /// <summary>Every live node with its load, for operators and the load generator.</summary>
    [Alias("Loads")]
    Task<IReadOnlyList<NodeLoad>> Loads();
}
