using PedalSprint.Api.Auth;
using PedalSprint.Api.Data;

namespace PedalSprint.ApiLoad;

/// <summary>
/// A fresh database in a temp folder, or the PostgreSQL database named: the demo users and, for the write loads, many
/// more riders in pairs of friends.
/// </summary>
public sealed class BenchData
{
    /// <summary>The demo users, who poll.</summary>
    public static readonly int[] DemoUsers = [3, 5, 7, 8, 11, 12, 15, -1];

    /// <summary>The first id of the added riders.</summary>
    public const int FirstRider = 100_000;

    private BenchData(string folder, string db, Dictionary<int, string> credentials, int riders)
    {
        Folder = folder;
        Db = db;
        Credentials = credentials;
        Riders = [.. Enumerable.Range(FirstRider, riders)];
    }

    public string Folder { get; }
    public string Db { get; }

    /// <summary>The server's data folder (pictures, signing key).</summary>
    public string DataFolder => Path.Combine(Folder, "load-data");
    public IReadOnlyDictionary<int, string> Credentials { get; }

    /// <summary>The added riders' ids; each even one is friends with the next.</summary>
    public int[] Riders { get; }

    public static async Task<BenchData> CreateAsync(int riders, string? postgres)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pedalsprint-apiload", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var db = postgres ?? Path.Combine(folder, "load.db");
        var dataFolder = Path.Combine(folder, "load-data");
        await DemoData.SeedAsync(db, dataFolder);
        var database = new ApiDatabase(db);
        var users = new UserStore(database);
        await Task.WhenAll(Enumerable.Range(FirstRider, riders).Select(id => users.AddIfAbsentAsync(new UserRow
        {
            Id = id,
            Email = $"rider{id}@example.com",
            UserName = $"rider{id}",
            Name = $"Rider {id}",
            Location = "Bench",
            Status = "online",
        })));
        await Task.WhenAll(Enumerable.Range(0, riders / 2).Select(i => users.AddFriendshipAsync(FirstRider + 2 * i, FirstRider + 2 * i + 1)));
        database.ReleaseConnections();

        var credentials = new Dictionary<int, string>();
        using (var tokens = TokenService.Open(db, dataFolder))
        {
            foreach (var id in DemoUsers.Concat(Enumerable.Range(FirstRider, riders)))
                credentials[id] = tokens.CreateBearer(id);
        }
        return new BenchData(folder, db, credentials, riders);
    }
}
