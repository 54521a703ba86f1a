/*
 * Checks the bytes of FitActivityFile.Encode by decoding them with the FIT SDK and comparing the
 * messages with the samples that went in. Decode writes the bytes to a temporary folder, runs the
 * SDK on the file and insists on a valid, error-free result; Messages then picks out one kind of
 * message. Expected times are converted to FIT seconds by Seconds, and speeds from km/h to m/s by
 * dividing by 3.6.
 */
using System.Text.Json.Nodes;
using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Tests.Riding.Fit;

public sealed class FitActivityFileTests : IDisposable
{
    /// <summary>
    /// A fixed UTC time keeps the expected timestamps independent of the machine's clock and time
    /// zone.
    /// </summary>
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
        // The samples run from second 0 to 600, hence 601 records, and end at 600 * 30 / 3.6 =
        // 5000 m.
        var fit = Decode(FitActivityFile.Encode(s_start, samples, 212.4f));

        var records = Messages(fit, "recordMesgs");
        Assert.Equal(601, records.Count);
        // Steps of 97 check seven records spread over the ride, from 0 to 582.
        for (var t = 0; t < records.Count; t += 97)
        {
            Assert.Equal(Seconds(s_start) + t, records[t]!["timestamp"]!.GetValue<double>());
            Assert.Equal(t * 30.0 / 3.6, records[t]!["distance"]!.GetValue<double>(), 0.01);
            Assert.Equal(t == 0 ? 0.0 : 30.0 / 3.6, records[t]!["speed"]!.GetValue<double>(), 0.001);
            Assert.Equal(records[t]!["speed"]!.GetValue<double>(), records[t]!["enhancedSpeed"]!.GetValue<double>());
        }
        // A sample without cadence or power must leave the field out, because a written 0 would
        // read as a measured value. Index 3 is the last such sample.
        Assert.Null(records[3]!["cadence"]);
        Assert.Null(records[3]!["power"]);
        Assert.Equal(85.0, records[4]!["cadence"]!.GetValue<double>());
        // Index 598 is second 598, and 598 % 3 is 1, so the power is 180 + 1.
        Assert.Equal(181.0, records[601 - 1 - 2]!["power"]!.GetValue<double>());

        var session = Messages(fit, "sessionMesgs").Single()!;
        Assert.Equal("cycling", session["sport"]!.GetValue<string>());
        Assert.Equal("indoorCycling", session["subSport"]!.GetValue<string>());
        Assert.Equal(600.0, session["totalTimerTime"]!.GetValue<double>());
        Assert.Equal(600.0, session["totalElapsedTime"]!.GetValue<double>());
        Assert.Equal(5000.0, session["totalDistance"]!.GetValue<double>(), 0.01);
        // The average is 5000 m over 600 s. The standing first sample does not lower it.
        Assert.Equal(30.0 / 3.6, session["avgSpeed"]!.GetValue<double>(), 0.001);
        Assert.Equal(30.0 / 3.6, session["enhancedMaxSpeed"]!.GetValue<double>(), 0.001);
        // The 212.4 passed in is stored as a whole number.
        Assert.Equal(212.0, session["totalCalories"]!.GetValue<double>());
        Assert.Equal(85.0, session["avgCadence"]!.GetValue<double>());
        // The power runs through 180, 181 and 182 in turn, so the highest is 182.
        Assert.Equal(182.0, session["maxPower"]!.GetValue<double>());
        Assert.Equal(1.0, session["numLaps"]!.GetValue<double>());

        var lap = Messages(fit, "lapMesgs").Single()!;
        Assert.Equal(5000.0, lap["totalDistance"]!.GetValue<double>(), 0.01);
        Assert.Equal(Seconds(s_start), lap["startTime"]!.GetValue<double>());

        var events = Messages(fit, "eventMesgs");
        // The order matters as well: the timer's start must come before its stop.
        Assert.Equal(["start", "stopAll"], events.Select(e => e!["eventType"]!.GetValue<string>()));
        Assert.Equal("activity", Messages(fit, "fileIdMesgs").Single()!["type"]!.GetValue<string>());
        var activity = Messages(fit, "activityMesgs").Single()!;
        Assert.Equal(1.0, activity["numSessions"]!.GetValue<double>());
        Assert.Equal(Seconds(s_start) + 600, activity["timestamp"]!.GetValue<double>());
    }

    [FitSdkFact]
    public void A_keyboard_ride_has_no_cadence_or_power_a_fast_one_keeps_its_speed_and_an_empty_one_is_still_valid()
    {
        var keyboard = Decode(FitActivityFile.Encode(s_start, [new(0f, 0f, 0f, null, null), new(1f, 2.5f, 9f, null, null), new(1.6f, 4f, 9.5f, null, null)], 0f));
        var records = Messages(keyboard, "recordMesgs");
        Assert.Equal(3, records.Count);
        Assert.All(records, r => Assert.Null(r!["cadence"]));
        Assert.Null(Messages(keyboard, "sessionMesgs").Single()!["avgPower"]);
        // The last sample lies at 1.6 s, so the duration must keep its fraction and not be cut to
        // whole seconds.
        Assert.Equal(1.6, Messages(keyboard, "sessionMesgs").Single()!["totalTimerTime"]!.GetValue<double>(), 0.001);

        // past the 16-bit field's 235 km/h only the enhanced speed is written, so a reader never sees it clipped
        var fast = Messages(Decode(FitActivityFile.Encode(s_start, [new(0f, 0f, 300f, null, null), new(1f, 83.3f, 300f, null, null)], 0f)), "recordMesgs");
        // 300 km/h is 83.3 m/s, beyond what the plain speed field can hold.
        Assert.All(fast, r => Assert.Equal(300.0 / 3.6, r!["enhancedSpeed"]!.GetValue<double>(), 0.001));

        // Without samples there are no records, yet the session message must still be written for
        // the file to decode as an activity.
        var empty = Decode(FitActivityFile.Encode(s_start, [], 0f));
        Assert.Empty(Messages(empty, "recordMesgs"));
        Assert.Single(Messages(empty, "sessionMesgs"));
    }

    private JsonObject Decode(byte[] bytes)
    {
        // The path is the same for every call, so a later ride overwrites the earlier one. That
        // works because the decoded result is returned before the next call writes.
        var path = Path.Combine(_folder, "ride.fit");
        File.WriteAllBytes(path, bytes);
        var fit = FitSdk.Decode(path);
        Assert.True(fit["isFIT"]!.GetValue<bool>(), "the file should read as FIT");
        Assert.True(fit["integrity"]!.GetValue<bool>(), "the header and file checks should hold");
        Assert.Empty(fit["errors"]!.AsArray());
        return fit;
    }

    /// <summary>
    /// A kind that does not occur has no entry in the decoded result and is read as an empty list,
    /// which lets the tests count it like the others.
    /// </summary>
    private static JsonArray Messages(JsonObject fit, string kind) => fit["messages"]![kind]?.AsArray() ?? [];

    // the SDK gives FIT seconds (since 1989-12-31) when dates are not converted
    private static double Seconds(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeSeconds() - 631065600;
}
