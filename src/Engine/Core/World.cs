using PedalSprint.Engine.Collision;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;
using PedalSprint.Engine.Scenes;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Core;

/// <summary>
/// Everything one running game holds: scenes, objects, clock, routines, input and queues. One frame runs in this
/// order: queued callbacks → UI input → Start → first pass → routines and timers → second pass → render →
/// end-of-frame routines → scene switch → destruction.
/// </summary>
public sealed class World
{
    private static World? s_current;

    private readonly List<EngineObject> _toDestroy = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private readonly Stack<TreeBuild> _builds = new();

    public World(int screenWidth = 1280, int screenHeight = 720)
    {
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Screen = new ScreenState(screenWidth, screenHeight);
        Scenes = new SceneManager(this);
        s_current = this;
        Scenes.CreateInitialScene();
    }

    /// <summary>The world being run; the game reaches its clock, input and scenes through it.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No world is running");

    internal static bool IsCurrent(World world) => s_current == world;

    public GameClock Clock { get; } = new();

    public InputState Input { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    public ScreenState Screen { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; } = new();

    public UISystem UI { get; } = new();

    /// <summary>What the window layer draws.</summary>
    public Rendering.Renderables Renderables { get; } = new();

    /// <summary>What the audio layer plays.</summary>
    public Audio.AudioSources AudioSources { get; } = new();

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal TimerScheduler Timers { get; }

    /// <summary>When true an exception in a callback ends the frame (tests); otherwise it is logged and the frame goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Set by the game to leave; the host ends its loop.</summary>
    public bool QuitRequested { get; internal set; }

    public Scene ActiveScene => Scenes.activeScene;

    internal bool IsBuilding => _builds.Count > 0;

    /// <summary>Makes this world the current one (hosts do this; tests that run several worlds switch explicitly).</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds; <paramref name="render"/> draws it.</summary>
    public void Frame(float deltaTime, Action? render = null)
    {
        s_current = this;
        Clock.Advance(deltaTime);
        Input.BeginFrame();
        MainThread.Drain(this);
        UI.ProcessInput(this);
        Lifecycle.RunPendingStarts();
        Lifecycle.JoinNew();

        var updaters = Lifecycle.Updaters;
        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var behaviour = updaters[i];
            if (IsRunning(behaviour))
            {
                Call(behaviour, LifeStep.Update);
            }
        }

        Routines.Resume(RoutinePhase.AfterUpdate);
        Timers.Run();

        var lateUpdaters = Lifecycle.LateUpdaters;
        for (int i = 0, n = lateUpdaters.Count; i < n; i++)
        {
            var behaviour = lateUpdaters[i];
            if (IsRunning(behaviour))
            {
                Call(behaviour, LifeStep.LateUpdate);
            }
        }

        UI.Layout();
        render?.Invoke();
        Routines.Resume(RoutinePhase.EndOfFrame);
        Scenes.ApplyPendingSwitch();
        DestroyMarked();
    }

    // A behaviour woken during this frame's passes waits for its Start at the top of the next frame.
    private static bool IsRunning(Behaviour behaviour) => behaviour.live && behaviour.started && !behaviour.IsDestroying;

    internal void MarkForDestruction(EngineObject obj) => _toDestroy.Add(obj);

    internal void BeginBuild() => _builds.Push(new TreeBuild());

    internal void Staged(GameObject obj)
    {
        if (_builds.Count > 0)
        {
            _builds.Peek().staged.Add(obj);
        }
    }

    /// <summary>
    /// Ends a build. Inside another build its objects stay asleep with the outer one's and false is returned; the
    /// outermost build lets them live and returns true, with the template roots to wake after its own tree.
    /// </summary>
    internal bool EndBuild(out List<GameObject> wakeLater)
    {
        var build = _builds.Pop();
        wakeLater = build.wakeLater;
        if (_builds.Count > 0)
        {
            var outer = _builds.Peek();
            outer.staged.AddRange(build.staged);
            outer.wakeLater.AddRange(build.wakeLater);
            return false;
        }
        foreach (var obj in build.staged)
        {
            obj.staged = false;
        }
        return true;
    }

    /// <summary>A template instantiated inside a build wakes when the outermost build ends.</summary>
    internal void WakeLater(GameObject root) => _builds.Peek().wakeLater.Add(root);

    /// <summary>Wakes and enables a built tree, if it is active where it was put.</summary>
    internal static void Wake(GameObject root)
    {
        if (root.activeInHierarchy)
        {
            root.ActivateTree();
        }
    }

    internal static void Wake(List<GameObject> roots)
    {
        foreach (var root in roots)
        {
            Wake(root);
        }
    }

    /// <summary>Runs one life step; a failing behaviour is logged and the frame goes on (unless tests want it thrown).</summary>
    internal void Call(Behaviour behaviour, LifeStep step)
    {
        try
        {
            switch (step)
            {
                case LifeStep.Awake:
                    behaviour.CallAwake();
                    break;
                case LifeStep.OnEnable:
                    behaviour.CallOnEnable();
                    break;
                case LifeStep.Start:
                    behaviour.CallStart();
                    break;
                case LifeStep.Update:
                    behaviour.CallUpdate();
                    break;
                case LifeStep.LateUpdate:
                    behaviour.CallLateUpdate();
                    break;
                case LifeStep.OnDisable:
                    behaviour.CallOnDisable();
                    break;
                case LifeStep.OnDestroy:
                    behaviour.CallOnDestroy();
                    break;
            }
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log.Error($"{behaviour.GetType().Name}.{step} on {behaviour.name}: {e}");
        }
    }

    /// <summary>Reports an exception thrown by game code outside a life step (routines, timers, queued callbacks).</summary>
    internal void Report(Exception e, string where)
    {
        if (RethrowExceptions)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        }
        Log.Error($"{where}: {e}");
    }

    /// <summary>Destroys at once everything marked this frame (and what their destruction marks).</summary>
    internal void DestroyMarked()
    {
        if (_toDestroy.Count == 0)
        {
            return;
        }
        while (_toDestroy.Count > 0)
        {
            _destroyBatch.AddRange(_toDestroy);
            _toDestroy.Clear();
            foreach (var obj in _destroyBatch)
            {
                switch (obj)
                {
                    case GameObject gameObject:
                        DestroyTree(gameObject);
                        break;
                    case Component component:
                        DestroyComponent(component);
                        break;
                }
            }
            _destroyBatch.Clear();
        }
        Lifecycle.Compact();
    }

    private void DestroyTree(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.IsDestroying = true;
        for (var i = obj.transform.childCount - 1; i >= 0; i--)
        {
            DestroyTree(obj.transform.GetChild(i).gameObject);
        }
        for (var i = obj.components.Count - 1; i >= 0; i--)
        {
            DestroyComponent(obj.components[i]);
        }
        obj.transform.DetachFromParent();
        obj.scene.RemoveRoot(obj);
        obj.IsDestroyed = true;
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        component.IsDestroying = true;
        if (component is Behaviour behaviour)
        {
            Lifecycle.Disable(behaviour);
            Routines.StopAll(behaviour);
            Timers.CancelAll(behaviour);
            if (behaviour.awoken)
            {
                Call(behaviour, LifeStep.OnDestroy);
            }
        }
        component.OnRemoved();
        component.gameObject.RemoveComponent(component);
        component.IsDestroyed = true;
    }

    internal void RequestQuit() => QuitRequested = true;
}
