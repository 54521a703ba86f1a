using PedalSprint.Sensors;

namespace PedalSprint.Game.Riding;

/// <summary>
/// A real Bluetooth or ANT+ sensor as the speed input reads it. Without a wheel figure the speed comes from power,
/// else from cadence, through the ride model. It owns the sensor and stops it when disposed, unless it shares a
/// stick with the link that does.
/// </summary>
public sealed class BikeSensorLink : ISpeedSensor, IDisposable
{
    public const string SpeedFromPower = "speed from power";
    public const string SpeedFromCadence = "speed from cadence through a fixed gear";

    private readonly BikeSensor _sensor;
    private readonly RideModel _model;
    private readonly bool _owned;

    /// <param name="model">Speed from power or cadence; the settings' unless given.</param>
    public BikeSensorLink(BikeSensor sensor, string choice, RideModel? model = null, bool owned = true)
    {
        _sensor = sensor;
        _model = model ?? RideModel.FromSettings();
        _owned = owned;
        this.choice = choice;
        if (owned)
        {
            sensor.Start();
        }
    }

    /// <summary>The choice that made it, as <see cref="SensorChoice"/> writes it (kept in the preferences).</summary>
    public string choice { get; }

    public string description => _sensor.Description;

    public bool connected => _sensor.Connected;

    public float speed => SpeedWith(null, 0f);

    /// <summary>
    /// The speed, from the power of a meter beside it (<paramref name="otherPower"/>) where this sensor has neither
    /// wheel nor power; speed from power meets <paramref name="draft"/> less air drag.
    /// </summary>
    public float SpeedWith(float? otherPower, float draft) => Latest() switch
    {
        { Speed: { } kmh } => kmh,
        { Power: { } watts } => _model.SpeedFromPower(watts, draft),
        _ when otherPower is { } watts => _model.SpeedFromPower(watts, draft),
        { Cadence: { } rpm } => _model.SpeedFromCadence(rpm),
        _ => 0f,
    };

    /// <summary>Where the speed comes from when the sensor measures no wheel, as the Sensors window says it; null for a wheel.</summary>
    public string? SpeedSource(bool otherPower) => Latest() switch
    {
        { Speed: not null } => null,
        { Power: not null } => SpeedFromPower,
        _ when otherPower => SpeedFromPower,
        { Cadence: not null } => SpeedFromCadence,
        _ => null,
    };

    /// <summary>The wheel speed the sensor measured, km/h; null where it measures none (the speed is then worked out).</summary>
    public float? measuredSpeed => _sensor.Latest.Speed;

    public float? cadence => _sensor.Latest.Cadence;

    public float? power => _sensor.Latest.Power;

    public float? heartRate => _sensor.Latest.HeartRate;

    public bool isBikeSensor => true;

    /// <summary>The trainer's resistance, where the sensor is a trainer that may take control; null otherwise.</summary>
    public TrainerControl? trainer => _sensor.Trainer;

    public void Dispose()
    {
        if (_owned)
        {
            _sensor.Dispose();
        }
    }

    private BikeData Latest() => _sensor.Latest;
}
