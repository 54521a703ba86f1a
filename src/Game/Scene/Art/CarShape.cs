namespace PedalSprint.Game.Scene.Art;

/// <summary>The traffic car bodies.</summary>
public enum CarShape
{
    Hatchback,
    Sedan,
    Van,
}
