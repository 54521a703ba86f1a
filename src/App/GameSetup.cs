using PedalSprint.App.Hosting;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;

namespace PedalSprint.App;

/// <summary>
/// The game as the executable runs it: settings from the file and the environment, the start-up and main scenes,
/// and, when hosted, host messages to the game's receivers and the exit call back to the host.
/// Without --hosted it is the standalone build: keyboard speed, no music, the near test finish and a frame counter.
/// </summary>
public sealed class GameSetup : IGameSetup, IHostReceiverRegistry
{
    public string MainScene => StartupScene.Name;

    public IHostReceiverRegistry Receivers => this;

    public void Register(World world, AppOptions options)
    {
        ConfigLoader.Load(options.SettingsPath, options.Settings);
        __Config.IS_STANDALONE_BUILD = !options.Hosted;
        if (options.Hosted)
        {
            HostApp.currentActivity = new StandardOutputActivity();
        }
        ISpeedSensor? sensor = options.SensorSimKmh is { } kmh ? new SimulatedSpeedSensor(kmh) : null;
        StartupScene.Register(world.Scenes);
        Game.Scene.MainScene.Register(world.Scenes, sensor);
    }

    public IHostReceiver? Find(string name) =>
        Game.Core.HostMessageDispatcher.instance.HasReceiver(name) ? new GameReceiver(name) : null;

    /// <summary>A host message to the game's dispatcher under one receiver name.</summary>
    private sealed class GameReceiver(string name) : IHostReceiver
    {
        public bool Receive(string method, string argument) => Game.Core.HostMessageDispatcher.instance.Deliver(name, method, argument);
    }
}
