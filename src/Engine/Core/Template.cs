namespace PedalSprint.Engine.Core;

/// <summary>A named factory that builds a fresh object tree: the code-first form of a prefab.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    /// <summary>
    /// Builds the tree, puts it under <paramref name="parent"/> (keeping the template's local placement unless
    /// <paramref name="keepWorld"/>), activates it and wakes its behaviours, parents first. Instantiated while a
    /// scene or another template is being built, it wakes with that build instead, in creation order.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null, bool keepWorld = false)
    {
        var world = World.Current;
        world.BeginBuild();
        GameObject root;
        bool outermost;
        List<GameObject> wakeLater;
        try
        {
            root = _build();
            root.name = name;
            root.transform.SetParent(parent, keepWorld);
            root.SetActive(true);
        }
        finally
        {
            outermost = world.EndBuild(out wakeLater);
        }
        if (!outermost)
        {
            world.WakeLater(root);
            return root;
        }
        World.Wake(root);
        World.Wake(wakeLater);
        return root;
    }

    /// <summary>Builds the tree as <see cref="Instantiate(Transform?, bool)"/> and returns its component of type T.</summary>
    public T Instantiate<T>(Transform? parent = null, bool keepWorld = false) where T : class =>
        Instantiate(parent, keepWorld).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template \"{name}\" has no {typeof(T).Name}");

    public override string ToString() => $"Template({name})";
}
