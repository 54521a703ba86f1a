namespace PedalSprint.Rooms.Cluster;

/// <summary>How a room node joins the cluster.</summary>
public sealed record RoomClusterOptions
{
    /// <summary>The "host:port" clients reach this node's room listener at; what redirects name.</summary>
    public required string Address { get; init; }

    /// <summary>The address the node's silo listens on for other nodes.</summary>
    public string SiloHost { get; init; } = "127.0.0.1";

    /// <summary>The port for silo-to-silo traffic.</summary>
    public required int SiloPort { get; init; }

    /// <summary>
    /// Development membership: the silo port of the node that keeps the member list (itself
    /// included). That node must stay up; production uses <see cref="PostgreSql"/>.
    /// </summary>
    public int? PrimarySiloPort { get; init; }

    /// <summary>Production membership: an Npgsql connection string to the database holding the cluster's member table.</summary>
    public string? PostgreSql { get; init; }

    /// <summary>Names the cluster, so several can share one database.</summary>
    public string ClusterId { get; init; } = "pedalsprint-rooms";

    /// <summary>How long a silo may miss probes before it is voted dead; short, because riders wait on it.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(1);
}
