/*
 * Checks how the speed input turns sensor figures, host messages and keyboard or mouse input into
 * one smoothed speed. Each test starts with reset settings and a disconnected simulated sensor,
 * which lets host messages through. A test then sends a message, presses a key or swaps the
 * sensor, runs the headless host for a set time and reads the result. The rest cover Init, message
 * parsing, and delivery by object and method name.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Tests.Riding;

public sealed class SpeedSensorReceiverTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SpeedSensorReceiver _receiver;

    public SpeedSensorReceiverTests()
    {
        __Config.Reset();
        _receiver = new GameObject("SpeedSensorReceiver").AddComponent<SpeedSensorReceiver>();
        // Present but disconnected: with no sensor object at all the speed would stay at zero, as
        // a test below shows.
        _receiver.Sensor = new SimulatedSpeedSensor(0f) { connected = false };
    }

    public void Dispose() => __Config.Reset();

    [Fact]
    public void A_connected_sensor_wins_over_host_speeds()
    {
        _receiver.Sensor = new SimulatedSpeedSensor(30f);
        _receiver.ReceiveSpeed("10");
        _host.Run(10f);
        Assert.Equal(30f, _receiver.speed, 0.01f);
    }

    [Fact]
    public void Host_speed_of_zero_leaves_the_speed_where_it_is()
    {
        _receiver.ReceiveSpeed("15");
        _host.Run(2f);
        var reached = _receiver.speed;
        // Two seconds bring the speed most of the way to 15, but not necessarily onto it.
        Assert.InRange(reached, 12f, 15f);

        // Zero is not taken as a target. If it were, the speed would fall during the next 5
        // seconds, so the comparison with the earlier value is exact.
        _receiver.ReceiveSpeed("0");
        _host.Run(5f);
        Assert.Equal(reached, _receiver.speed);
    }

    [Fact]
    public void A_frame_longer_than_a_second_jumps_to_the_target()
    {
        _receiver.ReceiveSpeed("18");
        // A frame of 1.5 seconds must land on 18 exactly, neither short of it nor past it.
        _host.Step(1.5f);
        Assert.Equal(18f, _receiver.speed);
    }

    [Fact]
    public void Standalone_keyboard_ramps_up_to_20_and_down_to_0()
    {
        __Config.IS_STANDALONE_BUILD = true;
        _host.Input.PressKey(KeyCode.Space);
        // The ramp is 1 km/h per second: 10 seconds give 10, and 15 more would give 25 but stop at
        // 20. Once the key is released, 5 seconds bring it down to 15, and 20 more end at 0
        // instead of -5.
        _host.Run(10f, 0.1f);
        Assert.Equal(10f, _receiver.speed, 0.01f);
        _host.Run(15f, 0.1f);
        Assert.Equal(20f, _receiver.speed);

        _host.Input.ReleaseKey(KeyCode.Space);
        _host.Run(5f, 0.1f);
        Assert.Equal(15f, _receiver.speed, 0.01f);
        _host.Run(20f, 0.1f);
        Assert.Equal(0f, _receiver.speed);
    }

    [Fact]
    public void Standalone_mouse_button_ramps_too_and_a_fast_sensor_is_capped_at_20()
    {
        __Config.IS_STANDALONE_BUILD = true;
        _host.Input.PressMouse();
        _host.Run(1f, 0.1f);
        Assert.Equal(1f, _receiver.speed, 0.01f);
        // Released before the sensor is swapped in, so the 20 reached below comes from the
        // sensor's 35 being capped and not from the ramp.
        _host.Input.ReleaseMouse();

        _receiver.Sensor = new SimulatedSpeedSensor(35f);
        _host.Run(10f);
        Assert.Equal(20f, _receiver.speed);
    }

    [Fact]
    public void Without_a_sensor_the_speed_stands_still()
    {
        __Config.IS_STANDALONE_BUILD = true;
        // With no sensor object, neither the host's 15 nor the held key moves the speed.
        _receiver.Sensor = null;
        _receiver.ReceiveSpeed("15");
        _host.Input.PressKey(KeyCode.Space);
        _host.Run(2f);
        Assert.Equal(0f, _receiver.speed);
    }

    [Fact]
    public void Init_restarts_the_ride_but_keeps_the_host_figures()
    {
        _receiver.ReceiveSpeed("12");
        _receiver.ReceiveCadence("80");
        _receiver.ReceivePower("150.5");
        _host.Run(3f);
        _receiver.distance = 850f;
        _receiver.calorie = 4f;
        // 850 metres divided by 1000 gives 0.85.
        Assert.Equal(0.85f, _receiver.GetDistanceInKms(), 0.0001f);

        _receiver.Init();

        Assert.Equal((0f, 0f, 0f), (_receiver.speed, _receiver.distance, _receiver.calorie));
        Assert.Equal((80f, 150.5f, 12f), (_receiver.cadence, _receiver.power, _receiver._receivedSpeed));
        // The received speed of 12 outlives Init, so a single step already lifts the speed from 0
        // towards it.
        _host.Step();
        Assert.InRange(_receiver.speed, 0.01f, 1f);
    }

    /// <summary>
    /// The less obvious rows: 1e40 is too large for a float, and 12,5 uses a comma where a point is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e40")]
    [InlineData("12,5")]
    [InlineData("Bearer secret.token")]
    public void Sensor_messages_that_are_not_finite_numbers_change_nothing(string text)
    {
        // Known good values go in first, so a bad text that was accepted would show as a change.
        _receiver.ReceiveSpeed("7");
        _receiver.ReceiveCadence("60");
        _receiver.ReceivePower("100");
        var logged = new List<string>();
        Log.Listener = logged.Add;
        try
        {
            _receiver.ReceiveSpeed(text);
            _receiver.ReceiveCadence(text);
            _receiver.ReceivePower(text);
            _receiver.ReceiveDistance(text);
        }
        finally
        {
            // The listener is static, so it is removed even if a call throws; otherwise it would
            // go on collecting lines in later tests.
            Log.Listener = null;
        }
        Assert.Equal((7f, 60f, 100f), (_receiver._receivedSpeed, _receiver.cadence, _receiver.power));
        // One error line for each of the four calls above.
        Assert.Equal(4, logged.Count(line => line.StartsWith("[error]", StringComparison.Ordinal)));
        // Every string contains the empty string, so the length check keeps the empty row from
        // failing here.
        Assert.All(logged, line => Assert.False(text.Length > 0 && line.Contains(text, StringComparison.Ordinal), "the argument should stay out of the log"));
    }

    [Fact]
    public void Decimal_messages_read_with_a_point()
    {
        _receiver.ReceiveSpeed("12.75");
        // Signs and exponents are accepted: -3.5e1 reads as -35, and a negative cadence is stored
        // as it is.
        _receiver.ReceiveCadence("-3.5e1");
        Assert.Equal((12.75f, -35f), (_receiver._receivedSpeed, _receiver.cadence));
    }

    [Fact]
    public void The_scene_speed_input_takes_host_messages_with_no_bike_paired()
    {
        var input = Game.Scene.RaceWorld.CreateSpeedInput(null, null);

        // Goes through the dispatcher by object and method name, as a host message does, instead
        // of calling the receiver directly.
        Assert.Equal(HostDelivery.Delivered, HostMessageDispatcher.instance.Deliver("SpeedSensorReceiver", "ReceiveSpeed", "15"));
        _host.Run(5f);

        Assert.False(input.Sensor!.connected);
        Assert.InRange(input.speed, 14.8f, 15f);
    }
}
