/*
 * Feeds text lines to a LineSpeedSensor whose clock the test holds, then checks the connected flag
 * and the speed together.
 */
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Tests.Riding;

public sealed class LineSpeedSensorTests
{
    [Theory]
    [InlineData(new[] { "24.5" }, 0.0, true, 24.5f)]
    [InlineData(new[] { "24.5" }, 3.5, false, 24.5f)]
    [InlineData(new[] { "24.5", "disconnected" }, 0.0, false, 24.5f)]
    [InlineData(new[] { "24.5", "fast", "-3", "NaN", "" }, 0.0, true, 24.5f)]
    [InlineData(new[] { "disconnected", " 30 " }, 0.0, true, 30f)]
    [InlineData(new[] { "nonsense" }, 0.0, false, 0f)]
    public void Lines_pair_the_sensor_while_readings_keep_coming(string[] lines, double secondsLater, bool connected, float speed)
    {
        var now = 100.0;
        var sensor = new LineSpeedSensor(() => now);
        foreach (var line in lines)
        {
            sensor.Feed(line);
        }
        // All lines arrive at 100 s. After 3.5 s of silence the sensor is disconnected but keeps
        // 24.5, while unreadable or negative lines change neither value.
        now += secondsLater;
        Assert.Equal((connected, speed), (sensor.connected, sensor.speed));
    }
}
