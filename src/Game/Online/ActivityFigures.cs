using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Online;

/// <summary>A finished ride's figures as the activity feed receives them.</summary>
/// <param name="userId">The signed-in user.</param>
/// <param name="startTime">When the ride started (GO), in UTC.</param>
/// <param name="timeTaken">Seconds from GO to the finish.</param>
/// <param name="distance">Distance ridden, metres.</param>
/// <param name="maxSpeed">Top speed, km/h.</param>
/// <param name="avgSpeed">Average speed (distance over time), km/h.</param>
/// <param name="power">Average power, W; 0 without a power source.</param>
/// <param name="cadence">Average cadence, rpm; 0 without a cadence source.</param>
/// <param name="calorie">Calories burnt.</param>
/// <param name="heartRate">Average heart rate, bpm; 0 without a heart-rate source.</param>
public sealed record ActivityFigures(
    int userId,
    DateTime startTime,
    float timeTaken,
    float distance,
    float maxSpeed,
    float avgSpeed,
    float power,
    float cadence,
    float calorie,
    float heartRate = 0f)
{
    /// <summary>The feed's figures of <paramref name="ride"/>, shared by <paramref name="userId"/>.</summary>
    public static ActivityFigures Of(int userId, RideFigures ride) => new(
        userId, ride.StartUtc, (float)ride.Time, ride.Distance, ride.MaxSpeed, ride.AverageSpeed,
        ride.AveragePower ?? 0f, ride.AverageCadence ?? 0f, ride.Calories, ride.AverageHeartRate ?? 0f);
}
