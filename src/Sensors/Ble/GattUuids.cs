namespace PedalSprint.Sensors.Ble;

/// <summary>The Bluetooth services and characteristics a bike sensor offers, as BlueZ spells them.</summary>
public static class GattUuids
{
    public const string FitnessMachine = "00001826-0000-1000-8000-00805f9b34fb";
    public const string IndoorBikeData = "00002ad2-0000-1000-8000-00805f9b34fb";
    public const string FitnessMachineControlPoint = "00002ad9-0000-1000-8000-00805f9b34fb";
    public const string FitnessMachineStatus = "00002ada-0000-1000-8000-00805f9b34fb";
    public const string CyclingSpeedAndCadence = "00001816-0000-1000-8000-00805f9b34fb";
    public const string CscMeasurement = "00002a5b-0000-1000-8000-00805f9b34fb";
    public const string CyclingPower = "00001818-0000-1000-8000-00805f9b34fb";
    public const string CyclingPowerMeasurement = "00002a63-0000-1000-8000-00805f9b34fb";
    public const string HeartRate = "0000180d-0000-1000-8000-00805f9b34fb";
    public const string HeartRateMeasurement = "00002a37-0000-1000-8000-00805f9b34fb";

    /// <summary>The kind of sensor a service names, or null for a service no bike sensor needs.</summary>
    public static SensorKind? KindOf(string serviceUuid) => serviceUuid.ToLowerInvariant() switch
    {
        FitnessMachine => SensorKind.FitnessMachine,
        CyclingSpeedAndCadence => SensorKind.SpeedAndCadence,
        CyclingPower => SensorKind.PowerMeter,
        HeartRate => SensorKind.HeartRate,
        _ => null,
    };

    /// <summary>The characteristic whose notifications carry a kind's readings.</summary>
    public static string MeasurementOf(SensorKind kind) => kind switch
    {
        SensorKind.FitnessMachine => IndoorBikeData,
        SensorKind.SpeedAndCadence => CscMeasurement,
        SensorKind.PowerMeter => CyclingPowerMeasurement,
        SensorKind.HeartRate => HeartRateMeasurement,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a Bluetooth sensor"),
    };
}
