namespace PedalSprint.Rooms.Cluster;

/// <summary>The cluster's one list of room nodes and their loads, fed by the nodes' reports.</summary>
[Alias("PedalSprint.Rooms.Cluster.INodeRegistryGrain")]
public interface INodeRegistryGrain : IGrainWithIntegerKey
{
    /// <summary>A node tells how many rooms it holds now.</summary>
    [Alias("Report")]
    Task Report(ClusterNode node, int rooms);

    /// <summary>Picks the least-loaded live node for a new room and counts the room on it at once.</summary>
    [Alias("PlaceRoom")]
    Task<ClusterNode> PlaceRoom();

    /// <summary>Every live node with its load, for operators and the load generator.</summary>
    [Alias("Loads")]
    Task<IReadOnlyList<NodeLoad>> Loads();
}
