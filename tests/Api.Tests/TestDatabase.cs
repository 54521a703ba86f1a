namespace PedalSprint.Api.Tests;

/// <summary>
/// The engine the suite runs on: SQLite, or PostgreSQL when PEDALSPRINT_TEST_DB=postgres (the same tests, run again).
/// </summary>
public static class TestDatabase
{
    public static bool Postgres { get; } = Environment.GetEnvironmentVariable("PEDALSPRINT_TEST_DB") == "postgres";

    /// <summary>Drops a PostgreSQL database once its test is done; a file goes with its folder.</summary>
    public static Task DropAsync(string db) => Postgres ? PostgresServer.DropDatabaseAsync(db) : Task.CompletedTask;

    /// <summary>A fresh database: a file in <paramref name="folder"/>, or a new PostgreSQL database.</summary>
    public static async Task<string> CreateAsync(string folder) =>
        Postgres ? await PostgresServer.CreateDatabaseAsync() : Path.Combine(folder, "api.db");
}
