/*
 * Drives a RideRecorder in a headless host, with a simulated 36 km/h sensor, and checks what its
 * Save writes and returns. The usual path is Begin, some frames through Ride, then Save, which
 * gives the file's path, or null when nothing was recorded or the file could not be written.
 * RideRecorder.Folder and __Config are static state, so they are set before each test and put back
 * after it.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Tests.Riding.Fit;

public sealed class RideRecorderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Only the parent exists at first; the "rides" folder inside it is left for the recorder to
    /// create when it saves. Dispose therefore deletes the parent.
    /// </summary>
    private readonly string _folder = Path.Combine(Directory.CreateTempSubdirectory("rides-").FullName, "rides");
    private readonly SpeedSensorReceiver _input;
    private readonly RideRecorder _recorder;

    public RideRecorderTests()
    {
        __Config.Reset();
        RideRecorder.Folder = _folder;
        _input = new GameObject("SpeedSensorReceiver").AddComponent<SpeedSensorReceiver>();
        _input.Sensor = new SimulatedSpeedSensor(36f);
        _recorder = new GameObject("Recorder").AddComponent<RideRecorder>();
    }

    public void Dispose()
    {
        RideRecorder.Folder = null;
        __Config.Reset();
        Directory.Delete(Path.GetDirectoryName(_folder)!, true);
    }

    [FitSdkFact]
    public void A_ride_is_saved_with_one_record_a_second_the_host_cadence_and_power_and_a_measured_heart_rate()
    {
        _recorder.Begin();
        _input.ReceiveCadence("90");
        _input.ReceivePower("210");
        // a long frame crosses several seconds: each still gets its record
        Ride(12f, 1f / 60f);
        _recorder.heartRate = 128f;
        // A single frame from 12 s to 15.5 s, which must still yield the records for 13, 14 and 15
        // s.
        Ride(3.5f, 3.5f);
        Ride(0.25f, 1f / 60f);
        var path = _recorder.Save();

        Assert.NotNull(path);
        Assert.Equal(_folder, Path.GetDirectoryName(path));
        Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.fit$", Path.GetFileName(path));
        var fit = FitSdk.Decode(path);
        Assert.True(fit["integrity"]!.GetValue<bool>());
        Assert.Empty(fit["errors"]!.AsArray());
        var records = fit["messages"]!["recordMesgs"]!.AsArray();
        Assert.Equal(17, records.Count); // 0 … 15 s, then the finish at 15.75 s
        Assert.Equal(90.0, records[1]!["cadence"]!.GetValue<double>());
        Assert.Equal(210.0, records[^1]!["power"]!.GetValue<double>());
        // The heart rate was set only after 12 s, so this record has none, and the average below
        // stays 128 because seconds without a value do not count as 0.
        Assert.Null(records[12]!["heartRate"]);
        Assert.Equal(128.0, records[^1]!["heartRate"]!.GetValue<double>());
        Assert.Equal(_input.distance, records[^1]!["distance"]!.GetValue<double>(), 0.01);
        var session = fit["messages"]!["sessionMesgs"]![0]!;
        Assert.Equal(15.75, session["totalTimerTime"]!.GetValue<double>(), 0.001);
        Assert.Equal(128.0, session["avgHeartRate"]!.GetValue<double>());
        Assert.Equal(128f, _recorder.lastRide!.AverageHeartRate);
    }

    [Fact]
    public void Only_a_recorded_ride_is_saved_once_and_two_rides_in_one_second_keep_both_files()
    {
        Assert.Null(_recorder.Save());
        _recorder.Begin();
        Ride(2f, 0.1f);
        var first = _recorder.Save();
        Assert.Null(_recorder.Save());
        _recorder.Begin();
        _recorder.Discard();
        Assert.Null(_recorder.Save());

        // Saving straight after Begin is still a ride. Names go down to the second, so this one
        // can clash with the first file's and has to get another name instead of replacing it.
        _recorder.Begin();
        var second = _recorder.Save();
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal(2, Directory.GetFiles(_folder, "*.fit").Length);
        Assert.Empty(Directory.GetFiles(_folder, "*.partial"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_and_the_ride_is_not_reported_saved()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        // A file at the folder's path makes it impossible to create the folder, whatever rights
        // the test runs with.
        File.WriteAllText(_folder, "a file where the folder should be");
        _recorder.Begin();
        Ride(1f, 0.1f);
        Assert.Null(_recorder.Save());
        Assert.Null(_recorder.lastSavedPath);
    }

    [Fact]
    public void An_hour_of_frames_keeps_its_hour_to_the_hundredth()
    {
        _recorder.Begin();
        for (var frame = 0; frame < 60 * 3600; frame++)
        {
            // 216,000 frames of 1/60 s. Near 3600 neighbouring floats are about 0.00024 apart, so
            // a plain float sum of frame times would drift by more than the hundredth allowed
            // here.
            _host.Step(1f / 60f);
        }
        _recorder.Save();

        Assert.Equal(3600.0, _recorder.lastRide!.Time, 0.01);
    }

    [RootFact]
    public void A_full_disk_leaves_no_file_behind_and_the_ride_is_not_reported_saved()
    {
        var disk = Directory.CreateTempSubdirectory("full-disk-").FullName;
        Mount("-t", "tmpfs", "-o", "size=16k", "tmpfs", disk);
        try
        {
            RideRecorder.Folder = Path.Combine(disk, "rides");
            // Made before the disk is filled, so that the save fails at writing the file and not
            // at creating its folder.
            Directory.CreateDirectory(RideRecorder.Folder);
            FillUp(Path.Combine(disk, "filler"));
            _recorder.Begin();
            Ride(60f, 0.5f);

            Assert.Null(_recorder.Save());
            Assert.Empty(Directory.GetFiles(RideRecorder.Folder));
            Assert.NotNull(_recorder.lastRide); // the figures are the ride's, saved or not
        }
        finally
        {
            // The disk must be unmounted before its mount point can be deleted, and in a finally,
            // so that a failed assertion does not leave it mounted.
            Mount("umount", disk);
            Directory.Delete(disk);
        }
    }

    private static void FillUp(string path)
    {
        // Without a buffer each block goes straight to the disk, so the error for a full disk
        // comes from Write, inside the try, and not later when the stream is closed.
        using var filler = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[1024];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // full
        }
    }

    private static void Mount(params string[] arguments)
    {
        // A first argument of "umount" picks that command and is dropped from its arguments;
        // anything else is passed whole to mount.
        var umount = arguments[0] == "umount";
        using var run = System.Diagnostics.Process.Start(umount ? "umount" : "mount", umount ? arguments[1..] : arguments);
        run.WaitForExit();
        Assert.Equal(0, run.ExitCode);
    }

    private void Ride(float seconds, float dt)
    {
        // The small margin absorbs rounding in the float sum: without it, t could end just under
        // the target and add a frame, and 0.25 s would no longer be 15 frames of 1/60 s.
        for (var t = 0f; t < seconds - 1e-4f; t += dt)
        {
            _host.Step(dt);
            // The test moves the distance on itself, converting km/h to m/s: at 36 km/h a frame of
            // 3.5 s adds 35 m.
            _input.distance += _input.speed / 3.6f * dt;
        }
    }
}
