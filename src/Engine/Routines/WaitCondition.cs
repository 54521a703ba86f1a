namespace PedalSprint.Engine.Routines;

/// <summary>A wait that asks each frame (after the first pass) whether it is still waiting.</summary>
public abstract class WaitCondition
{
    public abstract bool keepWaiting { get; }
}
