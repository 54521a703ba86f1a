using Dapper;

namespace PedalSprint.Api.Data;

/// <summary>Users, their playing flags and their friendships.</summary>
public sealed class UserStore(ApiDatabase database)
{
    private const string Columns =
        "id AS Id, email AS Email, user_name AS UserName, name AS Name, gender AS Gender, location AS Location, " +
        "status AS Status, is_playing AS IsPlaying, picture AS Picture";

    /// <summary>The user with <paramref name="id"/>, or null.</summary>
    public async Task<UserRow?> FindAsync(int id, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        return await connection.QuerySingleOrDefaultAsync<UserRow>(
            new CommandDefinition($"SELECT {Columns} FROM users WHERE id = @id", new { id }, cancellationToken: cancel));
    }

    /// <summary>The friends of <paramref name="id"/>, by id.</summary>
    public async Task<IReadOnlyList<UserRow>> FriendsAsync(int id, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        var rows = await connection.QueryAsync<UserRow>(new CommandDefinition(
            $"SELECT {Columns} FROM friends f JOIN users u ON u.id = f.friend_id WHERE f.user_id = @id ORDER BY u.id",
            new { id }, cancellationToken: cancel));
        return rows.AsList();
    }

    /// <summary>Sets the playing flag; false when there is no such user.</summary>
    public async Task<bool> SetPlayingAsync(int id, bool playing, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        var changed = await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE users SET is_playing = @playing WHERE id = @id", new { id, playing }, cancellationToken: cancel));
        return changed == 1;
    }

    /// <summary>Adds <paramref name="user"/> unless its id is taken; true when it was added.</summary>
    public async Task<bool> AddIfAbsentAsync(UserRow user, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        var added = await connection.ExecuteAsync(new CommandDefinition(
            "INSERT OR IGNORE INTO users (id, email, user_name, name, gender, location, status, is_playing, picture) " +
            "VALUES (@Id, @Email, @UserName, @Name, @Gender, @Location, @Status, @IsPlaying, @Picture)",
            user, cancellationToken: cancel));
        return added == 1;
    }

    /// <summary>Points the user's profile picture at a file of the pictures folder.</summary>
    public async Task SetPictureAsync(int id, string picture, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE users SET picture = @picture WHERE id = @id", new { id, picture }, cancellationToken: cancel));
    }

    /// <summary>Makes two users friends of each other (no change when they already are).</summary>
    public async Task AddFriendshipAsync(int a, int b, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT OR IGNORE INTO friends (user_id, friend_id) VALUES (@a, @b), (@b, @a)",
            new { a, b }, cancellationToken: cancel));
    }
}
