namespace PedalSprint.Game.Riding.Fit;

/// <summary>One lap of a saved ride: seconds from the ride's start to the lap's, its time, metres, and average and top speed in km/h.</summary>
public readonly record struct RideLap(float Start, float Duration, float Distance, float AverageSpeed, float MaxSpeed);
