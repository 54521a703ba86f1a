/*
 * Gives the API server program arguments it cannot use and checks the exit code, the one error
 * line and what is left on disk; two more tests cover which folders it makes and where its files
 * go by default. Every run goes through ApiProgram.RunAsync, whose result holds the exit code,
 * output and error lines. The paths lie in one temporary folder, apart from the /proc rows, which
 * need Linux.
 */
using System.Net;
using System.Net.Sockets;

namespace PedalSprint.Api.Tests.Hosting;

public sealed class OperatorErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every InlineData row gets its own folder
    /// and finds nothing from the row before.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pedalsprint-api-tests", Guid.NewGuid().ToString("N"));

    public OperatorErrorTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// {0} in the expected text becomes the test folder and {1} the occupied port. Without --data
    /// the data folder is named after the database: /proc/version gives /proc/version-data, which
    /// cannot be made. The row after it passes a usable --data to get as far as the database
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("data on a file", "the data folder {0}/plain-file is a file")]
    [InlineData("key in a missing folder", "--key {0}/missing/key.pem does not exist, nor does its folder {0}/missing")]
    [InlineData("key on a folder", "--key {0} is a folder, not a key file")]
    [InlineData("key not a key", "the signing key file {0}/plain-file does not hold a PEM private key")]
    [InlineData("db of a newer build", "the database has schema version 999; this server knows up to")]
    [InlineData("db in a missing folder", "the folder {0}/missing of --db does not exist (--create-db-folder makes it)")]
    [InlineData("db on a folder", "--db {0} is a folder, not a database file")]
    [InlineData("db on a system file", "cannot make the folder /proc/version-data")]
    [InlineData("db on a system file with a data folder", "the database /proc/version cannot be used")]
    [InlineData("port in use", "cannot listen on http://127.0.0.1:{1}: the address is already in use")]
    public async Task Server_refuses_what_it_cannot_use_in_one_line_with_exit_1_and_leaves_nothing(string problem, string expected)
    {
        File.WriteAllText(Path.Combine(_folder, "plain-file"), "");
        // Port 0 lets the system pick a free port, and the listener holds it until the method
        // ends, so the server finds it occupied.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var db = Path.Combine(_folder, "api.db");
        string[] args = problem switch
        {
            "data on a file" => ["--db", db, "--data", Path.Combine(_folder, "plain-file")],
            "key in a missing folder" => ["--db", db, "--key", Path.Combine(_folder, "missing", "key.pem")],
            "key on a folder" => ["--db", db, "--key", _folder],
            "key not a key" => ["--db", db, "--key", Path.Combine(_folder, "plain-file")],
            "db of a newer build" => ["--db", NewerBuildsDatabase()],
            "db in a missing folder" => ["--db", Path.Combine(_folder, "missing", "api.db")],
            "db on a folder" => ["--db", _folder],
            "db on a system file" => ["--db", "/proc/version"],
            "db on a system file with a data folder" => ["--db", "/proc/version", "--data", Path.Combine(_folder, "data")],
            _ => ["--db", db, "--urls", $"http://127.0.0.1:{port}"],
        };
        // Taken after the arguments are built, since NewerBuildsDatabase writes a file of its own
        // into the folder.
        var before = Directory.GetFileSystemEntries(_folder);

        var run = await ApiProgram.RunAsync(_folder, null, [.. args, "--no-request-log"]);

        Assert.Equal(1, run.Exit);
        // Exactly one error line may appear, but just its beginning is compared, so the server may
        // add detail after it.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, _folder, port), Assert.Single(run.ErrorLines));
        Assert.Equal("", run.Output);
        // What the paths alone show is refused before anything is made; the rest is found once the data folder exists.
        if (problem is not ("port in use" or "db on a system file with a data folder" or "key not a key" or "db of a newer build"))
            Assert.Equal(before, Directory.GetFileSystemEntries(_folder));
    }

    private string NewerBuildsDatabase()
    {
        var path = Path.Combine(_folder, "newer.db");
        // Without pooling, disposing the connection closes the file, so no handle stays open when
        // the server uses it.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // SQLite keeps user_version in the file header, so this statement alone creates a database
        // file that claims version 999 without having a table.
        command.CommandText = "PRAGMA user_version = 999;";
        command.ExecuteNonQuery();
        return path;
    }

    [Fact]
    public async Task Missing_db_folder_is_made_only_when_asked()
    {
        var db = Path.Combine(_folder, "new", "deeper", "api.db");

        // The refused run must come first: the second one creates new/deeper, after which the
        // folder would no longer be missing.
        var refused = await ApiProgram.RunAsync(_folder, null, "seed", "--db", db);
        var made = await ApiProgram.RunAsync(_folder, null, "seed", "--db", db, "--create-db-folder");

        Assert.Equal(1, refused.Exit);
        Assert.Equal(0, made.Exit);
        Assert.True(File.Exists(db), "the database should be made in the folder it asked for");
    }

    [Fact]
    public async Task Commands_without_db_keep_their_files_in_the_users_data_folder_not_where_they_run()
    {
        var workingFolder = Directory.CreateDirectory(Path.Combine(_folder, "source-tree")).FullName;
        var dataHome = Path.Combine(_folder, "data-home");
        // Moves the default data folder into the test folder, so the user's own stays untouched
        // and the paths below are known.
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = dataHome };

        var seed = await ApiProgram.RunAsync(workingFolder, environment, "seed");
        var token = await ApiProgram.RunAsync(workingFolder, environment, "token", "3");
        var publicKey = await ApiProgram.RunAsync(workingFolder, environment, "public-key");

        Assert.Equal([0, 0, 0], new[] { seed.Exit, token.Exit, publicKey.Exit });
        Assert.Empty(Directory.GetFileSystemEntries(workingFolder));
        var db = Path.Combine(dataHome, "pedalsprint", "pedalsprint-api.db");
        Assert.Equal($"demo users -1, 3, 5, 7, 8, 11, 12, 15 are in {db}", seed.Output.Trim());
        Assert.True(File.Exists(Path.Combine(dataHome, "pedalsprint", "pedalsprint-api-data", "signing-key.pem")), "the key should sit in the data folder");
    }
}
