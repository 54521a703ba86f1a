using System.Collections.Concurrent;
using System.Data.Common;

namespace PedalSprint.Api.Data;

/// <summary>Users, their playing flags and their friendships.</summary>
public sealed class UserStore(ApiDatabase database)
{
    private const string Columns =
        "u.id, u.email, u.user_name, u.name, u.gender, u.location, u.status, u.is_playing, u.picture";

    private const string FindSql = $"SELECT {Columns} FROM users u WHERE u.id = @id";
    private const string FriendsSql = $"SELECT {Columns} FROM friends f JOIN users u ON u.id = f.friend_id WHERE f.user_id = @id ORDER BY u.id";
    private const string AreFriendsSql = "SELECT 1 FROM friends WHERE user_id = @a AND friend_id = @b";

    // Accounts are never removed, so once seen an id stays known; unknown ids are asked again.
    private readonly ConcurrentDictionary<int, bool> _known = new();

    /// <summary>The user with <paramref name="id"/>, or null.</summary>
    public async Task<UserRow?> FindAsync(int id, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        await using var reader = await lease.Command(FindSql).Bind("@id", id).ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadUser(reader) : null;
    }

    /// <summary>Whether an account with <paramref name="id"/> exists.</summary>
    public async ValueTask<bool> ExistsAsync(int id, CancellationToken cancel = default)
    {
        if (_known.ContainsKey(id))
            return true;
        if (await FindAsync(id, cancel) is null)
            return false;
        _known[id] = true;
        return true;
    }

    /// <summary>The friends of <paramref name="id"/>, by id.</summary>
    public async Task<IReadOnlyList<UserRow>> FriendsAsync(int id, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        await using var reader = await lease.Command(FriendsSql).Bind("@id", id).ExecuteReaderAsync();
        var friends = new List<UserRow>();
        while (await reader.ReadAsync())
            friends.Add(ReadUser(reader));
        return friends;
    }

    /// <summary>Whether <paramref name="a"/> counts <paramref name="b"/> among its friends.</summary>
    public async Task<bool> AreFriendsAsync(int a, int b, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        return await lease.Command(AreFriendsSql).Bind("@a", a).Bind("@b", b).ExecuteScalarAsync() is not null;
    }

    /// <summary>Sets the playing flag; false when there is no such user.</summary>
    public Task<bool> SetPlayingAsync(int id, bool playing) =>
        database.WriteAsync(lease =>
            lease.Command("UPDATE users SET is_playing = @playing WHERE id = @id").Bind("@playing", playing).Bind("@id", id).ExecuteNonQuery() == 1);

    /// <summary>Adds <paramref name="user"/> unless its id is taken; true when it was added.</summary>
    public Task<bool> AddIfAbsentAsync(UserRow user, CancellationToken cancel = default) =>
        database.WriteAsync(lease => lease.Command(
                "INSERT INTO users (id, email, user_name, name, gender, location, status, is_playing, picture) " +
                "VALUES (@id, @email, @userName, @name, @gender, @location, @status, @isPlaying, @picture) ON CONFLICT DO NOTHING")
            .Bind("@id", user.Id).Bind("@email", user.Email).Bind("@userName", user.UserName).Bind("@name", user.Name)
            .Bind("@gender", user.Gender).Bind("@location", user.Location).Bind("@status", user.Status)
            .Bind("@isPlaying", user.IsPlaying).Bind("@picture", user.Picture)
            .ExecuteNonQuery() == 1);

    /// <summary>Points the user's profile picture at a file of the pictures folder.</summary>
    public Task SetPictureAsync(int id, string picture, CancellationToken cancel = default) =>
        database.WriteAsync(lease =>
            lease.Command("UPDATE users SET picture = @picture WHERE id = @id").Bind("@picture", picture).Bind("@id", id).ExecuteNonQuery());

    /// <summary>Makes two users friends of each other (no change when they already are).</summary>
    public Task AddFriendshipAsync(int a, int b, CancellationToken cancel = default) =>
        database.WriteAsync(lease =>
            lease.Command("INSERT INTO friends (user_id, friend_id) VALUES (@a, @b), (@b, @a) ON CONFLICT DO NOTHING").Bind("@a", a).Bind("@b", b).ExecuteNonQuery());

    /// <summary>The picture names that some user points at.</summary>
    public async Task<HashSet<string>> PictureNamesAsync(CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        return lease.Command("SELECT picture FROM users WHERE picture IS NOT NULL").ReadTextSet();
    }

    private static UserRow ReadUser(DbDataReader reader) => new()
    {
        Id = reader.GetInt32(0),
        Email = reader.TextOrNull(1),
        UserName = reader.Text(2),
        Name = reader.Text(3),
        Gender = reader.Text(4),
        Location = reader.TextOrNull(5),
        Status = reader.Text(6),
        IsPlaying = reader.GetInt64(7) != 0,
        Picture = reader.TextOrNull(8),
    };
}
