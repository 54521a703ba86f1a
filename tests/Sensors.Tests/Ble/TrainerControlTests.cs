/*
 * Drives a sensor's trainer control against a mock BlueZ trainer and compares the bytes that reach
 * its control point. Each test starts the mock, connects a sensor to its private bus, asks for a
 * simulation or a held power, then reads the writes back in hex. The sensor works in the
 * background, so expected results are polled for with WaitFor, while writes that must not happen
 * are given a short sleep to show up. Write counts run on through a test, so later checks skip
 * what earlier steps wrote.
 */
using System.Collections.Concurrent;
using PedalSprint.Sensors.Ble;

namespace PedalSprint.Sensors.Tests.Ble;

/// <summary>A smart trainer's resistance through its Fitness Machine Control Point, against a trainer that keeps every write.</summary>
public sealed class TrainerControlTests
{
    private const string Trainer = "AA:BB:CC:DD:EE:01";
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The sensor logs here while the test thread may be reading, hence a concurrent queue. xUnit
    /// builds a new instance per test case, so each starts with an empty log.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();

    [BlueZFact]
    public void Control_is_taken_when_first_asked_each_simulation_is_written_and_control_goes_back_at_the_end_and_on_dispose()
    {
        using var bluez = new BlueZMock($"{Trainer}=trainer");
        // Not a using declaration, because the test disposes the sensor itself and then inspects
        // the writes. The finally block disposes it again, so Dispose has to bear a second call.
        var sensor = new BleBikeSensor(bluez.Address, null, 2096f, _log.Enqueue);
        try
        {
            sensor.Start();
            WaitFor(() => sensor.Connected, "the trainer to connect");
            Thread.Sleep(300);
            Assert.Empty(bluez.Writes(Trainer));

            // no wind, flat, Crr 0.0040 (40 × 0.0001), Cw 0.51 kg/m (51 × 0.01)
            sensor.Trainer.Simulate(new TrainerSimulation(0f, 0f, 0.004f, 0.51f));
            WaitFor(() => bluez.Writes(Trainer).Count == 3, "control, start and the simulation");
            Assert.Equal(["00", "07", "11" + "0000" + "0000" + "28" + "33"], bluez.Writes(Trainer));
            Assert.Equal(TrainerControlState.InControl, sensor.Trainer.State);

            // a head wind of 1.5 m/s, a 2.5 % grade, a third less air: only the simulation is written again
            sensor.Trainer.Simulate(new TrainerSimulation(1.5f, 2.5f, 0.004f, 0.34f));
            // The same simulation twice must give one write: the count has to stand at 4, not 5.
            sensor.Trainer.Simulate(new TrainerSimulation(1.5f, 2.5f, 0.004f, 0.34f));
            WaitFor(() => bluez.Writes(Trainer).Count == 4, "the second simulation");
            // Fields are low byte first: 1.5 m/s is 1500 × 0.001, 0x05DC, so dc05; 2.5 % is 250 ×
            // 0.01, so fa00; 0.34 is 34 × 0.01, so 22.
            Assert.Equal("11" + "dc05" + "fa00" + "28" + "22", bluez.Writes(Trainer)[3]);

            sensor.Trainer.Release();
            WaitFor(() => sensor.Trainer.State == TrainerControlState.Released, "control to go back");
            Assert.Equal(["0801", "01"], bluez.Writes(Trainer).Skip(4));

            // a new ride takes control again; the game leaving gives it back before the connection closes
            sensor.Trainer.Simulate(new TrainerSimulation(0f, 0f, 0.004f, 0.51f));
            // Six writes so far plus control, start and simulation make 9.
            WaitFor(() => sensor.Trainer.State == TrainerControlState.InControl && bluez.Writes(Trainer).Count == 9, "control again");
            sensor.Dispose();
            // Nothing is polled here: both writes must have reached the trainer by the time
            // Dispose returns.
            Assert.Equal(["0801", "01"], bluez.Writes(Trainer).Skip(9));
        }
        finally
        {
            sensor.Dispose();
        }
    }

    [BlueZFact]
    public void A_held_power_is_written_as_a_target_and_the_road_comes_back_after_it()
    {
        using var bluez = new BlueZMock($"{Trainer}=trainer");
        // Declared after the mock, so it is disposed first, while the bus is still up.
        using var sensor = new BleBikeSensor(bluez.Address, null, 2096f, _log.Enqueue);
        sensor.Start();
        WaitFor(() => sensor.Connected, "the trainer to connect");

        sensor.Trainer.HoldPower(200);
        WaitFor(() => bluez.Writes(Trainer).Count == 3, "control, start and the target");
        Assert.Equal(["00", "07", "05" + "c800"], bluez.Writes(Trainer));
        sensor.Trainer.Simulate(new TrainerSimulation(0f, 0f, 0.004f, 0.2f));
        // One more write, not three: changing mode keeps the control already held.
        WaitFor(() => bluez.Writes(Trainer).Count == 4, "the road again");
        Assert.Equal("11" + "0000" + "0000" + "28" + "14", bluez.Writes(Trainer)[3]);
    }

    [BlueZTheory]
    [InlineData(5, "control not permitted")]
    [InlineData(0, "no answer to the control point")]
    public void A_trainer_that_refuses_or_says_nothing_is_ridden_on_as_a_plain_sensor_with_one_notice(byte reply, string why)
    {
        using var bluez = new BlueZMock($"{Trainer}=trainer");
        // Must be set before the first Simulate, which is what sends the control request.
        bluez.Reply(Trainer, FtmsControlPoint.RequestControl, reply);
        using var sensor = new BleBikeSensor(bluez.Address, null, 2096f, _log.Enqueue);
        sensor.Start();
        WaitFor(() => sensor.Connected, "the trainer to connect");

        sensor.Trainer.Simulate(new TrainerSimulation(0f, 0f, 0.004f, 0.51f));
        WaitFor(() => sensor.Trainer.State == TrainerControlState.Refused, "the refusal");
        sensor.Trainer.Simulate(new TrainerSimulation(0f, 1f, 0.004f, 0.51f));
        Thread.Sleep(300);
        Assert.Equal(["00"], bluez.Writes(Trainer));
        Assert.Single(_log, l => l == $"trainer fitness machine {Trainer}: {why}; ridden on as a plain sensor");

        // Flags 4400 announce cadence and power after the speed: 3250 × 0.01 km/h, 180 × 0.5 rpm,
        // 250 W.
        bluez.Notify(Trainer, "4400" + "b20c" + "b400" + "fa00");
        WaitFor(() => sensor.Latest.Power == 250f, "the trainer's reading");
    }

    [BlueZFact]
    public void A_trainer_that_takes_control_back_is_left_alone()
    {
        using var bluez = new BlueZMock($"{Trainer}=trainer");
        using var sensor = new BleBikeSensor(bluez.Address, null, 2096f, _log.Enqueue);
        sensor.Start();
        WaitFor(() => sensor.Connected, "the trainer to connect");
        sensor.Trainer.Simulate(new TrainerSimulation(0f, 0f, 0.004f, 0.51f));
        WaitFor(() => sensor.Trainer.State == TrainerControlState.InControl, "control");

        bluez.Status(Trainer, "ff"); // control permission lost
        WaitFor(() => sensor.Trainer.State == TrainerControlState.Refused, "the loss of control");
        // Baseline taken only once the loss is noticed, so any later write shows as a difference.
        var written = bluez.Writes(Trainer).Count;
        sensor.Trainer.Simulate(new TrainerSimulation(0f, 3f, 0.004f, 0.51f));
        Thread.Sleep(300);
        Assert.Equal(written, bluez.Writes(Trainer).Count);
        Assert.Contains($"trainer fitness machine {Trainer}: took control back; ridden on as a plain sensor", _log);
    }

    private void WaitFor(Func<bool> condition, string what)
    {
        // The condition is tested before the deadline, so one already true returns at once.
        var deadline = DateTime.UtcNow + s_wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; log: {string.Join(" | ", _log)}");
            Thread.Sleep(20);
        }
    }
}
