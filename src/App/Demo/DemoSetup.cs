/*
 * Registers the demo scene and looks up its receiver for host messages. The receiver is set
 * whenever the registered builder runs, so Find looks at the one from the latest build.
 */
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.App.Demo;

/// <summary>Runs the demo scene until the game takes its place.</summary>
public sealed class DemoSetup : IGameSetup, IHostReceiverRegistry
{
    public const string ReceiverName = "Demo";

    private DemoReceiver? _receiver;

    public string MainScene => DemoScene.Name;

    public IHostReceiverRegistry Receivers => this;

    public void Register(World world, AppOptions options) =>
        world.Scenes.Register(DemoScene.Name, () => _receiver = DemoScene.Build());

    public IHostReceiver? Find(string name) => name == ReceiverName ? EngineObject.Alive(_receiver) : null;
}
