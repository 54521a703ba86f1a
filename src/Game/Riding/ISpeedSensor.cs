namespace PedalSprint.Game.Riding;

/// <summary>A bike speed-and-cadence sensor as the game sees it: paired or not, and the wheel speed.</summary>
public interface ISpeedSensor
{
    /// <summary>True while a sensor is paired and delivering data.</summary>
    bool connected { get; }

    /// <summary>Wheel speed, km/h.</summary>
    float speed { get; }
}
