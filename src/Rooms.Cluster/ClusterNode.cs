using Orleans.Runtime;

namespace PedalSprint.Rooms.Cluster;

/// <summary>A room node as clients see it (the address they connect to) and as the cluster sees it (its silo).</summary>
[GenerateSerializer, Immutable, Alias("PedalSprint.Rooms.Cluster.ClusterNode")]
public sealed record ClusterNode([property: Id(0)] string Address, [property: Id(1)] SiloAddress Silo);
