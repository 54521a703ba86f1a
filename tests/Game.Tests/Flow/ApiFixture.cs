/*
 * Starts a REST server on a database in a fresh temporary folder, and lets tests read that
 * database directly to see what the server stored. StartAsync is the way in, since the constructor
 * is private: it makes the folder, seeds the accounts and then starts the server. DisposeAsync
 * stops the server and removes the folder.
 */
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;

namespace PedalSprint.Game.Tests.Flow;

/// <summary>The real REST server on 127.0.0.1 with a free port, seeded with the demo accounts and user 42.</summary>
internal sealed class ApiFixture : IAsyncDisposable
{
    public const int HostUserId = 42;
    public const string HostUserName = "Rider Forty-Two";

    private readonly string _folder;

    private ApiFixture(string folder, ApiServer server)
    {
        _folder = folder;
        Server = server;
        Users = new UserStore(new ApiDatabase(DbPath));
        Activities = new ActivityStore(new ApiDatabase(DbPath));
    }

    public ApiServer Server { get; }

    public UserStore Users { get; }

    /// <summary>The activity feed as the server stored it.</summary>
    public ActivityStore Activities { get; }

    private string DbPath => Path.Combine(_folder, "api.db");

    public static async Task<ApiFixture> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pedalsprint-flow-api-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var dbPath = Path.Combine(folder, "api.db");
        await DemoData.SeedAsync(dbPath, folder);
        await new UserStore(new ApiDatabase(dbPath)).AddIfAbsentAsync(new UserRow
        {
            Id = HostUserId,
            UserName = "rider42",
            Name = HostUserName,
            Gender = "female",
            Status = "online",
        });
        var server = await ApiServer.StartAsync(new ApiServerOptions { DbPath = dbPath, DataFolder = folder, LogRequests = false });
        return new ApiFixture(folder, server);
    }

    /// <summary>
    /// Queries the store on each call and blocks for the result, because the callers poll it from a
    /// plain Func&lt;bool&gt;; an unknown user counts as not playing.
    /// </summary>
    public bool IsPlaying(int userId) => Users.FindAsync(userId).GetAwaiter().GetResult()?.IsPlaying ?? false;

    public async ValueTask DisposeAsync()
    {
        // The server stops before its folder is deleted; if that raises an IOException, the folder
        // stays behind and the test still passes.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
