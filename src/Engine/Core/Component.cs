namespace PedalSprint.Engine.Core;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    /// <summary>The placement of the object this component is attached to.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The name of the object this component is attached to; renaming either renames both.</summary>
    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set
        {
            if (_gameObject is null)
            {
                base.name = value;
            }
            else
            {
                _gameObject.name = value;
            }
        }
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// The registered scene-wide instance of <typeparamref name="T"/>; reads as null once its object is destroyed
    /// or belongs to a world that is no longer running, so a stale singleton never answers.
    /// </summary>
    protected static T? InstanceOf<T>() where T : Component =>
        InstanceSlot<T>.Value is { IsDestroyed: false } live && live.InCurrentWorld ? live : null;

    private bool InCurrentWorld => _gameObject is { } owner && World.IsCurrent(owner.world);

    /// <summary>Makes this component the scene-wide instance of <typeparamref name="T"/>.</summary>
    protected void RegisterInstance<T>() where T : Component => InstanceSlot<T>.Value = (T)(object)this;

    private static class InstanceSlot<T> where T : Component
    {
        public static T? Value;
    }

    internal virtual void OnAttachedAwake() { }

    internal virtual void OnRemoved() { }
}
