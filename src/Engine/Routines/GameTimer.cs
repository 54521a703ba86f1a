using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Routines;

/// <summary>Handle of a delayed or repeating call on the game clock; it ends with its owner or by <see cref="Cancel"/>.</summary>
public sealed class GameTimer
{
    internal GameTimer(Behaviour owner, Action action, double dueAt, float interval)
    {
        this.owner = owner;
        this.action = action;
        this.dueAt = dueAt;
        this.interval = interval;
    }

    public Behaviour owner { get; }

    internal Action action { get; }

    internal double dueAt { get; set; }

    internal float interval { get; }

    public bool IsActive { get; private set; } = true;

    public void Cancel() => IsActive = false;
}
