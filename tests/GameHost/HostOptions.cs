/*
 * Defines the host's command line and turns a parsed one into an immutable record. Each option
 * checks its own text while parsing, and Command gathers the options for parsing and help. From
 * then reads the values and applies the rule that spans several options, returning either a record
 * or null with a reason. Program prints that reason and exits with code 2.
 */
using System.CommandLine;
using System.Globalization;
using PedalSprint.App.Hosting;
using PedalSprint.CommandLine;

namespace PedalSprint.GameHost;

/// <summary>The command line of the test host: which room server, which user, jersey, room and speed.</summary>
internal sealed record HostOptions
{
    public IReadOnlyList<(string Host, int Port)> Rooms { get; init; } = [];

    /// <summary>
    /// 0 means that no user was given, and From refuses it.
    /// </summary>
    public int UserId { get; init; }

    /// <summary>The REST server, or null for none (its requests then fail at once).</summary>
    public string? Api { get; init; }

    /// <summary>The Authorization value for <see cref="Api"/>.</summary>
    public string Token { get; init; } = "";

    public int Jersey { get; init; }

    public string Room { get; init; } = "";

    /// <summary>
    /// From sets this and the other properties from the parsed options, so the default that counts
    /// on the command line is the one in the option. Keep the two equal when changing either.
    /// </summary>
    public float Speed { get; init; } = 20f;

    /// <summary>The host signs in at <see cref="Api"/> through the windows, polls for challenges and joins no room by itself.</summary>
    public bool Challenges { get; init; }

    /// <summary>Game seconds run per real second.</summary>
    public float Pace { get; init; } = 1f;

    /// <summary>The practice track to ride instead of joining a race room; -1 for a race.</summary>
    public int PracticeTrack { get; init; } = -1;

    /// <summary>Real seconds after which the host ends by itself.</summary>
    public float Lifetime { get; init; } = 120f;

    /// <summary>
    /// The reader only checks that the nodes can be parsed and keeps the text; From parses it again
    /// to get the list. Static initializers run in textual order, so this and the other options
    /// must stay above Command, which would otherwise collect nulls.
    /// </summary>
    private static readonly Option<string?> RoomsOption = OptionValues.Text("--rooms", "HOST:PORT,…",
        "The room server to play on, or the nodes of a room cluster, e.g. 127.0.0.1:5055 [default: none]",
        "--rooms needs HOST:PORT of a running room server, or several separated by commas",
        (string text, out string value) =>
        {
            value = text;
            return AppOptions.TryParseNodes(text, out _);
        });

    /// <summary>
    /// The value is nullable because the range covers the whole of int, negative ids included; a
    /// missing option arrives as null and From turns it into 0.
    /// </summary>
    private static readonly Option<int?> UserOption = OptionValues.Optional("--user", "ID",
        "The player's user id, not 0 [default: none]", OptionValues.Int(int.MinValue, int.MaxValue), "--user needs a whole number");

    /// <summary>
    /// Only absolute http and https addresses pass, so a bare host name or a file path is refused
    /// while parsing.
    /// </summary>
    private static readonly Option<string?> ApiOption = OptionValues.Text("--api", "URL",
        "The REST server [default: none: its requests fail at once]", "--api needs the URL of a running REST server",
        (string text, out string value) =>
        {
            value = text;
            return Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        });

    private static readonly Option<string?> TokenOption = OptionValues.Text("--token", "AUTHORIZATION",
        "The Authorization value for --api [default: none]", "--token needs the Authorization value, e.g. \"Bearer …\"");

    private static readonly Option<int> JerseyOption = OptionValues.Single("--jersey", "N",
        "The rider's jersey", OptionValues.Int(0, int.MaxValue), "--jersey needs a whole number of at least 0", 0);

    private static readonly Option<string?> RoomOption = OptionValues.Text("--room", "NAME",
        "The race room to join [default: none]", "--room needs a room name");

    private static readonly Option<float> SpeedOption = OptionValues.Single("--speed", "KMH",
        "The simulated sensor's speed in km/h", Number(0f), "--speed needs a speed in km/h (a number of at least 0)", 20f);

    /// <summary>
    /// Kept as text and compared with "on" in From, so "off" and a missing option both give false.
    /// </summary>
    private static readonly Option<string?> ChallengesOption = OptionValues.Text("--challenges", "on|off",
        "Sign in through the windows at --api and poll for challenges instead of joining --room [default: off]",
        "--challenges needs on or off",
        (string text, out string value) =>
        {
            value = text;
            return text is "on" or "off";
        });

    /// <summary>
    /// The lower bound is inclusive, so the smallest positive float is what keeps 0 out. The game
    /// loops divide by the pace, which makes that necessary.
    /// </summary>
    private static readonly Option<float> PaceOption = OptionValues.Single("--pace", "N",
        "Game seconds run per real second", Number(float.Epsilon), "--pace needs a number above 0", 1f);

    /// <summary>
    /// Typed tracks start at 0; -1 lies outside that range and comes from leaving the option out.
    /// </summary>
    private static readonly Option<int> PracticeOption = OptionValues.Single("--practice", "TRACK",
        "Ride this practice track instead of a race; -1 races", OptionValues.Int(0, int.MaxValue),
        "--practice needs a track number of at least 0", -1);

    private static readonly Option<float> LifetimeOption = OptionValues.Single("--lifetime", "S",
        "Real seconds after which the host ends by itself", Number(float.Epsilon), "--lifetime needs a number of seconds above 0", 120f);

    /// <summary>Every option, for parsing and for --help.</summary>
    public static RootCommand Command { get; } = new("One headless game in a room of a room server, for tests that need games in processes of their own.")
    {
        RoomsOption, UserOption, ApiOption, TokenOption, JerseyOption, RoomOption, SpeedOption, ChallengesOption, PaceOption,
        PracticeOption, LifetimeOption,
    };

    /// <summary>The options of a parsed command line; a bad one gives null and a one-line reason.</summary>
    public static HostOptions? From(CommandLineParse parsed, out string? error)
    {
        // A parse error ends the work here, before any value is read from the result.
        error = parsed.Error;
        if (error is not null)
        {
            return null;
        }
        var result = parsed.Result;
        var rooms = result.GetValue(RoomsOption);
        var options = new HostOptions
        {
            Rooms = rooms is not null && AppOptions.TryParseNodes(rooms, out var nodes) ? nodes : [],
            UserId = result.GetValue(UserOption) ?? 0,
            Api = result.GetValue(ApiOption),
            Token = result.GetValue(TokenOption) ?? "",
            Jersey = result.GetValue(JerseyOption),
            Room = result.GetValue(RoomOption) ?? "",
            Speed = result.GetValue(SpeedOption),
            Challenges = result.GetValue(ChallengesOption) == "on",
            Pace = result.GetValue(PaceOption),
            PracticeTrack = result.GetValue(PracticeOption),
            Lifetime = result.GetValue(LifetimeOption),
        };
        // Rooms and a user are needed in every mode, plus one of room, practice track or
        // challenges. For example, --rooms and --user 7 alone are refused, while adding --practice
        // 0 is enough, because track 0 is not below 0.
        if (rooms is null || (options.Room.Length == 0 && options.PracticeTrack < 0 && !options.Challenges) || options.UserId == 0)
        {
            error = "--rooms HOST:PORT, --room NAME (or --practice TRACK, or --challenges on) and --user ID (not 0) are needed";
            return null;
        }
        return options;
    }

    /// <summary>
    /// Builds a reader for finite numbers of at least min. The invariant culture makes "1.5" mean
    /// the same on every machine, and IsFinite drops NaN and infinity. With min 0, "0" passes and
    /// "-1" fails; with float.Epsilon, "0" fails too.
    /// </summary>
    private static TryRead<float> Number(float min) => (string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= min;
}
