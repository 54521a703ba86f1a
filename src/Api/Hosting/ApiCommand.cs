using System.Data.Common;
using System.Globalization;
using PedalSprint.Api.Auth;
using PedalSprint.Api.Data;
using PedalSprint.Api.Endpoints;

namespace PedalSprint.Api.Hosting;

/// <summary>The server's command line: serve (the default), seed, token and public-key.</summary>
public static class ApiCommand
{
    /// <summary>The database used when no --db is given.</summary>
    public const string DefaultDb = "pedalsprint-api.db";

    /// <summary>The address served when no --urls is given.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    // Far beyond any real use, and far below where an expiry date overflows.
    private const int MaxTokenDays = 36_500;

    private const string Usage = """
        usage:
          PedalSprint.Api [--urls URL] [--db DB] [--data DIR] [--key FILE] [--no-request-log]   serve
                          [--user-writes-per-second N] [--user-write-burst N] [--challenges-per-minute N]
                          [--feed-uploads-per-hour N] [--feed-mib-per-hour N]
          PedalSprint.Api seed [--db DB] [--data DIR]                                add the demo users
          PedalSprint.Api token ID [--db DB] [--data DIR] [--key FILE] [--days N]    print "Bearer <token>" for user ID
          PedalSprint.Api public-key [--db DB] [--data DIR] [--key FILE]             print the token-verifying key
        DB is a SQLite file or a PostgreSQL connection string ("Host=…;Port=5432;Username=…;Database=…"),
        which needs --data DIR, a folder that all servers of that database share.
        """;

    /// <summary>Runs the command in <paramref name="args"/>; returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        var words = new List<string>();
        string db = DefaultDb, url = DefaultUrl;
        string? data = null, key = null, days = null;
        var logRequests = true;
        var limits = new Dictionary<string, string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--db" when i + 1 < args.Length:
                    db = args[++i];
                    break;
                case "--data" when i + 1 < args.Length:
                    data = args[++i];
                    break;
                case "--key" when i + 1 < args.Length:
                    key = args[++i];
                    break;
                case "--urls" when i + 1 < args.Length:
                    url = args[++i];
                    break;
                case "--days" when i + 1 < args.Length:
                    days = args[++i];
                    break;
                case "--user-writes-per-second" or "--user-write-burst" or "--challenges-per-minute"
                    or "--feed-uploads-per-hour" or "--feed-mib-per-hour" when i + 1 < args.Length:
                    limits[args[i]] = args[++i];
                    break;
                case "--no-request-log":
                    logRequests = false;
                    break;
                case var option when option.StartsWith("--", StringComparison.Ordinal):
                    return Fail(errors, $"unknown or incomplete option {option}");
                case var word:
                    words.Add(word);
                    break;
            }
        }

        if (ApiDatabase.IsPostgres(db) && string.IsNullOrWhiteSpace(data))
            return Fail(errors, ApiPaths.MissingDataFolder);

        try
        {
            switch (words)
            {
                case []:
                    int Limit(string option, int fallback) =>
                        limits.TryGetValue(option, out var text) ? int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) : fallback;
                    ApiServerOptions options;
                    try
                    {
                        var defaults = new ApiServerOptions { DbPath = db };
                        options = new ApiServerOptions
                        {
                            DbPath = db,
                            DataFolder = data,
                            KeyFile = key,
                            Url = url,
                            LogRequests = logRequests,
                            UserWritesPerSecond = Limit("--user-writes-per-second", defaults.UserWritesPerSecond),
                            UserWriteBurst = Limit("--user-write-burst", defaults.UserWriteBurst),
                            ChallengeRequestsPerMinute = Limit("--challenges-per-minute", defaults.ChallengeRequestsPerMinute),
                            FeedUploadsPerHour = Limit("--feed-uploads-per-hour", defaults.FeedUploadsPerHour),
                            FeedBytesPerHour = Limit("--feed-mib-per-hour", (int)(defaults.FeedBytesPerHour >> 20)) * (1L << 20),
                        };
                    }
                    catch (Exception e) when (e is FormatException or OverflowException)
                    {
                        return Fail(errors, "the limits must be positive whole numbers");
                    }
                    if (options.UserWritesPerSecond < 1 || options.UserWriteBurst < 1 || options.ChallengeRequestsPerMinute < 1 || options.FeedUploadsPerHour < 1 || options.FeedBytesPerHour < 1)
                        return Fail(errors, "the limits must be positive whole numbers");
                    await using (var server = await ApiServer.StartAsync(options))
                    {
                        output.WriteLine($"PedalSprint API on {server.BaseUrl}, database {server.DatabaseName}");
                        await server.WaitForShutdownAsync();
                    }
                    return 0;
                case ["seed"]:
                    await DemoData.SeedAsync(db, data);
                    var seeded = ApiDatabase.IsPostgres(db) ? new ApiDatabase(db).Description : Path.GetFullPath(db);
                    output.WriteLine($"demo users {string.Join(", ", DemoData.UserIds)} are in {seeded}");
                    return 0;
                case ["token", var idText]:
                    if (ApiResults.ParseId(idText) is not { } id)
                        return Fail(errors, "the user id must be an integer");
                    TimeSpan? lifetime = null;
                    if (days is not null)
                    {
                        if (!int.TryParse(days, CultureInfo.InvariantCulture, out var d) || d is < 1 or > MaxTokenDays)
                            return Fail(errors, $"--days must be a whole number from 1 to {MaxTokenDays}");
                        lifetime = TimeSpan.FromDays(d);
                    }
                    using (var tokens = TokenService.Open(db, data, key))
                        output.WriteLine(tokens.CreateBearer(id, lifetime));
                    return 0;
                case ["public-key"]:
                    using (var tokens = TokenService.Open(db, data, key))
                        output.Write(tokens.PublicKeyPem + "\n");
                    return 0;
                default:
                    return Fail(errors, $"unknown command {string.Join(' ', words)}");
            }
        }
        catch (DbException e)
        {
            // The driver's message names the host and user, never the password.
            errors.WriteLine($"the database {new ApiDatabase(db).Description} cannot be used: {e.Message}");
            return 1;
        }
    }

    private static int Fail(TextWriter errors, string reason)
    {
        errors.WriteLine(reason);
        errors.WriteLine(Usage);
        return 2;
    }
}
