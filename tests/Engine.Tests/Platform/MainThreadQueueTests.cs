/*
 * Checks the queue that hands work to the main thread: posting only stores a callback, and a later
 * Step runs it. The tests cover posts from several threads, a post made inside a callback, and a
 * callback that throws. Order against the behaviours' own updates is read from the static
 * Probe.Log, which the constructor clears before each case.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Platform;

public sealed class MainThreadQueueTests
{
    private readonly HeadlessHost _host = new();

    public MainThreadQueueTests() => Probe.Log.Clear();

    [Fact]
    public void Results_posted_from_other_threads_run_on_the_main_thread_before_the_first_pass()
    {
        new GameObject("rider").AddComponent<Probe>();
        // This step gets awake, enable and start out of the way, so that the second one logs only
        // update and late.
        _host.Step();
        Probe.Log.Clear();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();

        var posters = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var j = 0; j < 25; j++)
            {
                // The plain list needs no lock, because the callbacks run on the thread that calls
                // Step and not on the posting threads.
                _host.World.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
            }
        })).ToList();
        posters.ForEach(t => t.Start());
        // Waiting for the threads makes the count exact, 4 times 25, and puts "queued" behind
        // their posts.
        posters.ForEach(t => t.Join());
        _host.World.MainThread.Post(() => Probe.Log.Add("queued"));
        Assert.Empty(ranOn);
        _host.Step();

        Assert.Equal(100, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
        Assert.Equal(["queued", "update rider", "late rider"], Probe.Take());
    }

    [Fact]
    public void Callback_posted_by_a_callback_waits_for_the_next_frame()
    {
        var frames = new List<int>();
        _host.World.MainThread.Post(() =>
        {
            frames.Add(Time.frameCount);
            _host.World.MainThread.Post(() => frames.Add(Time.frameCount));
        });
        _host.Step();
        _host.Step();

        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void Failing_callback_is_logged_and_the_rest_still_run()
    {
        var host = new HeadlessHost(rethrowExceptions: false);
        var lines = new List<string>();
        var ran = false;
        Log.Listener = lines.Add;
        try
        {
            host.World.MainThread.Post(() => throw new InvalidOperationException("bad reply"));
            host.World.MainThread.Post(() => ran = true);
            host.Step();
        }
        finally
        {
            Log.Listener = null;
        }

        Assert.True(ran);
        Assert.Contains(lines, l => l.Contains("bad reply", StringComparison.Ordinal));
    }
}
