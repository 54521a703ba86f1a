using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.UI;

/// <summary>
/// What the race and practice HUDs share: the labels of the rider's live values and clock (set with the scene),
/// written from the speed input each frame, with the calories counted while the rider rides.
/// </summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public abstract class RideHudWindowCtrl : WindowCtrl
{
    /// <summary>kcal per second of riding above 1 km/h: 7.86 a minute.</summary>
    public const float CaloriesPerSecond = 0.131f;

    public Text SpeedText = null!;
    public Text DistanceText = null!;
    public Text TimeText = null!;
    public Text CalorieText = null!;
    public Text CadenceText = null!;
    public Text PowerText = null!;
    public Text HeartRateText = null!;

    private readonly HudValues _values = new();

    /// <summary>The live values and <paramref name="clock"/>; calories count only while <paramref name="counting"/>.</summary>
    protected void ShowRideValues(SpeedSensorReceiver? input, float clock, bool counting)
    {
        if (input is not null)
        {
            _values.ShowRide(input, SpeedText, DistanceText, CadenceText, PowerText);
            _values.ShowHeartRate(HeartRateText, input.knownHeartRate);
            if (counting && input.speed > 1f)
            {
                input.calorie += Time.deltaTime * CaloriesPerSecond;
            }
            _values.ShowCalories(CalorieText, input.calorie);
        }
        _values.ShowClock(TimeText, clock);
    }
}
#pragma warning restore IDE1006
