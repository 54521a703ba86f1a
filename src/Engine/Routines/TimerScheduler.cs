/*
 * Keeps delayed and repeating calls in the order they were started and fires the due ones from
 * Run. Cancelling only marks a timer inactive, and Run drops inactive ones after its indexed loop,
 * so an action may start or cancel timers while the list is being walked.
 */
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Routines;

/// <summary>Runs due timers after the first pass of each frame, on game time.</summary>
internal sealed class TimerScheduler
{
    private readonly World _world;
    private readonly List<GameTimer> _timers = new();

    public TimerScheduler(World world) => _world = world;

    public GameTimer Start(Behaviour owner, Action action, float delay, float interval)
    {
        var timer = new GameTimer(owner, action, _world.Clock.time + Math.Max(0f, delay), interval);
        _timers.Add(timer);
        return timer;
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var timer in _timers)
        {
            if (timer.owner == owner)
            {
                timer.Cancel();
            }
        }
    }

    public void Run()
    {
        var clock = _world.Clock;
        for (var i = 0; i < _timers.Count; i++)
        {
            var timer = _timers[i];
            // A long frame fires a repeating timer once, not once per missed interval.
            if (!timer.IsActive || timer.owner.IsDestroying || !clock.HasReached(timer.dueAt))
            {
                continue;
            }
            if (timer.interval > 0f)
            {
                // Moves on in whole intervals to keep the original beat: due at 1.0 with interval
                // 0.5 and the clock at 2.2, the next call is due at 2.5.
                while (clock.HasReached(timer.dueAt))
                {
                    timer.dueAt += timer.interval;
                }
            }
            else
            {
                // Ended before its action runs, so a one-shot that throws is still not repeated.
                timer.Cancel();
            }
            try
            {
                timer.action();
            }
            catch (Exception e)
            {
                _world.Report(e, $"timer of {timer.owner.GetType().Name}");
            }
        }
        _timers.RemoveAll(static t => !t.IsActive);
    }
}
