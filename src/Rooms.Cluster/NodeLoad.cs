namespace PedalSprint.Rooms.Cluster;

/// <summary>A node and the rooms counted on it.</summary>
[GenerateSerializer, Immutable, Alias("PedalSprint.Rooms.Cluster.NodeLoad")]
public sealed record NodeLoad([property: Id(0)] ClusterNode Node, [property: Id(1)] int Rooms);
