namespace PedalSprint.Engine.Routines;

/// <summary>Waits a number of game-clock seconds; stands still while the time scale is 0. Reusable.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
