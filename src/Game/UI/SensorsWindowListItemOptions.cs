using PedalSprint.Sensors;

namespace PedalSprint.Game.UI;

/// <summary>One row of the Sensors window: what was found, and the choice that rides with it (for speed, or for heart rate).</summary>
public sealed class SensorsWindowListItemOptions
{
    public string choice = "";
    public bool heartRate;
    public string name = "";
    public string detail = "";
    public SensorKind? kind;
    public int? signal;

    /// <summary>The row of an ANT stick on that serial port: it rides with any ANT+ bike sensor once the network key is set.</summary>
    public static SensorsWindowListItemOptions AntStick(string port, bool hasAntKey) => new()
    {
        choice = "ant:" + port,
        name = "ANT+ USB stick",
        detail = hasAntKey ? "Any ANT+ speed, cadence or power sensor" : "Set ANT_NETWORK_KEY to use it",
        kind = SensorKind.SpeedAndCadence,
    };

    /// <summary>The same stick as the heart-rate source: any ANT+ heart rate monitor, on a channel of its own.</summary>
    public static SensorsWindowListItemOptions AntHeartRate(string port, bool hasAntKey) => new()
    {
        choice = "ant:" + port,
        heartRate = true,
        name = "ANT+ USB stick",
        detail = hasAntKey ? "Heart rate: any ANT+ heart rate monitor" : "Set ANT_NETWORK_KEY to use it",
        kind = SensorKind.HeartRate,
    };

    /// <summary>The row of a Bluetooth sensor a search found; a strap's row chooses the heart rate.</summary>
    public static SensorsWindowListItemOptions Bluetooth(FoundSensor sensor) => new()
    {
        choice = sensor.Id,
        heartRate = sensor.Kind == SensorKind.HeartRate,
        name = sensor.Name,
        detail = (sensor.Kind == SensorKind.HeartRate ? "Heart rate: Bluetooth " : "Bluetooth ") + sensor.Kind.Name(),
        kind = sensor.Kind,
        signal = sensor.Signal,
    };
}
