namespace PedalSprint.Game.Riding;

/// <summary>What a chosen sensor is ridden for: the speed (with cadence and power), the heart rate, or power beside a speed sensor that has none.</summary>
public enum SensorRole
{
    Speed,
    HeartRate,
    Power,
}
