namespace PedalSprint.Game.Riding.Fit;

/// <summary>
/// One second of a ride: game seconds since GO, metres since GO (the whole ride, never one round), km/h, and
/// cadence (rpm), power (W) and heart rate (bpm) when a source measured them.
/// </summary>
public readonly record struct RideSample(double Time, float Distance, float Speed, float? Cadence, float? Power, float? HeartRate = null);
