/*
 * Checks delayed and repeating calls against simulated time. Each test schedules calls on the
 * owner behaviour, advances the host by frames of chosen length, and compares what was recorded
 * with the expected schedule. xUnit builds a new instance per test, so host, owner and list start
 * fresh.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Routines;

public sealed class TimerTests
{
    private const float Frame = 0.1f;
    /// <summary>
    /// Field initialisers run in text order, so the world exists before the owner object is created
    /// in it.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Probe _owner = new GameObject("owner").AddComponent<Probe>();
    private readonly List<double> _fired = new();

    private void Record() => _fired.Add(Math.Round(_host.Time, 1));

    [Fact]
    public void Repeating_timer_fires_after_its_delay_then_every_interval()
    {
        _owner.InvokeRepeating(Record, 0.3f, 0.5f);
        _host.Run(1.35f, Frame);

        Assert.Equal([0.3, 0.8, 1.3], _fired);
    }

    [Fact]
    public void Long_frame_fires_a_repeating_timer_once_and_keeps_its_schedule()
    {
        // Calls fall due at 0.5, 1.0 and 1.5 within the 1.7 s frame, yet one is made. The next
        // comes at 2.0, not 2.2, because the schedule keeps its grid of 0.5.
        _owner.InvokeRepeating(Record, 0.5f, 0.5f);
        _host.Step(1.7f);
        _host.Run(0.35f, Frame);

        Assert.Equal([1.7, 2.0], _fired);
    }

    [Fact]
    public void Cancelled_repeating_timer_stops_and_other_timers_go_on()
    {
        var cancelled = _owner.InvokeRepeating(Record, 0.1f, 0.1f);
        var kept = 0;
        _owner.InvokeRepeating(() => kept++, 0.1f, 0.1f);
        _host.Run(0.2f, Frame);
        _owner.CancelInvoke(cancelled);
        _host.Run(0.5f, Frame);

        Assert.Equal(2, _fired.Count);
        Assert.False(cancelled.IsActive);
        Assert.Equal(7, kept);
    }

    [Fact]
    public void Timers_end_with_their_owner()
    {
        var repeating = _owner.InvokeRepeating(Record, 0.1f, 0.1f);
        // Due at 1 s, inside the later 2 s run, so a call outliving its owner would add a third
        // entry.
        _owner.Invoke(Record, 1f);
        _host.Run(0.2f, Frame);
        EngineObject.Destroy(_owner.gameObject);
        _host.Run(2f, Frame);

        Assert.Equal(2, _fired.Count);
        Assert.False(repeating.IsActive);
    }

    [Fact]
    public void Single_call_fires_once()
    {
        var timer = _owner.Invoke(Record, 0.2f);
        _host.Run(1f, Frame);

        Assert.Equal([0.2], _fired);
        Assert.False(timer.IsActive);
    }

    [Fact]
    public void Repeating_timer_needs_a_positive_interval() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _owner.InvokeRepeating(Record, 0f, 0f));
}
