namespace PedalSprint.Game.Riding;

/// <summary>A sensor that is paired and reports one steady speed (for runs without a bike).</summary>
public sealed class SimulatedSpeedSensor(float kmh) : ISpeedSensor
{
    public bool connected { get; set; } = true;

    public float speed { get; set; } = kmh;
}
