namespace PedalSprint.Engine.Routines;

/// <summary>
/// Waits a number of game-clock seconds; stands still while the time scale is 0. Reusable: the seconds are read
/// when it is yielded, so a routine that waits a different time each round can keep one and set them.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; set; }
}
