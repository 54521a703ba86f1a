/*
 * Stores shared rides and reads them back through connections leased from ApiDatabase. Inserts go
 * through its single group-committing writer, which lets the quota check and the insert act as one
 * step; reads take a lease of their own and run beside it. The two queries that return rides share
 * one column list and one row reader, which must stay in step.
 */
using System.Data.Common;
using System.Globalization;

namespace PedalSprint.Api.Data;

/// <summary>The activity feed: shared rides and the names of their pictures.</summary>
public sealed class ActivityStore(ApiDatabase database)
{
    /// <summary>
    /// ReadActivity reads these by position, from id at 0 to created_time at 17, so a column added
    /// or moved here must change there too. image_bytes is not selected, so rows read back have
    /// ImageBytes 0.
    /// </summary>
    private const string Columns =
        "id, user_id, image, description, start_date, time_taken, distance, max_speed, average_speed, power, cadence, " +
        "elevation, is_manual, average_heart_beat, title, calorie, is_indoor, created_time";

    /// <summary>
    /// Stores <paramref name="activity"/> (its id ignored) and returns the new id, or null when the user's uploads
    /// since <paramref name="quotaSince"/> would pass <paramref name="quota"/>. The check and the insert share one
    /// transaction, so parallel uploads cannot slip past the quota together.
    /// </summary>
    public Task<long?> AddAsync(ActivityRow activity, FeedQuota quota, long quotaSince) =>
        database.WriteAsync<long?>(lease =>
        {
            // The writer may run this delegate again after a transient error or a batch rollback,
            // so it should have no effects outside the database. Where the dialect supplies a lock
            // statement, it must come before the count: another server could otherwise insert for
            // the same user between the check and the insert.
            if (database.Dialect.LockUserSql is { } lockUser)
                lease.Command(lockUser).Bind("@userId", activity.UserId).ExecuteNonQuery();
            // With no matching rows sum gives NULL, which coalesce turns into 0, and the cast
            // keeps the total readable with GetInt64. The braces close the reader before the
            // insert uses the same connection.
            using (var reader = lease.Command(
                           "SELECT count(*), CAST(coalesce(sum(image_bytes), 0) AS BIGINT) FROM activities WHERE user_id = @userId AND created_time >= @since")
                       .Bind("@userId", activity.UserId).Bind("@since", quotaSince).ExecuteReader())
            {
                reader.Read();
                // The new ride is counted in, and reaching a limit exactly is allowed: with a
                // quota of 10 uploads, 9 stored rides give 10 and pass, while 10 give 11 and are
                // refused. Returning null is not a failure to the writer, so the batch still
                // commits, with no row added for this call.
                if (reader.GetInt64(0) + 1 > quota.Uploads || reader.GetInt64(1) + activity.ImageBytes > quota.Bytes)
                    return null;
            }
            // RETURNING hands back the generated id as an untyped scalar, hence the conversion to
            // long.
            return Convert.ToInt64(lease.Command(
                    "INSERT INTO activities (user_id, image, image_bytes, description, start_date, time_taken, distance, max_speed, " +
                    "average_speed, power, cadence, elevation, is_manual, average_heart_beat, title, calorie, is_indoor, created_time) " +
                    "VALUES (@userId, @image, @imageBytes, @description, @startDate, @timeTaken, @distance, @maxSpeed, @averageSpeed, " +
                    "@power, @cadence, @elevation, @isManual, @averageHeartBeat, @title, @calorie, @isIndoor, @createdTime) RETURNING id")
                .Bind("@userId", activity.UserId).Bind("@image", activity.Image).Bind("@imageBytes", activity.ImageBytes)
                .Bind("@description", activity.Description).Bind("@startDate", activity.StartDate).Bind("@timeTaken", activity.TimeTaken)
                .Bind("@distance", activity.Distance).Bind("@maxSpeed", activity.MaxSpeed).Bind("@averageSpeed", activity.AverageSpeed)
                .Bind("@power", activity.Power).Bind("@cadence", activity.Cadence).Bind("@elevation", activity.Elevation)
                .Bind("@isManual", activity.IsManual).Bind("@averageHeartBeat", activity.AverageHeartBeat).Bind("@title", activity.Title)
                .Bind("@calorie", activity.Calorie).Bind("@isIndoor", activity.IsIndoor).Bind("@createdTime", activity.CreatedTime)
                .ExecuteScalar(), CultureInfo.InvariantCulture);
        });

    /// <summary>The rides of <paramref name="userId"/>, newest first.</summary>
    public async Task<IReadOnlyList<ActivityRow>> ForUserAsync(int userId, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        // Newest means last stored, by id, not latest start date. The token covers only opening
        // the lease, not the query or the reading.
        await using var reader = await lease.Command($"SELECT {Columns} FROM activities WHERE user_id = @userId ORDER BY id DESC")
            .Bind("@userId", userId).ExecuteReaderAsync();
        var rows = new List<ActivityRow>();
        while (await reader.ReadAsync())
            rows.Add(ReadActivity(reader));
        return rows;
    }

    /// <summary>The ride with <paramref name="id"/>, or null.</summary>
    public async Task<ActivityRow?> FindAsync(long id, CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        await using var reader = await lease.Command($"SELECT {Columns} FROM activities WHERE id = @id").Bind("@id", id).ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadActivity(reader) : null;
    }

    /// <summary>The picture names that some ride points at.</summary>
    public async Task<HashSet<string>> ImageNamesAsync(CancellationToken cancel = default)
    {
        await using var lease = await database.OpenAsync(cancel);
        // Covers the rides of all users; the set holds a name once even if several rides share it.
        return lease.Command("SELECT image FROM activities").ReadTextSet();
    }

    /// <summary>
    /// Expects the reader to be on a row selected with Columns. The two flags are read as integers,
    /// where any value but 0 is true.
    /// </summary>
    private static ActivityRow ReadActivity(DbDataReader reader) => new()
    {
        Id = reader.GetInt64(0),
        UserId = reader.GetInt32(1),
        Image = reader.Text(2),
        Description = reader.Text(3),
        StartDate = reader.Text(4),
        TimeTaken = reader.GetInt32(5),
        Distance = reader.GetDouble(6),
        MaxSpeed = reader.GetInt32(7),
        AverageSpeed = reader.GetInt32(8),
        Power = reader.GetInt32(9),
        Cadence = reader.GetInt32(10),
        Elevation = reader.GetDouble(11),
        IsManual = reader.GetInt64(12) != 0,
        AverageHeartBeat = reader.GetInt32(13),
        Title = reader.Text(14),
        Calorie = reader.GetInt32(15),
        IsIndoor = reader.GetInt64(16) != 0,
        CreatedTime = reader.GetInt64(17),
    };
}
