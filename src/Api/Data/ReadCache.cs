using System.Collections.Concurrent;

namespace PedalSprint.Api.Data;

/// <summary>
/// What every poll reads — profiles, friends lists, the requests to a receiver — kept in memory between commits.
/// Any commit of this server empties it at once, before the write is acknowledged; a commit by another process on
/// the same file, or by another server on the same PostgreSQL database, is noticed within about
/// <see cref="WatchPeriod"/>. While the database cannot be asked whether something changed, nothing is served from
/// memory.
/// </summary>
public sealed class ReadCache : IAsyncDisposable
{
    /// <summary>How often the file is asked whether someone else committed.</summary>
    public static readonly TimeSpan WatchPeriod = TimeSpan.FromMilliseconds(100);

    // Far more than the accounts that poll at once; past it the cache starts over rather than grow.
    private const int MaxEntries = 100_000;

    private readonly ApiDatabase _database;
    private readonly UserStore _users;
    private readonly ChallengeStore _challenges;
    private readonly ConcurrentDictionary<int, Entry<UserRow?>> _profiles = new();
    private readonly ConcurrentDictionary<int, Entry<IReadOnlyList<UserRow>>> _friends = new();
    private readonly ConcurrentDictionary<int, Entry<IReadOnlyList<ChallengeRow>>> _requests = new();
    private readonly OutsideCommitWatch _watch;
    private long _loads;

    public ReadCache(ApiDatabase database, UserStore users, ChallengeStore challenges)
    {
        _database = database;
        _users = users;
        _challenges = challenges;
        _watch = new OutsideCommitWatch(database, WatchPeriod);
    }

    // Both parts only grow, so any commit anywhere moves the sum.
    private long Generation => _database.Commits + _watch.Changes;

    /// <summary>Whether kept entries may be served: the watch for other servers' commits is keeping up.</summary>
    internal bool Watching => _watch.Current;

    /// <summary>How many reads went to the database rather than to memory.</summary>
    internal long Loads => Interlocked.Read(ref _loads);

    /// <summary>The user with <paramref name="id"/>, or null.</summary>
    public Task<UserRow?> FindAsync(int id, CancellationToken cancel = default) =>
        GetAsync(_profiles, id, 0, () => _users.FindAsync(id, cancel));

    /// <summary>The friends of <paramref name="id"/>, by id.</summary>
    public Task<IReadOnlyList<UserRow>> FriendsAsync(int id, CancellationToken cancel = default) =>
        GetAsync(_friends, id, 0, () => _users.FriendsAsync(id, cancel));

    /// <summary>Requests to <paramref name="receiverId"/> stamped at or after <paramref name="since"/>, oldest first.</summary>
    public async Task<IReadOnlyList<ChallengeRow>> ForReceiverAsync(int receiverId, long since, CancellationToken cancel = default)
    {
        var rows = await GetAsync(_requests, receiverId, since, () => _challenges.ForReceiverAsync(receiverId, since, cancel));
        // Kept rows only age: drop those that fell out of the window since they were read.
        if (rows.Count == 0 || rows[0].RequestedTime >= since)
            return rows;
        IReadOnlyList<ChallengeRow> fresh = [.. rows.Where(r => r.RequestedTime >= since)];
        // Kept trimmed, so that the next polls get these same rows, and the same reply, without copying them again.
        if (_requests.TryGetValue(receiverId, out var entry) && ReferenceEquals(entry.Value, rows))
            _requests.TryUpdate(receiverId, entry with { Since = since, Value = fresh }, entry);
        return fresh;
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => _watch.DisposeAsync();

    private async Task<T> GetAsync<T>(ConcurrentDictionary<int, Entry<T>> entries, int key, long since, Func<Task<T>> read)
    {
        if (!_watch.Current)
            return await LoadAsync(read);
        // Read before loading: a commit while loading leaves the entry already out of date, never wrongly fresh.
        var generation = Generation;
        if (entries.TryGetValue(key, out var entry) && entry.Generation == generation && entry.Since <= since)
            return entry.Value;
        var value = await LoadAsync(read);
        if (entries.Count >= MaxEntries)
            entries.Clear();
        entries[key] = new Entry<T>(generation, since, value);
        return value;
    }

    private Task<T> LoadAsync<T>(Func<Task<T>> read)
    {
        Interlocked.Increment(ref _loads);
        return read();
    }

    private sealed record Entry<T>(long Generation, long Since, T Value);
}
