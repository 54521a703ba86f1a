namespace PedalSprint.Sensors;

/// <summary>
/// What a sensor told last: speed in km/h, cadence in rpm, power in watts and heart rate in beats a minute, each
/// null when it gives none.
/// </summary>
public readonly record struct BikeData(float? Speed, float? Cadence, float? Power, float? HeartRate = null)
{
    /// <summary>This reading's values, with the other's where this one has none.</summary>
    public BikeData Or(BikeData other) => new(Speed ?? other.Speed, Cadence ?? other.Cadence, Power ?? other.Power, HeartRate ?? other.HeartRate);
}
