using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Riding;

/// <summary>
/// A sensor fed by text lines, one reading a line: a wheel speed in km/h, or "disconnected".
/// It counts as paired only while readings keep coming.
/// </summary>
public sealed class LineSpeedSensor(Func<double> clock) : ISpeedSensor
{
    /// <summary>Seconds without a reading after which the sensor counts as lost.</summary>
    public const double StaleAfterSeconds = 3;

    private double _lastReading = double.NegativeInfinity;
    private bool _paired;

    public bool connected => _paired && clock() - _lastReading <= StaleAfterSeconds;

    public float speed { get; private set; }

    /// <summary>Takes one line; a line that is neither a finite, non-negative number nor "disconnected" is logged and ignored.</summary>
    public void Feed(string line)
    {
        var text = line.Trim();
        if (text == "disconnected")
        {
            _paired = false;
            return;
        }
        if (!AppCommunicator.TryParseFloat(text, out var kmh) || kmh < 0f)
        {
            Log.Warn($"sensor line ignored: \"{text}\"");
            return;
        }
        speed = kmh;
        _paired = true;
        _lastReading = clock();
    }
}
