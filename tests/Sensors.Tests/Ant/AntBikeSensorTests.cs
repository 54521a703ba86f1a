/*
 * Tests AntBikeSensor against a FakeAntStick, which records the messages it receives in Received
 * and plays the devices on its channels. Some tests pass the stick's Open method in directly;
 * others serve it on a pseudo-terminal, so that the sensor goes through a real serial device. A
 * test names the device on each channel with Answer, starts the sensor, waits for its channels to
 * open, broadcasts raw pages, and then reads Latest, Description, Trainer and the log. The sensor
 * works in the background, so results are awaited with WaitFor, and a short sleep is used where
 * nothing should happen.
 */
using System.Collections.Concurrent;
using PedalSprint.Sensors.Ant;

namespace PedalSprint.Sensors.Tests.Ant;

public sealed class AntBikeSensorTests : IDisposable
{
    private const string Key = "0123456789ABCDEF";
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    private readonly FakeAntStick _stick = new();
    /// <summary>
    /// A concurrent queue, because the sensor logs in the background while the test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();

    // where a stick served on a pseudo-terminal has its by-id link
    private readonly string _byId = Directory.CreateTempSubdirectory("ant-stick-").FullName;

    public void Dispose() => Directory.Delete(_byId, true);

    [Fact]
    public void The_stick_gets_the_key_and_one_searching_channel_per_profile()
    {
        // Searching for a bike opens five channels: speed with cadence, speed, cadence, power
        // meter and trainer. The 2096 is the wheel's circumference in millimetres.
        using var sensor = new AntBikeSensor("/dev/fake-ant", Key, AntPairing.Search(AntProfile.Bike), 2096f, _log.Enqueue, _stick.Open);
        sensor.Start();
        WaitFor(() => _stick.Received.Count(m => m.Id == AntMessage.OpenChannel) == 5, "five open channels");

        var sent = _stick.Received.Select(m => (m.Id, Convert.ToHexString(m.Payload))).ToList();
        // The order counts: a reset clears the stick's settings, so the key has to follow it and
        // precede the channels.
        Assert.Equal((AntMessage.ResetSystem, "00"), sent[0]);
        Assert.Equal((AntMessage.NetworkKey, "00" + Key), sent[1]);
        // Payloads start with the channel, and numbers go low byte first. The channel id 00 0000
        // 79 00 asks for any device number of type 0x79, 121, and the period 96 1F is 0x1F96,
        // 8086.
        Assert.Equal(
            [
                (AntMessage.AssignChannel, "000000"), (AntMessage.ChannelId, "0000007900"), (AntMessage.ChannelPeriod, "00961F"),
                (AntMessage.RfFrequency, "0039"), (AntMessage.SearchTimeout, "00FF"), (AntMessage.OpenChannel, "00"),
            ],
            sent.Skip(2).Take(6));
        // The other four channels are looked for anywhere in the list, so only channel 0 has its
        // exact sequence checked.
        Assert.Contains((AntMessage.ChannelId, "0100007B00"), sent); // speed only, 8118
        Assert.Contains((AntMessage.ChannelPeriod, "01B61F"), sent);
        Assert.Contains((AntMessage.ChannelId, "0200007A00"), sent); // cadence only, 8102
        Assert.Contains((AntMessage.ChannelPeriod, "02A61F"), sent);
        Assert.Contains((AntMessage.ChannelId, "0300000B00"), sent); // power meter, 8182
        Assert.Contains((AntMessage.ChannelPeriod, "03F61F"), sent);
        Assert.Contains((AntMessage.ChannelId, "0400001100"), sent); // smart trainer, 8192
        Assert.Contains((AntMessage.ChannelPeriod, "040020"), sent);
    }

    [Fact]
    public void A_speed_and_cadence_sensor_pairs_by_its_number_and_comes_back_with_the_stick()
    {
        // Channel, device number and device type. The sensor is given number 0, meaning any, and
        // so has to learn 12345 from the stick.
        _stick.Answer(0, 12345, 121);
        using var sensor = Sensor(AntProfile.SpeedAndCadence, 0);
        sensor.Start();
        WaitFor(() => _stick.Received.Any(m => m.Id == AntMessage.OpenChannel), "the channel to open");

        // cadence time, cadence revs, speed time, speed revs; then one second later 2 crank turns and 8 wheel turns
        _stick.Broadcast(0, 0x00, 0x04, 0x10, 0x00, 0x00, 0x04, 0x64, 0x00);
        // Times count 1024 to the second, low byte first: 0x0400 to 0x0800 is one second. Wheel
        // turns go from 0x64 to 0x6C, 8, and crank turns from 0x10 to 0x12, 2, which makes 120
        // rpm.
        _stick.Broadcast(0, 0x00, 0x08, 0x12, 0x00, 0x00, 0x08, 0x6C, 0x00);
        WaitFor(() => sensor.Connected && sensor.Latest.Speed is not null, "the first speed");
        // Eight turns of 2.096 m in a second are 16.77 m/s, or 60.4 km/h.
        Assert.Equal(8 * 2.096f * 3.6f, sensor.Latest.Speed!.Value, 0.01f);
        Assert.Equal(120f, sensor.Latest.Cadence!.Value, 0.01f);
        Assert.Contains("sensor connected: ANT+ speed and cadence sensor 12345 on /dev/fake-ant", _log);

        _stick.Unplug();
        WaitFor(() => !sensor.Connected, "the unplugged stick to be noticed");
        // Long enough for a retry to fall due while the stick is out; it must not count as another
        // opening.
        Thread.Sleep(BikeSensor.RetryDelay * 1.5);
        Assert.Equal(1, _stick.Opens);
        _stick.PlugBack();
        // Received keeps the messages from before the unplugging, so the second setup brings the
        // total to two.
        WaitFor(() => _stick.Opens == 2 && _stick.Received.Count(m => m.Id == AntMessage.OpenChannel) == 2, "the stick to be set up again");
        _stick.Broadcast(0, 0x00, 0x0C, 0x14, 0x00, 0x00, 0x0C, 0x74, 0x00);
        WaitFor(() => sensor.Connected, "the sensor to be back");
        Assert.Equal(2, _log.Count(l => l.StartsWith("sensor connected", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_paired_number_is_searched_for_and_a_lost_device_is_reported()
    {
        _stick.Answer(0, 4242, 123);
        using var sensor = Sensor(AntProfile.Speed, 4242);
        sensor.Start();
        WaitFor(() => _stick.Received.Any(m => m.Id == AntMessage.OpenChannel), "the channel to open");
        // Device number 4242 is 0x1092, sent low byte first as 92 10, followed by type 0x7B, 123.
        Assert.Contains(_stick.Received, m => m.Id == AntMessage.ChannelId && Convert.ToHexString(m.Payload) == "0092107B00");

        // One page is enough to count as connected, though a speed needs the difference between
        // two.
        _stick.Broadcast(0, 0x80, 0, 0, 0, 0x00, 0x04, 0x01, 0x00);
        WaitFor(() => sensor.Connected, "the speed sensor");
        Assert.Equal("ANT+ speed sensor 4242 on /dev/fake-ant", sensor.Description);
        _stick.Event(0, 0x08); // the device went quiet: back to searching
        WaitFor(() => !sensor.Connected, "the loss");
        Assert.Contains("sensor lost: ANT+ speed sensor 4242 on /dev/fake-ant", _log);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0123")]
    [InlineData("0123456789ABCDEG")]
    public void Without_a_usable_key_it_says_in_one_line_how_to_set_one_and_opens_nothing(string? key)
    {
        using var sensor = new AntBikeSensor("/dev/fake-ant", key, AntPairing.Search(AntProfile.Bike), 2096f, _log.Enqueue, _stick.Open);
        sensor.Start();
        WaitFor(() => !_log.IsEmpty, "the message");
        // Waits past the retry delay to show that the message is not repeated and that no later
        // attempt opens the stick.
        Thread.Sleep(BikeSensor.RetryDelay * 1.5);
        Assert.Equal($"sensor ANT+ on /dev/fake-ant: InvalidOperationException: {AntBikeSensor.NetworkKeyHelp}", Assert.Single(_log));
        Assert.Equal(0, _stick.Opens);
    }

    [Fact]
    public void The_first_stick_is_found_by_its_name()
    {
        var folder = Directory.CreateTempSubdirectory("by-id-").FullName;
        try
        {
            // An empty folder, a folder holding only another serial adapter, and a missing folder
            // all give null, not an exception.
            Assert.Null(AntBikeSensor.FindStick(folder));
            File.WriteAllText(Path.Combine(folder, "usb-FTDI_FT232R_USB_UART-if00-port0"), "");
            Assert.Null(AntBikeSensor.FindStick(folder));
            File.WriteAllText(Path.Combine(folder, "usb-Dynastream_Innovations_ANT_USBStick_with_the_enhanced_features_123-if00-port0"), "");
            Assert.EndsWith("ANT_USBStick_with_the_enhanced_features_123-if00-port0", AntBikeSensor.FindStick(folder));
            Assert.Null(AntBikeSensor.FindStick(Path.Combine(folder, "missing")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void On_a_serial_device_the_speed_of_a_wheel_at_30_kmh_comes_through_roll_over_and_a_replugged_stick()
    {
        using var stick = new FakeAntStick();
        stick.Answer(0, 777, 121);
        stick.ServeOnPseudoTerminal(Path.Combine(_byId, "usb-Dynastream_Innovations_ANT_USBStick-if00-port0"));
        // the wheel's counter passes 65535 within the first two seconds
        stick.TurnWheel(30f, 2096f, 65530);
        // No port is given, so the sensor has to find the stick by its name in the folder.
        using var sensor = new AntBikeSensor(null, Key, [new AntPairing(AntProfile.SpeedAndCadence)], 2096f, _log.Enqueue, stickFolder: _byId);
        sensor.Start();
        WaitFor(() => sensor.Latest.Speed is > 29f and < 31f, "30 km/h from the serial device");
        // 30 km/h is 8.33 m/s, about 4 turns of 2.096 m a second, so the 6 turns from 65530 to the
        // wrap take some 1.5 s. Sleeping longer than that means the speed checked next was read
        // after the roll-over.
        Thread.Sleep(2500);
        Assert.InRange(sensor.Latest.Speed!.Value, 29f, 31f);

        stick.Unplug();
        WaitFor(() => !sensor.Connected, "the pulled stick to be noticed");
        stick.PlugBack();
        WaitFor(() => sensor.Connected && sensor.Latest.Speed is > 29f and < 31f, "the stick to be back with its speed");
    }

    [Fact]
    public void On_a_serial_device_a_heart_rate_monitor_and_a_power_meter_ride_beside_a_speed_sensor_on_three_channels()
    {
        using var stick = new FakeAntStick();
        stick.Answer(0, 4242, 123);
        stick.Answer(1, 1111, 11);
        stick.Answer(2, 555, 120);
        var port = Path.Combine(_byId, "usb-Dynastream_Innovations_ANT_USBStick-if00-port0");
        stick.ServeOnPseudoTerminal(port);
        // A pairing's place in the array is its channel: speed on 0, power meter on 1, heart rate
        // on 2, as in the Answer calls above. The power meter is given no number and takes the
        // device that answers, 1111.
        using var sensor = new AntBikeSensor(port, Key,
            [new AntPairing(AntProfile.Speed, 4242), new AntPairing(AntProfile.PowerMeter), new AntPairing(AntProfile.HeartRate, 555)], 2096f, _log.Enqueue);
        sensor.Start();
        WaitFor(() => stick.Received.Count(m => m.Id == AntMessage.OpenChannel) == 3, "three channels");
        // 555 is 0x022B, sent as 2B 02, and type 0x78 is 120.
        Assert.Contains(stick.Received, m => m.Id == AntMessage.ChannelId && Convert.ToHexString(m.Payload) == "022B027800"); // heart rate 555
        Assert.Contains(stick.Received, m => m.Id == AntMessage.ChannelPeriod && Convert.ToHexString(m.Payload) == "02861F"); // 8070

        // a second of wheel: 8 turns; power-only pages at 90 rpm and 250 W; a heart at 142
        stick.Broadcast(0, 0, 0, 0, 0, 0x00, 0x04, 0x64, 0x00);
        stick.Broadcast(0, 0, 0, 0, 0, 0x00, 0x08, 0x6C, 0x00);
        // The last four bytes hold the power twice, each time as 0x00FA, 250 W. One page gives
        // power and cadence at once, whereas the wheel needed two.
        stick.Broadcast(1, 0x10, 1, 0xFF, 90, 0xFA, 0x00, 0xFA, 0x00);
        stick.Broadcast(2, 0x04, 0, 0, 0, 0x00, 0x04, 1, 142);
        WaitFor(() => sensor.Latest is { Speed: not null, Power: not null, HeartRate: not null }, "all three figures");
        Assert.Equal(8 * 2.096f * 3.6f, sensor.Latest.Speed!.Value, 0.01f);
        // Speed is blanked because it was compared with a tolerance just above; the record is then
        // compared exactly. The 90 rpm come from the power meter, as the speed sensor reports no
        // cadence.
        Assert.Equal(new BikeData(null, 90f, 250f, 142f), sensor.Latest with { Speed = null });
        WaitFor(() => sensor.Description.Contains("heart rate monitor 555", StringComparison.Ordinal) && sensor.Description.Contains("power meter 1111", StringComparison.Ordinal), "three pairings");
        Assert.Contains($"sensor connected: ANT+ heart rate monitor 555 on {port}", _log);
        Assert.Contains($"sensor connected: ANT+ power meter 1111 on {port}", _log);

        // the strap goes quiet: its figure goes, the others stay
        stick.Event(2, 0x08);
        WaitFor(() => sensor.Latest.HeartRate is null, "the strap's figure to go");
        // Losing one of the three devices does not count as losing the sensor.
        Assert.True(sensor.Connected);
        Assert.Equal(250f, sensor.Latest.Power);
        Assert.Contains($"sensor lost: ANT+ heart rate monitor 555 on {port}", _log);
    }

    [Fact]
    public void A_stick_that_floods_with_other_devices_ids_and_noise_keeps_the_paired_device_and_its_true_speed()
    {
        _stick.Answer(0, 4242, 123);
        // Number 0 takes the first device found, so the flood that follows tests whether a
        // pairing, once made, holds.
        using var sensor = Sensor(AntProfile.Speed, 0);
        sensor.Start();
        WaitFor(() => _stick.Received.Any(m => m.Id == AntMessage.OpenChannel), "the channel to open");
        _stick.Broadcast(0, 0, 0, 0, 0, 0x00, 0x04, 0x64, 0x00);
        WaitFor(() => sensor.Connected, "the pairing");

        var noise = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            // Ids 5000 to 6999 of the right type, then one of another type, then 64 random bytes:
            // none may replace device 4242 or stop the reader from finding the next real page.
            _stick.AnnounceChannelId(0, (ushort)(5000 + i), 123);
            _stick.AnnounceChannelId(0, 4243, 121);
            var garbage = new byte[64];
            noise.NextBytes(garbage);
            _stick.SendRaw(garbage);
        }
        // then a second of wheel, a counter that jumps back, and the wheel again
        _stick.Broadcast(0, 0, 0, 0, 0, 0x00, 0x08, 0x6C, 0x00);
        // This page is measured against the one sent before the flood, 8 turns in one second, so
        // the speed is exact only if nothing in between was taken for a reading.
        WaitFor(() => sensor.Latest.Speed is not null, "the speed after the flood");
        Assert.Equal(8 * 2.096f * 3.6f, sensor.Latest.Speed!.Value, 0.01f);
        // The counter drops from 0x6C to 0x6B, which as a 16-bit roll-over would be 65535 turns in
        // a second, so the reading is dropped.
        _stick.Broadcast(0, 0, 0, 0, 0, 0x00, 0x0C, 0x6B, 0x00);
        _stick.Broadcast(0, 0, 0, 0, 0, 0x00, 0x0D, 0x6B, 0x00);
        // Against the page before, 0x6B to 0x71 is 6 turns and 0x0D00 to 0x1000 is 0.75 s: again 8
        // turns a second, 60.4 km/h, inside the range checked below.
        _stick.Broadcast(0, 0, 0, 0, 0, 0x00, 0x10, 0x71, 0x00);
        WaitFor(() => _log.Any(l => l.Contains("impossible reading dropped", StringComparison.Ordinal)), "the dropped reading to be said");
        // Gives the last pages time to be read before the speed and the single log line are
        // checked.
        Thread.Sleep(200);
        Assert.Equal("ANT+ speed sensor 4242 on /dev/fake-ant", sensor.Description);
        Assert.InRange(sensor.Latest.Speed!.Value, 20f, 70f);
        Assert.Single(_log, l => l.Contains("impossible reading dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_serial_device_a_smart_trainer_is_read_and_set_page_by_page_each_acknowledged_and_a_lost_one_sent_again()
    {
        using var stick = new FakeAntStick();
        using var sensor = TrainerOnPseudoTerminal(stick);
        Assert.Contains(stick.Received, m => m.Id == AntMessage.ChannelId && Convert.ToHexString(m.Payload) == "0000001100");
        Assert.Contains(stick.Received, m => m.Id == AntMessage.ChannelPeriod && Convert.ToHexString(m.Payload) == "000020"); // 8192

        // general data: a trainer, 8.333 m/s; trainer data: 90 rpm, 250 W (12 bits)
        stick.Broadcast(0, 0x10, 25, 0, 0, 0x8D, 0x20, 0xFF, 0x00);
        // Power is the byte 0xFA with the low four bits of the next byte above it: 0x30 adds 0,
        // giving 0x0FA, 250 W.
        stick.Broadcast(0, 0x19, 1, 90, 0, 0, 0xFA, 0x30, 0x00);
        WaitFor(() => sensor.Connected && sensor.Latest is { Speed: not null, Power: not null }, "the trainer's figures");
        // The speed bytes 8D 20 are 0x208D, 8333 mm/s, which times 3.6 is 30 km/h.
        Assert.Equal(30f, sensor.Latest.Speed!.Value, 0.01f);
        Assert.Equal(new BikeData(null, 90f, 250f), sensor.Latest with { Speed = null });
        Assert.Equal(TrainerControlState.None, sensor.Trainer!.State);

        // Must be set before the road is sent, so that the first page is the one whose
        // acknowledgement goes missing.
        stick.LoseAcknowledgements(1);
        // In the pages below, 75 kg is 7500, 0x1D4C, sent as 4C 1D. The 8 kg are 160, 0x0A0, split
        // into a nibble 0 and the byte 0A. The 0.196 rounds to 20, 0x14. Grade 0 is 200 / 0.01 =
        // 20000, 0x4E20, sent as 20 4E, and 80 is 0x50.
        sensor.Trainer.Simulate(new TrainerSimulation(0f, 0f, 0.004f, 0.196f, 75f, 8f));
        WaitFor(() => sensor.Trainer.State == TrainerControlState.InControl, "the road to be set");
        // the rider (75 kg in 0.01 kg) and bike (8 kg in 0.05 kg, 12 bits) on a 0.67 m wheel, lost once and sent again;
        // then the air (Cw 0.20 kg/m, no wind, no draft factor) and the road (grade 0 from -200 %, Crr 80 × 5·10⁻⁵)
        Assert.Equal(["00374C1DFF0F0A4300", "00374C1DFF0F0A4300", "0032FFFFFFFF147F64", "0033FFFFFFFF204E50"], Pages(stick));

        // the trainer asks for its rider again (status bit 6), twice in a row: one more user page; and for a calibration: said once
        stick.Broadcast(0, 0x19, 2, 90, 0, 0, 0xFA, 0x40, 0x00);
        // Bit 6 is still set from the page before, so this is the same request and not a new one;
        // only a second user page would show otherwise.
        stick.Broadcast(0, 0x19, 3, 90, 0, 0, 0xFA, 0x70, 0x00);
        WaitFor(() => Pages(stick).Count == 5, "the user page again");
        Assert.Equal("00374C1DFF0F0A4300", Pages(stick)[4]);
        WaitFor(() => _log.Any(l => l.Contains("asks for a calibration", StringComparison.Ordinal)), "the calibration to be said");

        sensor.Trainer.HoldPower(200);
        WaitFor(() => Pages(stick).Count == 6, "the target power");
        // Finding the power page at index 5 also shows that the repeated request added no second
        // user page. 800 is 0x0320, sent as 20 03.
        Assert.Equal("0031FFFFFFFFFF2003", Pages(stick)[5]); // 800 quarter watts
        sensor.Trainer.Release();
        WaitFor(() => sensor.Trainer.State == TrainerControlState.Released, "the trainer left free");
        // Releasing sends a page of its own, with 0 as its last byte, and does not just fall
        // silent.
        Assert.Equal("0030FFFFFFFFFFFF00", Pages(stick)[6]);
    }

    /// <summary>
    /// Walks one trainer through its states and counts the pages sent so far after each step. The
    /// counts are cumulative, 3, 7, 8, 10 and 12, so a page sent once too often at any step upsets
    /// those that follow.
    /// </summary>
    [Fact]
    public void On_a_serial_device_a_trainer_that_wakes_pauses_or_starts_again_gets_its_rider_and_resistance_again()
    {
        using var stick = new FakeAntStick();
        using var sensor = TrainerOnPseudoTerminal(stick);
        var trainer = sensor.Trainer!;

        // the FE state in bits 4 to 6 of the last byte: 2 ready, 3 in use, 1 asleep, 4 paused
        stick.Broadcast(0, 0x10, 25, 0, 0, 0x8D, 0x20, 0xFF, 0x20);
        // 0x20 holds 2 in bits 4 to 6, ready.
        WaitFor(() => trainer.Equipment == FitnessEquipmentState.Ready, "the trainer ready");
        trainer.Simulate(new TrainerSimulation(0f, 0f, 0.004f, 0.196f, 75f, 8f));
        WaitFor(() => Pages(stick).Count == 3, "the road to be set");
        string[] road = ["00374C1DFF0F0A4300", "0032FFFFFFFF147F64", "0033FFFFFFFF204E50"];

        // the ride starting is no reason to send anything again, however many pages say so
        stick.Broadcast(0, 0x19, 1, 90, 0, 0, 0xFA, 0x00, 0x30);
        // Both kinds of page carry the state in their last byte, so the same change is told twice
        // and must count once.
        stick.Broadcast(0, 0x10, 25, 0, 0, 0x8D, 0x20, 0xFF, 0x30);
        WaitFor(() => trainer.Equipment == FitnessEquipmentState.InUse, "the trainer in use");

        // asleep, then awake with the first acknowledgement lost: everything again, the lost page twice
        stick.Broadcast(0, 0x10, 25, 0, 0, 0x8D, 0x20, 0xFF, 0x10);
        WaitFor(() => trainer.Equipment == FitnessEquipmentState.Asleep, "the trainer asleep");
        // Nothing may be sent to a sleeping trainer; the pause gives a wrongly sent page time to
        // show up.
        Thread.Sleep(300);
        Assert.Equal(road, Pages(stick));
        stick.LoseAcknowledgements(1);
        stick.Broadcast(0, 0x19, 2, 0, 0, 0, 0, 0x00, 0x20);
        // Three pages from before, plus the rider page twice and the air and road pages once each,
        // make 7.
        WaitFor(() => Pages(stick).Count == 7, "the road set again");
        Assert.Equal([.. road, road[0], .. road], Pages(stick));

        // in a hold at a set power: paused and back in use gives the rider and the power again
        trainer.HoldPower(200);
        WaitFor(() => Pages(stick).Count == 8, "the target power");
        stick.Broadcast(0, 0x19, 3, 0, 0, 0, 0, 0x00, 0x40);
        WaitFor(() => trainer.Equipment == FitnessEquipmentState.Paused, "the trainer paused");
        stick.Broadcast(0, 0x19, 4, 90, 0, 0, 0xFA, 0x00, 0x30);
        WaitFor(() => Pages(stick).Count == 10, "the power again");
        // Only the rider and the power return, not the air and road pages, because the hold has
        // replaced the simulation.
        Assert.Equal([road[0], "0031FFFFFFFFFF2003"], Pages(stick)[8..]);

        // a trainer lost and found again (restarted) is set again as soon as it says it is ready
        stick.Event(0, 0x08);
        WaitFor(() => trainer.Equipment == FitnessEquipmentState.Unknown, "the trainer lost");
        // Ready after unknown counts as a restart: the rider and the power go out once more,
        // taking the count from 10 to 12.
        stick.Broadcast(0, 0x19, 1, 0, 0, 0, 0, 0x00, 0x20);
        WaitFor(() => Pages(stick).Count == 12, "the power after the restart");
        Assert.Equal(TrainerControlState.InControl, trainer.State);

        // One entry for each change of state, in order. Pages repeating a state add none, and
        // neither does the loss, which is why "in use" is followed directly by "ready". The text
        // after the last ": " of each line is compared.
        string[] said = ["ready", "in use", "asleep", "ready", "paused", "in use", "ready"];
        Assert.Equal(said, _log.Where(l => l.StartsWith("trainer ", StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf(": ", StringComparison.Ordinal) + 2)..]));
    }

    [Fact]
    public void A_trainer_page_lost_three_times_leaves_the_trainer_a_plain_sensor_said_once()
    {
        _stick.Answer(0, 2017, 17);
        using var sensor = Sensor(AntProfile.FitnessEquipment, 2017);
        sensor.Start();
        WaitFor(() => _stick.Received.Any(m => m.Id == AntMessage.OpenChannel), "the channel");
        // As many losses as there are tries for one page, so the first page is never acknowledged.
        _stick.LoseAcknowledgements(3);
        sensor.Trainer!.Simulate(new TrainerSimulation(0f, 0f, 0.004f, 0.196f));
        WaitFor(() => sensor.Trainer.State == TrainerControlState.Refused, "the trainer to be given up");
        // Once refused, the trainer must not be sent anything more, even for a new grade; the
        // count below stays at the three tries.
        sensor.Trainer.Simulate(new TrainerSimulation(0f, 2f, 0.004f, 0.196f));
        Thread.Sleep(200);
        Assert.Equal(3, Pages(_stick).Count);
        Assert.Single(_log, l => l.EndsWith("no acknowledgement after 3 tries; ridden on as a plain sensor", StringComparison.Ordinal));
    }

    /// <summary>
    /// The acknowledged pages in the order they reached the stick, as hex: "0037..." is channel 0,
    /// page 0x37. A page whose acknowledgement was lost is listed once for each try.
    /// </summary>
    private static List<string> Pages(FakeAntStick stick) =>
        stick.Received.Where(m => m.Id == AntMessage.AcknowledgedData).Select(m => Convert.ToHexString(m.Payload)).ToList();

    // a smart trainer, 2017, behind a stick served on a pseudo-terminal, its channel open
    private AntBikeSensor TrainerOnPseudoTerminal(FakeAntStick stick)
    {
        // The device and the serial port are set up before the sensor starts, and the method
        // returns only once the channel is open, so callers can broadcast at once. The caller
        // disposes of the sensor.
        stick.Answer(0, 2017, 17);
        var port = Path.Combine(_byId, "usb-Dynastream_Innovations_ANT_USBStick-if00-port0");
        stick.ServeOnPseudoTerminal(port);
        var sensor = new AntBikeSensor(port, Key, [new AntPairing(AntProfile.FitnessEquipment)], 2096f, _log.Enqueue);
        sensor.Start();
        WaitFor(() => stick.Received.Any(m => m.Id == AntMessage.OpenChannel), "the channel");
        return sensor;
    }

    /// <summary>
    /// A sensor for one profile on the shared fake stick, not yet started; number 0 pairs with
    /// whichever device answers.
    /// </summary>
    private AntBikeSensor Sensor(AntProfile profile, ushort number) => new("/dev/fake-ant", Key, [new AntPairing(profile, number)], 2096f, _log.Enqueue, _stick.Open);

    /// <summary>
    /// Checks the condition about every 10 ms and fails after s_wait, quoting the sensor's log so
    /// that a timeout shows how far it got. A condition that is already true returns at once, so it
    /// must not be one that held before the step being awaited.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + s_wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; log: {string.Join(" | ", _log)}");
            Thread.Sleep(10);
        }
    }
}
