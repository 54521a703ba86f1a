/*
 * Rides sprint races while a mock BlueZ plays a power meter, a trainer and a heart-rate strap. A
 * test opens the links through Start, pushes raw measurement bytes with Notify, then steps the
 * game until the reading arrives in the speed receiver, the HUD or the ride file. Multi-byte
 * values in those hex strings go low byte first. The links must exist before the harness that
 * rides on them, and Dispose takes everything down the other way round.
 */
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.Tests.Riding.Fit;
using PedalSprint.Game.UI;
using PedalSprint.Sensors.Tests.Ble;

namespace PedalSprint.Game.Tests.Riding.Sensors;

/// <summary>Standalone races on sensors that are not a trainer, served by BlueZ on a private bus.</summary>
public sealed class SensorRaceTests : IDisposable
{
    private const string Meter = "AA:BB:CC:DD:EE:03";
    private const string Trainer = "AA:BB:CC:DD:EE:01";
    private const string Strap = "AA:BB:CC:DD:EE:07";

    private readonly BlueZMock _bluez = new($"{Meter}=power", $"{Trainer}=ftms", $"{Strap}=hr");
    private BikeSensorLink? _speed;
    private BikeSensorLink? _heartRate;
    private GameHarness? _game;

    /// <summary>
    /// The game goes first because it reads the links, then the links, then the bus they talk over.
    /// The fields are nullable since a test may fail before Start has filled them.
    /// </summary>
    public void Dispose()
    {
        _game?.Dispose();
        _speed?.Dispose();
        _heartRate?.Dispose();
        _bluez.Dispose();
        __Config.Reset();
    }

    [BlueZFact]
    public void A_power_meter_with_crank_data_only_rides_at_the_road_models_speed()
    {
        var game = Start($"ble:{Meter}", SensorChoice.None);
        game.WaitFor(() => _speed!.connected, "the power meter to connect");
        // 200 W and a crank turn every 2/3 s, again and again: no wheel data at all
        for (var turn = 0; turn < 4; turn++)
        {
            var crank = (ushort)(10 + turn);
            // Event times count in 1/1024 s, so 683 ticks are 0.667 s a turn, or 90 rpm. In the
            // message, flags 0x0020 announce crank data and c800 is 0x00c8, 200 W.
            var time = (ushort)(1024 + turn * 683);
            _bluez.Notify(Meter, "2000" + "c800" + Hex(crank) + Hex(time));
        }
        game.WaitFor(() => _speed!.power == 200f, "the meter's reading");
        // The rider starts from rest, so the speed needs time to settle before it is compared with
        // the steady speed for 200 W.
        game.Run(20f);

        var expected = SpeedAt(200.0);
        Assert.Equal(expected, SpeedSensorReceiver.instance!.speed, expected * 0.02);
        Assert.True(SpeedSensorReceiver.instance.distance > 100f, "the rider should have ridden on");
        Assert.Equal("200", GameplayWindowCtrl.instance!.PowerText.text);
    }

    [BlueZFitSdkFact]
    public void A_heart_rate_strap_beside_a_trainer_shows_on_the_hud_lands_in_the_ride_file_and_its_loss_shows_as_a_dash()
    {
        var game = Start($"ble:{Trainer}", "ble:auto");
        var folder = Directory.CreateTempSubdirectory("rides-").FullName;
        // The folder is a static setting, so the finally block clears it before deleting the
        // directory; otherwise a later test would record into a folder that is gone.
        RideRecorder.Folder = folder;
        try
        {
            Assert.Equal(HudValues.NoHeartRate, GameplayWindowCtrl.instance!.HeartRateText.text);
            game.WaitFor(() => _speed!.connected && _heartRate!.connected, "the trainer and the strap");
            // Flags 0x0044 announce cadence and power after the speed. 0x0cb2 is 3250, or 32.5
            // km/h; 0x00b4 is 180 half-turns, or 90 rpm; 0x00fa is 250 W.
            _bluez.Notify(Trainer, "4400" + "b20c" + "b400" + "fa00");
            // Flags 00 mean a rate in one byte: 0x8e is 142.
            _bluez.Notify(Strap, "00" + "8e");
            game.WaitFor(() => GameplayWindowCtrl.instance!.HeartRateText.text == "142", "the heart rate on the HUD");
            Assert.Equal(142f, SpeedSensorReceiver.instance!.knownHeartRate);
            Assert.Equal("250", GameplayWindowCtrl.instance!.PowerText.text);
            // Riding on at each rate lets the recorder take records with 142 and later with 152,
            // which the decoded file must contain.
            game.Run(5f);
            _bluez.Notify(Strap, "01" + "9800"); // 152, in 16 bits
            game.WaitFor(() => GameplayWindowCtrl.instance!.HeartRateText.text == "152", "the second heart rate");
            game.Run(5f);

            _bluez.Disconnect(Strap);
            game.WaitFor(() => GameplayWindowCtrl.instance!.HeartRateText.text == HudValues.NoHeartRate, "the lost strap to show as a dash");
            Assert.Null(SpeedSensorReceiver.instance.knownHeartRate);
            // Two more seconds put at least one record after the loss, so the last record can be
            // checked for having no rate.
            game.Run(2f);

            var fit = FitSdk.Decode(RideRecorder.instance!.Save()!);
            Assert.True(fit["integrity"]!.GetValue<bool>());
            Assert.Empty(fit["errors"]!.AsArray());
            var beats = fit["messages"]!["recordMesgs"]!.AsArray().Select(r => r!["heartRate"]?.GetValue<double>()).ToList();
            Assert.Contains(142.0, beats);
            Assert.Contains(152.0, beats);
            Assert.Null(beats[^1]); // no heart rate is made up once the strap is gone
            var session = fit["messages"]!["sessionMesgs"]![0]!;
            Assert.Equal(152.0, session["maxHeartRate"]!.GetValue<double>());
            // Seconds without a strap must stay out of the average: counting them as zero would
            // pull it below 142, the lowest rate sent.
            Assert.InRange(session["avgHeartRate"]!.GetValue<double>(), 142.0, 152.0);
            Assert.InRange(RideRecorder.instance.lastRide!.AverageHeartRate!.Value, 142f, 152f);
        }
        finally
        {
            RideRecorder.Folder = null;
            Directory.Delete(folder, true);
        }
    }

    // the road model solved by bisection, apart from the game's closed form
    private static double SpeedAt(double watts)
    {
        // Halving works because the power needed rises with speed: the root stays between low and
        // high. Sixty halvings shrink the 150 km/h span far below the 2 % the test allows.
        var (low, high) = (0.0, 150.0);
        for (var i = 0; i < 60; i++)
        {
            var mid = (low + high) / 2;
            (low, high) = RideModelTests.WattsAt(mid) < watts ? (mid, high) : (low, mid);
        }
        return low;
    }

    /// <summary>
    /// The bus address is set before StartAll, so the links look for the mock. It is set again with
    /// the other settings once the harness is built, so the race starts with these values whatever
    /// building it did to the configuration.
    /// </summary>
    private GameHarness Start(string speed, string heartRate)
    {
        __Config.Reset();
        __Config.BLUEZ_BUS = _bluez.Address;
        (_speed, _heartRate, _) = SensorChoice.StartAll(speed, heartRate, SensorChoice.None);
        var game = _game = new GameHarness(_speed, _heartRate);
        __Config.IS_STANDALONE_BUILD = true;
        __Config.USER_ID = 0;
        __Config.BLUEZ_BUS = _bluez.Address;
        game.RideToSprintRace("Ann");
        return game;
    }

    /// <summary>
    /// Low byte first, as the measurements expect: 683 is 0x02AB and becomes "AB02".
    /// </summary>
    private static string Hex(ushort value) => Convert.ToHexString([(byte)value, (byte)(value >> 8)]);
}
