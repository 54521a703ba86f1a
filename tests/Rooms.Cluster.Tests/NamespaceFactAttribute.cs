namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>A test that makes network namespaces: skipped off CI without root or iproute2 and nftables, run always on CI.</summary>
public sealed class NamespaceFactAttribute : FactAttribute
{
    public NamespaceFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && NetworkNamespaces.Unavailable() is { } why)
        {
            Skip = why;
        }
    }
}
