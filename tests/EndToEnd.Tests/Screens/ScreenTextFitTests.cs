/*
 * Fills the game's windows with very long texts and checks that each visible label, measured by
 * the renderer, fits its box in pixels. Each test creates its own temporary folder and a
 * WindowGame, which must exist before Run or AssertFits is called, since both go through _game.
 * Nothing moves by itself: Run steps the world frame by frame, so every change to a window is
 * followed by a Run before it is measured. The sensor finder and the ride folder are static and
 * are put back after use.
 */
using PedalSprint.App.Tour;
using PedalSprint.Engine.Tests.Raylib;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Riding.Fit;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;

namespace PedalSprint.EndToEnd.Tests.Screens;

/// <summary>Texts laid out in a real window with the game's fonts stay inside the boxes they are given.</summary>
public sealed class ScreenTextFitTests : IDisposable
{
    /// <summary>
    /// Game time per frame. Run(Dt) steps exactly one frame, and Run(0.2f) about six.
    /// </summary>
    private const float Dt = 1f / 30f;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pedalsprint-fit-" + Guid.NewGuid().ToString("N"));
    private WindowGame? _game;

    [WindowFact]
    public void Where_a_ride_was_saved_and_the_sensor_rows_keep_their_texts_inside_their_boxes()
    {
        Directory.CreateDirectory(_folder);
        _game = new WindowGame(_folder, MainScene.Name);
        Run(0.2f);
        var ui = UIController.instance!;
        // Clears what the scene opened at its start, leaving only the window under test.
        ui.CloseAllWindows();

        // where a ride goes on a rider's machine, and under the build machine's temporary folders
        string[] saved =
        [
            RideRecorder.RideSaved + "~/.local/share/pedalsprint/rides/2026-12-25_06-52-39.fit",
            RideRecorder.RideSaved + "/tmp/tmp.Xq3LbZ0pWv/data/pedalsprint/rides/2026-12-25_06-52-39.fit",
        ];
        foreach (var notice in saved.Append("Finished 12 Rounds"))
        {
            ui.ShowNotofication(notice, 4f);
            // Half a second lets the notice settle while staying well inside the 4 s it is shown
            // for.
            Run(0.5f);
            AssertFits(Open<NotificationPanelCtrl>());
            ui.CloseAllWindows();
            Run(0.1f);
        }
        foreach (var text in saved)
        {
            var reward = (RewardWindowCtrl)ui.ShowWindow(R.data!.sceneUI.RewardWindow);
            // The label is set directly, so no ride has to be recorded to get the long path.
            reward.RideSavedLabel.text = text;
            Run(0.2f);
            AssertFits(reward);
            ui.CloseAllWindows();
            Run(0.1f);
        }

        // Set before the window opens, so that its search uses this finder; Dispose puts the usual
        // one back.
        SensorsWindowCtrl.finder = new TourSensors();
        ui.ShowSensorsWindow();
        var sensors = Open<SensorsWindowCtrl>();
        // the search runs off the main thread: wait for it in real time
        for (var wait = System.Diagnostics.Stopwatch.StartNew(); sensors.StatusText.text == SensorsWindowCtrl.Searching && wait.Elapsed.TotalSeconds < 10;)
        {
            // One frame per pass lets the window take in the result. If ten real seconds run out,
            // the loop just ends and the status check below fails.
            Run(Dt);
        }
        Run(0.1f);
        Assert.Equal(SensorsWindowCtrl.Found, sensors.StatusText.text);
        AssertFits(sensors);
    }

    [WindowFact]
    public void My_rides_keeps_long_rides_names_and_problems_inside_their_boxes()
    {
        var rides = Path.Combine(_folder, "rides");
        Directory.CreateDirectory(rides);
        // ten hours on the hill circuit: the longest figures a row shows
        var start = new DateTime(2026, 12, 25, 6, 52, 39, DateTimeKind.Utc);
        // One sample a second from 0 to 36,000 s. Distance grows by 33.3 / 3.6 = 9.25 m each
        // second, to 333 km at the end, and speed varies between 33.3 and 39.3 after a first
        // sample of 0.
        var samples = Enumerable.Range(0, 36_001).Select(t => new RideSample(t, t * 33.3f / 3.6f, t == 0 ? 0f : 33.3f + t % 7, 95f, 245f)).ToList();
        File.WriteAllBytes(Path.Combine(rides, "long.fit"), OneLap(start, samples, 4321.4f, "Practice · Hill Circuit"));
        // The first 601 samples make a ten-minute ride, dated a day earlier, whose point is its
        // long label.
        File.WriteAllBytes(Path.Combine(rides, "other.fit"), OneLap(start.AddDays(-1), samples[..601], 99f, "Indoor Cycling · Zwift · Watopia Figure 8 Reverse"));
        // Plain text under a .fit name gives the window a file it cannot read as a ride, with a
        // long file name as well.
        File.WriteAllText(Path.Combine(rides, "Garmin Edge 1040 activity exported 2026-12-24 from the watch.fit"), "not a ride");
        _game = new WindowGame(_folder, MainScene.Name);
        Run(0.2f);
        var ui = UIController.instance!;
        ui.CloseAllWindows();
        RideRecorder.Folder = rides;
        try
        {
            ui.ShowMyRidesWindow();
            var window = Open<MyRidesWindowCtrl>();
            for (var i = 0; i < window.rides.Count; i++)
            {
                // Selecting a ride can change what the window shows, so the labels are measured
                // again after each click.
                window.OnClickRide(i);
                Run(0.2f);
                AssertFits(window);
            }
        }
        finally
        {
            RideRecorder.Folder = null;
        }
    }

    /// <summary>
    /// Wraps all samples in a single lap from time and distance 0 to the last sample, with the
    /// highest speed found. The list must not be empty, as both samples[^1] and Max would throw.
    /// </summary>
    private static byte[] OneLap(DateTime start, List<RideSample> samples, float calories, string label) =>
        FitActivityFile.Encode(new Ride(start, samples, [new RideLap(0, samples[^1].Time, 0f, samples[^1].Distance, samples.Max(r => r.Speed), calories)]) { Label = label });

    private void AssertFits(WindowCtrl window)
    {
        var labels = new List<Text>();
        window.gameObject.GetComponentsInChildren(labels);
        var checkedAny = false;
        // Hidden and empty labels take no room on screen and are skipped.
        foreach (var label in labels.Where(l => l.gameObject.activeInHierarchy && !l.chars.IsEmpty))
        {
            // The box is in canvas units, so it is scaled to the pixels that MeasureText is
            // compared in.
            var box = label.rectTransform.canvasRect.Scaled(label.rectTransform.canvas!.scaleFactor);
            var text = _game!.Host.Renderer.MeasureText(label);
            // One pixel of overrun is allowed in each direction: a box 200 px wide accepts a text
            // of 201 px but not 201.5.
            Assert.True(text.X <= box.width + 1f && text.Y <= box.height + 1f,
                $"\"{label.text}\" in {window.gameObject.name} takes {text.X:0} × {text.Y:0} px of a {box.width:0} × {box.height:0} box");
            checkedAny = true;
        }
        // Without this, a window with no visible text would pass unmeasured.
        Assert.True(checkedAny, $"{window.gameObject.name} should show some text");
    }

    private static T Open<T>() where T : WindowCtrl => TourDriver.Window<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is open");

    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            _game!.Host.World.Frame(Dt);
        }
    }

    public void Dispose()
    {
        SensorsWindowCtrl.finder = new BikeSensorSearch();
        // Null when a test ended before creating its game. The game goes first, before the folder
        // it was given is deleted.
        _game?.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
