using System.Globalization;

namespace PedalSprint.App.Hosting;

/// <summary>The command line.</summary>
public sealed record AppOptions
{
    public const string Usage =
        "usage: PedalSprint.App [--frames N] [--screenshot FILE] [--click X,Y@N]... [--hosted] [--settings FILE] [--set NAME=VALUE]... [--headless] [--sensor-sim KMH] [--sensor ble:auto|ble:ADDRESS|ant:auto|ant:PORT|none] [--api URL] [--rooms HOST:PORT] [--tour DIR]";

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

    /// <summary>The bike sensor to ride with, checked by <c>SensorChoice</c>; null: the setting, then the one chosen last.</summary>
    public string? Sensor { get; init; }

    /// <summary>A running REST server's base URL (scheme, host, port, no trailing slash); null starts one in-process.</summary>
    public string? ApiUrl { get; init; }

    /// <summary>A running room server; null serves rooms in-process.</summary>
    public (string Host, int Port)? Rooms { get; init; }

    /// <summary>Play the scripted tour and save a picture of every screen into this folder.</summary>
    public string? TourFolder { get; init; }

    /// <summary>The option that makes this App the tour's friend, started by the tour itself.</summary>
    public const string TourFriendOption = "--tour-friend";

    /// <summary>Play the tour's friend, headless: accept the tour's challenge, race, challenge back when told.</summary>
    public bool TourFriend { get; init; }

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
                case "--sensor":
                    if (!TryValue(args, ref i, out var sensorText))
                    {
                        error = "--sensor needs a sensor: ble:auto, ble:ADDRESS, ant:auto, ant:PORT or none";
                        return null;
                    }
                    if (!Game.Riding.SensorChoice.IsValid(sensorText, out var why))
                    {
                        error = $"--sensor: {why}";
                        return null;
                    }
                    options = options with { Sensor = sensorText };
                    break;
                case "--api":
                    if (!TryValue(args, ref i, out var apiText) || !TryParseApiUrl(apiText, out var api))
                    {
                        error = "--api needs an http or https URL of a running server, e.g. http://127.0.0.1:5080";
                        return null;
                    }
                    options = options with { ApiUrl = api };
                    break;
                case "--rooms":
                    if (!TryValue(args, ref i, out var roomsText) || !TryParseHostPort(roomsText, out var rooms))
                    {
                        error = "--rooms needs HOST:PORT of a running room server, e.g. 127.0.0.1:5055";
                        return null;
                    }
                    options = options with { Rooms = rooms };
                    break;
                case "--tour":
                    if (!TryValue(args, ref i, out var tour))
                    {
                        error = "--tour needs a folder for the pictures";
                        return null;
                    }
                    options = options with { TourFolder = tour };
                    break;
                case TourFriendOption:
                    options = options with { TourFriend = true, Headless = true };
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
        if (options.TourFolder is not null && (options.Headless || options.Hosted || options.Frames is not null || clicks.Count > 0))
        {
            error = "--tour plays on its own in a window; it cannot be used with --headless, --hosted, --frames or --click";
            return null;
        }
        if (options.Rooms is { } server && !Resolves(server.Host))
        {
            error = $"--rooms: no IPv4 address found for {server.Host}";
            return null;
        }
        if (options.SettingsPath is { } path && !File.Exists(path))
        {
            error = $"settings file not found: {path}";
            return null;
        }
        return options with { Clicks = clicks, Settings = assignments };
    }

    /// <summary>An absolute http(s) URL with a host and nothing after the path; kept without its trailing slash.</summary>
    public static bool TryParseApiUrl(string text, out string url)
    {
        url = "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            return false;
        }
        url = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return true;
    }

    /// <summary>"HOST:PORT" with a port from 1 to 65535 ("[::1]:5055" for an IPv6 address).</summary>
    public static bool TryParseHostPort(string text, out (string Host, int Port) endpoint)
    {
        endpoint = default;
        var colon = text.LastIndexOf(':');
        if (colon <= 0
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
        {
            return false;
        }
        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            return false;
        }
        endpoint = (host, port);
        return true;
    }

    // The room link takes a name's IPv4 address; a name without one would only fail once the game is running.
    private static bool Resolves(string host)
    {
        if (System.Net.IPAddress.TryParse(host, out _))
        {
            return true;
        }
        try
        {
            return Array.Exists(System.Net.Dns.GetHostAddresses(host), a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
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
