using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Riding;

/// <summary>The bike sensors that gave a ride data, and what each gave, for the ride file's device list.</summary>
public sealed class RideSensors
{
    private readonly List<(string Choice, Gave Gave)> _seen = [];

    [Flags]
    private enum Gave
    {
        None = 0,
        Speed = 1,
        Cadence = 2,
        Power = 4,
        HeartRate = 8,
    }

    public void Clear() => _seen.Clear();

    /// <summary>Notes what <paramref name="sensor"/> gives this frame; anything but a connected bike sensor is passed over.</summary>
    public void Watch(ISpeedSensor? sensor)
    {
        if (sensor is not BikeSensorLink { connected: true } link)
        {
            return;
        }
        var gave = (link.measuredSpeed > 0f ? Gave.Speed : Gave.None) | (link.cadence is not null ? Gave.Cadence : Gave.None) | (link.power is not null ? Gave.Power : Gave.None)
            | (link.heartRate is not null ? Gave.HeartRate : Gave.None);
        if (gave == Gave.None)
        {
            return;
        }
        for (var i = 0; i < _seen.Count; i++)
        {
            if (_seen[i].Choice == link.choice)
            {
                _seen[i] = (link.choice, _seen[i].Gave | gave);
                return;
            }
        }
        _seen.Add((link.choice, gave));
    }

    /// <summary>One entry a sensor that gave data, in the order they first did.</summary>
    public IReadOnlyList<RideDevice> Devices()
    {
        var devices = new List<RideDevice>(_seen.Count);
        foreach (var (choice, gave) in _seen)
        {
            devices.Add(SensorChoice.DeviceOf(choice, KindOf(gave)));
        }
        return devices;
    }

    // what the data shows: a trainer gives all three, a power meter power, a speed or cadence sensor its own, a strap
    // only the heart rate (a stick that serves a strap beside a bike sensor is named by the bike sensor)
    private static RideDeviceKind KindOf(Gave gave) => (gave & ~Gave.HeartRate) switch
    {
        Gave.None => RideDeviceKind.HeartRate,
        Gave.Speed | Gave.Cadence | Gave.Power => RideDeviceKind.Trainer,
        var bike when bike.HasFlag(Gave.Power) => RideDeviceKind.Power,
        Gave.Speed | Gave.Cadence => RideDeviceKind.SpeedAndCadence,
        Gave.Speed => RideDeviceKind.Speed,
        _ => RideDeviceKind.Cadence,
    };
}
