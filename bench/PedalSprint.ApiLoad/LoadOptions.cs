using System.Globalization;

namespace PedalSprint.ApiLoad;

/// <summary>What to run and what counts as passing.</summary>
public sealed class LoadOptions
{
    // 4 requests each per 2 s: 11,000 requests/s offered, so a server that keeps up clears the 10,000 target
    public int Clients { get; private set; } = 5500;
    public int Connections { get; private set; } = 256;
    public TimeSpan Warmup { get; private set; } = TimeSpan.FromSeconds(5);
    public TimeSpan Duration { get; private set; } = TimeSpan.FromSeconds(20);
    public TimeSpan PollPeriod { get; private set; } = TimeSpan.FromSeconds(2);
    public double TargetRps { get; private set; } = 10_000;
    public double TargetP99Ms { get; private set; } = 20;
    public bool LogRequests { get; private set; }
    public string Mode { get; private set; } = "poll";
    public int Riders { get; private set; } = 1000;
    public double WriteRate { get; private set; } = 4;
    public double TargetWrites { get; private set; } = 3000;
    public double TargetCpuRatio { get; private set; } = 1.5;

    /// <summary>A PostgreSQL connection string to run the server on instead of a fresh SQLite file.</summary>
    public string? Db { get; private set; }

    public const string Usage = """
        usage: PedalSprint.ApiLoad [poll|writes|flood|attacks|all] [--clients N] [--connections N] [--warmup S] [--seconds S]
                                   [--target-rps N] [--target-p99-ms N] [--target-cpu-ratio X] [--log-requests]
                                   [--riders N] [--write-rate N] [--target-writes N] [--db POSTGRES]
        Starts the API server as its own process on 127.0.0.1 with a fresh SQLite database, or on the PostgreSQL
        database that --db names (an empty one: the riders are added to it).
          poll     each client polls its challenge requests every 2 seconds and fetches its friends list, its own
                   profile and a friend's profile; then the same load against a bare Kestrel endpoint serving the
                   same replies from memory, and both flat out. Prints requests/s, p50, p99, the ceiling and the
                   server's processor time against the bare endpoint's.
          writes   --riders riders each write their playing flag --write-rate times a second; then kill -9, restart,
                   and count acknowledged writes that were lost.
          flood    riders writing at their pace, alone and while one user floods writes on 32 connections.
          attacks  hostile clients one after another; attempts, 5xx, crashes, data lost, memory, a rider's p99.
        Each prints PASS or FAIL against its targets; all runs the four.
        """;

    public static LoadOptions? Parse(string[] args, TextWriter errors)
    {
        var options = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--clients":
                        options.Clients = Positive(Next());
                        break;
                    case "--connections":
                        options.Connections = Positive(Next());
                        break;
                    case "--warmup":
                        options.Warmup = TimeSpan.FromSeconds(Positive(Next()));
                        break;
                    case "--seconds":
                        options.Duration = TimeSpan.FromSeconds(Positive(Next()));
                        break;
                    case "--target-rps":
                        options.TargetRps = Positive(Next());
                        break;
                    case "--target-p99-ms":
                        options.TargetP99Ms = Positive(Next());
                        break;
                    case "--db":
                        options.Db = Next();
                        break;
                    case "--log-requests":
                        options.LogRequests = true;
                        break;
                    case "--riders":
                        options.Riders = Positive(Next());
                        break;
                    case "--write-rate":
                        options.WriteRate = Positive(Next());
                        break;
                    case "--target-writes":
                        options.TargetWrites = Positive(Next());
                        break;
                    case "--target-cpu-ratio":
                        options.TargetCpuRatio = double.TryParse(Next(), CultureInfo.InvariantCulture, out var ratio) && ratio > 0 ? ratio : throw new FormatException("--target-cpu-ratio needs a positive number");
                        break;
                    case "poll" or "writes" or "flood" or "attacks" or "all":
                        options.Mode = args[i];
                        break;
                    default:
                        throw new FormatException($"unknown option {args[i]}");
                }
            }
            catch (FormatException e)
            {
                errors.WriteLine(e.Message);
                errors.WriteLine(Usage);
                return null;
            }
        }
        return options;
    }

    private static int Positive(string text) =>
        int.TryParse(text, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : throw new FormatException($"{text} is not a positive whole number");
}
