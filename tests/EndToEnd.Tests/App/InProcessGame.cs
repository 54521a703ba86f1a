using PedalSprint.App;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.UI;

namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>The App's game run inside the test process: finding its windows and putting its shared state back.</summary>
internal static class InProcessGame
{
    /// <summary>The App's game set-up, its own REST server keeping its data in a folder of its own.</summary>
    public static GameSetup Setup() => new(Path.Combine(AppDataFolder.New(), "pedalsprint"));

    /// <summary>The open (not closing) window of that type.</summary>
    public static WindowCtrl? Open(Type type)
    {
        if (UIController.instance is not { } ui)
        {
            return null;
        }
        foreach (var child in ui.WindowsContainer.transform.children)
        {
            if (child.gameObject.GetComponent<WindowCtrl>() is { IsDestroying: false } window && type.IsInstanceOfType(window))
            {
                return window;
            }
        }
        return null;
    }

    /// <summary>Ends the game's scene and puts the settings and the game's static hooks (the host app too) back.</summary>
    public static void TearDown(HeadlessHost host, GameSetup setup)
    {
        foreach (var root in host.World.ActiveScene.GetRootGameObjects().ToArray())
        {
            EngineObject.Destroy(root);
        }
        host.Step();
        HostMessageDispatcher.instance.Clear();
        HTTP.routineHost = null;
        Socket.OnJoinFailed = null;
        __Config.Reset();
        HostApp.currentActivity = new NoHost();
        setup.Dispose();
    }

    private sealed class NoHost : IHostActivity
    {
        public void CloseGame()
        {
        }
    }
}
