/*
 * Declares the load generator's options with their help, limits and defaults, and turns a parsed
 * command line into a record that the rest of the program reads. Command gathers the static
 * options for parsing, and From reads the values back through those same objects, then checks the
 * one rule that spans several of them: exactly one target is named. The comma-separated lists go
 * through ParseRooms and ParseNodes, which refuse the whole list over one bad entry. A new option
 * needs a property, a static option, a place in Command and a line in From.
 */
using System.CommandLine;
using System.Globalization;
using PedalSprint.CommandLine;

namespace PedalSprint.RoomLoad;

/// <summary>The load generator's command line.</summary>
public sealed record LoadOptions
{
    /// <summary>Loads to run one after another, each against a fresh server when one is spawned.</summary>
    public IReadOnlyList<int> Rooms { get; init; } = [500];

    /// <summary>
    /// No option sets this. LoadClient.Held looks for exactly 5 players and the help speaks of
    /// rooms of 5, so those have to change with it.
    /// </summary>
    public int PlayersPerRoom { get; init; } = 5;

    /// <summary>
    /// From overwrites this with the option's value, so the default that counts on the command line
    /// is the one in SecondsOption; keep the two equal, as with the other properties that have
    /// defaults in both places.
    /// </summary>
    public double Seconds { get; init; } = 10;

    /// <summary>
    /// Runs after the clients have joined and before the window opens; nothing relayed in it is
    /// recorded.
    /// </summary>
    public double WarmupSeconds { get; init; } = 3;

    /// <summary>
    /// Threads for the whole load; a fleet shares them out but gives each generator at least 4.
    /// </summary>
    public int Workers { get; init; } = 8;

    /// <summary>
    /// LoadResult.Passes wants a p99 strictly below its target, so exactly 10 ms against 10 fails.
    /// </summary>
    public double TargetP99Ms { get; init; } = 10;

    /// <summary>
    /// When set, LoadRun starts this server itself on a free loopback port and kills it after the
    /// load.
    /// </summary>
    public string? ServerDll { get; init; }

    public int? Port { get; init; }

    /// <summary>The nodes of a room cluster, as "host:port"; each client connects to one picked at random.</summary>
    public IReadOnlyList<(string Host, int Port)>? Nodes { get; init; }

    /// <summary>Listeners for a spawned server; 0 leaves the server's default.</summary>
    public int Listeners { get; init; }

    /// <summary>
    /// Only matters for a server that is already running: LoadRun puts a spawned server's own id in
    /// its place.
    /// </summary>
    public int? ServerPid { get; init; }

    /// <summary>First room number, so several generators (each held to its open-file limit) can share one server.</summary>
    public int RoomOffset { get; init; }

    /// <summary>Relay window for a spawned server, in milliseconds; null leaves the server's default.</summary>
    public double? RelayWindowMs { get; init; }

    /// <summary>Clients one generator process drives; a larger load is spread over generator processes started for it.</summary>
    public int ClientsPerGenerator { get; init; } = 5_000;

    /// <summary>Run as one of several generators: wait for "measure" on standard input once joined, report a share line.</summary>
    public bool Paced { get; init; }

    /// <summary>
    /// Static initialisers run in the order they are written, so the options must stand above
    /// Command, which would otherwise gather nulls. The parser returns false with a null list on
    /// bad text, and the "!" only quiets the compiler.
    /// </summary>
    private static readonly Option<List<int>> RoomsOption = OptionValues.Single<List<int>>("--rooms", "N,N,...",
        "Loads to run one after another, in rooms of 5 players, e.g. 500,1000,2000,4000",
        (string text, out List<int> rooms) => (rooms = ParseRooms(text)!) is not null,
        "--rooms needs room counts above 0, separated by commas", [500]);

    private static readonly Option<double> SecondsOption = Positive("--seconds", "S", "Seconds measured at each load", 10);

    private static readonly Option<double> WarmupOption = Positive("--warmup", "S", "Seconds of load before measuring", 3);

    private static readonly Option<int> WorkersOption = Whole("--workers", "Threads driving the clients", 1, 8);

    private static readonly Option<double> TargetOption = Positive("--target-p99-ms", "MS", "The p99 a load must stay under to pass", 10);

    /// <summary>
    /// 0 is let through as "not set": LoadRun hands --listeners on only when it is above 0.
    /// </summary>
    private static readonly Option<int> ListenersOption = Whole("--listeners", "Listeners for a spawned server; 0 leaves the server's default", 0, 0);

    private static readonly Option<int> ClientsPerGeneratorOption = Whole("--clients-per-generator",
        "Clients one generator process drives; a larger load starts generator processes of its own, the workers shared among them", 1, 5_000);

    /// <summary>
    /// GeneratorFleet passes this to its children. It also stops a child from starting a fleet of
    /// its own.
    /// </summary>
    private static readonly Option<bool> PacedOption = OptionValues.Flag("--paced",
        "Run as one generator of several: once joined, wait for \"measure\" on standard input, then print a share line [default: off]");

    /// <summary>
    /// Nullable, so that a given 0 differs from no option: 0 is handed to the server, null is not.
    /// </summary>
    private static readonly Option<double?> RelayWindowOption = OptionValues.Optional("--relay-window-ms", "MS",
        "Relay window for a spawned server [default: the server's default]", OptionValues.Number(0, 1_000), "--relay-window-ms needs a number of milliseconds of at least 0");

    /// <summary>
    /// Also shifts the clients' port numbers and the random choice of nodes, so generators with
    /// different offsets differ in those too.
    /// </summary>
    private static readonly Option<int> RoomOffsetOption = Whole("--room-offset", "First room number, so several generators can share one server", 0, 0);

    private static readonly Option<string?> ServerDllOption = OptionValues.Text("--server-dll", "FILE",
        "Spawn this room server for each load; this, --port or --nodes is needed [default: none]", "--server-dll needs the room server's .dll");

    private static readonly Option<int?> PortOption = OptionValues.Optional("--port", "PORT",
        "Load a running server on 127.0.0.1 at this port [default: none]", OptionValues.Int(1, 65535), "--port needs a port number from 1 to 65535");

    private static readonly Option<int?> ServerPidOption = OptionValues.Optional("--server-pid", "PID",
        "The running server's process, to read its processor time and memory [default: none]", OptionValues.Int(1, int.MaxValue), "--server-pid needs a process id");

    /// <summary>
    /// The text is parsed here only to check it and is kept as text; From parses it again, so a
    /// null list there means the option was not given.
    /// </summary>
    private static readonly Option<string?> NodesOption = OptionValues.Text("--nodes", "HOST:PORT,...",
        "Load a room cluster through these nodes, each client connecting to one at random [default: none]",
        "--nodes needs HOST:PORT of each node, separated by commas",
        (string text, out string nodes) =>
        {
            nodes = text;
            return ParseNodes(text) is not null;
        });

    /// <summary>Every option, for parsing and for --help.</summary>
    public static RootCommand Command { get; } = new("Room server load generator: rooms of riders relaying records, with latency percentiles against a target.")
    {
        RoomsOption, SecondsOption, WarmupOption, WorkersOption, TargetOption, ListenersOption, RelayWindowOption, RoomOffsetOption,
        ClientsPerGeneratorOption, PacedOption, ServerDllOption, PortOption, ServerPidOption, NodesOption,
    };

    /// <summary>The options of a parsed command line; a bad one gives null and an error text.</summary>
    public static LoadOptions? From(CommandLineParse parsed, out string? error)
    {
        error = parsed.Error;
        if (error is not null)
        {
            return null;
        }
        var result = parsed.Result;
        var options = new LoadOptions
        {
            Rooms = result.GetValue(RoomsOption)!,
            Seconds = result.GetValue(SecondsOption),
            WarmupSeconds = result.GetValue(WarmupOption),
            Workers = result.GetValue(WorkersOption),
            TargetP99Ms = result.GetValue(TargetOption),
            Listeners = result.GetValue(ListenersOption),
            RelayWindowMs = result.GetValue(RelayWindowOption),
            RoomOffset = result.GetValue(RoomOffsetOption),
            ClientsPerGenerator = result.GetValue(ClientsPerGeneratorOption),
            Paced = result.GetValue(PacedOption),
            ServerDll = result.GetValue(ServerDllOption),
            Port = result.GetValue(PortOption),
            ServerPid = result.GetValue(ServerPidOption),
            Nodes = result.GetValue(NodesOption) is { } nodes ? ParseNodes(nodes) : null,
        };
        // Counts the targets given: none makes 0, and --port with --nodes makes 2, and both are
        // refused.
        if ((options.ServerDll is null ? 0 : 1) + (options.Port is null ? 0 : 1) + (options.Nodes is null ? 0 : 1) != 1)
        {
            error = "give one of --server-dll, --port and --nodes";
            return null;
        }
        return options;
    }

    /// <summary>
    /// double.Epsilon is the smallest double above 0, so a range starting there shuts out 0 itself.
    /// </summary>
    private static Option<double> Positive(string name, string helpName, string description, double defaultValue) =>
        OptionValues.Single(name, helpName, description, OptionValues.Number(double.Epsilon, double.MaxValue), $"{name} needs a number above 0", defaultValue);

    /// <summary>
    /// The limit and the message come from the same min, so they cannot drift apart.
    /// </summary>
    private static Option<int> Whole(string name, string description, int min, int defaultValue) =>
        OptionValues.Single(name, "N", description, OptionValues.Int(min, int.MaxValue), $"{name} needs a whole number of at least {min}", defaultValue);

    private static List<(string Host, int Port)>? ParseNodes(string value)
    {
        var nodes = new List<(string Host, int Port)>();
        foreach (var part in value.Split(','))
        {
            // Split at the last colon, so a host with colons of its own stays whole: "[::1]:7000"
            // gives "[::1]" and 7000. An empty host, a sign or a space in the port, or a port
            // outside 1 to 65535 refuses the list.
            var colon = part.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(part.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            {
                return null;
            }
            nodes.Add((part[..colon], port));
        }
        return nodes;
    }

    private static List<int>? ParseRooms(string value)
    {
        var rooms = new List<int>();
        foreach (var part in value.Split(','))
        {
            // Spaces around a number are allowed, so "500, 1000" gives two loads, while "500,0" or
            // a trailing comma gives null.
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) || count <= 0)
            {
                return null;
            }
            // Order and repeats are kept, so a load can be listed twice.
            rooms.Add(count);
        }
        return rooms;
    }
}
