using System.CommandLine;
using PedalSprint.CommandLine;

namespace PedalSprint.ApiLoad;

/// <summary>What to run and what counts as passing.</summary>
public sealed class LoadOptions
{
    // processor time per poll at most this many times a bare Kestrel endpoint's serving the same bytes
    private const double DefaultCpuRatio = 1.25;

    // 4 requests each per 2 s: 11,000 requests/s offered, so a server that keeps up clears the 10,000 target
    public int Clients { get; private init; } = 5500;
    public int Connections { get; private init; } = 256;
    public TimeSpan Warmup { get; private init; } = TimeSpan.FromSeconds(5);
    public TimeSpan Duration { get; private init; } = TimeSpan.FromSeconds(20);
    public TimeSpan PollPeriod { get; private init; } = TimeSpan.FromSeconds(2);
    public double TargetRps { get; private init; } = 10_000;
    public double TargetP99Ms { get; private init; } = 20;
    public bool LogRequests { get; private init; }
    public string Mode { get; private init; } = "poll";
    public int Riders { get; private init; } = 1000;
    public double WriteRate { get; private init; } = 4;
    public double TargetWrites { get; private init; } = 3000;
    public double TargetCpuRatio { get; private init; } = DefaultCpuRatio;

    /// <summary>A PostgreSQL connection string to run the server on instead of a fresh SQLite file.</summary>
    public string? Db { get; private init; }

    /// <summary>The App to try with planted servers.json files, in the attacks; null leaves that attack out.</summary>
    public string? AppDll { get; private init; }

    /// <summary>
    /// Static members are initialised in the order they are written, so this argument and the
    /// options must stay above Command, which would otherwise collect nulls.
    /// </summary>
    private static readonly Argument<string> ModeArgument = new("mode")
    {
        Description = """
            poll     each client polls its challenge requests every 2 seconds and fetches its friends list, its own
                     profile and a friend's profile; then the same load against a bare Kestrel endpoint serving the
                     same replies from memory, and both flat out. Prints requests/s, p50, p99, the ceiling and the
                     server's processor time against the bare endpoint's.
            writes   --riders riders each write their playing flag --write-rate times a second; then kill -9, restart,
                     and count acknowledged writes that were lost.
            flood    riders writing at their pace, alone and while one user floods writes on 32 connections.
            attacks  hostile clients one after another; attempts, 5xx, crashes, data lost, memory, a rider's p99.
            all      the four, one after another.
            """,
        Arity = ArgumentArity.ZeroOrOne,
        DefaultValueFactory = _ => "poll",
        CustomParser = result =>
        {
            // Matches exactly one token with a known name, in lower case only.
            if (result.Tokens is [{ Value: "poll" or "writes" or "flood" or "attacks" or "all" } mode])
                return mode.Value;
            // The parser still has to return a string after reporting the error; From gives up on
            // a parse with an error before it reads the mode.
            result.AddError($"the mode is poll, writes, flood, attacks or all, not {(result.Tokens.Count > 0 ? result.Tokens[0].Value : "nothing")}");
            return "poll";
        },
    };

    private static readonly Option<int> ClientsOption = Whole("--clients", "Polling clients", 5500);
    private static readonly Option<int> ConnectionsOption = Whole("--connections", "HTTP connections the clients share", 256);
    private static readonly Option<int> WarmupOption = Whole("--warmup", "Seconds of load before measuring", 5);
    private static readonly Option<int> SecondsOption = Whole("--seconds", "Seconds measured", 20);
    private static readonly Option<int> TargetRpsOption = Whole("--target-rps", "Requests a second the poll must reach", 10_000);
    private static readonly Option<int> TargetP99Option = Whole("--target-p99-ms", "The poll's p99 must stay under this, in ms", 20);
    private static readonly Option<double> TargetCpuRatioOption = OptionValues.Single("--target-cpu-ratio", "X",
        "Processor time per request at most this many times bare Kestrel's", OptionValues.Number(double.Epsilon, double.MaxValue),
        "--target-cpu-ratio needs a positive number", DefaultCpuRatio);
    private static readonly Option<bool> LogRequestsOption = OptionValues.Flag("--log-requests", "Leave the server's request log on [default: off]");
    private static readonly Option<int> RidersOption = Whole("--riders", "Riders in the database beside the demo users", 1000);
    private static readonly Option<int> WriteRateOption = Whole("--write-rate", "Writes a second each rider makes", 4);
    private static readonly Option<int> TargetWritesOption = Whole("--target-writes", "Acknowledged writes a second to reach", 3000);
    private static readonly Option<string?> DbOption = OptionValues.Text("--db", "POSTGRES",
        "Run the server on this PostgreSQL database, an empty one: the riders are added to it [default: a fresh SQLite file]",
        "--db needs a PostgreSQL connection string");
    private static readonly Option<string?> AppDllOption = OptionValues.Text("--app-dll", "FILE",
        "The attacks also plant servers.json files for this App and count what it sends to the servers they name [default: none]",
        "--app-dll needs the App's .dll");

    /// <summary>Every option, for parsing and for --help.</summary>
    public static RootCommand Command { get; } = new("""
        REST server load: starts the API server as its own process on 127.0.0.1 with a fresh SQLite database,
        or on the PostgreSQL database that --db names.
        Each mode prints PASS or FAIL against its targets.
        """)
    {
        ModeArgument, ClientsOption, ConnectionsOption, WarmupOption, SecondsOption, TargetRpsOption, TargetP99Option,
        TargetCpuRatioOption, LogRequestsOption, RidersOption, WriteRateOption, TargetWritesOption, DbOption, AppDllOption,
    };

    /// <summary>The options of a parsed command line; null with the reason written to <paramref name="errors"/>.</summary>
    public static LoadOptions? From(CommandLineParse parsed, TextWriter errors)
    {
        if (parsed.Error is { } error)
        {
            errors.WriteLine($"{error} (see --help)");
            return null;
        }
        var result = parsed.Result;
        return new LoadOptions
        {
            Mode = result.GetValue(ModeArgument)!,
            Clients = result.GetValue(ClientsOption),
            Connections = result.GetValue(ConnectionsOption),
            Warmup = TimeSpan.FromSeconds(result.GetValue(WarmupOption)),
            Duration = TimeSpan.FromSeconds(result.GetValue(SecondsOption)),
            TargetRps = result.GetValue(TargetRpsOption),
            TargetP99Ms = result.GetValue(TargetP99Option),
            TargetCpuRatio = result.GetValue(TargetCpuRatioOption),
            LogRequests = result.GetValue(LogRequestsOption),
            Riders = result.GetValue(RidersOption),
            WriteRate = result.GetValue(WriteRateOption),
            TargetWrites = result.GetValue(TargetWritesOption),
            Db = result.GetValue(DbOption),
            AppDll = result.GetValue(AppDllOption),
        };
    }

    /// <summary>
    /// The lower bound of 1 matters beyond the message: clients, riders and seconds are used as
    /// divisors elsewhere, and zero would break those sums.
    /// </summary>
    private static Option<int> Whole(string name, string description, int defaultValue) =>
        OptionValues.Single(name, "N", description, OptionValues.Int(1, int.MaxValue), $"{name} needs a positive whole number", defaultValue);
}
