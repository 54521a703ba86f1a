/*
 * Checks how the sensors watched during a ride become the list of devices written with it. Link
 * starts a sensor that gives one fixed reading and waits until it is connected; the test hands
 * such links to RideSensors and compares the devices. The kind follows from which values were
 * given, the source and number from the choice string.
 */
using PedalSprint.Game.Riding;
using PedalSprint.Game.Riding.Fit;
using PedalSprint.Sensors;

namespace PedalSprint.Game.Tests.Riding.Sensors;

public sealed class RideSensorsTests
{
    [Fact]
    public void Each_sensor_that_gave_data_is_one_device_of_its_source_kind_and_number()
    {
        using var paired = Link("ant:/dev/ttyUSB0:123:4242", new BikeData(24f, null, null));
        using var trainer = Link("ble:AA:BB:CC:DD:EE:01", new BikeData(30f, 85f, 200f));
        using var meter = Link("ant:auto", new BikeData(null, 80f, 180f));
        using var cadence = Link("ble:auto", new BikeData(null, 70f, null));
        // A speed of zero and nothing else does not count as data, so this sensor must not be
        // listed.
        using var silent = Link("ble:auto", new BikeData(0f, null, null));
        using var strap = Link("ant:/dev/ttyUSB0:120:555", new BikeData(null, null, null, 142f));
        var sensors = new RideSensors();

        // the trainer twice: one device; a sensor that gave nothing and a simulated one are none
        foreach (var sensor in new ISpeedSensor?[] { paired.Link, trainer.Link, trainer.Link, meter.Link, silent.Link, new SimulatedSpeedSensor(30f), null, cadence.Link, strap.Link })
        {
            sensors.Watch(sensor);
        }

        // Devices come in the order they were first watched. Speed with power makes a trainer,
        // cadence with power but no speed a power meter. The number is the last part of a full
        // ANT+ choice, such as 4242; an automatic choice or a Bluetooth address gives none.
        Assert.Equal(
        [
            new RideDevice(RideDeviceSource.AntPlus, RideDeviceKind.Speed, 4242),
            new RideDevice(RideDeviceSource.BluetoothLowEnergy, RideDeviceKind.Trainer),
            new RideDevice(RideDeviceSource.AntPlus, RideDeviceKind.Power),
            new RideDevice(RideDeviceSource.BluetoothLowEnergy, RideDeviceKind.Cadence),
            new RideDevice(RideDeviceSource.AntPlus, RideDeviceKind.HeartRate, 555),
        ], sensors.Devices());
        sensors.Clear();
        Assert.Empty(sensors.Devices());
    }

    private static Connected Link(string choice, BikeData reading)
    {
        var link = new BikeSensorLink(new ReadingSensor(reading), choice);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The sensor connects in the background, so its state is polled each millisecond for at
        // most five seconds.
        while (!link.connected && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }
        Assert.True(link.connected, "the sensor should connect");
        return new Connected(link);
    }

    /// <summary>
    /// Lets each link be released by a using declaration while the test still passes the link
    /// itself on.
    /// </summary>
    private sealed record Connected(BikeSensorLink Link) : IDisposable
    {
        public void Dispose() => Link.Dispose();
    }

    /// <summary>Connects at once and keeps telling one reading.</summary>
    private sealed class ReadingSensor(BikeData reading) : BikeSensor(_ => { })
    {
        protected override async Task ConnectAndReadAsync(CancellationToken stop)
        {
            // Reported before the connection is announced, so once Link sees it connected the
            // reading has already been given.
            Report(reading);
            SetConnected(true);
            // Holds the connection open until the sensor is stopped, which cancels the wait.
            await Task.Delay(Timeout.Infinite, stop);
        }

        protected override string DescribeCore() => "a steady sensor";
    }
}
