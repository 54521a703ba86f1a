using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using PedalSprint.Api.Auth;
using PedalSprint.Api.Data;
using PedalSprint.Api.Endpoints;

namespace PedalSprint.Api.Hosting;

/// <summary>The REST server running in this process.</summary>
public sealed partial class ApiServer : IAsyncDisposable
{
    // Only the feed upload takes more; it raises its own limit.
    private const int MaxBodyBytes = 64 * 1024;

    // Far longer than any upload takes between its file and its row.
    private static readonly TimeSpan SharedSweepAge = TimeSpan.FromHours(1);

    private readonly WebApplication _app;
    private readonly ApiDatabase _database;
    private readonly FileStream? _dataLock;

    private ApiServer(WebApplication app, ApiDatabase database, FileStream? dataLock, TokenService tokens, ApiPaths paths, string baseUrl)
    {
        _app = app;
        _database = database;
        _dataLock = dataLock;
        Tokens = tokens;
        Paths = paths;
        BaseUrl = baseUrl;
    }

    /// <summary>Scheme, host and port the server answers on, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Mints credentials that this server accepts.</summary>
    public TokenService Tokens { get; }

    /// <summary>The database file and data folder in use.</summary>
    public ApiPaths Paths { get; }

    /// <summary>The database for a log line: the file, or the PostgreSQL server and database, never a password.</summary>
    public string DatabaseName => _database.Description;

    /// <summary>Creates or migrates the database, loads or makes the signing key and starts listening.</summary>
    public static async Task<ApiServer> StartAsync(ApiServerOptions options, CancellationToken cancel = default)
    {
        var paths = ApiPaths.For(options.DbPath, options.DataFolder, options.KeyFile);
        paths.EnsureFolders();
        var database = new ApiDatabase(paths.DbPath);
        await database.MigrateAsync(cancel);
        var tokens = new TokenService(SigningKey.LoadOrCreate(paths.KeyFile), options.Clock);
        var pictures = new FileStore(paths.PicturesFolder);
        var feed = new FileStore(paths.FeedFolder);
        var dataLock = DataFolderLock.TryTake(paths);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = paths.DataFolder });
        builder.WebHost.UseUrls(options.Url);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configure)
            configure(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        // The framework's own request lines carry the full address, query included.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A start that fails (the port is taken) reaches the caller, which says so in its own words.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        if (!options.LogRequests)
            builder.Logging.AddFilter(typeof(RequestLogMiddleware).FullName, LogLevel.Warning);

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(options.Clock);
        services.AddSingleton(database);
        services.AddSingleton(tokens);
        services.AddSingleton<UserStore>();
        services.AddSingleton<ChallengeStore>();
        services.AddSingleton<ActivityStore>();
        services.AddSingleton<ReadCache>();
        services.AddSingleton<ReplyCache>();
        services.AddKeyedSingleton(FileStore.Pictures, pictures);
        services.AddKeyedSingleton(FileStore.Feed, feed);
        BearerAuth.Add(services, tokens);
        WriteLimits.Add(services, options);
        HealthEndpoints.Add(services);
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, ApiJsonContext.Default));

        var app = builder.Build();
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseMiddleware<ErrorMiddleware>();
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();
        UserEndpoints.Map(app);
        ChallengeEndpoints.Map(app);
        FeedEndpoints.Map(app);
        RoomTicketEndpoints.Map(app);
        HealthEndpoints.Map(app);
        if (options.OwnerSecret is { } ownerSecret)
            OwnerProofEndpoints.Map(app, ownerSecret);
        app.MapFallback(() => ApiResults.Error(StatusCodes.Status404NotFound, "no such endpoint"));

        try
        {
            if (dataLock is not null)
                await SweepOrphansAsync(app, pictures, feed, database.Shared, cancel);
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            tokens.Dispose();
            database.ReleaseConnections();
            dataLock?.Dispose();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ApiServer(app, database, dataLock, tokens, paths, address.TrimEnd('/'));
    }

    /// <summary>Completes when the server is told to stop (Ctrl+C, SIGTERM or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Stops listening, letting requests in flight finish.</summary>
    public Task StopAsync(CancellationToken cancel = default) => _app.StopAsync(cancel);

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Tokens.Dispose();
        _database.ReleaseConnections();
        _dataLock?.Dispose();
    }

    // A crash between writing a picture and committing its row leaves a file nothing names. Only the one
    // server holding the data folder's lock sweeps: another one's uploads in flight look the same. Servers of a
    // shared database may run on other machines, out of the lock's reach, so there only old files go.
    private static async Task SweepOrphansAsync(WebApplication app, FileStore pictures, FileStore feed, bool shared, CancellationToken cancel)
    {
        var users = app.Services.GetRequiredService<UserStore>();
        var activities = app.Services.GetRequiredService<ActivityStore>();
        var olderThan = shared ? DateTime.UtcNow - SharedSweepAge : DateTime.MaxValue;
        var removed = pictures.SweepOrphans(await users.PictureNamesAsync(cancel), olderThan)
            + feed.SweepOrphans(await activities.ImageNamesAsync(cancel), olderThan);
        if (removed > 0)
            SweptOrphans(app.Services.GetRequiredService<ILogger<ApiServer>>(), removed);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "removed {Count} picture files that no row named (left by a crash)")]
    private static partial void SweptOrphans(ILogger logger, int count);
}
