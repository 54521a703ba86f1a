/*
 * Drives BleBikeSensor end to end against a mocked Bluetooth service: each test declares its
 * devices as address=kind, starts a sensor on the mock's bus address, sends measurements as hex
 * strings and reads the decoded result from Latest. Connections and readings arrive
 * asynchronously, so a test waits on a condition before it asserts. Multi-byte values in the hex
 * strings are little-endian. One test uses a bus path that does not exist, to exercise the failure
 * to connect.
 */
using System.Collections.Concurrent;
using PedalSprint.Sensors.Ble;

namespace PedalSprint.Sensors.Tests.Ble;

public sealed class BleBikeSensorTests
{
    private const string Trainer = "AA:BB:CC:DD:EE:01";
    private const string Csc = "AA:BB:CC:DD:EE:02";
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Collects the sensors' log lines, which may be added while the test thread reads them, hence
    /// a concurrent queue. xUnit builds a new instance for each test, so counts start from zero.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();

    [BlueZFact]
    public async Task A_search_lists_each_bike_sensor_with_its_kind()
    {
        using var bluez = new BlueZMock($"{Trainer}=ftms", $"{Csc}=csc", "AA:BB:CC:DD:EE:03=power");
        var found = await BleBikeSensor.ScanAsync(bluez.Address, TimeSpan.FromMilliseconds(200));
        // Sorted by id, so the order in which devices were discovered does not matter.
        Assert.Equal(
            [($"ble:{Trainer}", SensorKind.FitnessMachine), ($"ble:{Csc}", SensorKind.SpeedAndCadence), ("ble:AA:BB:CC:DD:EE:03", SensorKind.PowerMeter)],
            found.OrderBy(f => f.Id).Select(f => (f.Id, f.Kind)));
        Assert.All(found, f => Assert.NotNull(f.Signal));
    }

    [BlueZFact]
    public void The_first_sensor_found_is_the_trainer_and_its_speed_cadence_and_power_follow_its_notifications()
    {
        using var bluez = new BlueZMock($"{Csc}=csc", $"{Trainer}=ftms");
        // With a null address the sensor chooses for itself. The mock is given the speed and
        // cadence sensor first, yet the trainer is expected.
        using var sensor = new BleBikeSensor(bluez.Address, null, WheelSpeed.DefaultCircumferenceMm, _log.Enqueue);
        sensor.Start();
        WaitFor(() => sensor.Connected, "the trainer to connect");
        Assert.Equal($"fitness machine {Trainer}", sensor.Description);

        // flags: cadence and power present; 32.50 km/h, 90 rpm, 250 W
        bluez.Notify(Trainer, "4400" + "b20c" + "b400" + "fa00");
        // The raw fields are 0x0CB2 = 3250 hundredths of a km/h, 0x00B4 = 180 half-revolutions per
        // minute and 0x00FA = 250 W.
        WaitFor(() => sensor.Latest.Power == 250f, "the trainer's reading");
        Assert.Equal(new BikeData(32.5f, 90f, 250f), sensor.Latest);
        Assert.Contains($"sensor connected: fitness machine {Trainer}", _log);
    }

    [BlueZFact]
    public void A_speed_and_cadence_sensor_that_drops_is_reconnected_and_its_speed_comes_from_the_wheel()
    {
        using var bluez = new BlueZMock($"{Csc}=csc");
        // The address goes in as lower case, while the log line expected below has it in upper
        // case.
        using var sensor = new BleBikeSensor(bluez.Address, Csc.ToLowerInvariant(), 2000f, _log.Enqueue);
        sensor.Start();
        WaitFor(() => sensor.Connected, "the sensor to connect");

        // wheel and crank: 10 wheel turns and 1.5 crank turns in one second (1024 ticks) → 72 km/h at 2 m, 90 rpm
        bluez.Notify(Csc, "03" + "64000000" + "0004" + "0a00" + "0004");
        bluez.Notify(Csc, "03" + "6e000000" + "0008" + "0b00" + "aa06");
        // Speed is a difference between two counter readings, so the first notification alone
        // gives none.
        WaitFor(() => sensor.Latest.Speed is not null, "a speed from two measurements");
        Assert.Equal(72f, sensor.Latest.Speed!.Value, 0.01f);
        // One crank turn in 0x06AA - 0x0400 = 682 ticks gives 60 * 1024 / 682 = 90.09 rpm, hence
        // the wider tolerance.
        Assert.Equal(90f, sensor.Latest.Cadence!.Value, 1f);

        bluez.Disconnect(Csc);
        // The drop must be seen first, or the next wait for Connected could pass on the old
        // connection.
        WaitFor(() => !sensor.Connected, "the drop to be seen");
        Assert.Contains($"sensor lost: speed and cadence sensor {Csc}", _log);
        WaitFor(() => sensor.Connected, "the sensor to come back by itself");
        Assert.Equal(2, _log.Count(l => l.StartsWith("sensor connected", StringComparison.Ordinal)));
    }

    [BlueZFact]
    public void A_crank_with_speed_and_cadence_and_power_services_gives_all_three()
    {
        using var bluez = new BlueZMock($"{Csc}=csc+power");
        using var sensor = new BleBikeSensor(bluez.Address, Csc, 2000f, _log.Enqueue);
        sensor.Start();
        WaitFor(() => sensor.Connected, "the sensor to connect");
        // Flag 01 carries wheel data only, so the cadence has to come from the power service's
        // crank counters.
        bluez.Notify(Csc, "01" + "64000000" + "0004");
        bluez.Notify(Csc, "01" + "6e000000" + "0008");
        // power with crank data only: 230 W, a crank turn every 2/3 s
        bluez.Notify($"{Csc}/power", "2000" + "e600" + "0a00" + "0004");
        bluez.Notify($"{Csc}/power", "2000" + "e600" + "0b00" + "aa06");
        // The values come from two separate notification sources, so the wait is for one reading
        // that holds all three.
        WaitFor(() => sensor.Latest is { Speed: not null, Cadence: not null, Power: not null }, "speed, cadence and power");
        Assert.Equal(72f, sensor.Latest.Speed!.Value, 0.01f);
        Assert.Equal(90f, sensor.Latest.Cadence!.Value, 1f);
        Assert.Equal(230f, sensor.Latest.Power);
    }

    [BlueZFact]
    public void A_heart_rate_strap_is_found_only_by_a_sensor_that_wants_one()
    {
        const string Strap = "AA:BB:CC:DD:EE:07";
        using var bluez = new BlueZMock($"{Strap}=hr", $"{Trainer}=ftms");
        using var heart = new BleBikeSensor(bluez.Address, null, 2096f, _log.Enqueue, BleBikeSensor.HeartRateKinds);
        using var bike = new BleBikeSensor(bluez.Address, null, 2096f, _log.Enqueue);
        heart.Start();
        bike.Start();
        WaitFor(() => heart.Connected && bike.Connected, "both to connect");
        Assert.Equal($"heart rate monitor {Strap}", heart.Description);
        Assert.Equal($"fitness machine {Trainer}", bike.Description);
        // Flag 01 marks a 16-bit heart rate: 0x0096 = 150.
        bluez.Notify(Strap, "01" + "9600");
        WaitFor(() => heart.Latest.HeartRate is not null, "the heart rate");
        Assert.Equal(new BikeData(null, null, null, 150f), heart.Latest);
    }

    [Fact]
    public void Without_a_bus_the_sensor_says_why_once_and_keeps_trying()
    {
        using var sensor = new BleBikeSensor("unix:path=/nonexistent/bus", null, 2096f, _log.Enqueue);
        sensor.Start();
        WaitFor(() => !_log.IsEmpty, "the failure to be logged");
        // Sleeps past one retry delay, so that a repeated failure would have time to add a second
        // log line.
        Thread.Sleep(BikeSensor.RetryDelay * 1.5);
        Assert.Single(_log);
        Assert.False(sensor.Connected);
    }

    /// <summary>
    /// Polls every 20 ms and checks the condition before the deadline, so one that already holds
    /// returns at once. On timeout the assertion fails with the log so far.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + s_wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; log: {string.Join(" | ", _log)}");
            Thread.Sleep(20);
        }
    }
}
