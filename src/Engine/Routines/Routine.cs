using System.Collections;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Routines;

/// <summary>Handle of a running routine: it ends by itself, with its owner, or by <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal RoutinePhase phase = RoutinePhase.AfterUpdate;
    internal double wakeAt;
    internal object? waitingOn;
    internal int lastStepFrame = -1;
    internal bool lastStepAtEnd;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public Behaviour owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        waitingOn = null;
    }

    internal void Finish() => Stop();
}
