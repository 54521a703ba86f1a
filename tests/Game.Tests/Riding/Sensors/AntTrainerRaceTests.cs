/*
 * Rides a sprint race with the real ANT+ sensor code on a fake stick and checks the notices about
 * the trainer's state. The test broadcasts a data page, waits until the trainer reports the new
 * state, then waits for the matching message in the notification panel. The settings are static,
 * so they are reset before and after.
 */
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;
using PedalSprint.Sensors;
using PedalSprint.Sensors.Ant;
using PedalSprint.Sensors.Tests.Ant;

namespace PedalSprint.Game.Tests.Riding.Sensors;

/// <summary>A race on an ANT+ smart trainer behind a stick in memory.</summary>
public sealed class AntTrainerRaceTests : IDisposable
{
    public void Dispose() => __Config.Reset();

    [Fact]
    public void The_hud_says_when_the_trainer_falls_asleep_or_pauses_mid_race()
    {
        __Config.Reset();
        // Disposal runs in reverse order of declaration: the game first, then the sensor link,
        // then the stick they depend on.
        using var stick = new FakeAntStick();
        stick.Answer(0, 2017, 17);
        var sensor = new AntBikeSensor("/dev/fake-ant", "0123456789ABCDEF", [new AntPairing(AntProfile.FitnessEquipment, 2017)], 2096f, _ => { }, stick.Open);
        using var link = new BikeSensorLink(sensor, "ant:/dev/fake-ant:17:2017");
        using var game = new GameHarness(link);
        __Config.IS_STANDALONE_BUILD = true;
        __Config.USER_ID = 0;
        game.RideToSprintRace("Ann");
        var trainer = link.trainer!;
        // Null while no notification panel is open, so it can be polled.
        string? Notice() => game.Window<NotificationPanelCtrl>()?.MessageText.text;

        // general data pages, the FE state in bits 4 to 6 of the last byte
        (byte Bits, FitnessEquipmentState State, string? Said)[] pages =
        [
            (0x30, FitnessEquipmentState.InUse, null), (0x10, FitnessEquipmentState.Asleep, TrainerResistance.Asleep),
            (0x30, FitnessEquipmentState.InUse, null), (0x40, FitnessEquipmentState.Paused, TrainerResistance.Paused),
        ];
        // Bits 4 to 6 give 3 for 0x30, 1 for 0x10 and 4 for 0x40. The trainer returns to use
        // between the two notices, so each follows a change of state; for those pages only the
        // state is awaited.
        foreach (var (bits, state, said) in pages)
        {
            stick.Broadcast(0, 0x10, 25, 0, 0, 0x8D, 0x20, 0xFF, bits);
            game.WaitFor(() => trainer.Equipment == state, $"the trainer {state}");
            if (said is not null)
            {
                game.WaitFor(() => Notice() == said, said);
            }
        }
    }
}
