namespace PedalSprint.Game.Riding.Fit;

/// <summary>One record of a saved ride: seconds since its start, metres, km/h, and cadence (rpm), power (W) and heart rate (bpm) where recorded.</summary>
public readonly record struct RideRecord(float Time, float Distance, float Speed, float? Cadence, float? Power, float? HeartRate);
