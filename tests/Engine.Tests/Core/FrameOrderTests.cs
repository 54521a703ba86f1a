/*
 * Pins the order in which a frame calls its behaviours and resumes their routines, and how waits
 * follow the time scale. The nested behaviours write a line to Recorder.Log at each call, and the
 * tests step a HeadlessHost and compare the whole log. That log is static and shared, so each test
 * using it clears it before creating its objects.
 */
using System.Collections;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;

namespace PedalSprint.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static so that Waiter and Follower can write into the same sequence as the recorders.
        /// </summary>
        public static readonly List<string> Log = new();

        protected override void Awake() => Log.Add($"awake {name}");

        protected override void OnEnable() => Log.Add($"enable {name}");

        protected override void Start() => Log.Add($"start {name}");

        protected override void Update() => Log.Add($"update {name}");

        protected override void LateUpdate() => Log.Add($"late {name}");

        protected override void OnDestroy() => Log.Add($"destroy {name}");
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Each yield hands control back to a different point of the frame, and the line after it
        /// shows where the routine resumed.
        /// </summary>
        public IEnumerator Body()
        {
            Recorder.Log.Add("routine begin");
            yield return null;
            Recorder.Log.Add("routine frame");
            yield return WaitForEndOfFrame.Instance;
            Recorder.Log.Add("routine end of frame");
        }
    }

    [Fact]
    public void Every_first_pass_runs_before_any_second_pass_and_routines_sit_between()
    {
        var host = new HeadlessHost();
        Recorder.Log.Clear();
        new GameObject("a").AddComponent<Recorder>();
        new GameObject("b").AddComponent<Recorder>();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        // The body runs at once up to its first yield, so "routine begin" is logged before any
        // step. The null wait ends between Update and LateUpdate of the first frame, and the
        // end-of-frame wait after that frame's last LateUpdate. The second frame therefore shows
        // neither starts nor routine lines.
        waiter.StartCoroutine(waiter.Body());
        host.Step();
        host.Step();
        Assert.Equal(
            [
                "awake a", "enable a", "awake b", "enable b", "routine begin",
                "start a", "start b", "update a", "update b", "routine frame", "late a", "late b", "routine end of frame",
                "update a", "update b", "late a", "late b",
            ],
            Recorder.Log);
    }

    /// <summary>
    /// The order of 100 puts this behind the recorders, which have no order of their own, even
    /// though the camera is created first.
    /// </summary>
    [DefaultExecutionOrder(100)]
    private sealed class Follower : Behaviour
    {
        protected override void Update() => Recorder.Log.Add($"update {name}");

        protected override void LateUpdate() => Recorder.Log.Add($"late {name}");
    }

    [Fact]
    public void A_later_execution_order_runs_after_behaviours_that_wake_after_it()
    {
        var host = new HeadlessHost();
        Recorder.Log.Clear();
        new GameObject("camera").AddComponent<Follower>();
        new GameObject("a").AddComponent<Recorder>();
        host.Step();
        // Drops the first frame, so that the log shows only how the late arrival "b" is sorted in
        // ahead of the camera.
        Recorder.Log.Clear();
        new GameObject("b").AddComponent<Recorder>();
        host.Step();
        host.Step();
        Assert.Equal(
            [
                "awake b", "enable b", "start b",
                "update a", "update b", "update camera", "late a", "late b", "late camera",
                "update a", "update b", "update camera", "late a", "late b", "late camera",
            ],
            Recorder.Log);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_destruction_waits_for_frame_end()
    {
        var host = new HeadlessHost();
        Recorder.Log.Clear();
        var obj = new GameObject("x");
        obj.SetActive(false);
        var recorder = obj.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(Recorder.Log);
        obj.SetActive(true);
        Assert.Equal(["awake x", "enable x"], Recorder.Log);
        // Destroyed after waking but before its first step, so the step ends its life without ever
        // calling Update.
        EngineObject.Destroy(obj);
        Assert.False(recorder.IsDestroyed);
        host.Step();
        Assert.True(recorder.IsDestroyed);
        Assert.Contains("destroy x", Recorder.Log);
        Assert.DoesNotContain("update x", Recorder.Log);
    }

    private sealed class Paused : Behaviour
    {
        public bool Done;

        public IEnumerator Body()
        {
            yield return new WaitForSeconds(1f);
            Done = true;
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_waits_which_resume_where_they_stood()
    {
        var host = new HeadlessHost();
        var paused = new GameObject("p").AddComponent<Paused>();
        paused.StartCoroutine(paused.Body());
        host.Run(0.5f, 0.1f);
        Time.timeScale = 0f;
        // Frozen time adds nothing: 0.5 s has passed before the freeze and 0.4 s after it makes
        // 0.9 s, still short of the 1 s wait. The last 0.2 s makes 1.1 s and ends it. The check
        // points keep 0.1 s away from the limit on both sides.
        host.Run(5f, 0.1f);
        Assert.False(paused.Done);
        Time.timeScale = 1f;
        host.Run(0.4f, 0.1f);
        Assert.False(paused.Done);
        host.Run(0.2f, 0.1f);
        Assert.True(paused.Done);
    }
}
