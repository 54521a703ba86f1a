namespace PedalSprint.Game.Riding.Fit;

/// <summary>What a sensor of the ride measures.</summary>
public enum RideDeviceKind
{
    SpeedAndCadence,
    Speed,
    Cadence,
    Power,
    /// <summary>A smart trainer: speed, cadence and power.</summary>
    Trainer,
    HeartRate,
}
