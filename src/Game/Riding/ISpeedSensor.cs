namespace PedalSprint.Game.Riding;

/// <summary>A bike speed-and-cadence sensor as the game sees it: paired or not, and the wheel speed.</summary>
public interface ISpeedSensor
{
    /// <summary>True while a sensor is paired and delivering data.</summary>
    bool connected { get; }

    /// <summary>Wheel speed, km/h.</summary>
    float speed { get; }

    /// <summary>Pedalling cadence, rpm, when the sensor measures it.</summary>
    float? cadence => null;

    /// <summary>Power, watts, when the sensor measures it.</summary>
    float? power => null;

    /// <summary>Heart rate, beats a minute, when a strap is part of the sensor.</summary>
    float? heartRate => null;

    /// <summary>A sensor on a real bike: the keyboard's limits (top speed, the near test finish) do not apply.</summary>
    bool isBikeSensor => false;
}
