namespace PedalSprint.Game.Riding.Fit;

/// <summary>
/// A finished ride as its file keeps it: when it started (GO, UTC), one record a second, its laps in order (together
/// the whole ride), and the sensors that gave data. <see cref="Figures"/> are the ride's own figures, taken from these.
/// </summary>
public sealed record Ride(DateTime StartUtc, IReadOnlyList<RideSample> Records, IReadOnlyList<RideLap> Laps)
{
    public IReadOnlyList<RideDevice> Devices { get; init; } = [];

    /// <summary>What the ride was ("Sprint · 2nd", "Practice · Velodrome"), kept as the sport's name; null names none.</summary>
    public string? Label { get; init; }

    public RideFigures Figures => RideFigures.Of(this);
}
