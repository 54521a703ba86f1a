namespace PedalSprint.Api.Tests;

/// <summary>A test of what only a SQLite file has (its pragmas, its file): skipped in the PostgreSQL run.</summary>
public sealed class SqliteFactAttribute : FactAttribute
{
    public SqliteFactAttribute()
    {
        if (TestDatabase.Postgres)
            Skip = "SQLite only";
    }
}
