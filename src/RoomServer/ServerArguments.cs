using System.CommandLine;
using PedalSprint.CommandLine;

namespace PedalSprint.RoomServer;

/// <summary>
/// The room server's command line: --port, --bind, --game-version, --listeners, --relay-window-ms, --stats,
/// --tickets-key, --max-connections, --max-per-source, --seat-grace, --health-port, and the cluster's.
/// </summary>
public sealed record ServerArguments(int Port, string Bind, string GameVersion, int Listeners)
{
    private const int DefaultMaxConnections = 20_000;

    private const int DefaultMaxPerSource = 64;

    private const double DefaultSeatGrace = 15;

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
        "Sockets sharing the port, each with its own thread, from 1 to 16 [default: one per 2,500 seats, at most the processors free at the start]", OptionValues.Int(1, 16),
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

    private static readonly Option<int> MaxConnectionsOption = OptionValues.Single("--max-connections", "N",
        "Most connections the server holds; the last 5 % only for sources holding none", OptionValues.Int(1, 1_000_000),
        "--max-connections needs a whole number from 1 to 1000000", DefaultMaxConnections);

    private static readonly Option<int> MaxPerSourceOption = OptionValues.Single("--max-per-source", "N",
        "Most connections one source address may hold", OptionValues.Int(1, int.MaxValue), "--max-per-source needs a whole number of at least 1", DefaultMaxPerSource);

    private static readonly Option<double> SeatGraceOption = OptionValues.Single("--seat-grace", "SECONDS",
        "Seconds a player whose connection vanished keeps its seat for a rejoin (0 to 3600)", OptionValues.Number(0, 3600),
        "--seat-grace needs a number of seconds from 0 to 3600", DefaultSeatGrace);

    private static readonly Option<int?> HealthPortOption = OptionValues.Optional("--health-port", "PORT",
        "The TCP port of the HTTP health probes /health/live and /health/ready, on the bind address; 0 picks a free one [default: none]",
        OptionValues.Int(0, 65535), "--health-port needs a port number from 0 to 65535");

    private static readonly Option<bool> ClusterOption = OptionValues.Flag("--cluster",
        "Run as one node of a cluster of room servers; needs --silo-port and one of --primary-silo and --cluster-db [default: off]");

    private static readonly Option<int?> SiloPortOption = OptionValues.Optional("--silo-port", "PORT",
        "The node's port for the other nodes [default: none]", OptionValues.Int(1, 65535), "--silo-port needs a port number from 1 to 65535");

    private static readonly Option<int?> PrimarySiloOption = OptionValues.Optional("--primary-silo", "PORT",
        "The silo port of the node that keeps a development cluster's member list [default: none]", OptionValues.Int(1, 65535),
        "--primary-silo needs a port number from 1 to 65535");

    private static readonly Option<string?> ClusterDbOption = OptionValues.Text("--cluster-db", "FILE",
        "A file holding the PostgreSQL connection string of a production cluster's member table [default: none]",
        "--cluster-db needs a file holding the connection string");

    private static readonly Option<bool> ClusterDbSetupOption = OptionValues.Flag("--cluster-db-setup",
        "Create the member table's tables and queries in the --cluster-db database, then exit (or, with --cluster, serve) [default: off]");

    private static readonly Option<string?> AdvertiseOption = OptionValues.Text("--advertise", "HOST",
        "The host clients reach this node at, named in redirects [default: the bind address]", "--advertise needs a host name or address",
        (string text, out string host) =>
        {
            host = text;
            return Uri.CheckHostName(text) != UriHostNameType.Unknown;
        });

    /// <summary>Every option, for parsing and for --help.</summary>
    public static RootCommand Command { get; } = new("PedalSprint room server: races between riders over UDP.")
    {
        PortOption, BindOption, GameVersionOption, ListenersOption, RelayWindowOption, StatsOption, TicketsKeyOption, MaxConnectionsOption, MaxPerSourceOption,
        SeatGraceOption, HealthPortOption, ClusterOption, SiloPortOption, PrimarySiloOption, ClusterDbOption, ClusterDbSetupOption, AdvertiseOption,
    };

    /// <summary>Seconds a player whose connection vanished keeps its seat for a rejoin.</summary>
    public double SeatGraceSeconds { get; init; } = DefaultSeatGrace;

    /// <summary>Seconds between two statistics lines on the log; 0 writes none.</summary>
    public int StatsSeconds { get; init; }

    /// <summary>How long a relay waits for others to share its datagram, in milliseconds; null leaves the server's default.</summary>
    public double? RelayWindowMs { get; init; }

    /// <summary>The REST server's public key (PEM) that room tickets are checked with; null runs open.</summary>
    public string? TicketsKey { get; init; }

    /// <summary>Most connections the server holds.</summary>
    public int MaxConnections { get; init; } = DefaultMaxConnections;

    /// <summary>Most connections one source address may hold.</summary>
    public int MaxPerSource { get; init; } = DefaultMaxPerSource;

    /// <summary>The TCP port of the HTTP health probes; null serves none.</summary>
    public int? HealthPort { get; init; }

    /// <summary>Runs as one node of a cluster of room servers.</summary>
    public bool Cluster { get; init; }

    /// <summary>The node's port for the other nodes.</summary>
    public int SiloPort { get; init; }

    /// <summary>The silo port of the node that keeps a development cluster's member list.</summary>
    public int? PrimarySiloPort { get; init; }

    /// <summary>A file holding the Npgsql connection string of a production cluster's member table (kept off the command line, which others can read).</summary>
    public string? ClusterDbFile { get; init; }

    /// <summary>Creates the member list's tables in the <see cref="ClusterDbFile"/> database first; without <see cref="Cluster"/>, only that.</summary>
    public bool ClusterDbSetup { get; init; }

    /// <summary>The host clients reach this node at, named in redirects; the bind address unless set.</summary>
    public string? Advertise { get; init; }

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
        var arguments = new ServerArguments(result.GetValue(PortOption), result.GetValue(BindOption)!, result.GetValue(GameVersionOption)!, result.GetValue(ListenersOption) ?? 0)
        {
            StatsSeconds = result.GetValue(StatsOption) ?? 0,
            RelayWindowMs = result.GetValue(RelayWindowOption),
            TicketsKey = result.GetValue(TicketsKeyOption),
            MaxConnections = result.GetValue(MaxConnectionsOption),
            MaxPerSource = result.GetValue(MaxPerSourceOption),
            SeatGraceSeconds = result.GetValue(SeatGraceOption),
            HealthPort = result.GetValue(HealthPortOption),
            Cluster = result.GetValue(ClusterOption),
            SiloPort = result.GetValue(SiloPortOption) ?? 0,
            PrimarySiloPort = result.GetValue(PrimarySiloOption),
            ClusterDbFile = result.GetValue(ClusterDbOption),
            ClusterDbSetup = result.GetValue(ClusterDbSetupOption),
            Advertise = result.GetValue(AdvertiseOption),
        };
        error = arguments.ClusterError();
        return error is null ? arguments : null;
    }

    private string? ClusterError()
    {
        if (ClusterDbSetup && ClusterDbFile is null)
        {
            return "\"--cluster-db-setup\" needs \"--cluster-db\"";
        }
        if (!Cluster)
        {
            return SiloPort != 0 || PrimarySiloPort is not null || (ClusterDbFile is not null && !ClusterDbSetup) || Advertise is not null
                ? "the cluster's arguments need \"--cluster\"" : null;
        }
        if (SiloPort == 0)
        {
            return "\"--cluster\" needs \"--silo-port\"";
        }
        return (PrimarySiloPort is null) == (ClusterDbFile is null)
            ? "\"--cluster\" needs one of \"--primary-silo\" and \"--cluster-db\"" : null;
    }
}
