using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.UI;
using PedalSprint.Sensors;

namespace PedalSprint.Game.Riding;

/// <summary>
/// Sets a smart trainer's resistance while the rider rides (a race or practice): the road model's rolling
/// resistance and air drag on a flat road in still air, less the draft behind other riders, each times the trainer
/// difficulty; or, in a practice at a set power, that power. When the ride ends the trainer gets control back. A
/// trainer that says it fell asleep or paused is told to the rider, who would otherwise wonder where the road went.
/// </summary>
public sealed class TrainerResistance : Behaviour
{
    public const string NotInControl = "The trainer keeps its own resistance";
    public const string Asleep = "The trainer is asleep: pedal to wake it";
    public const string Paused = "The trainer is paused";

    /// <summary>Where the Sensors window remembers the trainer difficulty, in percent.</summary>
    public const string DifficultyPreferenceKey = "trainer-difficulty";

    /// <summary>The difficulties the Sensors window steps through, percent.</summary>
    public static readonly int[] DifficultySteps = [100, 75, 50, 25];

    private bool _riding;
    private bool _refusalShown;
    private FitnessEquipmentState _equipmentShown;

    /// <summary>What the trainer is set to for <paramref name="model"/>'s road at <paramref name="difficulty"/> (0 to 1), with <paramref name="draft"/> of the air spared.</summary>
    public static TrainerSimulation Simulation(RideModel model, float difficulty, float draft)
    {
        var share = Math.Clamp(difficulty, 0f, 1f);
        var air = 1f - Math.Clamp(draft, 0f, Draft.MaxReduction);
        return new TrainerSimulation(0f, 0f, model.RollingResistance * share, 0.5f * model.AirDensity * model.DragAreaM2 * air * share, model.RiderMassKg, model.BikeMassKg);
    }

    /// <summary>The difficulty chosen last in the Sensors window, where one was; it wins over the setting.</summary>
    public static void UseRememberedDifficulty()
    {
        if (PlayerPrefs.HasKey(DifficultyPreferenceKey))
        {
            __Config.TRAINER_DIFFICULTY = Math.Clamp(PlayerPrefs.GetInt(DifficultyPreferenceKey, 100), 0, 100) / 100f;
        }
    }

    protected override void Update()
    {
        if (SpeedSensorReceiver.instance is not { Sensor: BikeSensorLink { trainer: { } trainer } } input)
        {
            return;
        }
        var riding = GameplayWindowCtrl.instance is not null || PracticeGameplayWindowCtrl.instance is not null;
        if (riding)
        {
            if (PracticeGameplayWindowCtrl.instance?.ergWatts is { } watts)
            {
                trainer.HoldPower(watts);
            }
            else
            {
                trainer.Simulate(Simulation(RideModel.FromSettings(), __Config.TRAINER_DIFFICULTY, input.draft));
            }
            // said once: the ride goes on with the trainer as a plain sensor
            if (trainer.State == TrainerControlState.Refused && !_refusalShown)
            {
                _refusalShown = true;
                UIController.instance?.ShowNotofication(NotInControl, SpeedSensorReceiver.SensorNoticeTime);
            }
            ShowEquipment(trainer.Equipment);
        }
        else if (_riding)
        {
            trainer.Release();
        }
        _riding = riding;
    }

    // a trainer that dozes off or pauses mid-ride takes none of the road: said once each time it does
    private void ShowEquipment(FitnessEquipmentState equipment)
    {
        if (equipment == _equipmentShown)
        {
            return;
        }
        _equipmentShown = equipment;
        var said = equipment switch
        {
            FitnessEquipmentState.Asleep => Asleep,
            FitnessEquipmentState.Paused => Paused,
            _ => null,
        };
        if (said is not null)
        {
            UIController.instance?.ShowNotofication(said, SpeedSensorReceiver.SensorNoticeTime);
        }
    }
}
