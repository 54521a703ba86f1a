using System.Collections;
using PedalSprint.Engine.Routines;

namespace PedalSprint.Engine.Core;

/// <summary>
/// A component with a life: Awake on first activation, OnEnable, Start before its first frame, Update (first pass),
/// LateUpdate (second pass), OnDisable, OnDestroy. It owns the routines and timers it starts.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool live;
    internal int executionOrder;

    /// <summary>Switched off, a behaviour gets no frame callbacks; its routines keep their place.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (!awoken || IsDestroying)
            {
                return;
            }
            if (value)
            {
                World.Current.Lifecycle.Enable(this);
            }
            else
            {
                World.Current.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled, awake and on an active object.</summary>
    public bool isActiveAndEnabled => live;

    /// <summary>Engine parts (colliders, canvases, cameras) register themselves here while live.</summary>
    internal virtual void OnLiveChanged(bool isLive) { }

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts a routine at once: it runs to its first wait before this call returns.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);

    /// <summary>Stops a routine by its handle; a finished or foreign handle is ignored.</summary>
    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null && routine.owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public GameTimer Invoke(Action action, float delay) => World.Current.Timers.Start(this, action, delay, 0f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public GameTimer InvokeRepeating(Action action, float delay, float interval)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        return World.Current.Timers.Start(this, action, delay, interval);
    }

    public void CancelInvoke(GameTimer? timer)
    {
        if (timer is not null && timer.owner == this)
        {
            timer.Cancel();
        }
    }

    public void CancelInvoke() => World.Current.Timers.CancelAll(this);
}
