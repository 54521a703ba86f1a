namespace PedalSprint.Game.Online;

/// <summary>A finished ride's figures as the activity feed receives them, read when the ride is shared.</summary>
/// <param name="userId">The signed-in user.</param>
/// <param name="startTime">When the race started, in UTC.</param>
/// <param name="timeTaken">The rider's race timer, seconds.</param>
/// <param name="distance">Distance ridden, metres.</param>
/// <param name="maxSpeed">Top speed, km/h.</param>
/// <param name="avgSpeed">Average speed, km/h.</param>
/// <param name="power">The speed input's power.</param>
/// <param name="cadence">The speed input's cadence.</param>
/// <param name="calorie">Calories burnt.</param>
public sealed record ActivityFigures(
    int userId,
    DateTime startTime,
    float timeTaken,
    float distance,
    float maxSpeed,
    float avgSpeed,
    float power,
    float cadence,
    float calorie);
