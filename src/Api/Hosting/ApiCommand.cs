/*
 * Parses the server's command line, checks the paths it names, then seeds, prints a token or key,
 * or serves until shutdown. The public RunAsync handles help, parse errors and path problems
 * before the private RunAsync does the work, and turns the expected exceptions into one-line
 * messages. Exit codes are 0 for success, 2 for a wrong command line and 1 when the machine
 * refuses. The static option and command objects serve both to build the parser and to look up
 * values, so both sides must use the same instances.
 */
using System.CommandLine;
using System.Data.Common;
using Microsoft.AspNetCore.Connections;
using PedalSprint.Api.Auth;
using PedalSprint.Api.Data;
using PedalSprint.Api.Endpoints;
using PedalSprint.CommandLine;

namespace PedalSprint.Api.Hosting;

/// <summary>The server's command line: serve (the default), seed, token and public-key.</summary>
public static class ApiCommand
{
    /// <summary>The database used when no --db is given: in the user's data folder, never where the command happens to run.</summary>
    public static string DefaultDb { get; } = Path.Combine(ApiPaths.UserDataFolder, "pedalsprint-api.db");

    /// <summary>The address served when no --urls is given.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    // Far beyond any real use, and far below where an expiry date overflows.
    private const int MaxTokenDays = 36_500;

    /// <summary>
    /// Static initializers run in textual order: this needs DefaultDb above it, the limit options
    /// below read their defaults from it, and Command comes after them all because it collects
    /// them.
    /// </summary>
    private static readonly ApiServerOptions Defaults = new() { DbPath = DefaultDb };

    private static readonly Option<string?> DbOption = Recursive(OptionValues.Text("--db", "DB",
        "A SQLite file, or a PostgreSQL connection string (\"Host=…;Port=5432;Username=…;Database=…\") which needs --data " +
        "[default: pedalsprint-api.db in $XDG_DATA_HOME/pedalsprint (~/.local/share/pedalsprint)]",
        "--db needs a SQLite file or a PostgreSQL connection string"));

    private static readonly Option<string?> DataOption = Recursive(OptionValues.Text("--data", "DIR",
        "The folder for pictures and keys, shared by all servers of a PostgreSQL database [default: beside a SQLite file]", "--data needs a folder"));

    private static readonly Option<bool> CreateDbFolderOption = Recursive(OptionValues.Flag("--create-db-folder",
        "Make the folder of a --db file when it does not exist [default: refused]"));

    /// <summary>
    /// Not recursive, so it is added by hand to the root, token and public-key; seed signs nothing
    /// and does not take it.
    /// </summary>
    private static readonly Option<string?> KeyOption = OptionValues.Text("--key", "FILE",
        "The token-signing key (PEM) [default: the one in the data folder]", "--key needs a file name");

    // Kestrel's own forms pass through (several joined by ';', a host of * or +); only the scheme is checked here
    private static readonly Option<string> UrlsOption = OptionValues.Single("--urls", "URL", "The address to serve; several are joined by ';'",
        (string text, out string url) =>
        {
            url = text;
            return text.Split(';').All(part => part.Trim() is var one
                && ((one.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && one.Length > 7)
                    || (one.StartsWith("https://", StringComparison.OrdinalIgnoreCase) && one.Length > 8)));
        },
        "--urls needs http or https URLs, e.g. http://127.0.0.1:5080", DefaultUrl);

    private static readonly Option<bool> NoRequestLogOption = OptionValues.Flag("--no-request-log", "Do not log each request [default: logged]");

    private static readonly Option<int> UserWritesOption = Limit("--user-writes-per-second", "Writes a second one user may make", Defaults.UserWritesPerSecond);

    private static readonly Option<int> UserBurstOption = Limit("--user-write-burst", "Writes one user may make at once", Defaults.UserWriteBurst);

    private static readonly Option<int> ChallengesOption = Limit("--challenges-per-minute", "Challenge requests a minute one user may send", Defaults.ChallengeRequestsPerMinute);

    private static readonly Option<int> FeedUploadsOption = Limit("--feed-uploads-per-hour", "Feed uploads an hour one user may make", Defaults.FeedUploadsPerHour);

    /// <summary>
    /// The option counts MiB but the server option counts bytes: the shift by 20 divides by
    /// 1,048,576, dropping any fraction, and the private RunAsync multiplies back.
    /// </summary>
    private static readonly Option<int> FeedMibOption = Limit("--feed-mib-per-hour", "MiB of feed uploads an hour one user may make", (int)(Defaults.FeedBytesPerHour >> 20));

    /// <summary>
    /// Nullable, so that leaving it out can be told from a number and the lifetime left to
    /// TokenService.
    /// </summary>
    private static readonly Option<int?> DaysOption = OptionValues.Optional("--days", "N",
        $"Days the token stays valid [default: {TokenService.DefaultLifetime.TotalDays:0}]", OptionValues.Int(1, MaxTokenDays),
        $"--days must be a whole number from 1 to {MaxTokenDays}");

    /// <summary>
    /// Optional to the parser, so that a missing id reaches the check in the token branch and gets
    /// its message.
    /// </summary>
    private static readonly Argument<string?> IdArgument = new("ID") { Description = "The user's id", Arity = ArgumentArity.ZeroOrOne };

    private static readonly Command SeedCommand = new("seed", "Add the demo users");

    private static readonly Command TokenCommand = new("token", "Print \"Bearer <token>\" for user ID") { IdArgument, DaysOption, KeyOption };

    private static readonly Command PublicKeyCommand = new("public-key", "Print the token-verifying key") { KeyOption };

    /// <summary>Serving is the command without a name; the others are its subcommands.</summary>
    public static RootCommand Command { get; } = CreateCommand();

    /// <summary>Runs the command in <paramref name="args"/>; returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        var parsed = CommandLineParse.Parse(Command, args);
        if (parsed.WantsHelp)
            return parsed.WriteHelp(output);
        // Help was answered first, so asking for it wins over a mistake elsewhere in the
        // arguments.
        if (parsed.Error is { } error)
            return Fail(errors, error);
        var result = parsed.Result;
        var db = result.GetValue(DbOption) ?? DefaultDb;
        var data = result.GetValue(DataOption);
        var key = result.GetValue(KeyOption);
        if (ApiDatabase.IsPostgres(db) && string.IsNullOrWhiteSpace(data))
            return Fail(errors, ApiPaths.MissingDataFolder);
        // The default database's folder is our own to make; one the operator names must be there, or be asked for.
        var dbNamed = result.GetResult(DbOption) is { Implicit: false };
        // Checked before anything is opened or written. With "--db /srv/x/api.db" and no /srv/x,
        // the folder may be made only if --create-db-folder was given too; without --db, dbNamed
        // is false and the default folder may be made.
        var problem = PathProblems.Find(ApiPaths.For(db, data, key), mayCreateDbFolder: !dbNamed || result.GetValue(CreateDbFolderOption), keyNamed: key is not null);
        if (problem is not null)
            return Refuse(errors, problem);
        try
        {
            // Awaited here rather than returned as a task, since otherwise failures after the
            // first suspension would slip past these catch blocks. The address-in-use case must
            // stay above the general one, which also takes IOException.
            return await RunAsync(result, db, data, key, output, errors);
        }
        catch (DbException e)
        {
            // The driver's message names the host and user, never the password.
            return Refuse(errors, $"the database {new ApiDatabase(db).Description} cannot be used: {e.Message}");
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            return Refuse(errors, $"cannot listen on {result.GetValue(UrlsOption)}: the address is already in use");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A folder that cannot be made, a key that cannot be read, a schema from a newer build, an address that cannot be had.
            return Refuse(errors, e.Message);
        }
    }

    private static async Task<int> RunAsync(ParseResult result, string db, string? data, string? key, TextWriter output, TextWriter errors)
    {
        // Compared by reference with the static command objects; the root matches none of them and
        // falls through to serving.
        var command = result.CommandResult.Command;
        if (command == SeedCommand)
        {
            await DemoData.SeedAsync(db, data);
            // A connection string is no path, so PostgreSQL is shown by its description and only a
            // SQLite file is expanded to a full path.
            var seeded = ApiDatabase.IsPostgres(db) ? new ApiDatabase(db).Description : Path.GetFullPath(db);
            output.WriteLine($"demo users {string.Join(", ", DemoData.UserIds)} are in {seeded}");
            return 0;
        }
        if (command == TokenCommand)
        {
            if (ApiResults.ParseId(result.GetValue(IdArgument) ?? "") is not { } id)
                return Fail(errors, "token needs the user id, an integer");
            // Null stands for no --days and passes the choice of lifetime to CreateBearer.
            TimeSpan? lifetime = result.GetValue(DaysOption) is { } days ? TimeSpan.FromDays(days) : null;
            using (var tokens = TokenService.Open(db, data, key))
                output.WriteLine(tokens.CreateBearer(id, lifetime));
            return 0;
        }
        if (command == PublicKeyCommand)
        {
            // The explicit "\n" keeps the output the same on every platform, where WriteLine would
            // use the platform's line ending.
            using (var tokens = TokenService.Open(db, data, key))
                output.Write(tokens.PublicKeyPem + "\n");
            return 0;
        }
        // Only serving reads the options from here on. The long factor makes the MiB product
        // 64-bit: even int.MaxValue MiB, about 2.25e15 bytes, fits, where int arithmetic would
        // overflow from 2048 MiB.
        var options = new ApiServerOptions
        {
            DbPath = db,
            DataFolder = data,
            KeyFile = key,
            Url = result.GetValue(UrlsOption)!,
            LogRequests = !result.GetValue(NoRequestLogOption),
            UserWritesPerSecond = result.GetValue(UserWritesOption),
            UserWriteBurst = result.GetValue(UserBurstOption),
            ChallengeRequestsPerMinute = result.GetValue(ChallengesOption),
            FeedUploadsPerHour = result.GetValue(FeedUploadsOption),
            FeedBytesPerHour = result.GetValue(FeedMibOption) * (1L << 20),
        };
        // A failed start throws to the caller's catch blocks before the address line is printed.
        // After shutdown the server is disposed before 0 is returned.
        await using (var server = await ApiServer.StartAsync(options))
        {
            output.WriteLine($"PedalSprint API on {server.BaseUrl}, database {server.DatabaseName}");
            await server.WaitForShutdownAsync();
        }
        return 0;
    }

    private static RootCommand CreateCommand()
    {
        // The options marked recursive are added only here, yet the subcommands accept them as
        // well; the rest of these options belong to serving unless a subcommand lists them itself.
        var root = new RootCommand("PedalSprint REST server: serves the API until stopped.")
        {
            DbOption, DataOption, CreateDbFolderOption, KeyOption, UrlsOption, NoRequestLogOption,
            UserWritesOption, UserBurstOption, ChallengesOption, FeedUploadsOption, FeedMibOption,
            SeedCommand, TokenCommand, PublicKeyCommand,
        };
        // serving needs no command word; without an action the parser would ask for one
        root.SetAction(_ => 0);
        return root;
    }

    /// <summary>
    /// Zero is outside the range, so a limit can be raised as far as int.MaxValue but not set to 0
    /// to switch it off.
    /// </summary>
    private static Option<int> Limit(string name, string description, int defaultValue) =>
        OptionValues.Single(name, "N", description, OptionValues.Int(1, int.MaxValue), $"{name} needs a positive whole number", defaultValue);

    /// <summary>
    /// Lets an option be written after a subcommand, as in "token 7 --db my.db". It returns the
    /// same object it was given, so a field initializer can wrap the option in one expression.
    /// </summary>
    private static Option<T> Recursive<T>(Option<T> option)
    {
        option.Recursive = true;
        return option;
    }

    /// <summary>
    /// For mistakes in the arguments themselves, hence the pointer to --help and an exit code that
    /// scripts can tell from Refuse's 1.
    /// </summary>
    private static int Fail(TextWriter errors, string reason)
    {
        errors.WriteLine($"{reason} (see --help)");
        return 2;
    }

    // The command line was right but the machine says no: one line, exit 1.
    private static int Refuse(TextWriter errors, string reason)
    {
        // Exception messages may span lines; "a", a line break and "b" come out as "a b", which
        // keeps a refusal on one line.
        errors.WriteLine(reason.ReplaceLineEndings(" "));
        return 1;
    }
}
