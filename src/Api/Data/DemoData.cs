/*
 * Seeds a database with a fixed set of accounts. SeedAsync resolves the paths, migrates the
 * schema, then walks the user table and after it the friendship table, handing each entry to
 * UserStore. Pictures are painted here and kept as files by FileStore, while the user row holds
 * only the file name. Row and file are checked together, so a later run also repaints a picture
 * whose file has vanished.
 */
using PedalSprint.Api.Hosting;
using PedalSprint.Api.Images;

namespace PedalSprint.Api.Data;

/// <summary>Demo accounts, their friendships and avatars. Safe to run at every start: it only adds what is missing.</summary>
public static class DemoData
{
    /// <summary>The id of the guest account.</summary>
    public const int GuestId = -1;

    private static readonly UserRow[] Users =
    [
        new() { Id = GuestId, Email = null, UserName = "guest", Name = "Guest Rider", Gender = "male", Location = null, Status = "online" },
        new() { Id = 3, Email = "anna.berg@example.com", UserName = "anna", Name = "Anna Berg", Gender = "female", Location = "Oslo", Status = "online" },
        new() { Id = 5, Email = "marco.rossi@example.com", UserName = "marco", Name = "Marco Rossi", Gender = "male", Location = "Milan", Status = "online" },
        new() { Id = 7, Email = "lena.vogel@example.com", UserName = "lena", Name = "Lena Vogel", Gender = "female", Location = "Graz", Status = "offline" },
        new() { Id = 8, Email = "sam.okafor@example.com", UserName = "sam", Name = "Sam Okafor", Gender = "male", Location = "Lagos", Status = "online" },
        new() { Id = 11, Email = "tom.baker@example.com", UserName = "tom", Name = "Tom Baker", Gender = "male", Location = "Leeds", Status = "online" },
        new() { Id = 12, Email = "yuki.sato@example.com", UserName = "yuki", Name = "Yuki Sato", Gender = "female", Location = "Osaka", Status = "online" },
        new() { Id = 15, Email = "ines.duarte@example.com", UserName = "ines", Name = "Ines Duarte", Gender = "female", Location = "Porto", Status = "offline" },
    ];

    /// <summary>
    /// Each pair is listed once, in one direction, and both ids must occur in Users, because the
    /// loop passes them on unchecked.
    /// </summary>
    private static readonly (int A, int B)[] Friendships =
    [
        (3, 11), (3, 5), (3, 7), (3, 12), (11, 5), (11, 8), (11, 15), (5, 8), (12, 15), (GuestId, 3), (GuestId, 11),
    ];

    /// <summary>The demo users' ids.</summary>
    public static IEnumerable<int> UserIds => Users.Select(u => u.Id);

    /// <summary>Adds the demo users, friendships and avatars that the database at <paramref name="dbPath"/> lacks.</summary>
    public static async Task SeedAsync(string dbPath, string? dataFolder = null, CancellationToken cancel = default)
    {
        var paths = ApiPaths.For(dbPath, dataFolder);
        paths.EnsureFolders();
        var database = new ApiDatabase(paths.DbPath);
        await database.MigrateAsync(cancel);
        try
        {
            var users = new UserStore(database);
            var pictures = new FileStore(paths.PicturesFolder);
            foreach (var user in Users)
            {
                await users.AddIfAbsentAsync(user, cancel);
                // The row is read back because an account that already existed may carry a picture
                // of its own, which the array entry knows nothing about.
                var stored = await users.FindAsync(user.Id, cancel);
                // PathOf gives null for a missing name as well as a missing file, so both a new
                // row and a lost file lead to painting.
                if (stored is not null && pictures.PathOf(stored.Picture) is null)
                {
                    var avatar = AvatarPainter.Paint(user.Id, longHair: user.Gender == "female");
                    // The file is saved before the row names it, so an interruption between the
                    // two leaves an unused file, not a row pointing at nothing.
                    await users.SetPictureAsync(user.Id, await pictures.SaveAsync(avatar, cancel), cancel);
                }
            }
            foreach (var (a, b) in Friendships)
                await users.AddFriendshipAsync(a, b, cancel);
        }
        finally
        {
            database.ReleaseConnections();
        }
    }
}
