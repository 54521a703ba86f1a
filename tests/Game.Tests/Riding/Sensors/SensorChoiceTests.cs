/*
 * Checks the text form of a sensor choice before hardware is touched: IsValid gets a text, with or
 * without a role, and must answer with a verdict and a matching reason. The role decides which ANT
 * device types pass, so the same text can be right for one sensor and wrong for another.
 */
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Tests.Riding.Sensors;

public sealed class SensorChoiceTests
{
    /// <summary>
    /// After the port, the third part is the device type and the fourth the device number. A port
    /// may stand alone or carry both, so "ant:/dev/ttyUSB0:121" is refused, as is device number 0.
    /// A Bluetooth address needs six pairs; five fail.
    /// </summary>
    [Theory]
    [InlineData("none", true)]
    [InlineData("ble:auto", true)]
    [InlineData("ble:aa:bb:cc:dd:ee:ff", true)]
    [InlineData("ant:auto", true)]
    [InlineData("ant:/dev/ttyUSB0", true)]
    [InlineData("ant:/dev/ttyUSB0:121:12345", true)]
    [InlineData("ant:/dev/ttyUSB0:11:12345", true)] // a power meter
    [InlineData("ant:/dev/ttyUSB0:17:12345", true)] // a smart trainer
    [InlineData("ant:/dev/ttyUSB0:120:12345", false)] // not a bike profile
    [InlineData("ant:/dev/ttyUSB0:121:0", false)]
    [InlineData("ant:/dev/ttyUSB0:121", false)]
    [InlineData("ant:ttyUSB0", false)]
    [InlineData("ble:aa:bb:cc:dd:ee", false)]
    [InlineData("ble:", false)]
    [InlineData("usb:auto", false)]
    [InlineData("", false)]
    public void Choices_are_checked_before_anything_starts(string text, bool valid)
    {
        Assert.Equal(valid, SensorChoice.IsValid(text, out var reason));
        // Verdict and reason must agree: a refusal carries a reason, an accepted text leaves it
        // null.
        Assert.Equal(valid, reason is null);
    }

    /// <summary>
    /// Type 120, refused above without a role, is the one a heart-rate strap needs.
    /// </summary>
    [Theory]
    [InlineData(SensorRole.HeartRate, "none", true)]
    [InlineData(SensorRole.HeartRate, "ble:auto", true)]
    [InlineData(SensorRole.HeartRate, "ant:/dev/ttyUSB0", true)]
    [InlineData(SensorRole.HeartRate, "ant:/dev/ttyUSB0:120:555", true)]
    [InlineData(SensorRole.HeartRate, "ant:/dev/ttyUSB0:121:555", false)] // a bike sensor is no strap
    [InlineData(SensorRole.HeartRate, "ant:/dev/ttyUSB0:120:0", false)]
    [InlineData(SensorRole.HeartRate, "hr:auto", false)]
    [InlineData(SensorRole.Power, "ant:/dev/ttyUSB0:11:9", true)]
    [InlineData(SensorRole.Power, "ant:/dev/ttyUSB0:123:9", false)]
    [InlineData(SensorRole.Power, "ble:aa:bb:cc:dd:ee:ff", true)]
    public void The_strap_and_the_meter_beside_the_speed_sensor_are_checked_for_their_role(SensorRole role, string text, bool valid)
    {
        Assert.Equal(valid, SensorChoice.IsValid(text, role, out var reason));
        Assert.Equal(valid, reason is null);
    }

    [Fact]
    public void None_starts_nothing() => Assert.Null(SensorChoice.Start(SensorChoice.None));
}
