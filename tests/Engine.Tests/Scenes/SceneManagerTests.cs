/*
 * Checks how scenes replace one another, at once through LoadNow or over several frames through
 * LoadSceneAsync. The constructor registers two scenes as builder functions: Boot holds a Loader
 * that starts the asynchronous load of Main, and Main holds a Finder and a Probe. Loader notes
 * progress by frame number, while Finder and Probe write lifecycle events to the shared Probe.Log,
 * so the tests can compare the order of events on both sides of the change.
 */
using System.Collections;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Scenes;

namespace PedalSprint.Engine.Tests.Scenes;

public sealed class SceneManagerTests
{
    private readonly HeadlessHost _host = new();

    public SceneManagerTests()
    {
        // The log is static and outlives a test instance, so entries left by an earlier test must
        // go first.
        Probe.Log.Clear();
        _host.World.Scenes.Register("Boot", () => new GameObject("loader").AddComponent<Loader>());
        _host.World.Scenes.Register("Main", () =>
        {
            new GameObject("first").AddComponent<Finder>();
            new GameObject("second").AddComponent<Probe>();
        });
    }

    private sealed class Loader : Behaviour
    {
        public readonly List<string> seen = new();

        protected override void Start() => StartCoroutine(Load());

        private IEnumerator Load()
        {
            var operation = World.Current.Scenes.LoadSceneAsync("Main");
            // A second coroutine yields the operation itself while this one polls isDone, so both
            // ways of waiting are compared in one load.
            StartCoroutine(WaitFor(operation));
            while (!operation.isDone)
            {
                seen.Add($"{operation.progress} at {Time.frameCount}");
                yield return null;
            }
            seen.Add($"done {operation.progress} at {Time.frameCount}");
        }

        private IEnumerator WaitFor(SceneLoadOperation operation)
        {
            yield return operation;
            seen.Add($"yielded at {Time.frameCount}");
        }
    }

    private sealed class Finder : Behaviour
    {
        public bool sawSecond;

        protected override void Awake()
        {
            // "second" is built after "first", so finding it here shows that Awake waits until the
            // scene's builder has finished.
            sawSecond = GameObject.Find("second") is not null;
            Probe.Log.Add("awake first");
        }
    }

    [Fact]
    public void Asynchronous_load_reports_progress_and_the_old_scene_sees_it_done_before_it_goes()
    {
        _host.World.Scenes.LoadNow("Boot");
        var boot = _host.World.ActiveScene;
        var loader = GameObject.Find("loader")!.GetComponent<Loader>()!;

        _host.Step();
        _host.Step();
        // After two frames Main is active and awake, but the old loader still lives. It needs the
        // third frame to see isDone before it is destroyed.
        Assert.Equal("Main", _host.World.ActiveScene.name);
        Assert.Equal(["awake first", "awake second", "enable second"], Probe.Take());
        Assert.False(loader.IsDestroyed);

        _host.Step();
        Assert.Equal(["0.1 at 1", "0.5 at 2", "done 1 at 3", "yielded at 3"], loader.seen);
        Assert.True(loader.IsDestroyed);
        Assert.False(boot.isLoaded);
        Assert.Empty(boot.GetRootGameObjects());
        Assert.Equal(["start second", "update second", "late second"], Probe.Take());
        Assert.True(GameObject.Find("first")!.GetComponent<Finder>()!.sawSecond);
    }

    [Fact]
    public void Immediate_load_replaces_the_scene_and_its_objects()
    {
        var before = new GameObject("before");
        _host.World.Scenes.LoadNow("Main");

        // No Step is taken, so the old objects must be gone by the time LoadNow returns.
        Assert.True(before.IsDestroyed);
        Assert.Null(GameObject.Find("before"));
        Assert.NotNull(GameObject.Find("second"));
        Assert.Same(_host.World.ActiveScene, GameObject.Find("second")!.scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loading_an_unknown_scene_is_refused_and_the_active_scene_stays(bool now)
    {
        var active = _host.World.ActiveScene;

        // Both ways of loading must throw at the call itself, not later through the operation.
        Assert.Throws<ArgumentException>(() =>
        {
            if (now)
            {
                _host.World.Scenes.LoadNow("Nowhere");
            }
            else
            {
                _host.World.Scenes.LoadSceneAsync("Nowhere");
            }
        });

        Assert.Same(active, _host.World.ActiveScene);
    }
}
