using PedalSprint.Api.Data;

namespace PedalSprint.Api.Hosting;

/// <summary>Where the server keeps its files: the database and a data folder beside it, and the signing key.</summary>
public sealed class ApiPaths
{
    private ApiPaths(string dbPath, string dataFolder, string keyFile)
    {
        DbPath = dbPath;
        DataFolder = dataFolder;
        KeyFile = keyFile;
    }

    /// <summary>The SQLite database file, or the PostgreSQL connection string as given.</summary>
    public string DbPath { get; }

    /// <summary>Holds the signing key, profile pictures and feed images.</summary>
    public string DataFolder { get; }

    /// <summary>The private signing key (PKCS#8 PEM, owner-only); "signing-key.pem" in the data folder unless given.</summary>
    public string KeyFile { get; }

    /// <summary>Profile pictures, served to anyone.</summary>
    public string PicturesFolder => Path.Combine(DataFolder, "pictures");

    /// <summary>Activity-feed images, served to their owners only.</summary>
    public string FeedFolder => Path.Combine(DataFolder, "feed");

    /// <summary>
    /// Paths for <paramref name="dbPath"/>; without <paramref name="dataFolder"/> the data folder is
    /// "NAME-data" beside a database file "NAME.db". A PostgreSQL database has no file to sit beside: it needs
    /// the data folder named, one that all its servers share.
    /// </summary>
    public static ApiPaths For(string dbPath, string? dataFolder = null, string? keyFile = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dbPath);
        var postgres = ApiDatabase.IsPostgres(dbPath);
        if (postgres && string.IsNullOrWhiteSpace(dataFolder))
            throw new ArgumentException(MissingDataFolder, nameof(dataFolder));
        var db = postgres ? dbPath : Path.GetFullPath(dbPath);
        var data = string.IsNullOrWhiteSpace(dataFolder)
            ? Path.Combine(Path.GetDirectoryName(db)!, Path.GetFileNameWithoutExtension(db) + "-data")
            : Path.GetFullPath(dataFolder);
        var key = string.IsNullOrWhiteSpace(keyFile) ? Path.Combine(data, "signing-key.pem") : Path.GetFullPath(keyFile);
        return new ApiPaths(db, data, key);
    }

    /// <summary>The user's own data folder: $XDG_DATA_HOME/pedalsprint (or the platform's local application data).</summary>
    public static string UserDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "pedalsprint");

    /// <summary>Why a PostgreSQL database without a data folder is refused.</summary>
    public const string MissingDataFolder = "a PostgreSQL database needs --data DIR: the pictures folder that all its servers share";

    /// <summary>Creates the database's folder, the data folder and its sub-folders, the latter readable by the owner only.</summary>
    /// <exception cref="IOException">A folder cannot be made; the message names it.</exception>
    public void EnsureFolders()
    {
        var dbFolder = ApiDatabase.IsPostgres(DbPath) ? null : Path.GetDirectoryName(DbPath);
        string? folder = dbFolder;
        try
        {
            if (!string.IsNullOrEmpty(dbFolder))
                Directory.CreateDirectory(dbFolder);
            foreach (var owned in new[] { DataFolder, PicturesFolder, FeedFolder })
            {
                folder = owned;
                if (OperatingSystem.IsWindows())
                    Directory.CreateDirectory(owned);
                else
                    Directory.CreateDirectory(owned, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The runtime's own words name a part of the path, or the wrong one (a file beside it).
            throw new IOException($"cannot make the folder {folder}: {e.Message}", e);
        }
    }
}
