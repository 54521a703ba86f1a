/*
 * Checks how the speed input treats a real bike sensor in the standalone build, using a fake whose
 * figures the tests set directly. The constructor switches the build setting on before creating
 * the receiver and then attaches the fake. Each test runs the headless host in steps of 0.1
 * seconds and reads the smoothed speed from the receiver.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Tests.Riding.Sensors;

/// <summary>The speed input with a sensor on a real bike, in the standalone build.</summary>
public sealed class BikeSensorSpeedTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeBikeSensor _sensor = new() { connected = true, speed = 35f, cadence = 88f, power = 210f };
    private readonly SpeedSensorReceiver _input;

    public BikeSensorSpeedTests()
    {
        __Config.Reset();
        __Config.IS_STANDALONE_BUILD = true;
        _input = new GameObject("SpeedSensorReceiver").AddComponent<SpeedSensorReceiver>();
        _input.Sensor = _sensor;
    }

    public void Dispose() => __Config.Reset();

    [Fact]
    public void A_bike_sensor_lifts_the_keyboard_limits_and_brings_cadence_and_power()
    {
        // Space is held to show that the keyboard has no say here: the speed settles at the
        // sensor's 35, above the keyboard's limit of 20.
        _host.Input.PressKey(KeyCode.Space);
        _host.Run(20f, 0.1f);
        Assert.False(_input.isKeyboardRide);
        Assert.Equal(35f, _input.speed, 0.05f);
        Assert.Equal(88f, _input.knownCadence);
        Assert.Equal(210f, _input.knownPower);

        // The speed is the same 35, so the only thing that differs is the kind of sensor.
        _input.Sensor = new SimulatedSpeedSensor(35f);
        Assert.True(_input.isKeyboardRide, "a simulated sensor keeps the keyboard build's limits");
    }

    [Fact]
    public void A_lost_sensor_keeps_its_speed_for_3_seconds_then_eases_to_zero()
    {
        _host.Run(20f, 0.1f);
        _sensor.connected = false;
        // 2.9 seconds stays just inside the 3 second hold. The next 6 bring the total to 8.9,
        // which leaves about 5.9 seconds of easing to get below 1% of 35, or 0.35.
        _host.Run(2.9f, 0.1f);
        Assert.Equal(35f, _input.speed, 0.05f);
        _host.Run(6f, 0.1f);
        Assert.InRange(_input.speed, 0f, 35f * 0.01f);
        Assert.InRange(_input.cadence, 0f, 1f);

        // Reconnecting the same sensor object is enough; the receiver needs no new assignment to
        // climb back to 35.
        _sensor.connected = true;
        _host.Run(20f, 0.1f);
        Assert.Equal(35f, _input.speed, 0.05f);
    }

    private sealed class FakeBikeSensor : ISpeedSensor
    {
        public bool connected { get; set; }
        public float speed { get; set; }
        public float? cadence { get; set; }
        public float? power { get; set; }
        public bool isBikeSensor => true;
    }
}
