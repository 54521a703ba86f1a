/*
 * Feeds text lines to a HostDispatcher and looks for their effect in the static settings, the open
 * windows and the speed input of a game running in this process. The constructor registers the
 * set-up, loads the main scene and steps one frame before it builds the dispatcher on the set-up's
 * receivers. Tests dispatch lines and compare state or captured log entries. Dispose stops the
 * capture, then has InProcessGame end the scene and restore the shared state.
 */
using PedalSprint.App;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;
using HostDispatcher = PedalSprint.App.Hosting.HostMessageDispatcher;

namespace PedalSprint.EndToEnd.Tests.App;

/// <summary>
/// The hosted App's game in the main scene, set up from the command line, taking host lines as the App reads them.
/// </summary>
public sealed class GameHostLinesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameSetup _setup = InProcessGame.Setup();
    private readonly HostDispatcher _dispatcher;
    private readonly List<string> _log = new();

    public GameHostLinesTests()
    {
        _setup.Register(_host.World, new AppOptions { Hosted = true, Headless = true, Settings = ["NPC_COUNT=2"] });
        _host.World.Scenes.LoadNow(MainScene.Name);
        _host.Step();
        _dispatcher = new HostDispatcher(_setup.Receivers);
        // Attached last, so messages from loading the scene stay out of _log. The bad-argument
        // test relies on this, as it expects exactly one entry.
        Log.Listener = _log.Add;
    }

    [Fact]
    public void The_documented_lines_reach_the_settings_the_scene_controller_and_the_speed_input()
    {
        Assert.Equal(2, __Config.NPC_COUNT);
        // The argument itself holds a space: everything after the method name must arrive, as
        // "Bearer a.b.c".
        _dispatcher.Dispatch("AppCommunicator SetToken Bearer a.b.c");
        _dispatcher.Dispatch("AppCommunicator FourceVRActive True");
        _dispatcher.Dispatch("SpeedSensorReceiver ReceiveSpeed 18.5");
        _dispatcher.Dispatch("SceneController RestartGame x");
        // Stepped before the window checks, so that the restart has a frame to take effect.
        _host.Step();

        Assert.Equal("Bearer a.b.c", __Config.TOKEN);
        Assert.False(__Config.VR_ENABLED);
        Assert.Equal(18.5f, SpeedSensorReceiver.instance!._receivedSpeed);
        Assert.NotNull(InProcessGame.Open(typeof(RaceModeSelectionWindowCtrl)));
        Assert.Null(InProcessGame.Open(typeof(LoginWindowCtrl)));
        Assert.DoesNotContain(_log, line => line.StartsWith("[warn]", StringComparison.Ordinal) || line.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>
    /// NaN and Infinity are values a .NET float parser can accept, so they check that finiteness is
    /// tested separately. "22,5" checks that a comma is not taken as a decimal point or skipped as
    /// a group separator.
    /// </summary>
    [Theory]
    [InlineData("AppCommunicator SetUserID 4-secret", "AppCommunicator.SetUserID: the argument is not a whole number")]
    [InlineData("AppCommunicator SetRequestExpireTime 1.5", "AppCommunicator.SetRequestExpireTime: the argument is not a whole number")]
    [InlineData("AppCommunicator NPCMaxSpeed Infinity", "AppCommunicator.NPCMaxSpeed: the argument is not a finite decimal number")]
    [InlineData("AppCommunicator NPCMinSpeedExpert 22,5", "AppCommunicator.NPCMinSpeedExpert: the argument is not a finite decimal number")]
    [InlineData("SpeedSensorReceiver ReceiveSpeed NaN", "SpeedSensorReceiver.ReceiveSpeed: the argument is not a finite decimal number")]
    [InlineData("SpeedSensorReceiver ReceiveCadence 9-secret", "SpeedSensorReceiver.ReceiveCadence: the argument is not a finite decimal number")]
    public void A_bad_argument_changes_nothing_and_is_logged_without_itself(string line, string logged)
    {
        // Tuples compare by value, so one assertion after the dispatch covers all four settings.
        var before = (__Config.USER_ID, __Config.REQUEST_EXPIRE_TIME, __Config.NPC_SPEED_MAX, __Config.NPC_SPEED_MIN_EXPERT);
        var receiver = SpeedSensorReceiver.instance!;
        var sensorBefore = (receiver._receivedSpeed, receiver.cadence);

        _dispatcher.Dispatch(line);

        Assert.Equal(before, (__Config.USER_ID, __Config.REQUEST_EXPIRE_TIME, __Config.NPC_SPEED_MAX, __Config.NPC_SPEED_MIN_EXPERT));
        Assert.Equal(sensorBefore, (receiver._receivedSpeed, receiver.cadence));
        var entry = Assert.Single(_log);
        Assert.Contains(logged, entry);
        // Takes the text after the last space, "4-secret" in the first row. This works because no
        // row has a space inside its argument.
        var argument = line[(line.LastIndexOf(' ') + 1)..];
        Assert.DoesNotContain(argument, entry);
    }

    public void Dispose()
    {
        // The listener is static, so it is removed before the teardown, whose messages would
        // otherwise still land in this test's list.
        Log.Listener = null;
        InProcessGame.TearDown(_host, _setup);
    }
}
