/*
 * Rides a sprint race on a mock Bluetooth trainer and checks that its readings reach the speed
 * input and the HUD, and that a lost connection is announced and restored. Readings travel from
 * the mock over a private bus to the sensor link, and from there into the game's input. The link
 * works alongside the game, so the test waits on conditions where it depends on the link and runs
 * fixed times only to let the speed settle.
 */
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;
using PedalSprint.Sensors.Tests.Ble;

namespace PedalSprint.Game.Tests.Riding.Sensors;

/// <summary>A standalone race ridden on a Bluetooth trainer served by BlueZ on a private bus.</summary>
public sealed class BikeSensorRaceTests : IDisposable
{
    private const string Trainer = "AA:BB:CC:DD:EE:01";

    private readonly BlueZMock _bluez = new($"{Trainer}=ftms");
    private readonly BikeSensorLink _link;
    private readonly GameHarness _game;

    public BikeSensorRaceTests()
    {
        __Config.Reset();
        // The bus address must be set after the reset, which would wipe it, and before the sensor
        // starts, which looks for the trainer there.
        __Config.BLUEZ_BUS = _bluez.Address;
        _link = SensorChoice.Start("ble:auto")!;
        _game = new GameHarness(_link);
        __Config.IS_STANDALONE_BUILD = true;
        __Config.USER_ID = 0;
    }

    public void Dispose()
    {
        _game.Dispose();
        _link.Dispose();
        _bluez.Dispose();
    }

    [BlueZFact]
    public void Speed_cadence_and_power_follow_the_trainer_and_a_drop_is_noticed_and_mended_mid_race()
    {
        _game.RideToSprintRace("Ann");
        Assert.False(_game.Scene.FinishingPointTest.activeSelf, "a real sensor rides the whole route");

        _game.WaitFor(() => _link.connected, "the trainer to connect");
        // 32.50 km/h, 90 rpm, 250 W: past the keyboard's 20 km/h
        _bluez.Notify(Trainer, "4400" + "b20c" + "b400" + "fa00");
        _game.WaitFor(() => _link.power == 250f, "the trainer's reading");
        // The ridden speed approaches the reading over time, hence the long run and the tolerance;
        // cadence and power are compared exactly.
        _game.Run(15f);
        var input = SpeedSensorReceiver.instance!;
        Assert.Equal(32.5f, input.speed, 0.1f);
        Assert.Equal(90f, input.cadence);
        Assert.Equal(250f, input.power);
        Assert.Equal("90", GameplayWindowCtrl.instance!.CadenceText.text);

        _bluez.Disconnect(Trainer);
        _game.WaitFor(() => Notice() == SpeedSensorReceiver.SensorLost, "the loss to be shown");
        _game.Run(2.5f);
        // More than two seconds after the drop the rider still keeps the last speed, so a short
        // loss does not stop the race.
        Assert.Equal(32.5f, input.speed, 0.1f);
        _game.WaitFor(() => Notice() == SpeedSensorReceiver.SensorBack, "the trainer to be back and said so");
    }

    /// <summary>
    /// Null when no panel is open, so the waits above simply go on polling.
    /// </summary>
    private string? Notice() => _game.Window<NotificationPanelCtrl>()?.MessageText.text;
}
