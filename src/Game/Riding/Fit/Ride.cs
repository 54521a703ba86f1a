namespace PedalSprint.Game.Riding.Fit;

/// <summary>
/// A finished ride as its file keeps it: when it started (GO, UTC), one record a second, its laps in order (together
/// the whole ride), and the sensors that gave data. <see cref="Figures"/> are the ride's own figures, taken from these.
/// </summary>
public sealed record Ride(DateTime StartUtc, IReadOnlyList<RideSample> Records, IReadOnlyList<RideLap> Laps)
{
    public IReadOnlyList<RideDevice> Devices { get; init; } = [];

    public RideFigures Figures => RideFigures.Of(this);

    /// <summary>A ride of one lap from its records, as a race is: the last record is the finish.</summary>
    public static Ride OneLap(DateTime startUtc, IReadOnlyList<RideSample> records, float calories)
    {
        var maxSpeed = 0f;
        foreach (var r in records)
        {
            maxSpeed = MathF.Max(maxSpeed, r.Speed);
        }
        var last = records.Count > 0 ? records[^1] : default;
        return new Ride(startUtc, records, [new RideLap(0, last.Time, 0f, last.Distance, maxSpeed, calories)]);
    }
}
