namespace PedalSprint.Sensors;

/// <summary>What a sensor measures, as the Sensors window names it.</summary>
public enum SensorKind
{
    /// <summary>A smart trainer (Bluetooth fitness machine): speed, cadence and power.</summary>
    FitnessMachine,
    /// <summary>Wheel and crank revolutions (Bluetooth CSC, or ANT+ bike speed and cadence).</summary>
    SpeedAndCadence,
    /// <summary>Power, and wheel or crank revolutions when the meter sends them.</summary>
    PowerMeter,
    /// <summary>Wheel revolutions only (ANT+ bike speed).</summary>
    Speed,
    /// <summary>Crank revolutions only (ANT+ bike cadence).</summary>
    Cadence,
    /// <summary>A heart-rate strap or watch (Bluetooth Heart Rate, ANT+ heart rate monitor).</summary>
    HeartRate,
}
