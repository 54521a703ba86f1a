using System.Globalization;

namespace PedalSprint.Api.Data;

/// <summary>
/// Challenge requests: at most one per sender and receiver (a repeat replaces it), kept for a retention
/// period and then dropped.
/// </summary>
public sealed class ChallengeStore(ApiDatabase database)
{
    private const string ForReceiverSql =
        "SELECT id, sender_id, receiver_id, room_id, requested_time FROM challenge_requests " +
        "WHERE receiver_id = @receiverId AND requested_time >= @since ORDER BY requested_time, id";

    /// <summary>
    /// Stores a request stamped <paramref name="now"/> in place of any earlier one of the same pair,
    /// and drops those older than <paramref name="keepSince"/>.
    /// </summary>
    public async Task<ChallengeRow> AddAsync(int senderId, int receiverId, string roomId, long now, long keepSince, CancellationToken cancel = default)
    {
        var id = await database.WriteAsync(lease =>
        {
            lease.Command("DELETE FROM challenge_requests WHERE requested_time < @keepSince").Bind("@keepSince", keepSince).ExecuteNonQuery();
            return Convert.ToInt64(lease.Command(database.Dialect.ReplaceChallengeSql)
                .Bind("@senderId", senderId).Bind("@receiverId", receiverId).Bind("@roomId", roomId).Bind("@now", now)
                .ExecuteScalar(), CultureInfo.InvariantCulture);
        });
        return new ChallengeRow { Id = id, SenderId = senderId, ReceiverId = receiverId, RoomId = roomId, RequestedTime = now };
    }

    /// <summary>Requests to <paramref name="receiverId"/> stamped at or after <paramref name="since"/>, oldest first.</summary>
    public async Task<IReadOnlyList<ChallengeRow>> ForReceiverAsync(int receiverId, long since, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        await using var reader = await lease.Command(ForReceiverSql).Bind("@receiverId", receiverId).Bind("@since", since).ExecuteReaderAsync();
        var rows = new List<ChallengeRow>();
        while (await reader.ReadAsync())
        {
            rows.Add(new ChallengeRow
            {
                Id = reader.GetInt64(0),
                SenderId = reader.GetInt32(1),
                ReceiverId = reader.GetInt32(2),
                RoomId = reader.Text(3),
                RequestedTime = reader.GetInt64(4),
            });
        }
        return rows;
    }
}
