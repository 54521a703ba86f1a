/*
 * Rides practice mode in the headless game and checks the ride file that leaving it produces. Each
 * test pedals through PracticeFixture, leaves through the exit window, and decodes the single .fit
 * file found in a temporary folder. RideRecorder.Folder is static, so the constructor points it at
 * that folder and Dispose clears it again.
 */
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Riding;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.Riding.Fit;

public sealed class PracticeRideFileTests : IDisposable
{
    private readonly string _rides = Directory.CreateTempSubdirectory("practice-rides-").FullName;
    private readonly PracticeFixture _practice;

    public PracticeRideFileTests()
    {
        _practice = new PracticeFixture();
        RideRecorder.Folder = _rides;
    }

    public void Dispose()
    {
        _practice.Dispose();
        RideRecorder.Folder = null;
        Directory.Delete(_rides, true);
    }

    [FitSdkFact]
    public void Practice_left_through_the_exit_window_is_saved_as_a_ride_and_said_so()
    {
        _practice.Ride(1);
        _practice.Pedal(36f, 20f);
        LeaveThroughTheExitWindow();

        var ride = Assert.Single(Directory.GetFiles(_rides, "*.fit"));
        Assert.Equal(RideRecorder.RideSaved + ride, _practice.Game.Open<NotificationPanelCtrl>().MessageText.text);
        var fit = FitSdk.Decode(ride);
        Assert.Empty(fit["errors"]!.AsArray());
        var records = fit["messages"]!["recordMesgs"]!.AsArray();
        // 20 s at one record a second, both ends included, make 21; a closing record for the
        // finish can add one more.
        Assert.InRange(records.Count, 21, 22);
        Assert.Equal(10.0, records[^2]!["speed"]!.GetValue<double>(), 0.01);
        // 36 km/h is 10 m/s, so 20 s make 200 m.
        Assert.Equal(200.0, fit["messages"]!["sessionMesgs"]![0]!["totalDistance"]!.GetValue<double>(), 2.0);
    }

    [FitSdkFact]
    public void Three_rounds_make_one_file_of_three_laps_whose_session_is_the_whole_ride()
    {
        _practice.Ride(1); // the 1 km park loop
        for (var frame = 0; _practice.Local.roundCount < 3; frame++)
        {
            // Stops the loop after 400 simulated seconds if rounds are no longer counted; 3 km at
            // 10 m/s need about 300 s.
            Assert.True(frame < 60 * 400, "three rounds at 36 km/h should take about 300 s");
            _practice.Pedal(36f, 1f / 60f);
        }
        Assert.Equal(0f, _practice.Input.distance, 1f); // the HUD shows the new round
        LeaveThroughTheExitWindow();

        var ride = Assert.Single(Directory.GetFiles(_rides, "*.fit"));
        var fit = FitSdk.Decode(ride);
        Assert.True(fit["integrity"]!.GetValue<bool>());
        Assert.Empty(fit["errors"]!.AsArray());
        var session = fit["messages"]!["sessionMesgs"]![0]!;
        Assert.Equal(3000.0, session["totalDistance"]!.GetValue<double>(), 30.0);
        Assert.Equal(300.0, session["totalTimerTime"]!.GetValue<double>(), 3.0);
        Assert.Equal(36.0 / 3.6, session["enhancedAvgSpeed"]!.GetValue<double>(), 0.1);
        var laps = fit["messages"]!["lapMesgs"]!.AsArray();
        Assert.Equal(3, laps.Count);
        Assert.All(laps, lap => Assert.Equal(1000.0, lap!["totalDistance"]!.GetValue<double>(), 10.0));
        Assert.All(laps, lap => Assert.Equal(100.0, lap!["totalTimerTime"]!.GetValue<double>(), 1.0));
        var distances = fit["messages"]!["recordMesgs"]!.AsArray().Select(r => r!["distance"]!.GetValue<double>()).ToList();
        // The HUD's distance starts again at each round, but the file's must run on across laps,
        // so no record may be lower than the one before it.
        Assert.All(distances.Zip(distances.Skip(1)), pair => Assert.True(pair.Second >= pair.First, $"distance went back from {pair.First} to {pair.Second}"));
        Assert.Equal(3000.0, distances[^1], 30.0);

        var other = FitSdk.Parse(ride);
        Assert.Null(other["error"]);
        Assert.Equal(3000.0, other["sessions"]![0]!["total_distance"]!.GetValue<double>(), 30.0);
        // The second reader's laps are rounded to the nearest 10 m, so 996 m and 1004 m both count
        // as 1000.
        Assert.Equal([1000.0, 1000.0, 1000.0], other["laps"]!.AsArray().Select(l => Math.Round(l!["total_distance"]!.GetValue<double>() / 10) * 10));
    }

    private void LeaveThroughTheExitWindow()
    {
        // The key press takes effect only when the host steps, so the window can be found after
        // the first Step; the second lets the click on the button be carried out.
        _practice.Game.Host.Input.TapKey(KeyCode.Escape);
        _practice.Game.Host.Step();
        _practice.Game.Click(_practice.Game.Open<ExitWindowCtrl>(), "ExitButton");
        _practice.Game.Host.Step();
    }
}
