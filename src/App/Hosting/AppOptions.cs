using System.CommandLine;
using System.Globalization;
using PedalSprint.CommandLine;

namespace PedalSprint.App.Hosting;

/// <summary>The command line.</summary>
public sealed record AppOptions
{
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

    /// <summary>The heart-rate strap, checked by <c>SensorChoice</c>; null: the setting, then the one chosen last.</summary>
    public string? HeartRate { get; init; }

    /// <summary>The power meter beside the speed sensor, checked by <c>SensorChoice</c>; null: the setting, then the one chosen last.</summary>
    public string? PowerMeter { get; init; }

    /// <summary>A running REST server's base URL (scheme, host, port, no trailing slash); null starts one in-process.</summary>
    public string? ApiUrl { get; init; }

    /// <summary>The nodes of a running room service (one server or several nodes of a cluster); null serves rooms in-process.</summary>
    public IReadOnlyList<(string Host, int Port)>? Rooms { get; init; }

    /// <summary>Play the scripted tour and save a picture of every screen into this folder.</summary>
    public string? TourFolder { get; init; }

    /// <summary>The option that makes this App the tour's friend, started by the tour itself.</summary>
    public const string TourFriendOption = "--tour-friend";

    /// <summary>Play the tour's friend, headless: accept the tour's challenge, race, challenge back when told.</summary>
    public bool TourFriend { get; init; }

    private static readonly Option<int?> FramesOption = OptionValues.Optional("--frames", "N",
        "Exit after this many frames [default: run until the window closes or the game quits]", OptionValues.Int(1, int.MaxValue),
        "--frames needs a whole number of at least 1");

    private static readonly Option<string?> ScreenshotOption = OptionValues.Text("--screenshot", "FILE",
        "Write a PNG of the last frame here [default: none]", "--screenshot needs a file name");

    private static readonly Option<List<ScriptedClick>> ClickOption = OptionValues.Repeated<ScriptedClick>("--click", "X,Y@N",
        "Click the window at X,Y on frame N (from 1); may be repeated [default: none]", ScriptedClick.TryParse,
        "--click needs X,Y@N (window position and a frame from 1)");

    private static readonly Option<bool> HostedOption = OptionValues.Flag("--hosted", "Take host-app messages on standard input [default: off]");

    private static readonly Option<string?> SettingsOption = OptionValues.Text("--settings", "FILE",
        "Read the game settings from this file [default: none]", "--settings needs a file name");

    private static readonly Option<List<string>> SetOption = OptionValues.Repeated<string>("--set", "NAME=VALUE",
        "Set one game setting, over the settings file; may be repeated [default: none]",
        (string text, out string value) =>
        {
            value = text;
            return text.IndexOf('=', StringComparison.Ordinal) > 0;
        },
        "--set needs NAME=VALUE (a setting of the game)");

    private static readonly Option<bool> HeadlessOption = OptionValues.Flag("--headless", "No window: a fixed 1/60 s step paced in real time [default: off]");

    private static readonly Option<float?> SensorSimOption = OptionValues.Optional("--sensor-sim", "KMH",
        "Ride a simulated bike sensor at this speed in km/h [default: none]",
        (string text, out float kmh) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out kmh) && float.IsFinite(kmh) && kmh >= 0f,
        "--sensor-sim needs a speed in km/h (a number of at least 0)");

    private static readonly Option<string?> SensorOption = OptionValues.Text("--sensor", "SENSOR",
        "The bike sensor: ble:auto, ble:ADDRESS, ant:auto, ant:PORT, ant:PORT:TYPE:NUMBER or none [default: the setting, then the one chosen last]",
        "--sensor needs a sensor: ble:auto, ble:ADDRESS, ant:auto, ant:PORT or none");

    private static readonly Option<string?> HeartRateOption = OptionValues.Text("--heart-rate", "STRAP",
        "The heart-rate strap: ble:auto, ble:ADDRESS, ant:auto, ant:PORT, ant:PORT:120:NUMBER or none [default: the setting, then the one chosen last]",
        "--heart-rate needs a strap: ble:auto, ble:ADDRESS, ant:auto, ant:PORT, ant:PORT:120:NUMBER or none");

    private static readonly Option<string?> PowerMeterOption = OptionValues.Text("--power-meter", "METER",
        "A power meter beside a speed sensor that measures none: ble:auto, ble:ADDRESS, ant:auto, ant:PORT, ant:PORT:11:NUMBER or none [default: the setting, then the one chosen last]",
        "--power-meter needs a meter: ble:auto, ble:ADDRESS, ant:auto, ant:PORT, ant:PORT:11:NUMBER or none");

    private static readonly Option<string?> ApiOption = OptionValues.Text("--api", "URL",
        "A running REST server, e.g. http://127.0.0.1:5080 [default: one started in-process]",
        "--api needs an http or https URL of a running server, e.g. http://127.0.0.1:5080", TryParseApiUrl);

    private static readonly Option<string?> RoomsOption = OptionValues.Text("--rooms", "HOST:PORT,…",
        "A running room server, e.g. 127.0.0.1:5055, or the nodes of a room cluster separated by commas; a join goes to one at random and moves on to the next when it does not answer [default: rooms served in-process]",
        "--rooms needs HOST:PORT of a running room server, e.g. 127.0.0.1:5055, or several separated by commas",
        (string text, out string value) =>
        {
            value = text;
            return TryParseNodes(text, out _);
        });

    private static readonly Option<string?> TourOption = OptionValues.Text("--tour", "DIR",
        "Play the scripted tour and save a picture of every screen into DIR [default: off]", "--tour needs a folder for the pictures");

    private static readonly Option<bool> TourFriendFlag = OptionValues.Flag(TourFriendOption,
        "Play the tour's friend, headless; the tour starts this App itself [default: off]");

    /// <summary>Every option, for parsing and for --help.</summary>
    public static RootCommand Command { get; } = new("PedalSprint: a cycling race for a rider on a stationary bike.")
    {
        FramesOption, ScreenshotOption, ClickOption, HostedOption, SettingsOption, SetOption, HeadlessOption,
        SensorSimOption, SensorOption, HeartRateOption, PowerMeterOption, ApiOption, RoomsOption, TourOption, TourFriendFlag,
    };

    /// <summary>Reads the arguments; on a mistake returns null with a one-line reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error) => From(CommandLineParse.Parse(Command, args), out error);

    /// <summary>The options of an already parsed command line; on a mistake null with a one-line reason.</summary>
    public static AppOptions? From(CommandLineParse parsed, out string? error)
    {
        error = parsed.Error;
        if (error is not null)
        {
            return null;
        }
        var result = parsed.Result;
        var options = new AppOptions
        {
            Frames = result.GetValue(FramesOption),
            ScreenshotPath = result.GetValue(ScreenshotOption),
            Clicks = result.GetValue(ClickOption) ?? [],
            Hosted = result.GetValue(HostedOption),
            SettingsPath = result.GetValue(SettingsOption),
            Settings = result.GetValue(SetOption) ?? [],
            Headless = result.GetValue(HeadlessOption),
            SensorSimKmh = result.GetValue(SensorSimOption),
            Sensor = result.GetValue(SensorOption),
            HeartRate = result.GetValue(HeartRateOption),
            PowerMeter = result.GetValue(PowerMeterOption),
            ApiUrl = result.GetValue(ApiOption),
            Rooms = result.GetValue(RoomsOption) is { } rooms && TryParseNodes(rooms, out var nodes) ? nodes : null,
            TourFolder = result.GetValue(TourOption),
            TourFriend = result.GetValue(TourFriendFlag),
        };
        if (options.TourFriend)
        {
            options = options with { Headless = true };
        }
        if (options.Sensor is { } sensor && !Game.Riding.SensorChoice.IsValid(sensor, out var why))
        {
            error = $"--sensor: {why}";
            return null;
        }
        if (options.HeartRate is { } strap && !Game.Riding.SensorChoice.IsValid(strap, Game.Riding.SensorRole.HeartRate, out var whyNot))
        {
            error = $"--heart-rate: {whyNot}";
            return null;
        }
        if (options.PowerMeter is { } meter && !Game.Riding.SensorChoice.IsValid(meter, Game.Riding.SensorRole.Power, out var notAMeter))
        {
            error = $"--power-meter: {notAMeter}";
            return null;
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }
        if (options.TourFolder is not null && (options.Headless || options.Hosted || options.Frames is not null || options.Clicks.Count > 0))
        {
            error = "--tour plays on its own in a window; it cannot be used with --headless, --hosted, --frames or --click";
            return null;
        }
        if (options.Rooms?.FirstOrDefault(node => !Resolves(node.Host)) is { Host: { } unresolved })
        {
            error = $"--rooms: no IPv4 address found for {unresolved}";
            return null;
        }
        if (options.SettingsPath is { } path && !File.Exists(path))
        {
            error = $"settings file not found: {path}";
            return null;
        }
        return options;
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

    /// <summary>"HOST:PORT,HOST:PORT,…": one node or more, each named once.</summary>
    public static bool TryParseNodes(string text, out IReadOnlyList<(string Host, int Port)> nodes)
    {
        var parsed = new List<(string Host, int Port)>();
        nodes = parsed;
        foreach (var part in text.Split(','))
        {
            if (!TryParseHostPort(part.Trim(), out var node) || parsed.Contains(node))
            {
                return false;
            }
            parsed.Add(node);
        }
        return true;
    }

    /// <summary>The nodes as <see cref="TryParseNodes"/> reads them.</summary>
    public static string FormatNodes(IEnumerable<(string Host, int Port)> nodes) =>
        string.Join(',', nodes.Select(n => n.Host.Contains(':', StringComparison.Ordinal) ? $"[{n.Host}]:{n.Port}" : $"{n.Host}:{n.Port}"));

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
}
