/*
 * Registers the set-up with Hosted off and on, loads the main scene, and checks which scene
 * objects, build flag and host activity follow from that one option. The same simulated speed is
 * given both times. InProcessGame restores the static state after each case.
 */
using PedalSprint.App;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Audio;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;

namespace PedalSprint.EndToEnd.Tests.App;

public sealed class GameSetupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameSetup _setup = InProcessGame.Setup();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_hosted_the_app_is_the_standalone_build_and_with_it_the_embedded_one(bool hosted)
    {
        _setup.Register(_host.World, new AppOptions { Hosted = hosted, Headless = true, SensorSimKmh = 18f });
        _host.World.Scenes.LoadNow(MainScene.Name);
        // One frame is stepped before the scene's singletons are read.
        _host.Step();

        var scene = SceneController.instance!;
        Assert.Equal(!hosted, __Config.IS_STANDALONE_BUILD);
        Assert.Equal(!hosted, scene.FinishingPointTest.activeSelf);
        Assert.Equal(!hosted, UIController.instance!.FPFCounter.activeSelf);
        Assert.Equal(hosted, CameraController.instance!.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(hosted, HostApp.currentActivity is StandardOutputActivity);
        var sensor = SpeedSensorReceiver.instance!.Sensor!;
        // Not tied to hosted: SensorSimKmh of 18 must give a connected sensor reporting 18 in both
        // cases.
        Assert.Equal((true, 18f), (sensor.connected, sensor.speed));
    }

    public void Dispose() => InProcessGame.TearDown(_host, _setup);
}
