using System.Text.Json.Serialization;
using PedalSprint.Api.Data;

namespace PedalSprint.Api.Endpoints;

/// <summary>A shared ride, named like the parts of the upload form, with the address of its picture.</summary>
public sealed record ActivityJson(
    [property: JsonPropertyName("activityId")] long ActivityId,
    [property: JsonPropertyName("userID")] int UserId,
    [property: JsonPropertyName("activityImageUrl")] string ActivityImageUrl,
    [property: JsonPropertyName("activityDescription")] string ActivityDescription,
    [property: JsonPropertyName("activityStartDate")] string ActivityStartDate,
    [property: JsonPropertyName("activityTimeTaken")] int ActivityTimeTaken,
    [property: JsonPropertyName("activityDistance")] double ActivityDistance,
    [property: JsonPropertyName("activityMaxSpeed")] int ActivityMaxSpeed,
    [property: JsonPropertyName("activityAverageSpeed")] int ActivityAverageSpeed,
    [property: JsonPropertyName("activityPower")] int ActivityPower,
    [property: JsonPropertyName("activityCadence")] int ActivityCadence,
    [property: JsonPropertyName("activityElevation")] double ActivityElevation,
    [property: JsonPropertyName("isActivityManual")] bool IsActivityManual,
    [property: JsonPropertyName("activityAverageHeartBeat")] int ActivityAverageHeartBeat,
    [property: JsonPropertyName("activityTitle")] string ActivityTitle,
    [property: JsonPropertyName("activityCalorie")] int ActivityCalorie,
    [property: JsonPropertyName("isIndoorActivity")] bool IsIndoorActivity,
    [property: JsonPropertyName("createdTime")] long CreatedTime)
{
    /// <summary>Path of the owner-only ride pictures.</summary>
    public const string ImagePath = "/FeedWriter/api/FeedWrite/activityImage/";

    /// <summary>The reply form of <paramref name="row"/>; the picture address uses the request's own scheme and host.</summary>
    public static ActivityJson From(ActivityRow row, HttpRequest request) => new(
        row.Id, row.UserId, $"{request.Scheme}://{request.Host}{ImagePath}{row.Id}", row.Description, row.StartDate,
        row.TimeTaken, row.Distance, row.MaxSpeed, row.AverageSpeed, row.Power, row.Cadence, row.Elevation,
        row.IsManual, row.AverageHeartBeat, row.Title, row.Calorie, row.IsIndoor, row.CreatedTime);
}
