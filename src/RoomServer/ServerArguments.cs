using System.CommandLine;
using PedalSprint.CommandLine;

namespace PedalSprint.RoomServer;

/// <summary>
/// The room server's command line: --port, --bind, --game-version, --listeners, --relay-window-ms, --stats,
/// --tickets-key, --max-per-source.
/// </summary>
public sealed record ServerArguments(int Port, string Bind, string GameVersion, int Listeners)
{
    private const int DefaultMaxPerSource = 64;

    private static readonly Option<int> PortOption = OptionValues.Single("--port", "PORT", "The UDP port to serve rooms on; 0 picks a free one",
        OptionValues.Int(0, 65535), "--port needs a port number from 0 to 65535", 5055);

    private static readonly Option<string> BindOption = OptionValues.Single("--bind", "ADDRESS", "The IP address to listen on",
        (string text, out string address) =>
        {
            address = text;
            return System.Net.IPAddress.TryParse(text, out _);
        },
        "--bind needs an IP address, e.g. 127.0.0.1 or 0.0.0.0", "127.0.0.1");

    private static readonly Option<string> GameVersionOption = OptionValues.Single("--game-version", "VERSION", "The game version players must have to join",
        (string text, out string version) =>
        {
            version = text;
            return text.Length > 0;
        },
        "--game-version needs a version, e.g. v1.0.0", "v1.0.0");

    private static readonly Option<int?> ListenersOption = OptionValues.Optional("--listeners", "N",
        "Sockets sharing the port, each with its own thread, from 1 to 16 [default: a third of the cores, from 1 to 8]", OptionValues.Int(1, 16),
        "--listeners needs a whole number from 1 to 16");

    private static readonly Option<double?> RelayWindowOption = OptionValues.Optional("--relay-window-ms", "MS",
        $"How long a relay waits for others to share its datagram, from 0 to 50 ms [default: {Rooms.Server.RoomServerHost.DefaultRelayWindow.TotalMilliseconds:0.###}]", OptionValues.Number(0, 50),
        "--relay-window-ms needs a number of milliseconds from 0 to 50");

    private static readonly Option<int?> StatsOption = OptionValues.Optional("--stats", "SECONDS",
        "Write a statistics line every SECONDS (1 to 3600) [default: none]", OptionValues.Int(1, 3600),
        "--stats needs a whole number of seconds from 1 to 3600");

    private static readonly Option<string?> TicketsKeyOption = OptionValues.Text("--tickets-key", "FILE",
        "The REST server's public key (PEM) that room tickets are checked with [default: none, rooms are open]",
        "--tickets-key needs the REST server's public key file");

    private static readonly Option<int> MaxPerSourceOption = OptionValues.Single("--max-per-source", "N",
        "Most connections one source address may hold", OptionValues.Int(1, int.MaxValue), "--max-per-source needs a whole number of at least 1", DefaultMaxPerSource);

    /// <summary>Every option, for parsing and for --help.</summary>
    public static RootCommand Command { get; } = new("PedalSprint room server: races between riders over UDP.")
    {
        PortOption, BindOption, GameVersionOption, ListenersOption, RelayWindowOption, StatsOption, TicketsKeyOption, MaxPerSourceOption,
    };

    /// <summary>Seconds between two statistics lines on the log; 0 writes none.</summary>
    public int StatsSeconds { get; init; }

    /// <summary>How long a relay waits for others to share its datagram, in milliseconds; null leaves the server's default.</summary>
    public double? RelayWindowMs { get; init; }

    /// <summary>The REST server's public key (PEM) that room tickets are checked with; null runs open.</summary>
    public string? TicketsKey { get; init; }

    /// <summary>Most connections one source address may hold.</summary>
    public int MaxPerSource { get; init; } = DefaultMaxPerSource;

    /// <summary>Parses the arguments; a bad one gives null and an error text.</summary>
    public static ServerArguments? Parse(string[] args, out string? error) => From(CommandLineParse.Parse(Command, args), out error);

    /// <summary>The arguments of an already parsed command line; a bad one gives null and an error text.</summary>
    public static ServerArguments? From(CommandLineParse parsed, out string? error)
    {
        error = parsed.Error;
        if (error is not null)
        {
            return null;
        }
        var result = parsed.Result;
        return new ServerArguments(result.GetValue(PortOption), result.GetValue(BindOption)!, result.GetValue(GameVersionOption)!, result.GetValue(ListenersOption) ?? 0)
        {
            StatsSeconds = result.GetValue(StatsOption) ?? 0,
            RelayWindowMs = result.GetValue(RelayWindowOption),
            TicketsKey = result.GetValue(TicketsKeyOption),
            MaxPerSource = result.GetValue(MaxPerSourceOption),
        };
    }
}
