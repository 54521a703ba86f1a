using PedalSprint.Game.Riding;
using PedalSprint.Sensors;

namespace PedalSprint.Game.UI;

/// <summary>One row of the Sensors window: what was found, and the choice that rides with it for one role.</summary>
public sealed class SensorsWindowListItemOptions
{
    public string choice = "";
    public SensorRole role;
    public string name = "";
    public string detail = "";
    public SensorKind? kind;
    public int? signal;

    /// <summary>The row of an ANT stick on that serial port: it rides with any ANT+ bike sensor once the network key is set.</summary>
    public static SensorsWindowListItemOptions AntStick(string port, bool hasAntKey) => new()
    {
        choice = "ant:" + port,
        name = "ANT+ USB stick",
        detail = hasAntKey ? "Any ANT+ speed, cadence or power sensor or trainer" : "Set ANT_NETWORK_KEY to use it",
        kind = SensorKind.SpeedAndCadence,
    };

    /// <summary>The same stick for another role: any ANT+ heart rate monitor, or power meter, on a channel of its own.</summary>
    public static SensorsWindowListItemOptions AntStickFor(SensorRole role, string port, bool hasAntKey) => new()
    {
        choice = "ant:" + port,
        role = role,
        name = "ANT+ USB stick",
        detail = !hasAntKey ? "Set ANT_NETWORK_KEY to use it" : role == SensorRole.HeartRate ? "Heart rate: any ANT+ heart rate monitor" : "Power: any ANT+ power meter",
        kind = role == SensorRole.HeartRate ? SensorKind.HeartRate : SensorKind.PowerMeter,
    };

    /// <summary>The rows of a Bluetooth sensor a search found: a strap's chooses the heart rate; a power meter's, the speed or the power beside it.</summary>
    public static IEnumerable<SensorsWindowListItemOptions> Bluetooth(FoundSensor sensor)
    {
        if (sensor.Kind == SensorKind.HeartRate)
        {
            yield return Row(sensor, SensorRole.HeartRate, "Heart rate: Bluetooth ");
            yield break;
        }
        yield return Row(sensor, SensorRole.Speed, "Bluetooth ");
        if (sensor.Kind == SensorKind.PowerMeter)
        {
            yield return Row(sensor, SensorRole.Power, "Power: Bluetooth ");
        }
    }

    private static SensorsWindowListItemOptions Row(FoundSensor sensor, SensorRole role, string what) =>
        new() { choice = sensor.Id, role = role, name = sensor.Name, detail = what + sensor.Kind.Name(), kind = sensor.Kind, signal = sensor.Signal };
}
