/*
 * Runs a ReadCache over one ApiDatabase while a second ApiDatabase writes to the same database, in
 * the role of another server. The cache is never told about those writes and can learn of them
 * only through the database, by its watch. The tests therefore check two opposing things: repeated
 * reads are answered from memory, and a foreign write still shows up within Bound. The two helpers
 * at the end hold these checks.
 */
using System.Diagnostics;
using Npgsql;
using PedalSprint.Api.Data;

namespace PedalSprint.Api.Tests.Data;

/// <summary>The read cache beside another server writing to the same database (another process on a SQLite file).</summary>
public sealed class ReadCacheTests : IAsyncLifetime
{
    // The game polls every 2 s; another server's write must reach the next poll at the latest.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(1);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pedalsprint-api-tests", Guid.NewGuid().ToString("N"));
    private string _db = "";
    private ApiDatabase _mine = null!;
    private ApiDatabase _other = null!;
    private ReadCache _cache = null!;

    /// <summary>
    /// The order counts: the schema must exist before the other side adds users, and both users
    /// before their friendship. The cache comes last, on the migrated database.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _db = await TestDatabase.CreateAsync(_folder);
        _mine = new ApiDatabase(_db);
        await _mine.MigrateAsync();
        _other = new ApiDatabase(_db);
        var users = new UserStore(_other);
        foreach (var id in new[] { 1, 2 })
            await users.AddIfAbsentAsync(new UserRow { Id = id, UserName = $"u{id}", Name = $"User {id}" });
        await users.AddFriendshipAsync(1, 2);
        _cache = new ReadCache(_mine, new UserStore(_mine), new ChallengeStore(_mine));
    }

    public async Task DisposeAsync()
    {
        // The cache goes first because it works on _mine. Both pools are then emptied before the
        // drop, since PostgreSQL refuses to drop a database that still has sessions.
        await _cache.DisposeAsync();
        _mine.ReleaseConnections();
        _other.ReleaseConnections();
        await TestDatabase.DropAsync(_db);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Another_servers_writes_are_read_within_the_bound_and_repeats_come_from_memory()
    {
        var otherUsers = new UserStore(_other);
        var otherChallenges = new ChallengeStore(_other);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        for (var round = 0; round < 5; round++)
        {
            // Makes sure the profile is held in memory before it is changed; otherwise the read
            // after the write would load it anyway and prove nothing.
            await AssertServedFromMemoryAsync();
            // Alternates true, false, true, false, true, so each later round changes the value
            // again and an answer left from the round before is wrong.
            var playing = round % 2 == 0;
            await otherUsers.SetPlayingAsync(2, playing);
            await AssertSeenWithinBoundAsync(async () => (await _cache.FindAsync(2))!.IsPlaying == playing, "profile");
            await AssertSeenWithinBoundAsync(async () => (await _cache.FriendsAsync(1)).Single().IsPlaying == playing, "friends list");

            var room = $"room{round}";
            await otherChallenges.AddAsync(2, 1, room, now, now - 60);
            // Single() fails on more than one entry, so the room of a later round must take the
            // place of the earlier one from the same pair at every poll.
            await AssertSeenWithinBoundAsync(async () => (await _cache.ForReceiverAsync(1, now - 30)).Single().RoomId == room, "challenge request");
        }
    }

    [PostgresFact]
    public async Task Watch_that_loses_its_connection_serves_nothing_stale_and_catches_up()
    {
        await AssertServedFromMemoryAsync();
        await using (var admin = new NpgsqlConnection(_db))
        {
            await admin.OpenAsync();
            // Finds the watch by the text of its query and ends its session. The admin's own query
            // contains the same text, hence the exclusion of its own pid. The count must be 1:
            // with 0 nothing was cut off and the test would pass without testing anything.
            await using var kill = new NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity " +
                "WHERE datname = current_database() AND pid <> pg_backend_pid() AND query LIKE '%pg_current_snapshot%'", admin);
            Assert.Equal(1L, (long)(await kill.ExecuteScalarAsync())!);
        }
        // Written right after the cut, when the watch may not be back yet, so this is the change
        // most easily missed.
        await new UserStore(_other).SetPlayingAsync(2, true);

        await AssertSeenWithinBoundAsync(async () => (await _cache.FindAsync(2))!.IsPlaying, "profile after the watch lost its connection");
        // Long past the time a watch that never came back would still be trusted.
        await Task.Delay(10 * ReadCache.WatchPeriod);
        await AssertServedFromMemoryAsync();
    }

    private async Task AssertServedFromMemoryAsync()
    {
        // Waits up to five seconds for the watch; Stopwatch.Frequency is the number of ticks in a
        // second.
        var deadline = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        while (!_cache.Watching && Stopwatch.GetTimestamp() < deadline)
            await Task.Delay(10);
        Assert.True(_cache.Watching, "the watch should keep up with the database");
        await _cache.FindAsync(2);
        var loads = _cache.Loads;
        await _cache.FindAsync(2);
        await _cache.FindAsync(2);
        // The first read fills the cache and two more follow. If each went to the database the
        // counter would rise by 2, so allowing 1 tolerates a single reload and still detects a
        // cache that isn't used.
        Assert.True(_cache.Loads - loads <= 1, "a repeated read with no commit between should come from memory");
    }

    /// <summary>
    /// Reads every 10 ms until the condition holds. The time limit is tested after each miss, so a
    /// value that is right at the first read passes at once.
    /// </summary>
    private static async Task AssertSeenWithinBoundAsync(Func<Task<bool>> seen, string what)
    {
        var started = Stopwatch.GetTimestamp();
        while (!await seen())
        {
            Assert.True(Stopwatch.GetElapsedTime(started) < Bound, $"another server's write to the {what} should be read within {Bound.TotalSeconds} s");
            await Task.Delay(10);
        }
    }
}
