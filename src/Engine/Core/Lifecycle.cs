using System.Collections.Concurrent;
using System.Reflection;

namespace PedalSprint.Engine.Core;

/// <summary>Runs the life steps of components and keeps the lists the frame passes walk.</summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool lateUpdate, int order)> s_passes = new();

    private readonly World _world;
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<Behaviour> _newUpdaters = new();
    private readonly List<Behaviour> _newLateUpdaters = new();

    public Lifecycle(World world) => _world = world;

    /// <summary>Behaviours with an Update, by execution order, then wake order.</summary>
    public List<Behaviour> Updaters { get; } = new();

    /// <summary>Behaviours with a LateUpdate, by execution order, then wake order.</summary>
    public List<Behaviour> LateUpdaters { get; } = new();

    public void Awaken(Component component)
    {
        if (component is not Behaviour behaviour)
        {
            component.OnAttachedAwake();
            return;
        }
        if (behaviour.awoken || behaviour.IsDestroying)
        {
            return;
        }
        behaviour.awoken = true;
        var (update, lateUpdate, order) = s_passes.GetOrAdd(behaviour.GetType(), Passes);
        behaviour.executionOrder = order;
        if (update)
        {
            _newUpdaters.Add(behaviour);
        }
        if (lateUpdate)
        {
            _newLateUpdaters.Add(behaviour);
        }
        _world.Call(behaviour, LifeStep.Awake);
        behaviour.OnAttachedAwake();
    }

    public void Enable(Component component)
    {
        if (component is not Behaviour behaviour
            || !behaviour.awoken || behaviour.live || !behaviour.enabled || behaviour.IsDestroying
            || !behaviour.gameObject.activeInHierarchy)
        {
            return;
        }
        behaviour.live = true;
        if (!behaviour.started)
        {
            _pendingStart.Add(behaviour);
        }
        behaviour.OnLiveChanged(true);
        _world.Call(behaviour, LifeStep.OnEnable);
    }

    public void Disable(Component component)
    {
        if (component is not Behaviour behaviour || !behaviour.live)
        {
            return;
        }
        behaviour.live = false;
        behaviour.OnLiveChanged(false);
        _world.Call(behaviour, LifeStep.OnDisable);
    }

    /// <summary>
    /// Its object went inactive: like a switched-off clock, its routines stop, whether or not the behaviour was
    /// enabled; timers run on.
    /// </summary>
    public void Deactivate(Component component)
    {
        Disable(component);
        if (component is Behaviour behaviour)
        {
            _world.Routines.StopAll(behaviour);
        }
    }

    /// <summary>Start for every behaviour that has become live since the last frame, before its first Update.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var behaviour in _startBatch)
            {
                if (behaviour.live && !behaviour.started && !behaviour.IsDestroying)
                {
                    behaviour.started = true;
                    _world.Call(behaviour, LifeStep.Start);
                }
            }
            _startBatch.Clear();
        }
    }

    /// <summary>
    /// Puts the behaviours woken since the last frame into the frame lists, in their place by order. Done between
    /// the passes, never inside one: an insertion in the middle would shift a list that is being walked.
    /// </summary>
    public void JoinNew()
    {
        Join(Updaters, _newUpdaters);
        Join(LateUpdaters, _newLateUpdaters);
    }

    private static void Join(List<Behaviour> list, List<Behaviour> added)
    {
        foreach (var behaviour in added)
        {
            var at = list.Count;
            while (at > 0 && list[at - 1].executionOrder > behaviour.executionOrder)
            {
                at--;
            }
            list.Insert(at, behaviour);
        }
        added.Clear();
    }

    /// <summary>Drops destroyed behaviours from the frame lists, once per frame after destruction.</summary>
    public void Compact()
    {
        Updaters.RemoveAll(static b => b.IsDestroyed);
        LateUpdaters.RemoveAll(static b => b.IsDestroyed);
    }

    private static (bool, bool, int) Passes(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
        var update = type.GetMethod("Update", flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
        var lateUpdate = type.GetMethod("LateUpdate", flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
        var order = type.GetCustomAttribute<DefaultExecutionOrderAttribute>()?.order ?? 0;
        return (update, lateUpdate, order);
    }
}
