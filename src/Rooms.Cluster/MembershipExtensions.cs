using Orleans.Runtime;

namespace PedalSprint.Rooms.Cluster;

/// <summary>Whether a node can take rooms, as this silo's view of the membership tells.</summary>
internal static class MembershipExtensions
{
    /// <summary>
    /// A node that just joined may not be in this silo's view yet, yet it is reporting: only one
    /// known to be leaving or gone is not live.
    /// </summary>
    public static bool IsLive(this ClusterMembershipSnapshot snapshot, SiloAddress silo) =>
        snapshot.GetSiloStatus(silo) is not (SiloStatus.Dead or SiloStatus.ShuttingDown or SiloStatus.Stopping);
}
