using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Sensors;

namespace PedalSprint.Game.Tests.Riding.Sensors;

/// <summary>The speed input with a speed sensor and a power meter beside it.</summary>
public sealed class SensorBesideTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SpeedSensorReceiver _input;

    public SensorBesideTests()
    {
        __Config.Reset();
        __Config.IS_STANDALONE_BUILD = true;
        _input = new GameObject("SpeedSensorReceiver").AddComponent<SpeedSensorReceiver>();
    }

    public void Dispose()
    {
        _input.UseSensors(default);
        __Config.Reset();
    }

    public static TheoryData<float?, float?, float?, float?, float, float?, float?> Cases => new()
    {
        // the speed sensor's wheel, cadence and power; the meter's power; then speed, cadence and power ridden
        { 30f, null, null, 250f, 30f, null, 250f }, // a wheel sensor takes the meter's power
        { null, 90f, null, 200f, 33.96f, 90f, 200f }, // a cadence sensor rides on the meter's power, not the gear
        { null, 90f, null, null, 33.30f, 90f, null }, // the gear, with no meter
        { null, 85f, 200f, 300f, 33.96f, 85f, 200f }, // a sensor's own power comes first
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_meter_gives_power_and_speed_where_the_speed_sensor_has_none(float? wheel, float? cadence, float? ownPower, float? meterPower,
        float speed, float? ridden, float? power)
    {
        var model = RideModel.FromSettings();
        var bike = new ScriptedSensor();
        var meter = new ScriptedSensor();
        _input.UseSensors(new SensorSet(new BikeSensorLink(bike, "ble:auto", model), null, meterPower is null ? null : new BikeSensorLink(meter, "ble:auto", model)));
        bike.Give(new BikeData(wheel, cadence, ownPower));
        meter.Give(new BikeData(null, null, meterPower));

        _host.Run(20f, 0.1f);
        Assert.Equal(speed, _input.speed, 0.05f);
        Assert.Equal(ridden, _input.knownCadence);
        Assert.Equal(power, _input.knownPower);
    }

    /// <summary>A sensor whose readings the test gives; it never connects by itself.</summary>
    private sealed class ScriptedSensor() : BikeSensor(_ => { })
    {
        public void Give(BikeData reading)
        {
            SetConnected(true);
            Report(reading);
        }

        protected override Task ConnectAndReadAsync(CancellationToken stop) => Task.Delay(Timeout.Infinite, stop);

        protected override string DescribeCore() => "scripted";
    }
}
