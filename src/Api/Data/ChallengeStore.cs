using Dapper;

namespace PedalSprint.Api.Data;

/// <summary>Challenge requests. They are kept for a retention period and then dropped.</summary>
public sealed class ChallengeStore(ApiDatabase database)
{
    /// <summary>Stores a request stamped <paramref name="now"/> and drops those older than <paramref name="keepSince"/>.</summary>
    public async Task<ChallengeRow> AddAsync(int senderId, int receiverId, string roomId, long now, long keepSince, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM challenge_requests WHERE requested_time < @keepSince", new { keepSince }, transaction, cancellationToken: cancel));
        var id = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "INSERT INTO challenge_requests (sender_id, receiver_id, room_id, requested_time) " +
            "VALUES (@senderId, @receiverId, @roomId, @now) RETURNING id",
            new { senderId, receiverId, roomId, now }, transaction, cancellationToken: cancel));
        await transaction.CommitAsync(cancel);
        return new ChallengeRow { Id = id, SenderId = senderId, ReceiverId = receiverId, RoomId = roomId, RequestedTime = now };
    }

    /// <summary>Requests to <paramref name="receiverId"/> stamped at or after <paramref name="since"/>, oldest first.</summary>
    public async Task<IReadOnlyList<ChallengeRow>> ForReceiverAsync(int receiverId, long since, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        var rows = await connection.QueryAsync<ChallengeRow>(new CommandDefinition(
            "SELECT id AS Id, sender_id AS SenderId, receiver_id AS ReceiverId, room_id AS RoomId, requested_time AS RequestedTime " +
            "FROM challenge_requests WHERE receiver_id = @receiverId AND requested_time >= @since ORDER BY requested_time, id",
            new { receiverId, since }, cancellationToken: cancel));
        return rows.AsList();
    }
}
