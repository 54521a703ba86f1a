using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Riding;

/// <summary>
/// Keeps one sample a second of the local rider's ride from the race's "GO" (or the start of practice) and writes
/// it as a FIT activity file into <see cref="Folder"/> when the ride ends, named by its start time.
/// </summary>
#pragma warning disable IDE1006 // instance, as every singleton of the game
public sealed class RideRecorder : Behaviour
{
    /// <summary>Where ride files go; null keeps no files.</summary>
    public static string? Folder { get; set; }

    private readonly List<RideSample> _samples = new(capacity: 3600);
    private DateTime _startUtc;
    private float _elapsed;
    private bool _listening;

    public static RideRecorder? instance => InstanceOf<RideRecorder>();

    public bool isRecording { get; private set; }

    public const string RideSaved = "Ride saved: ";

    /// <summary>The file the last ride went to; null when it was not saved.</summary>
    public string? lastSavedPath { get; private set; }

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
        _startUtc = DateTime.UtcNow;
        _elapsed = 0f;
        isRecording = true;
        lastSavedPath = null;
        Sample();
    }

    public void Discard() => isRecording = false;

    /// <summary>Ends the ride and writes it; returns the file's path, or null when nothing was recorded or it could not be written.</summary>
    public string? Save()
    {
        if (!isRecording)
        {
            return null;
        }
        isRecording = false;
        if (_elapsed > _samples[^1].Time)
        {
            Sample();
        }
        if (Folder is not { } folder)
        {
            return null;
        }
        var bytes = FitActivityFile.Encode(_startUtc, _samples, SpeedSensorReceiver.instance?.calorie ?? 0f, RideLabel.Of(SceneController.instance));
        try
        {
            lastSavedPath = WriteNew(folder, _startUtc.ToLocalTime().ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture), bytes);
            Log.Info($"ride saved: {lastSavedPath} ({_samples.Count} records)");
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
        _elapsed += Time.deltaTime;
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

    private void Sample() => Sample(_elapsed);

    private void Sample(float time)
    {
        var input = SpeedSensorReceiver.instance;
        _samples.Add(new RideSample(time, input?.distance ?? 0f, input?.speed ?? 0f, input?.knownCadence, input?.knownPower));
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
        File.WriteAllBytes(partial, bytes);
        File.Move(partial, path);
        return path;
    }
}
#pragma warning restore IDE1006
