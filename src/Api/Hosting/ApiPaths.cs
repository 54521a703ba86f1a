namespace PedalSprint.Api.Hosting;

/// <summary>Where the server keeps its files: the database and a data folder beside it.</summary>
public sealed class ApiPaths
{
    private ApiPaths(string dbPath, string dataFolder)
    {
        DbPath = dbPath;
        DataFolder = dataFolder;
    }

    /// <summary>The SQLite database file.</summary>
    public string DbPath { get; }

    /// <summary>Holds the signing key, profile pictures and feed images.</summary>
    public string DataFolder { get; }

    /// <summary>The private signing key (PKCS#8 PEM, owner-only).</summary>
    public string KeyFile => Path.Combine(DataFolder, "signing-key.pem");

    /// <summary>Profile pictures, served to anyone.</summary>
    public string PicturesFolder => Path.Combine(DataFolder, "pictures");

    /// <summary>Activity-feed images, served to their owners only.</summary>
    public string FeedFolder => Path.Combine(DataFolder, "feed");

    /// <summary>
    /// Paths for <paramref name="dbPath"/>; without <paramref name="dataFolder"/> the data folder is
    /// "NAME-data" beside a database file "NAME.db".
    /// </summary>
    public static ApiPaths For(string dbPath, string? dataFolder = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dbPath);
        var db = Path.GetFullPath(dbPath);
        var data = string.IsNullOrWhiteSpace(dataFolder)
            ? Path.Combine(Path.GetDirectoryName(db)!, Path.GetFileNameWithoutExtension(db) + "-data")
            : Path.GetFullPath(dataFolder);
        return new ApiPaths(db, data);
    }

    /// <summary>Creates the data folder and its sub-folders, readable by the owner only.</summary>
    public void EnsureFolders()
    {
        var dbFolder = Path.GetDirectoryName(DbPath);
        if (!string.IsNullOrEmpty(dbFolder))
            Directory.CreateDirectory(dbFolder);
        foreach (var folder in new[] { DataFolder, PicturesFolder, FeedFolder })
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
