/*
 * Runs routine bodies cooperatively on the caller's thread. Start takes a routine's first step at
 * once, and Resume, called with a phase, steps those whose wait is over. Step drives the routine's
 * stack of enumerators until one yields something to wait for, and records on the Routine the
 * phase, wake time or object that Resume and IsWaiting check later. A stopped routine stays in the
 * list until Resume drops it after its loop.
 */
using System.Collections;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Routines;

/// <summary>
/// Steps routines: yield null waits a frame, <see cref="WaitForSeconds"/> waits game time,
/// <see cref="WaitForEndOfFrame"/> the end of the frame, a <see cref="WaitCondition"/> until it lets go, a nested
/// enumerator runs inside, and a <see cref="Routine"/> waits for that routine to end.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    public RoutineScheduler(World world) => _world = world;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // A refused routine comes back already stopped and its body never runs, so a routine that
        // waits on it isn't held up.
        if (owner.IsDestroying || !owner.gameObject.activeInHierarchy)
        {
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        Step(routine, false);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var routine in _routines)
        {
            if (routine.owner == owner)
            {
                routine.Stop();
            }
        }
    }

    public void Resume(RoutinePhase phase)
    {
        var frame = _world.Clock.frameCount;
        // Indexed with Count read anew, because a stepped body may call Start and add to the list,
        // which would break a foreach.
        for (var i = 0; i < _routines.Count; i++)
        {
            var routine = _routines[i];
            var atEnd = phase == RoutinePhase.EndOfFrame;
            // A routine stepped after the update in frame 10 may step again at the end of frame
            // 10, but one resumed at the end waits for frame 11.
            var steppedThisPhase = routine.lastStepFrame == frame && (routine.lastStepAtEnd || !atEnd);
            if (!routine.IsRunning || routine.phase != phase || steppedThisPhase || routine.owner.IsDestroying)
            {
                continue;
            }
            if (IsWaiting(routine))
            {
                continue;
            }
            Step(routine, atEnd);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsWaiting(Routine routine) => routine.waitingOn switch
    {
        WaitForSeconds => !_world.Clock.HasReached(routine.wakeAt),
        WaitCondition condition => KeepWaiting(routine, condition),
        Routine other => other.IsRunning,
        _ => false,
    };

    private bool KeepWaiting(Routine routine, WaitCondition condition)
    {
        try
        {
            return condition.keepWaiting;
        }
        catch (Exception e)
        {
            routine.Stop();
            _world.Report(e, $"routine of {routine.owner.GetType().Name}");
            // Reports the stopped routine as still waiting, so Resume doesn't go on to step it
            // after its condition threw.
            return true;
        }
    }

    private void Step(Routine routine, bool atEnd)
    {
        routine.lastStepFrame = _world.Clock.frameCount;
        routine.lastStepAtEnd = atEnd;
        routine.waitingOn = null;
        routine.phase = RoutinePhase.AfterUpdate;
        while (routine.IsRunning && routine.stack.Count > 0)
        {
            var body = routine.stack.Peek();
            bool moved;
            try
            {
                moved = body.MoveNext();
            }
            catch (Exception e)
            {
                routine.Stop();
                _world.Report(e, $"routine of {routine.owner.GetType().Name}");
                return;
            }
            // The body may have stopped its own routine, which empties the stack, so the Pop below
            // would throw.
            if (!routine.IsRunning)
            {
                return;
            }
            if (!moved)
            {
                // The enclosing enumerator goes on within this same step, so the end of a nested
                // one costs no frame.
                routine.stack.Pop();
                continue;
            }
            switch (body.Current)
            {
                case null:
                    return;
                case WaitForSeconds wait:
                    routine.waitingOn = wait;
                    routine.wakeAt = _world.Clock.time + wait.seconds;
                    return;
                case WaitForEndOfFrame:
                    routine.phase = RoutinePhase.EndOfFrame;
                    return;
                case WaitCondition condition:
                    routine.waitingOn = condition;
                    if (!KeepWaiting(routine, condition))
                    {
                        // Already satisfied: continue next frame, as a yielded frame would.
                        routine.waitingOn = null;
                    }
                    return;
                case IEnumerator nested:
                    routine.stack.Push(nested);
                    continue;
                case Routine other:
                    routine.waitingOn = other;
                    return;
                // Any other value waits one frame, like null.
                default:
                    return;
            }
        }
        routine.Finish();
    }
}
