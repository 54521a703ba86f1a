/*
 * Pedals a practice ride in the running game, leaves it through the exit window and reads the
 * saved file back with the FIT SDK. The constructor points the static RideRecorder.Folder at a
 * temporary directory, where the test looks for a single file. Dispose closes the game before it
 * clears that setting and deletes the directory.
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
        // 36 km/h is 10 m/s, so 20 s give the 200 m and the 21 records (0 to 20 s) expected below.
        _practice.Pedal(36f, 20f);
        _practice.Game.Host.Input.TapKey(KeyCode.Escape);
        _practice.Game.Host.Step();
        _practice.Game.Click(_practice.Game.Open<ExitWindowCtrl>(), "ExitButton");
        _practice.Game.Host.Step();

        var ride = Assert.Single(Directory.GetFiles(_rides, "*.fit"));
        Assert.Equal(RideRecorder.RideSaved + ride, _practice.Game.Open<NotificationPanelCtrl>().MessageText.text);
        var fit = FitSdk.Decode(ride);
        Assert.Empty(fit["errors"]!.AsArray());
        var records = fit["messages"]!["recordMesgs"]!.AsArray();
        Assert.InRange(records.Count, 21, 22);
        Assert.Equal(10.0, records[^2]!["speed"]!.GetValue<double>(), 0.01);
        Assert.Equal(200.0, fit["messages"]!["sessionMesgs"]![0]!["totalDistance"]!.GetValue<double>(), 2.0);
    }
}
