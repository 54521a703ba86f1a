/*
 * Encodes hand-made rides with FitActivityFile and reads them back with the FIT SDK, so the files
 * are judged by an independent reader. Each test builds a Ride, directly or through OneLap, and
 * passes the bytes to Decode, which writes them to a temporary file and rejects damaged or faulty
 * ones. Messages then picks one kind of message out of the resulting JSON. Expected values are
 * computed from the same samples that went in, turned into metres per second and FIT seconds where
 * needed.
 */
using System.Text.Json.Nodes;
using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Tests.Riding.Fit;

public sealed class FitActivityFileTests : IDisposable
{
    private static readonly DateTime s_start = new(2026, 12, 25, 8, 30, 0, DateTimeKind.Utc);
    private readonly string _folder = Directory.CreateTempSubdirectory("ride-file-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [FitSdkFact]
    public void A_ride_with_cadence_and_power_decodes_without_errors_and_carries_its_figures()
    {
        // 10 minutes at 30 km/h, cadence 85 and power 180 W from the fourth second on
        var samples = Enumerable.Range(0, 601)
            .Select(t => new RideSample(t, t * 30f / 3.6f, t == 0 ? 0f : 30f, t >= 4 ? 85f : null, t >= 4 ? 180f + t % 3 : null))
            .ToList();
        var fit = Decode(FitActivityFile.Encode(OneLap(s_start, samples, 212.4f)));

        // Seconds 0 to 600 with both ends included make 601 records.
        var records = Messages(fit, "recordMesgs");
        Assert.Equal(601, records.Count);
        // A stride of 97 looks at seven records, from second 0 to second 582.
        for (var t = 0; t < records.Count; t += 97)
        {
            Assert.Equal(Seconds(s_start) + t, records[t]!["timestamp"]!.GetValue<double>());
            Assert.Equal(t * 30.0 / 3.6, records[t]!["distance"]!.GetValue<double>(), 0.01);
            // Samples are in km/h and the file in m/s: 30 / 3.6 = 8.33.
            Assert.Equal(t == 0 ? 0.0 : 30.0 / 3.6, records[t]!["speed"]!.GetValue<double>(), 0.001);
            Assert.Equal(records[t]!["speed"]!.GetValue<double>(), records[t]!["enhancedSpeed"]!.GetValue<double>());
        }
        // A missing reading is left out of the record rather than written as zero.
        Assert.Null(records[3]!["cadence"]);
        Assert.Null(records[3]!["power"]);
        Assert.Equal(85.0, records[4]!["cadence"]!.GetValue<double>());
        // Index 598: 598 % 3 is 1, so the power is 180 + 1.
        Assert.Equal(181.0, records[601 - 1 - 2]!["power"]!.GetValue<double>());

        var session = Messages(fit, "sessionMesgs").Single()!;
        Assert.Equal("cycling", session["sport"]!.GetValue<string>());
        Assert.Equal("indoorCycling", session["subSport"]!.GetValue<string>());
        Assert.Equal(600.0, session["totalTimerTime"]!.GetValue<double>());
        Assert.Equal(600.0, session["totalElapsedTime"]!.GetValue<double>());
        Assert.Equal(5000.0, session["totalDistance"]!.GetValue<double>(), 0.01);
        // This is distance over time, 5000 / 600. A mean over the records would include the
        // standing first one and give about 8.32, outside the tolerance.
        Assert.Equal(30.0 / 3.6, session["avgSpeed"]!.GetValue<double>(), 0.001);
        Assert.Equal(30.0 / 3.6, session["enhancedMaxSpeed"]!.GetValue<double>(), 0.001);
        Assert.Equal(212.0, session["totalCalories"]!.GetValue<double>());
        // The four records without cadence do not count; taken as zeros they would pull the
        // average down to about 84.
        Assert.Equal(85.0, session["avgCadence"]!.GetValue<double>());
        // The power cycles through 180, 181 and 182.
        Assert.Equal(182.0, session["maxPower"]!.GetValue<double>());
        Assert.Equal(1.0, session["numLaps"]!.GetValue<double>());

        var lap = Messages(fit, "lapMesgs").Single()!;
        Assert.Equal(5000.0, lap["totalDistance"]!.GetValue<double>(), 0.01);
        Assert.Equal(Seconds(s_start), lap["startTime"]!.GetValue<double>());

        var events = Messages(fit, "eventMesgs");
        Assert.Equal(["start", "stopAll"], events.Select(e => e!["eventType"]!.GetValue<string>()));
        Assert.Equal("activity", Messages(fit, "fileIdMesgs").Single()!["type"]!.GetValue<string>());
        var activity = Messages(fit, "activityMesgs").Single()!;
        Assert.Equal(1.0, activity["numSessions"]!.GetValue<double>());
        // The activity is stamped with the end of the ride, not its start.
        Assert.Equal(Seconds(s_start) + 600, activity["timestamp"]!.GetValue<double>());
    }

    [FitSdkFact]
    public void A_keyboard_ride_has_no_cadence_or_power_a_fast_one_keeps_its_speed_and_an_empty_one_is_still_valid()
    {
        // The finish falls between two whole seconds, and the session must still report 1.6 s.
        var keyboard = Decode(FitActivityFile.Encode(OneLap(s_start, [new(0, 0f, 0f, null, null), new(1, 2.5f, 9f, null, null), new(1.6, 4f, 9.5f, null, null)], 0f)));
        var records = Messages(keyboard, "recordMesgs");
        Assert.Equal(3, records.Count);
        Assert.All(records, r => Assert.Null(r!["cadence"]));
        // With no power in any record the session leaves the average out instead of claiming 0 W.
        Assert.Null(Messages(keyboard, "sessionMesgs").Single()!["avgPower"]);
        Assert.Equal(1.6, Messages(keyboard, "sessionMesgs").Single()!["totalTimerTime"]!.GetValue<double>(), 0.001);

        // past the 16-bit field's 235 km/h only the enhanced speed is written, so a reader never sees it clipped
        var fast = Messages(Decode(FitActivityFile.Encode(OneLap(s_start, [new(0, 0f, 300f, null, null), new(1, 83.3f, 300f, null, null)], 0f))), "recordMesgs");
        Assert.All(fast, r => Assert.Equal(300.0 / 3.6, r!["enhancedSpeed"]!.GetValue<double>(), 0.001));

        // With no samples OneLap makes a lap of zero length, so the file still holds a session.
        var empty = Decode(FitActivityFile.Encode(OneLap(s_start, [], 0f)));
        Assert.Empty(Messages(empty, "recordMesgs"));
        Assert.Single(Messages(empty, "sessionMesgs"));
    }

    [FitSdkFact]
    public void Laps_carry_their_own_start_time_distance_and_speeds_and_the_session_is_their_sum()
    {
        // three rounds of 1 km at 36 km/h, the third left half a second after its line; heart rate from the second round on
        var records = Enumerable.Range(0, 301).Select(t => new RideSample(t, t * 10f, 36f, null, null, t >= 100 ? 120f + t % 2 : null))
            .Append(new RideSample(300.5, 3005f, 36f, null, null, 121f)).ToList();
        // A lap is given by start time, duration, start distance, distance, top speed and
        // calories. The last one is 100.5 s and 1005 m long, so its average is still 10 m/s.
        var laps = new[] { new RideLap(0, 100, 0f, 1000f, 36f, 10f), new RideLap(100, 100, 1000f, 1000f, 36f, 11f), new RideLap(200, 100.5, 2000f, 1005f, 40f, 12f) };
        var fit = Decode(FitActivityFile.Encode(new Ride(s_start, records, laps)));

        var fileLaps = Messages(fit, "lapMesgs");
        Assert.Equal(3, fileLaps.Count);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(Seconds(s_start) + 100 * i, fileLaps[i]!["startTime"]!.GetValue<double>());
            Assert.Equal(laps[i].Distance, fileLaps[i]!["totalDistance"]!.GetValue<double>(), 0.01);
            Assert.Equal(laps[i].Time, fileLaps[i]!["totalTimerTime"]!.GetValue<double>(), 0.001);
            Assert.Equal(10.0, fileLaps[i]!["enhancedAvgSpeed"]!.GetValue<double>(), 0.01);
            Assert.Equal(laps[i].Calories, fileLaps[i]!["totalCalories"]!.GetValue<double>());
            Assert.Equal((double)i, fileLaps[i]!["messageIndex"]!.GetValue<double>());
        }
        // The record at 100 s lies on the line between two laps and already has a heart rate. It
        // must count for the second lap only, or the first would show an average.
        Assert.Null(fileLaps[0]!["avgHeartRate"]);
        Assert.Equal(121.0, fileLaps[1]!["maxHeartRate"]!.GetValue<double>());
        // The records never exceed 36 km/h, so 40 can only come from the lap's own figure.
        Assert.Equal(40.0 / 3.6, fileLaps[2]!["enhancedMaxSpeed"]!.GetValue<double>(), 0.001);

        var session = Messages(fit, "sessionMesgs").Single()!;
        // 1000 + 1000 + 1005 m; the calories below are likewise 10 + 11 + 12.
        Assert.Equal(3005.0, session["totalDistance"]!.GetValue<double>(), 0.01);
        Assert.Equal(300.5, session["totalTimerTime"]!.GetValue<double>(), 0.001);
        Assert.Equal(33.0, session["totalCalories"]!.GetValue<double>());
        Assert.Equal(3.0, session["numLaps"]!.GetValue<double>());
        // The readings alternate between 120 and 121, so the tolerance accepts either rounding.
        // Counting the first lap's missing readings as zeros would give about 80.
        Assert.Equal(120.0, session["avgHeartRate"]!.GetValue<double>(), 1.0);
        Assert.Equal(121.0, Messages(fit, "recordMesgs")[^1]!["heartRate"]!.GetValue<double>());
    }

    [FitSdkFact]
    public void Record_timestamps_always_increase_even_for_a_finish_within_a_second_of_the_last_record()
    {
        // 10.5 s once went to half-to-even rounding and landed on the record of 10 s
        foreach (var finish in new[] { 10.5, 10.2, 10.0001 })
        {
            // Eleven whole seconds plus the finish make twelve records. Stamps are whole seconds,
            // so rounding 10.2 or 10.0001 to the nearest would repeat the stamp of second 10.
            var records = Enumerable.Range(0, 11).Select(t => new RideSample(t, t * 5f, 18f, null, null)).Append(new RideSample(finish, 52f, 18f, null, null)).ToList();
            var fit = Decode(FitActivityFile.Encode(OneLap(s_start, records, 0f)));

            var stamps = Messages(fit, "recordMesgs").Select(r => r!["timestamp"]!.GetValue<double>()).ToList();
            Assert.Equal(12, stamps.Count);
            // Pairs each stamp with the one after it; equal neighbours fail too.
            Assert.All(stamps.Zip(stamps.Skip(1)), pair => Assert.True(pair.Second > pair.First, $"finish {finish}: {pair.Second} should come after {pair.First}"));
            Assert.True(Messages(fit, "sessionMesgs").Single()!["timestamp"]!.GetValue<double>() >= stamps[^1], "the session ends with the last record");
        }
    }

    [FitSdkFact]
    public void The_game_and_each_sensor_are_listed_as_devices()
    {
        var ride = OneLap(s_start, [new(0, 0f, 0f, null, null), new(1, 5f, 18f, 80f, null)], 1f) with
        {
            Devices = [new RideDevice(RideDeviceSource.AntPlus, RideDeviceKind.SpeedAndCadence, 4242), new RideDevice(RideDeviceSource.BluetoothLowEnergy, RideDeviceKind.Power)],
        };
        var devices = Messages(Decode(FitActivityFile.Encode(ride)), "deviceInfoMesgs");

        // The game itself comes first, followed by the two sensors in the order given.
        Assert.Equal(3, devices.Count);
        var game = devices[0]!;
        Assert.Equal(("creator", "development", "local"), (game["deviceIndex"]!.ToString(), game["manufacturer"]!.GetValue<string>(), game["sourceType"]!.GetValue<string>()));
        // The constant holds hundredths, and dividing by 100.0 avoids integer division.
        Assert.Equal(FitActivityFile.SoftwareVersion / 100.0, game["softwareVersion"]!.GetValue<double>());
        Assert.Equal(("antplus", "bikeSpeedCadence", 4242.0),
            (devices[1]!["sourceType"]!.GetValue<string>(), devices[1]!["antplusDeviceType"]!.GetValue<string>(), devices[1]!["antDeviceNumber"]!.GetValue<double>()));
        Assert.Equal(("bluetoothLowEnergy", "bikePower"), (devices[2]!["sourceType"]!.GetValue<string>(), devices[2]!["bleDeviceType"]!.GetValue<string>()));
        // This sensor was created without a number, so the field has to be absent.
        Assert.Null(devices[2]!["antDeviceNumber"]);
    }

    // a ride of one lap, as a race is: the last record is the finish
    private static Ride OneLap(DateTime startUtc, IReadOnlyList<RideSample> records, float calories)
    {
        // For an empty ride the default sample supplies zero time and distance, and the count
        // check below keeps Max from throwing on an empty list.
        var last = records.Count > 0 ? records[^1] : default;
        return new Ride(startUtc, records, [new RideLap(0, last.Time, 0f, last.Distance, records.Count > 0 ? records.Max(r => r.Speed) : 0f, calories)]);
    }

    /// <summary>
    /// Each call overwrites the same ride.fit. Earlier results stay usable because they are JSON
    /// objects in memory.
    /// </summary>
    private JsonObject Decode(byte[] bytes)
    {
        var path = Path.Combine(_folder, "ride.fit");
        File.WriteAllBytes(path, bytes);
        var fit = FitSdk.Decode(path);
        Assert.True(fit["isFIT"]!.GetValue<bool>(), "the file should read as FIT");
        Assert.True(fit["integrity"]!.GetValue<bool>(), "the header and file checks should hold");
        Assert.Empty(fit["errors"]!.AsArray());
        return fit;
    }

    /// <summary>
    /// A kind that does not occur gives an empty array, so a test can assert its absence without a
    /// null check.
    /// </summary>
    private static JsonArray Messages(JsonObject fit, string kind) => fit["messages"]![kind]?.AsArray() ?? [];

    // the SDK gives FIT seconds (since 1989-12-31) when dates are not converted
    private static double Seconds(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeSeconds() - 631065600;
}
