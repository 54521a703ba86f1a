using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace PedalSprint.Api.Tests;

/// <summary>
/// A real PostgreSQL server for the test run, in a temporary folder on a free loopback port, started from Debian's
/// postgresql package (as the postgres user when the tests run as root: the server refuses root). Each caller gets
/// a database of its own.
/// </summary>
public sealed class PostgresServer
{
    private const string Superuser = "ps";
    private static readonly Lazy<Task<PostgresServer>> Shared = new(StartAsync);

    private readonly Process _process;
    private readonly string _folder;
    private readonly int _port;

    private PostgresServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        _port = port;
    }

    /// <summary>A fresh, empty database on the run's server, as an Npgsql connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var server = await Shared.Value;
        var name = "t" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(server.ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await create.ExecuteNonQueryAsync();
        }
        return server.ConnectionString(name);
    }

    private string ConnectionString(string database) => $"Host=127.0.0.1;Port={_port};Username={Superuser};Database={database}";

    private static async Task<PostgresServer> StartAsync()
    {
        var bin = Directory.GetDirectories("/usr/lib/postgresql").OrderBy(v => int.TryParse(Path.GetFileName(v), out var n) ? n : 0).Select(v => Path.Combine(v, "bin")).LastOrDefault()
            ?? throw new InvalidOperationException("PostgreSQL is not installed (Debian's postgresql package)");
        var folder = Path.Combine(Path.GetTempPath(), "pedalsprint-pg-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(folder);
        if (Environment.UserName == "root")
            Chown(folder);
        await RunAsync(Path.Combine(bin, "initdb"), "-D", data, "-U", Superuser, "-A", "trust", "--no-sync", "-E", "UTF8", "--locale=C");
        var port = FreePort();
        var process = Process.Start(AsServerUser(Path.Combine(bin, "postgres"),
            "-D", data, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", folder, "-c", "listen_addresses=127.0.0.1", "-c", "max_connections=600"))!;
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        var server = new PostgresServer(process, folder, port);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop(bin, data);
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

    private void Stop(string bin, string data)
    {
        try
        {
            using var stop = Process.Start(AsServerUser(Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "immediate", "stop"))!;
            stop.WaitForExit(10_000);
            _process.WaitForExit(10_000);
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Litter in the temp folder at worst.
        }
    }

    private static async Task RunAsync(string program, params string[] args)
    {
        using var process = Process.Start(AsServerUser(program, args))!;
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
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
