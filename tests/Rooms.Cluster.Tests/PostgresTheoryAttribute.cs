namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>A test on a PostgreSQL server of its own: it needs Debian's postgresql package, which CI installs.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (!Directory.Exists("/usr/lib/postgresql"))
        {
            Skip = "needs PostgreSQL (Debian's postgresql package)";
        }
    }
}
