using PedalSprint.Sensors;

namespace PedalSprint.Game.UI;

/// <summary>One row of the Sensors window: what was found, and the choice that rides with it.</summary>
public sealed class SensorsWindowListItemOptions
{
    public string choice = "";
    public string name = "";
    public string detail = "";
    public SensorKind? kind;
    public int? signal;

    /// <summary>The row of an ANT stick on that serial port: it rides with any ANT+ bike sensor once the network key is set.</summary>
    public static SensorsWindowListItemOptions AntStick(string port, bool hasAntKey) => new()
    {
        choice = "ant:" + port,
        name = "ANT+ USB stick",
        detail = hasAntKey ? "Any ANT+ speed, cadence or speed-and-cadence sensor" : "Set ANT_NETWORK_KEY to use it",
        kind = SensorKind.SpeedAndCadence,
    };

    /// <summary>The row of a Bluetooth sensor a search found.</summary>
    public static SensorsWindowListItemOptions Bluetooth(FoundSensor sensor) =>
        new() { choice = sensor.Id, name = sensor.Name, detail = "Bluetooth " + sensor.Kind.Name(), kind = sensor.Kind, signal = sensor.Signal };
}
