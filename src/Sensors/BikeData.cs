namespace PedalSprint.Sensors;

/// <summary>What a sensor told last: speed in km/h, cadence in rpm and power in watts, each null when it gives none.</summary>
public readonly record struct BikeData(float? Speed, float? Cadence, float? Power)
{
    /// <summary>This reading's values, with the other's where this one has none.</summary>
    public BikeData Or(BikeData other) => new(Speed ?? other.Speed, Cadence ?? other.Cadence, Power ?? other.Power);
}
