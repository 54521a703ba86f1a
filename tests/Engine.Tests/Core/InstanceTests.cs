/*
 * Checks when a behaviour registered through RegisterInstance can be reached through InstanceOf,
 * across destruction and across worlds.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Core;

public sealed class InstanceTests
{
    private sealed class Manager : Behaviour
    {
        public static Manager? instance => InstanceOf<Manager>();

        protected override void Awake() => RegisterInstance<Manager>();
    }

    [Fact]
    public void Instance_reads_as_absent_once_its_object_is_destroyed()
    {
        var host = new HeadlessHost();
        var manager = new GameObject("manager").AddComponent<Manager>();
        Assert.Same(manager, Manager.instance);

        EngineObject.Destroy(manager.gameObject);
        // Destroy only marks the object, so the instance stays readable until the step finishes
        // the frame.
        Assert.Same(manager, Manager.instance);
        host.Step();
        Assert.Null(Manager.instance);

        var next = new GameObject("next").AddComponent<Manager>();
        Assert.Same(next, Manager.instance);
    }

    [Fact]
    public void Instance_from_an_earlier_world_reads_as_absent_in_a_new_one()
    {
        _ = new HeadlessHost();
        _ = new GameObject("manager").AddComponent<Manager>();
        Assert.NotNull(Manager.instance);

        // The manager was never destroyed here; creating a new host, and with it a new world, is
        // enough to make its registration read as null.
        _ = new HeadlessHost();
        Assert.Null(Manager.instance);
    }
}
