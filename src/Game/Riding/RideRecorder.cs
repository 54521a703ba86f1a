using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Riding;

/// <summary>
/// Keeps one sample a second of the local rider's ride from the race's "GO" (or the start of practice), and its laps
/// (practice rounds). When the ride ends it takes the ride's figures once (<see cref="lastRide"/>, which every later
/// view and upload shows) and writes the ride as a FIT activity file into <see cref="Folder"/>, named by its start time.
/// </summary>
#pragma warning disable IDE1006 // instance, as every singleton of the game
public sealed class RideRecorder : Behaviour
{
    /// <summary>Where ride files go; null keeps no files.</summary>
    public static string? Folder { get; set; }

    // a last stretch shorter than this after a completed round is part of that round, not a lap of its own, seconds
    private const double ShortestLap = 1.0;

    private readonly List<RideSample> _samples = new(capacity: 3600);
    private readonly List<RideLap> _laps = [];
    private readonly RideSensors _sensors = new();
    private DateTime _startUtc;
    private double _elapsed;
    private float _roundsDistance;
    private RideLap _lap;
    private float _lapStartCalories;
    private bool _listening;

    public static RideRecorder? instance => InstanceOf<RideRecorder>();

    public bool isRecording { get; private set; }

    public const string RideSaved = "Ride saved: ";

    /// <summary>The rider's heart rate as a sensor measures it now, bpm; null while none does. Each record takes it.</summary>
    public float? heartRate { get; set; }

    /// <summary>The figures of the ride that ended last, taken when it ended; null until a ride has ended.</summary>
    public RideFigures? lastRide { get; private set; }

    /// <summary>The file the last ride went to; null when it was not saved.</summary>
    public string? lastSavedPath { get; private set; }

    // metres ridden since GO: the rounds completed and the speed input's distance in the current one
    private float RideDistance => _roundsDistance + (SpeedSensorReceiver.instance?.distance ?? 0f);

    /// <summary>"Ride saved: " and where, the home folder as "~" as a rider would type it; empty when the last ride was not saved.</summary>
    public string savedText
    {
        get
        {
            return lastSavedPath is { } path ? RideSaved + ShownPath(path) : "";
        }
    }

    /// <summary>A path as a rider would type it, the home folder as "~".</summary>
    public static string ShownPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    /// <summary>Starts a ride from the speed input's figures as they stand now.</summary>
    public void Begin()
    {
        _samples.Clear();
        _laps.Clear();
        _sensors.Clear();
        _startUtc = DateTime.UtcNow;
        _elapsed = 0;
        _roundsDistance = 0f;
        isRecording = true;
        lastSavedPath = null;
        lastRide = null;
        StartLap();
        Sample();
    }

    public void Discard() => isRecording = false;

    /// <summary>
    /// The local rider completed a practice round of <paramref name="distance"/> metres (what was ridden past the
    /// line included) and the speed input's distance starts again from 0 for the next one.
    /// </summary>
    public void EndRound(float distance)
    {
        if (!isRecording)
        {
            return;
        }
        _roundsDistance += distance;
        EndLap(_elapsed, _roundsDistance);
        StartLap();
    }

    /// <summary>
    /// Ends the ride at <paramref name="finishTime"/> seconds after GO (now when null), takes its figures and writes
    /// it; returns the file's path, or null when nothing was recorded or it could not be written.
    /// </summary>
    public string? Save(double? finishTime = null)
    {
        if (!isRecording)
        {
            return null;
        }
        isRecording = false;
        var end = finishTime ?? _elapsed;
        // the ride is what was ridden up to the line, not the frame or second after it
        while (_samples.Count > 1 && _samples[^1].Time > end)
        {
            _samples.RemoveAt(_samples.Count - 1);
        }
        if (end > _samples[^1].Time)
        {
            Sample(end);
        }
        if (_laps.Count > 0 && end - _lap.Start < ShortestLap)
        {
            var last = _laps[^1];
            _laps[^1] = last with
            {
                Time = end - last.Start,
                Distance = _samples[^1].Distance - last.StartDistance,
                MaxSpeed = MathF.Max(last.MaxSpeed, _lap.MaxSpeed),
                Calories = last.Calories + Calories() - _lapStartCalories
            };
        }
        else
        {
            EndLap(end, _samples[^1].Distance);
        }
        var ride = new Ride(_startUtc, [.. _samples], [.. _laps]) { Devices = _sensors.Devices(), Label = RideLabel.Of(SceneController.instance) };
        lastRide = ride.Figures;
        if (Folder is not { } folder)
        {
            return null;
        }
        var bytes = FitActivityFile.Encode(ride);
        try
        {
            lastSavedPath = WriteNew(folder, _startUtc.ToLocalTime().ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture), bytes);
            Log.Info($"ride saved: {lastSavedPath} ({_samples.Count} records, {_laps.Count} laps)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ride could not be saved in {folder}: {e.Message}");
        }
        return lastSavedPath;
    }

    protected override void Awake()
    {
        RegisterInstance<RideRecorder>();
        if (SceneController.instance is { } scene)
        {
            scene.gameEventListener += OnGameEvent;
            _listening = true;
        }
    }

    protected override void Update()
    {
        if (!isRecording)
        {
            return;
        }
        // summed in double: a float clock falls seconds behind in an hour of frames
        _elapsed += Time.deltaTime;
        var input = SpeedSensorReceiver.instance;
        _lap = _lap with { MaxSpeed = MathF.Max(_lap.MaxSpeed, input?.speed ?? 0f) };
        _sensors.Watch(input?.Sensor);
        _sensors.Watch(input?.HeartRateSensor);
        _sensors.Watch(input?.PowerSensor);
        // a long frame can cross several seconds: each gets its record
        while (_elapsed >= _samples.Count)
        {
            Sample(_samples.Count);
        }
    }

    protected override void OnDestroy()
    {
        if (_listening && SceneController.instance is { } scene)
        {
            scene.gameEventListener -= OnGameEvent;
        }
    }

    private void OnGameEvent(GameEvent evt)
    {
        if (evt == GameEvent.START_GAME)
        {
            Begin();
        }
    }

    private void StartLap()
    {
        _lap = new RideLap(_elapsed, 0, _roundsDistance, 0f, SpeedSensorReceiver.instance?.speed ?? 0f, 0f);
        _lapStartCalories = Calories();
    }

    private void EndLap(double end, float distance) =>
        _laps.Add(_lap with { Time = end - _lap.Start, Distance = MathF.Max(distance - _lap.StartDistance, 0f), Calories = Calories() - _lapStartCalories });

    private static float Calories() => SpeedSensorReceiver.instance?.calorie ?? 0f;

    private void Sample() => Sample(_elapsed);

    private void Sample(double time)
    {
        var input = SpeedSensorReceiver.instance;
        // records never go back, whatever a source did to the speed input's distance
        var distance = _samples.Count > 0 ? MathF.Max(RideDistance, _samples[^1].Distance) : RideDistance;
        _samples.Add(new RideSample(time, distance, input?.speed ?? 0f, input?.knownCadence, input?.knownPower, heartRate));
    }

    // Written beside its final name and moved there, so a crash never leaves half a file under a ride's name.
    private static string WriteNew(string folder, string stem, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, stem + ".fit");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem}-{n}.fit");
        }
        var partial = path + ".partial";
        try
        {
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, path);
        }
        catch (IOException)
        {
            // a full disk leaves the file it could not finish; it is no ride
            File.Delete(partial);
            throw;
        }
        return path;
    }
}
#pragma warning restore IDE1006
