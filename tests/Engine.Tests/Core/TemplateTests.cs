/*
 * Checks that Template.Instantiate runs its builder first and wakes the finished tree afterwards,
 * including when templates are nested, used in a scene load or placed under a parent. Holder notes
 * what it can see during Awake, which shows whether the tree was complete by then, and Probe.Log
 * gives the order of waking. Rider builds the shared sample tree: a root with a Holder, an active
 * wheel and an inactive hidden child.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Core;

public sealed class TemplateTests
{
    private readonly HeadlessHost _host = new();

    public TemplateTests() => Probe.Log.Clear();

    private sealed class Holder : Behaviour
    {
        public int speed;
        /// <summary>
        /// Starts at -1 so that an Awake that has not run can be told from one that saw a speed of
        /// 0.
        /// </summary>
        public int speedSeenInAwake = -1;
        public Probe? childSeenInAwake;
        public bool awakeSawInactiveChildAsleep;

        protected override void Awake()
        {
            speedSeenInAwake = speed;
            childSeenInAwake = GetComponentInChildren<Probe>();
            // The lookup fails with an exception if Awake runs before the builder has added the
            // "hidden" child.
            awakeSawInactiveChildAsleep = !transform.Find("hidden")!.gameObject.activeInHierarchy;
        }
    }

    /// <summary>
    /// The builder can leave its root inactive, to show that the instance comes out active either
    /// way.
    /// </summary>
    private static Template Rider(bool rootStartsInactive = false) => new("Rider", () =>
    {
        var root = new GameObject("root");
        if (rootStartsInactive)
        {
            root.SetActive(false);
        }
        root.transform.localPosition = new Vector3(1f, 2f, 3f);
        var holder = root.AddComponent<Holder>();
        var child = new GameObject("wheel", root.transform);
        child.AddComponent<Probe>();
        var hidden = new GameObject("hidden", root.transform);
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
        // Set after the components exist, as a scene's template set-up does.
        holder.speed = 36;
        return root;
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instance_wakes_at_once_after_its_whole_tree_is_built(bool rootStartsInactive)
    {
        var rider = Rider(rootStartsInactive).Instantiate();
        var holder = rider.GetComponent<Holder>()!;

        Assert.True(rider.activeSelf);
        Assert.Equal("Rider", rider.name);
        // Speed is assigned after AddComponent, so 36 here proves that Awake waited for the
        // builder to finish.
        Assert.Equal(36, holder.speedSeenInAwake);
        Assert.NotNull(holder.childSeenInAwake);
        Assert.True(holder.awakeSawInactiveChildAsleep);
        // Only the wheel appears: the probe on the hidden child stays asleep because its object is
        // inactive.
        Assert.Equal(["awake wheel", "enable wheel"], Probe.Take());
        _host.Step();
        Assert.Equal(["start wheel", "update wheel", "late wheel"], Probe.Take());
    }

    [Fact]
    public void Template_built_inside_another_wakes_with_the_outer_tree()
    {
        var panel = new Template("Panel", () =>
        {
            var root = new GameObject("panel");
            root.AddComponent<Probe>();
            return root;
        });
        var bicycle = new Template("Bicycle", () =>
        {
            var root = new GameObject("bicycle");
            root.AddComponent<Probe>();
            var canvas = new GameObject("canvas", root.transform);
            panel.Instantiate(canvas.transform);
            // The inner Instantiate has already returned here, but its probe stays asleep because
            // the outer builder is still running.
            Assert.Empty(Probe.Log);
            return root;
        });

        var instance = bicycle.Instantiate();
        // The instance takes its template's name, and its components answer to it.
        Assert.Equal(["awake Bicycle", "enable Bicycle", "awake Panel", "enable Panel"], Probe.Take());
        instance.GetComponent<Probe>()!.name = "renamed";
        Assert.Equal("renamed", instance.name);
    }

    [Fact]
    public void Template_built_inside_another_under_a_live_object_wakes_after_the_outer_tree()
    {
        var hud = new GameObject("hud");
        var panel = new Template("Panel", () =>
        {
            var root = new GameObject("panel");
            root.AddComponent<Probe>();
            return root;
        });
        var bicycle = new Template("Bicycle", () =>
        {
            var root = new GameObject("bicycle");
            // The panel's parent is live and outside the bicycle, and the panel is built before
            // the bicycle has its probe. It still has to wait, and wakes after the bicycle.
            panel.Instantiate(hud.transform);
            root.AddComponent<Probe>();
            return root;
        });

        bicycle.Instantiate();
        Assert.Equal(["awake Bicycle", "enable Bicycle", "awake Panel", "enable Panel"], Probe.Take());
    }

    [Fact]
    public void Scene_objects_wake_in_creation_order_whether_built_plainly_or_from_templates()
    {
        var registry = new Template("Registry", () =>
        {
            var root = new GameObject("registry");
            root.AddComponent<Probe>();
            return root;
        });
        _host.World.Scenes.Register("Main", () =>
        {
            new GameObject("first").AddComponent<Probe>();
            registry.Instantiate();
            new GameObject("last").AddComponent<Probe>();
        });
        _host.World.Scenes.LoadNow("Main");

        // The template instance takes its place between the two plain objects instead of waking
        // before or after both.
        Assert.Equal(["awake first", "enable first", "awake Registry", "enable Registry", "awake last", "enable last"], Probe.Take());
    }

    [Fact]
    public void Instance_created_under_an_inactive_parent_waits_for_it()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var rider = Rider().Instantiate(parent.transform);

        Assert.Equal(-1, rider.GetComponent<Holder>()!.speedSeenInAwake);
        // Activating the parent wakes the instance straight away, without a step.
        parent.SetActive(true);
        Assert.Equal(36, rider.GetComponent<Holder>()!.speedSeenInAwake);
    }

    [Theory]
    [InlineData(false, 11f, 2f, 3f)]
    [InlineData(true, 1f, 2f, 3f)]
    public void Instance_keeps_its_local_or_its_world_placement_under_the_parent(bool keepWorld, float x, float y, float z)
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        // The builder puts the root at (1, 2, 3). Kept as a local position under a parent at (10,
        // 0, 0) it becomes (11, 2, 3) in the world; with keepWorld the world position stays (1, 2,
        // 3).
        var rider = Rider().Instantiate(parent.transform, keepWorld);

        Assert.Same(parent.transform, rider.transform.parent);
        Assert.Equal(new Vector3(x, y, z), rider.transform.position);
    }

    [Fact]
    public void Typed_instantiate_returns_the_component_or_names_what_is_missing()
    {
        Assert.Equal(36, Rider().Instantiate<Holder>().speed);
        // TemplateTests is not a component of the tree, so the typed form throws, with the
        // template's name in the message.
        var error = Assert.Throws<InvalidOperationException>(() => Rider().Instantiate<TemplateTests>());
        Assert.Contains("Rider", error.Message);
    }
}
