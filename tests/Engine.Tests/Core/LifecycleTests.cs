/*
 * Pins when behaviours wake, start, update and are torn down as objects are created, toggled and
 * destroyed, including in the middle of a frame. Probe components record their calls in Probe.Log
 * and run an optional OnUpdate action, which the tests use to change the world during Update.
 * Probe.Take returns the entries since the last take, so each assertion covers only the steps
 * between two takes.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The log is static and outlives a test, while xUnit builds a new instance of this class for
    /// each one.
    /// </summary>
    public LifecycleTests() => Probe.Log.Clear();

    [Fact]
    public void Behaviour_created_during_update_starts_next_frame_before_any_pass()
    {
        GameObject? spawned = null;
        var spawner = new GameObject("spawner").AddComponent<Probe>();
        _host.Step();
        // OnUpdate runs every frame, and ??= makes it spawn only once. The new probe wakes inside
        // AddComponent, in the middle of the Update pass, but gets neither start nor late in that
        // frame.
        spawner.OnUpdate = () => spawned ??= Spawn("late-comer");
        Probe.Log.Clear();
        _host.Step();

        Assert.NotNull(spawned);
        Assert.Equal(["update spawner", "awake late-comer", "enable late-comer", "late spawner"], Probe.Take());
        _host.Step();
        Assert.Equal(["start late-comer", "update spawner", "update late-comer", "late spawner", "late late-comer"], Probe.Take());
    }

    [Fact]
    public void Behaviour_enabled_during_update_gets_start_before_its_first_pass()
    {
        var sleeper = new GameObject("sleeper").AddComponent<Probe>();
        // The probe has already woken in AddComponent, so this logs a disable after its enable.
        sleeper.enabled = false;
        var waker = new GameObject("waker").AddComponent<Probe>();
        waker.OnUpdate = () => sleeper.enabled = true;
        _host.Step();

        Assert.Equal(
            [
                "awake sleeper", "enable sleeper", "disable sleeper", "awake waker", "enable waker",
                "start waker", "update waker", "enable sleeper", "late waker",
            ],
            Probe.Take());
        // Start was held back when the sleeper was enabled mid-frame, so it comes now, ahead of
        // all updates. The sleeper then updates before the waker because it was created first.
        _host.Step();
        Assert.Equal(["start sleeper", "update sleeper", "update waker", "late sleeper", "late waker"], Probe.Take());
    }

    [Fact]
    public void Inactive_object_wakes_once_and_toggles_enable_and_disable()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        child.AddComponent<Probe>();
        var off = child.AddComponent<Probe>();
        // Disabled before its object ever becomes active, so it will wake with the object but not
        // be enabled: two awakes and one enable below.
        off.enabled = false;
        _host.Step();
        Assert.Empty(Probe.Log);

        parent.SetActive(true);
        Assert.Equal(["awake child", "awake child", "enable child"], Probe.Take());
        _host.Step();
        Assert.Equal(["start child", "update child", "late child"], Probe.Take());

        parent.SetActive(false);
        _host.Step();
        parent.SetActive(true);
        _host.Step();
        EngineObject.Destroy(parent);
        _host.Step();
        // Reactivation brings enable but no second awake or start. At the end the components go in
        // reverse order: the one that was never enabled logs only destroy, then the other logs
        // disable and destroy.
        Assert.Equal(
            ["disable child", "enable child", "update child", "late child", "destroy child", "disable child", "destroy child"],
            Probe.Take());
    }

    [Fact]
    public void Destroyed_object_stays_until_frame_end_and_gets_no_further_passes()
    {
        // The killer's action captures this variable, not its value, so it may be assigned after
        // the action is written but must be set before the first step.
        GameObject victim = null!;
        var killer = new GameObject("killer").AddComponent<Probe>();
        killer.OnUpdate = () =>
        {
            EngineObject.Destroy(victim);
            Assert.False(victim.IsDestroyed, "a destroyed object should last until the end of the frame");
            Assert.NotNull(victim.GetComponent<Probe>());
        };
        // Created after the killer, so the killer's Update runs first and the victim and its child
        // miss both Update and LateUpdate of that frame. They still get Start, which comes before
        // all updates. The child is torn down before its parent.
        victim = Spawn("victim");
        var victimChild = new GameObject("victim-child", victim.transform).AddComponent<Probe>();
        _host.Step();

        Assert.Equal(
            [
                "awake killer", "enable killer", "awake victim", "enable victim", "awake victim-child", "enable victim-child",
                "start killer", "start victim", "start victim-child", "update killer", "late killer",
                "disable victim-child", "destroy victim-child", "disable victim", "destroy victim",
            ],
            Probe.Take());
        Assert.True(victim.IsDestroyed);
        Assert.True(victimChild.IsDestroyed);
        Assert.DoesNotContain(victim, _host.World.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void Destroying_a_never_woken_object_calls_no_life_steps()
    {
        var sleeping = new GameObject("sleeping");
        sleeping.SetActive(false);
        var probe = sleeping.AddComponent<Probe>();
        // Without an earlier awake there is nothing to undo, so neither disable nor destroy is
        // called, yet the component still ends up destroyed.
        EngineObject.Destroy(sleeping);
        _host.Step();

        Assert.Empty(Probe.Log);
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        var obj = new GameObject("obj");
        var first = obj.AddComponent<Probe>();
        var second = obj.AddComponent<Probe>();
        EngineObject.Destroy(first);
        _host.Step();

        Assert.True(first.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Same(second, obj.GetComponent<Probe>());
        // Both probes wake and log the same name. The single start, update and late belong to the
        // second, since the first was destroyed before the step.
        Assert.Equal(
            ["awake obj", "enable obj", "awake obj", "enable obj", "start obj", "update obj", "late obj", "disable obj", "destroy obj"],
            Probe.Take());
    }

    [Fact]
    public void Failing_update_is_logged_and_the_frame_goes_on()
    {
        // This host logs exceptions instead of passing them on, and its world replaces that of
        // _host for the objects below.
        var host = new HeadlessHost(rethrowExceptions: false);
        var lines = new List<string>();
        Log.Listener = lines.Add;
        try
        {
            var broken = new GameObject("broken").AddComponent<Probe>();
            broken.OnUpdate = () => throw new InvalidOperationException("chain off");
            new GameObject("fine").AddComponent<Probe>();
            Probe.Log.Clear();
            host.Step();
        }
        finally
        {
            // The listener is static, so it is removed even when an assertion or step throws.
            Log.Listener = null;
        }

        // The failure costs "broken" only the rest of its own Update: it still gets LateUpdate,
        // and "fine" gets both passes.
        Assert.Equal(["start broken", "start fine", "update broken", "update fine", "late broken", "late fine"], Probe.Take());
        Assert.Contains(lines, l => l.Contains("Update on broken", StringComparison.Ordinal) && l.Contains("chain off", StringComparison.Ordinal));
    }

    private static GameObject Spawn(string name)
    {
        var obj = new GameObject(name);
        obj.AddComponent<Probe>();
        return obj;
    }
}
