namespace PedalSprint.Sensors;

/// <summary>How the log and the windows name each kind of sensor.</summary>
public static class SensorKindNames
{
    public static string Name(this SensorKind kind) => kind switch
    {
        SensorKind.FitnessMachine => "fitness machine",
        SensorKind.SpeedAndCadence => "speed and cadence sensor",
        SensorKind.PowerMeter => "power meter",
        SensorKind.Speed => "speed sensor",
        SensorKind.HeartRate => "heart rate monitor",
        _ => "cadence sensor",
    };
}
