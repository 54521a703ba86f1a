using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace PedalSprint.Api.Data;

/// <summary>One SQLite file, written by one server.</summary>
internal sealed class SqliteDialect(string dbPath) : SqlDialect
{
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY,
            email TEXT,
            user_name TEXT NOT NULL,
            name TEXT NOT NULL,
            gender TEXT NOT NULL,
            location TEXT,
            status TEXT NOT NULL DEFAULT 'offline',
            is_playing INTEGER NOT NULL DEFAULT 0,
            picture TEXT
        );
        CREATE TABLE friends (
            user_id INTEGER NOT NULL,
            friend_id INTEGER NOT NULL,
            PRIMARY KEY (user_id, friend_id)
        ) WITHOUT ROWID;
        CREATE TABLE challenge_requests (
            id INTEGER PRIMARY KEY,
            sender_id INTEGER NOT NULL,
            receiver_id INTEGER NOT NULL,
            room_id TEXT NOT NULL,
            requested_time INTEGER NOT NULL
        );
        CREATE INDEX challenge_requests_by_receiver ON challenge_requests (receiver_id, requested_time);
        CREATE INDEX challenge_requests_by_time ON challenge_requests (requested_time);
        CREATE TABLE activities (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL,
            image TEXT NOT NULL,
            description TEXT NOT NULL,
            start_date TEXT NOT NULL,
            time_taken INTEGER NOT NULL,
            distance REAL NOT NULL,
            max_speed INTEGER NOT NULL,
            average_speed INTEGER NOT NULL,
            power INTEGER NOT NULL,
            cadence INTEGER NOT NULL,
            elevation REAL NOT NULL,
            is_manual INTEGER NOT NULL,
            average_heart_beat INTEGER NOT NULL,
            title TEXT NOT NULL,
            calorie INTEGER NOT NULL,
            is_indoor INTEGER NOT NULL,
            created_time INTEGER NOT NULL
        );
        CREATE INDEX activities_by_user ON activities (user_id, id);
        """,
        """
        DELETE FROM challenge_requests
            WHERE id NOT IN (SELECT max(id) FROM challenge_requests GROUP BY sender_id, receiver_id);
        CREATE UNIQUE INDEX challenge_requests_by_pair ON challenge_requests (sender_id, receiver_id);
        ALTER TABLE activities ADD COLUMN image_bytes INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX activities_by_user_time ON activities (user_id, created_time);
        """,
    ];

    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = dbPath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
    }.ToString();

    /// <summary>How many schema versions there are; every dialect has as many.</summary>
    public static int Versions => Schema.Length;

    public override bool Shared => false;

    public override string Description => dbPath;

    public override string[] Migrations => Schema;

    // In-process: a savepoint costs next to nothing.
    public override bool SavepointsFirst => true;

    public override string BeginSql => "BEGIN IMMEDIATE;";

    // REPLACE deletes the old row, so the new one gets the next id.
    public override string ReplaceChallengeSql =>
        "INSERT OR REPLACE INTO challenge_requests (sender_id, receiver_id, room_id, requested_time) " +
        "VALUES (@senderId, @receiverId, @roomId, @now) RETURNING id";

    // The one writer runs every write of the file in turn.
    public override string? LockUserSql => null;

    // Moves when another connection commits to the file; this server's own commits are counted as they happen.
    public override string CommitProbeSql => "PRAGMA data_version;";

    public override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    // Its pooling is off: the connections are ours alone.
    public override void ReleaseDriverPool()
    {
    }

    public override void Prepare(DbConnection connection)
    {
        // A commit is acknowledged only once it is on the disk, power loss included.
        using var sync = connection.CreateCommand();
        sync.CommandText = "PRAGMA synchronous = FULL;";
        sync.ExecuteNonQuery();
    }

    // WAL lets the many readers go on while one request writes.
    protected override Task PrepareMigrationAsync(DbConnection connection) => connection.ExecuteAsync("PRAGMA journal_mode = WAL;");

    // The one server of the file is the only one to migrate it; the version lives in the file's header.
    protected override Task LockMigrationAsync(DbConnection connection, DbTransaction transaction) => Task.CompletedTask;

    public override string VersionSql => "PRAGMA user_version;";

    public override Task SetVersionAsync(DbConnection connection, DbTransaction transaction, int version) =>
        connection.ExecuteAsync($"PRAGMA user_version = {version};", transaction: transaction);

    public override bool IsTransient(Exception error) => false;
}
