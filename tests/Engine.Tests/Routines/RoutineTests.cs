/*
 * Drives coroutines and timers through a headless host in fixed steps of simulated time, and reads
 * the outcome from the runner's log and from each handle's IsRunning. StartCoroutine runs a body
 * at once up to its first yield, which is why logs begin at frame 0; the frames run by the host
 * then resume it. xUnit creates a new instance for each test, so host, runner and log start fresh.
 */
using System.Collections;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;

namespace PedalSprint.Engine.Tests.Routines;

public sealed class RoutineTests
{
    private const float Frame = 0.1f;
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the runner's object is
    /// created; keep these two in this order.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Runner _runner = new GameObject("runner").AddComponent<Runner>();

    private sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public bool flag;

        public IEnumerator Wait(float seconds, string done)
        {
            yield return new WaitForSeconds(seconds);
            log.Add(done);
        }

        public IEnumerator Frames(string name, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // The entry is written before the yield, so a count of 3 started in frame 0 logs
                // frames 0, 1 and 2, and the routine ends when it is resumed once more.
                log.Add($"{name} {Time.frameCount}");
                yield return null;
            }
        }

        protected override void Update()
        {
            // Raises the flag during the Update of frame 3, which the condition-wait test relies
            // on.
            if (Time.frameCount == 3)
            {
                flag = true;
            }
        }
    }

    [Fact]
    public void Time_scale_zero_holds_every_wait_and_timer_where_it_stood()
    {
        var repeats = 0;
        var once = false;
        _runner.StartCoroutine(_runner.Wait(1f, "waited"));
        _runner.Invoke(() => once = true, 1f);
        _runner.InvokeRepeating(() => repeats++, 0.5f, 0.5f);
        _host.Run(0.5f, Frame);
        // At 0.5 s the repeating call has fired once, while the two one-second waits are halfway.
        Assert.Equal(1, repeats);

        Time.timeScale = 0f;
        // Frames go on running for 5 s of host time, but with a scale of zero none of it counts
        // towards the waits.
        _host.Run(5f, Frame);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal((1, false, 0), (repeats, once, _runner.log.Count));

        Time.timeScale = 1f;
        // Scaled time reaches 0.5 + 0.4 = 0.9 s, just short of the 1 s at which all three are due.
        // The next 0.2 s takes it to 1.1 s, so both checks keep clear of the exact mark, where
        // float rounding could decide.
        _host.Run(0.4f, Frame);
        Assert.Equal((1, false, 0), (repeats, once, _runner.log.Count));
        _host.Run(0.2f, Frame);
        Assert.Equal((2, true, 1), (repeats, once, _runner.log.Count));
    }

    [Fact]
    public void Routine_ends_with_its_owner_without_running_further()
    {
        var handle = _runner.StartCoroutine(_runner.Wait(1f, "ran on"));
        _host.Run(0.5f, Frame);
        // The owner goes halfway through the one-second wait; the 2 s that follow would be ample
        // for the routine to finish if it were still alive.
        EngineObject.Destroy(_runner.gameObject);
        _host.Run(2f, Frame);

        Assert.Empty(_runner.log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Routine_stopped_by_its_handle_runs_no_further_and_a_foreign_handle_is_ignored()
    {
        var other = new GameObject("other").AddComponent<Runner>();
        var stopped = _runner.StartCoroutine(_runner.Wait(0.2f, "stopped ran"));
        var kept = _runner.StartCoroutine(_runner.Wait(0.2f, "kept ran"));
        _runner.StopCoroutine(stopped);
        // The handle belongs to another behaviour, so this call must neither throw nor stop the
        // routine.
        other.StopCoroutine(kept);
        _host.Run(0.5f, Frame);

        Assert.Equal(["kept ran"], _runner.log);
        Assert.False(stopped.IsRunning);
        // This one is no longer running because it finished, as its log entry shows, and not
        // because it was stopped.
        Assert.False(kept.IsRunning);
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_routines_and_an_inactive_owner_starts_none()
    {
        var handle = _runner.StartCoroutine(_runner.Frames("tick", 10));
        // A second runner on the same object, switched off before the object is deactivated, shows
        // that its routines end as well.
        var switchedOff = _runner.gameObject.AddComponent<Runner>();
        var offHandle = switchedOff.StartCoroutine(switchedOff.Frames("off", 10));
        switchedOff.enabled = false;
        _runner.gameObject.SetActive(false);
        // Starting on an inactive object still returns a handle, but the body is never entered:
        // the log has no entry from it.
        var refused = _runner.StartCoroutine(_runner.Frames("never", 1));
        // The object is active again before any frame runs, so the logs also show that ended
        // routines do not resume on reactivation.
        _runner.gameObject.SetActive(true);
        _host.Run(0.5f, Frame);

        Assert.Equal(["tick 0"], _runner.log);
        Assert.Equal(["off 0"], switchedOff.log);
        Assert.False(handle.IsRunning);
        Assert.False(offHandle.IsRunning, "a switched-off behaviour's routines should end with its object's deactivation too");
        Assert.False(refused.IsRunning);
    }

    [Fact]
    public void Switched_off_behaviour_keeps_its_routines_running()
    {
        var handle = _runner.StartCoroutine(_runner.Frames("tick", 3));
        // Only the behaviour is switched off here; its object stays active, and that is what keeps
        // the routine alive.
        _runner.enabled = false;
        _host.Run(0.5f, Frame);

        Assert.Equal(["tick 0", "tick 1", "tick 2"], _runner.log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Nested_enumerator_runs_inside_and_a_yielded_routine_is_waited_for()
    {
        IEnumerator Inner()
        {
            _runner.log.Add($"inner a {Time.frameCount}");
            yield return null;
            _runner.log.Add($"inner b {Time.frameCount}");
        }

        IEnumerator Other()
        {
            _runner.log.Add($"other a {Time.frameCount}");
            // The wait starts in frame 1 and gains 0.1 s a frame: 0.1, 0.2 and then 0.3 in frame
            // 4, the first to pass 0.25.
            yield return new WaitForSeconds(0.25f);
            _runner.log.Add($"other b {Time.frameCount}");
        }

        IEnumerator Outer()
        {
            // The inner body starts at once in frame 0. When it ends in frame 1 the outer one
            // carries on in that same frame, without losing one.
            yield return Inner();
            _runner.log.Add($"outer after inner {Time.frameCount}");
            yield return _runner.StartCoroutine(Other());
            _runner.log.Add($"outer after other {Time.frameCount}");
        }

        var outer = _runner.StartCoroutine(Outer());
        _host.Run(1f, Frame);

        Assert.Equal(["inner a 0", "inner b 1", "outer after inner 1", "other a 1", "other b 4"], _runner.log.Take(5));
        var resumed = Assert.Single(_runner.log, s => s.StartsWith("outer after other", StringComparison.Ordinal));
        // Other ends in frame 4; the test accepts the waiting routine resuming in that frame or in
        // the next.
        Assert.InRange(int.Parse(resumed.Split(' ')[^1]), 4, 5);
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void Condition_waits_are_checked_after_the_first_pass_of_each_frame()
    {
        IEnumerator UntilFlag()
        {
            // Update raises the flag in frame 3 and the log must say 3 too, so the condition has
            // to be checked after Update; a check before it would give 4.
            yield return new WaitUntil(() => _runner.flag);
            _runner.log.Add($"until {Time.frameCount}");
            yield return new WaitWhile(() => Time.frameCount < 5);
            _runner.log.Add($"while {Time.frameCount}");
        }

        _runner.StartCoroutine(UntilFlag());
        _host.Run(1f, Frame);

        Assert.Equal(["until 3", "while 5"], _runner.log);
    }

    [Fact]
    public void Failing_routine_is_logged_and_ends_while_others_go_on()
    {
        // This case needs a host that carries on after an exception, so it makes its own, and then
        // a runner to go with it.
        var host = new HeadlessHost(rethrowExceptions: false);
        var runner = new GameObject("runner").AddComponent<Runner>();
        var lines = new List<string>();
        // The listener is static and would outlast the test, so the finally block clears it even
        // when an assertion fails.
        Log.Listener = lines.Add;
        try
        {
            IEnumerator Failing()
            {
                yield return null;
                throw new InvalidOperationException("flat tyre");
            }

            var failing = runner.StartCoroutine(Failing());
            // The other routine throws when resumed in frame 1, while this one still has frames 1
            // and 2 to log.
            runner.StartCoroutine(runner.Frames("healthy", 3));
            host.Run(0.5f, Frame);

            Assert.False(failing.IsRunning);
            Assert.Equal(["healthy 0", "healthy 1", "healthy 2"], runner.log);
            Assert.Contains(lines, l => l.Contains("flat tyre", StringComparison.Ordinal));
        }
        finally
        {
            Log.Listener = null;
        }
    }
}
