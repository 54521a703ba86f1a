using Microsoft.Extensions.Logging;
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;

namespace PedalSprint.App.Hosting;

/// <summary>
/// The REST server inside the App when no running one is named: the demo data in the user's data folder (kept
/// across runs), served on a free loopback port.
/// </summary>
public sealed class EmbeddedApi : IDisposable
{
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(20);

    private readonly ApiServer _server;

    private EmbeddedApi(ApiServer server) => _server = server;

    public string BaseUrl => _server.BaseUrl;

    /// <summary>The key that checks this server's signatures, for the rooms to check its tickets with.</summary>
    public string PublicKeyPem => _server.Tokens.PublicKeyPem;

    /// <summary>The database file in use.</summary>
    public string DbPath => _server.Paths.DbPath;

    /// <summary>A credential this server accepts for a demo user; never logged.</summary>
    public string BearerFor(int userId) => _server.Tokens.CreateBearer(userId);

    /// <summary>Where the data lives: $XDG_DATA_HOME/pedalsprint (or the platform's local application data).</summary>
    public static string DefaultFolder() => ApiPaths.UserDataFolder;

    /// <summary>The database file of the data in <paramref name="folder"/>.</summary>
    public static string DbPathIn(string folder) => Path.Combine(folder, "api.db");

    /// <summary>
    /// Seeds what the database lacks and starts listening; warnings and errors go to standard error. With
    /// <paramref name="ownerSecret"/>, the server proves to other Apps that it is this one's.
    /// </summary>
    public static EmbeddedApi Start(string folder, byte[]? ownerSecret = null)
    {
        Directory.CreateDirectory(folder);
        var dbPath = DbPathIn(folder);
        // Two Apps starting at once on a fresh folder would both create the schema and the signing key.
        using var held = HoldLock(Path.Combine(folder, "api.lock"));
        DemoData.SeedAsync(dbPath).GetAwaiter().GetResult();
        var server = ApiServer.StartAsync(new ApiServerOptions
        {
            DbPath = dbPath,
            LogRequests = false,
            OwnerSecret = ownerSecret,
            // Standard output belongs to the host app.
            ConfigureLogging = logging => logging
                .AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace)
                .AddFilter(level => level >= LogLevel.Warning),
        }).GetAwaiter().GetResult();
        return new EmbeddedApi(server);
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Holds a lock file against other Apps on the same folder, waiting up to 20 s for it.</summary>
    internal static FileStream HoldLock(string path)
    {
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }
}
