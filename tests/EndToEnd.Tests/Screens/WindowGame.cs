/*
 * Starts the game on a RaylibHost for one test and puts the process-wide state back afterwards.
 * Start fills the static configuration, preference store and dispatcher before it creates the host
 * and loads the scene, and Dispose clears most of that again, so that the next game does not
 * inherit it.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Raylib;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;

namespace PedalSprint.EndToEnd.Tests.Screens;

/// <summary>The standalone game in a real window with its preferences in <paramref name="folder"/>, from the named scene on.</summary>
internal sealed class WindowGame(string folder, string scene) : IDisposable
{
    public RaylibHost Host { get; } = Start(folder, scene);

    public void Dispose()
    {
        if (SceneController.instance is { } controller)
        {
            EngineObject.Destroy(controller.gameObject);
        }
        Host.Dispose();
        // These are statics that outlive the host, so a callback or routine host left here would
        // still point into the closed game.
        Socket.OnJoinFailed = null;
        HostMessageDispatcher.instance.Clear();
        HTTP.routineHost = null;
        __Config.Reset();
    }

    private static RaylibHost Start(string folder, string scene)
    {
        __Config.Reset();
        __Config.USER_ID = 0;
        __Config.IS_STANDALONE_BUILD = true;
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(folder, "prefs.json"));
        HostMessageDispatcher.instance.Clear();
        var host = new RaylibHost(new RaylibHostOptions { Audio = false, TargetFps = 0, Resizable = false, Antialiasing = false });
        // The world is made current before the scene loads, since the scene's objects are created
        // in the current world.
        host.World.MakeCurrent();
        StartupScene.Register(host.World.Scenes);
        MainScene.Register(host.World.Scenes, new SimulatedSpeedSensor(30f));
        host.World.Scenes.LoadNow(scene);
        return host;
    }
}
