namespace PedalSprint.Game.Riding.Fit;

/// <summary>One second of a ride: game seconds since the start, metres, km/h, and cadence (rpm) and power (W) when known.</summary>
public readonly record struct RideSample(float Time, float Distance, float Speed, float? Cadence, float? Power);
