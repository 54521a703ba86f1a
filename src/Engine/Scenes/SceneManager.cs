using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Scenes;

/// <summary>
/// Scenes by name, each built by code. Loading is asynchronous: the new scene is built at the end of the next
/// frame, its load reports done, and the scene it replaces is removed one frame later, so whatever showed the
/// progress sees it reach the end.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action> _builders = new();
    private SceneLoadOperation? _pending;
    private int _pendingRequestFrame;
    private Scene? _retiring;

    internal SceneManager(World world) => _world = world;

    public Scene activeScene { get; private set; } = null!;

    internal void CreateInitialScene() => activeScene = new Scene("Untitled");

    /// <summary>Registers the code that builds the scene <paramref name="sceneName"/> into the active scene.</summary>
    public void Register(string sceneName, Action build) => _builders[sceneName] = build;

    public bool IsRegistered(string sceneName) => _builders.ContainsKey(sceneName);

    /// <summary>Builds a scene at once and makes it active, replacing the current one (for start-up and tests).</summary>
    public Scene LoadNow(string sceneName)
    {
        RequireRegistered(sceneName);
        var old = activeScene;
        var scene = Build(sceneName);
        Unload(old);
        return scene;
    }

    /// <summary>Starts loading a scene; it replaces the active one when done.</summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        RequireRegistered(sceneName);
        _pending = new SceneLoadOperation(sceneName) { progress = 0.1f };
        _pendingRequestFrame = _world.Clock.frameCount;
        return _pending;
    }

    // Checked before anything changes, so a wrong name leaves the active scene as it was.
    private void RequireRegistered(string sceneName)
    {
        if (!_builders.ContainsKey(sceneName))
        {
            throw new ArgumentException($"No scene named \"{sceneName}\"", nameof(sceneName));
        }
    }

    internal void ApplyPendingSwitch()
    {
        if (_retiring is not null)
        {
            Unload(_retiring);
            _retiring = null;
        }
        if (_pending is null)
        {
            return;
        }
        if (_world.Clock.frameCount == _pendingRequestFrame)
        {
            _pending.progress = 0.5f;
            return;
        }
        var operation = _pending;
        _pending = null;
        _retiring = activeScene;
        Build(operation.sceneName);
        operation.progress = 1f;
        operation.isDone = true;
    }

    private Scene Build(string sceneName)
    {
        var scene = new Scene(sceneName);
        activeScene = scene;
        _world.BeginBuild();
        List<GameObject> wakeLater;
        try
        {
            _builders[sceneName]();
        }
        finally
        {
            _world.EndBuild(out wakeLater);
        }
        // Roots wake in creation order: the scene's builder decides who exists first.
        var roots = scene.GetRootGameObjects();
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].ActivateTree();
        }
        World.Wake(wakeLater);
        return scene;
    }

    private void Unload(Scene scene)
    {
        scene.isLoaded = false;
        foreach (var root in scene.GetRootGameObjects().ToArray())
        {
            EngineObject.Destroy(root);
        }
        _world.DestroyMarked();
    }
}
