using PedalSprint.Engine.Scenes;

namespace PedalSprint.Engine.Core;

/// <summary>A node of the scene tree: a name, an active flag, a placement and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the world's current scene (or under <paramref name="parent"/>).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        world = World.Current;
        staged = world.IsBuilding;
        world.Staged(this);
        scene = parent?.gameObject.scene ?? world.ActiveScene;
        if (parent is null)
        {
            scene.AddRoot(this);
        }
        else
        {
            transform.SetParent(parent, false);
        }
    }

    /// <summary>Built by a template that has not finished yet: no life until the whole tree exists.</summary>
    internal bool staged { get; set; }

    internal World world { get; }

    public Transform transform { get; }

    /// <summary>The scene this object belongs to; objects leave with their scene.</summary>
    public Scene scene { get; internal set; }

    /// <summary>Layer 0 … 31; cameras choose the layers they see.</summary>
    public int layer { get; set; }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                if (!t.gameObject._activeSelf || t.gameObject.staged)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Adds a component; it wakes at once if this object is active, else on first activation.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        if (activeInHierarchy && !IsDestroying)
        {
            world.Lifecycle.Awaken(component);
            world.Lifecycle.Enable(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>This object's component of type T, or the first one found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        GetComponents(results);
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnParentChanged()
    {
        var newScene = transform.parent?.gameObject.scene ?? scene;
        if (transform.parent is null)
        {
            if (!scene.HasRoot(this))
            {
                scene.AddRoot(this);
            }
        }
        else
        {
            scene.RemoveRoot(this);
        }
        SetSceneRecursive(newScene);
    }

    private void SetSceneRecursive(Scene newScene)
    {
        scene = newScene;
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.SetSceneRecursive(newScene);
        }
    }

    /// <summary>Runs the wake, enable and disable steps that a change of the effective active state calls for.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var isActive = activeInHierarchy;
        if (wasActive == isActive || IsDestroying)
        {
            return;
        }
        if (isActive)
        {
            ActivateTree();
        }
        else
        {
            DeactivateTree();
        }
    }

    /// <summary>Wakes (first time) and enables every component of this now-active subtree, parents first.</summary>
    internal void ActivateTree()
    {
        if (!_activeSelf || staged || IsDestroying)
        {
            return;
        }
        // Index loops: a component's Awake may add further components, which wake through AddComponent.
        for (var i = 0; i < _components.Count; i++)
        {
            world.Lifecycle.Awaken(_components[i]);
        }
        for (var i = 0; i < _components.Count; i++)
        {
            world.Lifecycle.Enable(_components[i]);
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.ActivateTree();
        }
    }

    /// <summary>Disables every component of this subtree that was live; children switched off themselves are already quiet.</summary>
    internal void DeactivateTree()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            world.Lifecycle.Deactivate(_components[i]);
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child._activeSelf)
            {
                child.DeactivateTree();
            }
        }
    }

    /// <summary>Looks an object up by name among the roots of the current scene, then their descendants.</summary>
    public static GameObject? Find(string name) => World.Current.ActiveScene.Find(name);
}
