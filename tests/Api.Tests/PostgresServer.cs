/*
 * Starts one PostgreSQL server for the test process and makes or drops databases on it. The first
 * caller to read the shared lazy task runs StartAsync, which initialises a data folder, launches
 * the watcher shell and probes until the server answers; later callers await the same task.
 * Creating and dropping both use an admin connection to the postgres database, and the string
 * returned by the first is what the second expects back. The C# code does not stop the server: the
 * watcher does.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace PedalSprint.Api.Tests;

/// <summary>
/// A real PostgreSQL server for the test run, in a temporary folder on a free loopback port, started from Debian's
/// postgresql package (as the postgres user when the tests run as root: the server refuses root). Each caller gets
/// a database of its own. A watcher beside the server stops it and removes its folder once the test process is gone,
/// however that ends.
/// </summary>
public sealed class PostgresServer
{
    private const string Superuser = "ps";
    /// <summary>
    /// Holds the task and not just its result, so tests running in parallel start one server, and a
    /// failed start is rethrown to later callers instead of being tried again.
    /// </summary>
    private static readonly Lazy<Task<PostgresServer>> Shared = new(StartAsync);

    // Arguments: postgres, data folder, port, folder, the test process id.
    private const string Watcher = """
        "$1" -D "$2" -p "$3" -k "$4" -c listen_addresses=127.0.0.1 -c max_connections=600 >"$4/server.log" 2>&1 &
        server=$!
        while [ -d "/proc/$5" ] && kill -0 "$server" 2>/dev/null; do sleep 1; done
        kill -QUIT "$server" 2>/dev/null
        wait "$server"
        rm -rf "$4"
        """;

    private readonly int _port;

    private PostgresServer(int port) => _port = port;

    /// <summary>A fresh, empty database on the run's server, as an Npgsql connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var server = await Shared.Value;
        // A leading letter and 32 lowercase hex digits make a valid name without quotes, which
        // matters because a database name cannot be sent as a query parameter.
        var name = "t" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(server.ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await create.ExecuteNonQueryAsync();
        }
        return server.ConnectionString(name);
    }

    /// <summary>Drops a database that <see cref="CreateDatabaseAsync"/> made, connections and all.</summary>
    public static async Task DropDatabaseAsync(string connectionString)
    {
        var server = await Shared.Value;
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        // PostgreSQL refuses to drop the database a session is connected to, hence the postgres
        // one; FORCE ends sessions still open on the target, such as pooled ones.
        await using var admin = new NpgsqlConnection(server.ConnectionString("postgres"));
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }

    private string ConnectionString(string database) => $"Host=127.0.0.1;Port={_port};Username={Superuser};Database={database}";

    private static async Task<PostgresServer> StartAsync()
    {
        // Version folders are ordered as numbers, since as text 9 would come after 15; a name that
        // is no whole number counts as 0.
        var bin = Directory.GetDirectories("/usr/lib/postgresql").OrderBy(v => int.TryParse(Path.GetFileName(v), out var n) ? n : 0).Select(v => Path.Combine(v, "bin")).LastOrDefault()
            ?? throw new InvalidOperationException("PostgreSQL is not installed (Debian's postgresql package)");
        var folder = Path.Combine(Path.GetTempPath(), "pedalsprint-pg-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(folder);
        if (Environment.UserName == "root")
            Chown(folder);
        await RunAsync(Path.Combine(bin, "initdb"), "-D", data, "-U", Superuser, "-A", "trust", "--no-sync", "-E", "UTF8", "--locale=C");
        var port = FreePort();
        var watcher = AsServerUser("sh", "-c", Watcher, "sh", Path.Combine(bin, "postgres"), data,
            port.ToString(System.Globalization.CultureInfo.InvariantCulture), folder, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Nothing here reads this long-lived process's output, so the redirection that
        // AsServerUser set is undone.
        watcher.RedirectStandardOutput = watcher.RedirectStandardError = false;
        var process = Process.Start(watcher)!;
        var server = new PostgresServer(port);
        // Up to 100 failed probes, 100 ms apart, are forgiven; after that, or once the watcher has
        // exited, the filter no longer matches and the NpgsqlException reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await using var probe = new NpgsqlConnection(server.ConnectionString("postgres"));
                await probe.OpenAsync();
                return server;
            }
            catch (NpgsqlException) when (attempt < 100 && !process.HasExited)
            {
                await Task.Delay(100);
            }
        }
    }

    private static async Task RunAsync(string program, params string[] args)
    {
        using var process = Process.Start(AsServerUser(program, args))!;
        // Both pipes are drained while the program runs; read only after the wait, a full pipe
        // could block it for good.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {await output}{await errors}");
    }

    private static ProcessStartInfo AsServerUser(string program, params string[] args)
    {
        var root = Environment.UserName == "root";
        var start = new ProcessStartInfo(root ? "runuser" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (root)
        {
            foreach (var arg in new[] { "-u", "postgres", "--", program })
                start.ArgumentList.Add(arg);
        }
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return start;
    }

    private static void Chown(string folder)
    {
        using var chown = Process.Start("chown", ["postgres:postgres", folder]);
        chown.WaitForExit();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener is closed on return, so that the server can
        // bind the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
