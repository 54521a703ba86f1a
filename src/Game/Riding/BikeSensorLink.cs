using PedalSprint.Sensors;

namespace PedalSprint.Game.Riding;

/// <summary>A real Bluetooth or ANT+ sensor as the speed input reads it; it owns the sensor and stops it when disposed.</summary>
public sealed class BikeSensorLink : ISpeedSensor, IDisposable
{
    private readonly BikeSensor _sensor;

    public BikeSensorLink(BikeSensor sensor, string choice)
    {
        _sensor = sensor;
        this.choice = choice;
        sensor.Start();
    }

    /// <summary>The choice that made it, as <see cref="SensorChoice"/> writes it (kept in the preferences).</summary>
    public string choice { get; }

    public string description => _sensor.Description;

    public bool connected => _sensor.Connected;

    public float speed => _sensor.Latest.Speed ?? 0f;

    public float? cadence => _sensor.Latest.Cadence;

    public float? power => _sensor.Latest.Power;

    public bool isBikeSensor => true;

    public void Dispose() => _sensor.Dispose();
}
