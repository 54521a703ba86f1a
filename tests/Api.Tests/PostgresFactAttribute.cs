namespace PedalSprint.Api.Tests;

/// <summary>A test of several servers on one shared database: run in the PostgreSQL run only.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestDatabase.Postgres)
            Skip = "needs PEDALSPRINT_TEST_DB=postgres";
    }
}
