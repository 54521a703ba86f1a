namespace PedalSprint.Engine.Core;

/// <summary>Base of everything the world owns: objects and their components.</summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>Display name; also the key for lookups by name.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value;
    }

    /// <summary>True once the object has actually been removed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from <see cref="Destroy"/> until the object is gone; such objects get no more callbacks.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Removes an object (or a component) at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroying || obj.IsDestroyed)
        {
            return;
        }
        MarkDestroying(obj);
        World.Current.MarkForDestruction(obj);
    }

    // The whole tree goes quiet at once: no callbacks or routines for anything that is about to go.
    private static void MarkDestroying(EngineObject obj)
    {
        obj.IsDestroying = true;
        if (obj is not GameObject gameObject)
        {
            return;
        }
        // indexed: a foreach over the read-only lists boxes an enumerator per object
        var components = gameObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].IsDestroying = true;
        }
        var t = gameObject.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            MarkDestroying(t.GetChild(i).gameObject);
        }
    }

    /// <summary>The object itself, or null once it has been destroyed.</summary>
    public static T? Alive<T>(T? obj) where T : EngineObject => obj is { IsDestroyed: false } ? obj : null;

    public override string ToString() => $"{GetType().Name}({name})";
}
