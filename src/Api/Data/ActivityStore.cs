using Dapper;

namespace PedalSprint.Api.Data;

/// <summary>The activity feed: shared rides and the names of their pictures.</summary>
public sealed class ActivityStore(ApiDatabase database)
{
    private const string Columns =
        "id AS Id, user_id AS UserId, image AS Image, description AS Description, start_date AS StartDate, " +
        "time_taken AS TimeTaken, distance AS Distance, max_speed AS MaxSpeed, average_speed AS AverageSpeed, " +
        "power AS Power, cadence AS Cadence, elevation AS Elevation, is_manual AS IsManual, " +
        "average_heart_beat AS AverageHeartBeat, title AS Title, calorie AS Calorie, is_indoor AS IsIndoor, " +
        "created_time AS CreatedTime";

    /// <summary>Stores <paramref name="activity"/> (its id ignored) and returns the new id.</summary>
    public async Task<long> AddAsync(ActivityRow activity, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "INSERT INTO activities (user_id, image, description, start_date, time_taken, distance, max_speed, " +
            "average_speed, power, cadence, elevation, is_manual, average_heart_beat, title, calorie, is_indoor, created_time) " +
            "VALUES (@UserId, @Image, @Description, @StartDate, @TimeTaken, @Distance, @MaxSpeed, @AverageSpeed, @Power, " +
            "@Cadence, @Elevation, @IsManual, @AverageHeartBeat, @Title, @Calorie, @IsIndoor, @CreatedTime) RETURNING id",
            activity, cancellationToken: cancel));
    }

    /// <summary>The rides of <paramref name="userId"/>, newest first.</summary>
    public async Task<IReadOnlyList<ActivityRow>> ForUserAsync(int userId, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        var rows = await connection.QueryAsync<ActivityRow>(new CommandDefinition(
            $"SELECT {Columns} FROM activities WHERE user_id = @userId ORDER BY id DESC", new { userId }, cancellationToken: cancel));
        return rows.AsList();
    }

    /// <summary>The ride with <paramref name="id"/>, or null.</summary>
    public async Task<ActivityRow?> FindAsync(long id, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        var connection = lease.Connection;
        return await connection.QuerySingleOrDefaultAsync<ActivityRow>(new CommandDefinition(
            $"SELECT {Columns} FROM activities WHERE id = @id", new { id }, cancellationToken: cancel));
    }
}
