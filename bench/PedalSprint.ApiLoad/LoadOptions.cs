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
    public bool Build { get; private set; } = true;

    public const string Usage = """
        usage: PedalSprint.ApiLoad [--clients N] [--connections N] [--warmup S] [--seconds S]
                                   [--target-rps N] [--target-p99-ms N] [--log-requests] [--no-build]
        Starts the API server as its own process on 127.0.0.1 with a fresh SQLite database; each client
        polls its challenge requests every 2 seconds and fetches its friends list, its own profile and a
        friend's profile. Prints requests per second, p50 and p99, and PASS or FAIL against the targets.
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
                    case "--log-requests":
                        options.LogRequests = true;
                        break;
                    case "--no-build":
                        options.Build = false;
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
