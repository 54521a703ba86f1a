using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.UI;

/// <summary>
/// A HUD's live values from the speed input and its clock. A label's text is rebuilt only when what it shows
/// changes, and written in place, so the steady frame makes no strings.
/// </summary>
public sealed class HudValues
{
    private readonly long[] _shown = [long.MinValue, long.MinValue, long.MinValue, long.MinValue, long.MinValue, long.MinValue, long.MinValue];

    /// <summary>Speed, distance, cadence and power as the speed input has them now.</summary>
    public void ShowRide(SpeedSensorReceiver input, Text speed, Text distance, Text cadence, Text power)
    {
        Show(speed, 0, MathUtil.RoundHalfAway(input.speed), input.speed, Formats.Whole);
        var km = input.GetDistanceInKms();
        Show(distance, 1, Formats.Tenths(km), km, Formats.OneDecimal);
        Show(cadence, 2, MathUtil.RoundHalfAway(input.cadence), input.cadence, Formats.Whole);
        Show(power, 3, MathUtil.RoundHalfAway(input.power), input.power, Formats.Whole);
    }

    /// <summary>Where the rider has no strap, or it is lost, the figure says so as a dash.</summary>
    public const string NoHeartRate = "--";

    /// <summary>The heart rate, or <see cref="NoHeartRate"/> while none is known.</summary>
    public void ShowHeartRate(Text heartRate, float? bpm)
    {
        if (bpm is { } b)
        {
            Show(heartRate, 6, MathUtil.RoundHalfAway(b), b, Formats.Whole);
        }
        else if (_shown[6] != NoValue)
        {
            _shown[6] = NoValue;
            heartRate.text = NoHeartRate;
        }
    }

    public void ShowCalories(Text calorie, float kcal) => Show(calorie, 4, MathUtil.RoundHalfAway(kcal), kcal, Formats.Whole);

    public void ShowClock(Text time, float seconds) => Show(time, 5, (int)MathF.Floor(seconds), seconds, Formats.Clock);

    private const long NoValue = long.MaxValue;

    private void Show(Text label, int slot, long shown, float value, Func<Span<char>, float, int> format)
    {
        if (_shown[slot] == shown)
        {
            return;
        }
        _shown[slot] = shown;
        Span<char> text = stackalloc char[64];
        label.SetText(text[..format(text, value)]);
    }
}
