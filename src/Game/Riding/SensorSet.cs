namespace PedalSprint.Game.Riding;

/// <summary>The sensors started together, one for each role; any of them may be absent.</summary>
public readonly record struct SensorSet(BikeSensorLink? Speed, BikeSensorLink? HeartRate, BikeSensorLink? Power)
{
    public BikeSensorLink? this[SensorRole role] => role switch
    {
        SensorRole.Speed => Speed,
        SensorRole.HeartRate => HeartRate,
        _ => Power,
    };
}
