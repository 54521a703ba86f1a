using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;
using PedalSprint.Sensors.Ble;
using PedalSprint.Sensors.Tests.Ble;

namespace PedalSprint.Game.Tests.Riding.Sensors;

/// <summary>A race on a trainer that takes control, served by BlueZ on a private bus and keeping every write to its control point.</summary>
public sealed class TrainerRaceTests : IDisposable
{
    private const string Trainer = "AA:BB:CC:DD:EE:01";

    private readonly BlueZMock _bluez = new($"{Trainer}=trainer");
    private BikeSensorLink? _link;
    private GameHarness? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _link?.Dispose();
        _bluez.Dispose();
        __Config.Reset();
    }

    [BlueZFact]
    public void The_race_sets_the_trainer_to_the_road_at_the_chosen_difficulty_and_gives_it_back_when_it_ends()
    {
        var game = Start(difficulty: 0.5f);
        game.WaitFor(() => _bluez.Writes(Trainer).Count == 3, "control, start and the road");
        // half of Crr 0.004 → 20 × 0.0001; half of ½ × 1.225 × 0.32 = 0.196 kg/m → 10 × 0.01
        Assert.Equal(["00", "07", "11" + "0000" + "0000" + "14" + "0a"], _bluez.Writes(Trainer));

        UIController.instance!.CloseAllWindows();
        game.WaitFor(() => _bluez.Writes(Trainer).Count == 5, "control to go back");
        Assert.Equal(["0801", "01"], _bluez.Writes(Trainer).Skip(3));
    }

    [BlueZFact]
    public void A_computer_rider_just_ahead_lowers_the_air_sent_to_the_trainer_and_shows_the_drafting_sign()
    {
        var game = Start(difficulty: 1f);
        game.WaitFor(() => _bluez.Writes(Trainer).Count == 3, "control, start and the road");
        Assert.Equal("11" + "0000" + "0000" + "28" + "14", _bluez.Writes(Trainer)[2]); // Cw 0.20 kg/m alone
        var hud = GameplayWindowCtrl.instance!;
        Assert.False(hud.DraftingSign!.activeSelf);

        var me = SceneController.instance!.player!;
        var ahead = SceneController.instance.opponentPlayers.Values.First(r => r.isNPC);
        for (var frame = 0; frame < 120 && !hud.DraftingSign.activeSelf; frame++)
        {
            (ahead.distance, ahead.currentAlignPosition) = (me.distance + 0.5f, me.currentAlignPosition);
            game.Host.Step();
        }
        Assert.True(hud.DraftingSign.activeSelf, "the drafting sign should show behind a rider half a metre ahead");
        game.WaitFor(() => _bluez.Writes(Trainer).Count > 3, "a lighter simulation");
        Assert.StartsWith("11" + "0000" + "0000" + "28", _bluez.Writes(Trainer)[3]);
        Assert.InRange(Convert.ToByte(_bluez.Writes(Trainer)[3][^2..], 16), 13, 19);
    }

    [BlueZFact]
    public void A_trainer_that_does_not_permit_control_is_said_once_and_the_race_goes_on_at_its_speed()
    {
        _bluez.Reply(Trainer, FtmsControlPoint.RequestControl, 5);
        var game = Start(difficulty: 1f);
        game.WaitFor(() => game.Window<NotificationPanelCtrl>()?.MessageText.text == TrainerResistance.NotInControl, "the notice");
        _bluez.Notify(Trainer, "4400" + "b20c" + "b400" + "fa00");
        game.Run(10f);
        Assert.NotNull(GameplayWindowCtrl.instance);
        Assert.Equal(32.5f, SpeedSensorReceiver.instance!.speed, 0.5f);
        Assert.Equal(["00"], _bluez.Writes(Trainer));
    }

    private GameHarness Start(float difficulty)
    {
        __Config.Reset();
        __Config.BLUEZ_BUS = _bluez.Address;
        _link = SensorChoice.Start($"ble:{Trainer}");
        var game = _game = new GameHarness(_link);
        __Config.IS_STANDALONE_BUILD = true;
        __Config.USER_ID = 0;
        __Config.TRAINER_DIFFICULTY = difficulty;
        game.RideToSprintRace("Ann");
        return game;
    }
}
