using System.Globalization;

namespace PedalSprint.App.Hosting;

/// <summary>The command line.</summary>
public sealed record AppOptions
{
    public const string Usage =
        "usage: PedalSprint.App [--frames N] [--screenshot FILE] [--click X,Y@N]... [--hosted] [--settings FILE] [--set NAME=VALUE]... [--headless] [--sensor-sim KMH]";

    /// <summary>Exit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>A PNG of the last frame is written here.</summary>
    public string? ScreenshotPath { get; init; }

    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

    /// <summary>Take host-app messages on standard input.</summary>
    public bool Hosted { get; init; }

    public string? SettingsPath { get; init; }

    /// <summary>Game settings given on the command line, each "NAME=VALUE"; they win over the settings file.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>No window: a fixed 1/60 s step paced in real time.</summary>
    public bool Headless { get; init; }

    /// <summary>A simulated bike sensor, paired and riding at this speed (km/h); null for none.</summary>
    public float? SensorSimKmh { get; init; }

    /// <summary>Reads the arguments; on a mistake returns null with a one-line reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new AppOptions();
        var clicks = new List<ScriptedClick>();
        var assignments = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--frames":
                    if (!TryValue(args, ref i, out var frames) || !int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    options = options with { Frames = count };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var shot))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    options = options with { ScreenshotPath = shot };
                    break;
                case "--click":
                    if (!TryValue(args, ref i, out var clickText) || !ScriptedClick.TryParse(clickText, out var click))
                    {
                        error = "--click needs X,Y@N (window position and a frame from 1)";
                        return null;
                    }
                    clicks.Add(click);
                    break;
                case "--hosted":
                    options = options with { Hosted = true };
                    break;
                case "--settings":
                    if (!TryValue(args, ref i, out var settings))
                    {
                        error = "--settings needs a file name";
                        return null;
                    }
                    options = options with { SettingsPath = settings };
                    break;
                case "--set":
                    if (!TryValue(args, ref i, out var assignment) || assignment.IndexOf('=', StringComparison.Ordinal) <= 0)
                    {
                        error = "--set needs NAME=VALUE (a setting of the game)";
                        return null;
                    }
                    assignments.Add(assignment);
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--sensor-sim":
                    if (!TryValue(args, ref i, out var kmhText)
                        || !float.TryParse(kmhText, NumberStyles.Float, CultureInfo.InvariantCulture, out var kmh) || !float.IsFinite(kmh) || kmh < 0f)
                    {
                        error = "--sensor-sim needs a speed in km/h (a number of at least 0)";
                        return null;
                    }
                    options = options with { SensorSimKmh = kmh };
                    break;
                default:
                    error = $"unknown option {arg}";
                    return null;
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }
        if (options.SettingsPath is { } path && !File.Exists(path))
        {
            error = $"settings file not found: {path}";
            return null;
        }
        return options with { Clicks = clicks, Settings = assignments };
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }
        value = "";
        return false;
    }
}
