/*
 * Races and practises on a mock trainer that records each write to its control point, so the tests
 * can read back what the game asked for. Writes are hex strings whose first byte is the request:
 * 00 asks for control, 07 starts, 11 describes the road, 05 sets a power, 08 stops and 01 resets.
 * The game writes as it is stepped, so a test waits for a write before comparing. Start opens the
 * link, hands it to the harness and rides into a sprint race.
 */
using PedalSprint.Engine.Platform;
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
        // Control has to be granted before other requests count, so the order is part of the
        // check. The road request holds wind and grade in two bytes each, then rolling and air
        // resistance in one byte each: 0x14 is 20 and 0x0a is 10.
        game.WaitFor(() => _bluez.Writes(Trainer).Count >= 3, "control, start and the road");
        // half of Crr 0.004 → 20 × 0.0001; half of ½ × 1.225 × 0.32 = 0.196 kg/m → 10 × 0.01 (later ones may be lighter: the computer riders pull away ahead)
        Assert.Equal(["00", "07", "11" + "0000" + "0000" + "14" + "0a"], _bluez.Writes(Trainer).Take(3));

        UIController.instance!.CloseAllWindows();
        // Closing the windows ends the race, after which the trainer must not stay at the last
        // road. 0801 stops it and 01 resets it, which gives up control, so the reset has to come
        // last.
        game.WaitFor(() => _bluez.Writes(Trainer)[^1] == "01", "control to go back");
        Assert.Equal(["0801", "01"], _bluez.Writes(Trainer).TakeLast(2));
    }

    [BlueZFact]
    public void A_computer_rider_just_ahead_lowers_the_air_sent_to_the_trainer_and_shows_the_drafting_sign()
    {
        var game = Start(difficulty: 1f);
        game.WaitFor(() => _bluez.Writes(Trainer).Count >= 3, "control, start and the road");
        var hud = GameplayWindowCtrl.instance!;
        var me = SceneController.instance!.player!;
        var ahead = SceneController.instance.opponentPlayers.Values.First(r => r.isNPC);
        // Each step moves both riders, so the computer rider is put back half a metre ahead, on
        // the same line across the road, before each one. Without that the gap would drift and the
        // shelter with it.
        void HoldAhead()
        {
            (ahead.distance, ahead.currentAlignPosition) = (me.distance + 0.5f, me.currentAlignPosition);
            game.Host.Step();
        }

        // alone, Cw is ½ × 1.225 × 0.32 = 0.196 kg/m (20 × 0.01); on a wheel half a metre back, a third less or near it
        for (var frame = 0; frame < 600 && !(hud.DraftingSign!.activeSelf && Cw(_bluez.Writes(Trainer)[^1]) is >= 13 and < 20); frame++)
        {
            // The sign and the lighter air must hold in the same frame. Another kind of request
            // reads as -1 and does not end the loop; after 600 frames the checks below report what
            // is missing.
            HoldAhead();
        }
        Assert.True(hud.DraftingSign!.activeSelf, "the drafting sign should show behind a rider half a metre ahead");
        // A third off 20 leaves about 13.3, sent as 13; 19 is the highest value that still shows
        // some shelter.
        Assert.InRange(Cw(_bluez.Writes(Trainer)[^1]), 13, 19);

        // dropped back out of the shelter: the whole air again, and no sign
        ahead.distance = me.distance + 50f;
        game.WaitFor(() => !hud.DraftingSign.activeSelf && Cw(_bluez.Writes(Trainer)[^1]) == 20, "the whole air again");
    }

    // a simulation's last byte, or -1 for another request
    private static int Cw(string write) => write.StartsWith("11", StringComparison.Ordinal) ? Convert.ToByte(write[^2..], 16) : -1;

    [BlueZFact]
    public void A_trainer_that_does_not_permit_control_is_said_once_and_the_race_goes_on_at_its_speed()
    {
        // Result 5 is "control not permitted". It is set before Start because the request goes out
        // once the link connects.
        _bluez.Reply(Trainer, FtmsControlPoint.RequestControl, 5);
        var game = Start(difficulty: 1f);
        game.WaitFor(() => game.Window<NotificationPanelCtrl>()?.MessageText.text == TrainerResistance.NotInControl, "the notice");
        _bluez.Notify(Trainer, "4400" + "b20c" + "b400" + "fa00");
        game.Run(10f);
        Assert.NotNull(GameplayWindowCtrl.instance);
        // 0x0cb2 is 3250 hundredths, so the rider goes at the trainer's own 32.5 km/h although its
        // resistance is not controlled.
        Assert.Equal(32.5f, SpeedSensorReceiver.instance!.speed, 0.5f);
        // After the refusal neither a start nor a road may follow, nor a second request for
        // control.
        Assert.Equal(["00"], _bluez.Writes(Trainer));
    }

    [BlueZFact]
    public void Practice_at_a_set_power_has_the_trainer_hold_it_changed_by_the_arrow_keys_and_the_buttons()
    {
        __Config.Reset();
        __Config.BLUEZ_BUS = _bluez.Address;
        var link = _link = SensorChoice.Start($"ble:{Trainer}")!;
        using var practice = new PracticeFixture(link);
        __Config.BLUEZ_BUS = _bluez.Address;
        var hud = practice.Ride(0);
        practice.Game.WaitFor(() => link.connected && hud.ErgPanel.activeSelf, "the trainer and the set-power controls");
        // Exactly three writes must be there before the click, so that the set power is the fourth
        // and can be read at index 3.
        practice.Game.WaitFor(() => _bluez.Writes(Trainer).Count == 3, "the road");

        practice.Game.Click(hud, "ErgButton");
        practice.Game.WaitFor(() => _bluez.Writes(Trainer).Count == 4, "the set power");
        Assert.Equal("05" + "9600", _bluez.Writes(Trainer)[3]); // 150 W
        Assert.Equal("ERG 150 W", hud.ErgText.text);

        // The key is held for a single step so that it counts once. Key and button add 10 W each:
        // 150 becomes 170, which is 0x00aa. The wait looks at the last write, so a 160 W request
        // in between does not matter.
        practice.Game.Host.Input.PressKey(KeyCode.UpArrow);
        practice.Game.Host.Step();
        practice.Game.Host.Input.ReleaseKey(KeyCode.UpArrow);
        practice.Game.Click(hud, "ErgUpButton");
        practice.Game.WaitFor(() => _bluez.Writes(Trainer).Last() == "05" + "aa00", "170 W");
        Assert.Equal("ERG 170 W", hud.ErgText.text);

        // A second click on the same button switches the set power off, and the trainer gets the
        // road again.
        practice.Game.Click(hud, "ErgButton");
        practice.Game.WaitFor(() => _bluez.Writes(Trainer).Last().StartsWith("11", StringComparison.Ordinal), "the road again");
        Assert.Equal(PracticeGameplayWindowCtrl.ErgOff, hud.ErgText.text);
    }

    /// <summary>
    /// The difficulty is set before the ride begins because the first road request already depends
    /// on it.
    /// </summary>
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
