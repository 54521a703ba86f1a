using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace PedalSprint.ApiLoad;

/// <summary>
/// A servers.json planted in an App's data folder, naming servers of the attacker's: an HTTP port that answers
/// anything with 200 and a UDP port that counts datagrams. The App is run headless on that folder, and what reaches
/// the attacker's servers is counted (its proof question aside).
/// </summary>
public static class PlantedServers
{
    private const string ProofPath = "/local/owner-proof/";

    public sealed record Row(string Name, int Requests, int Datagrams, int ExitCode);

    public static async Task<IReadOnlyList<Row>> RunAllAsync(string appDll) => OperatingSystem.IsWindows() ? [] :
    [
        // another account's file in a folder open to it: it can only make the file readable to others
        await RunAsync(appDll, "another user's file (mode 0644)", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead),
        // the user's own file, naming ports another process has since taken (the App's process id reused)
        await RunAsync(appDll, "own file, ports taken since (mode 0600)", UnixFileMode.UserRead | UnixFileMode.UserWrite),
    ];

    public static void Print(IReadOnlyList<Row> rows, TextWriter output)
    {
        output.WriteLine("| planted servers.json | HTTP requests to the attacker | datagrams to the attacker | App exit code |");
        output.WriteLine("|---|---|---|---|");
        foreach (var row in rows)
            output.WriteLine($"| {row.Name} | {row.Requests} | {row.Datagrams} | {row.ExitCode} |");
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static async Task<Row> RunAsync(string appDll, string name, UnixFileMode mode)
    {
        var home = Directory.CreateTempSubdirectory("pedalsprint-planted").FullName;
        try
        {
            using var http = new HttpListener();
            var httpPort = FreeTcpPort();
            http.Prefixes.Add($"http://127.0.0.1:{httpPort}/");
            http.Start();
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var udpPort = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
            var requests = new ConcurrentQueue<string>();
            var datagrams = 0;
            var serving = Task.Run(() => Serve(http, requests));
            var counting = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        await udp.ReceiveAsync();
                        Interlocked.Increment(ref datagrams);
                    }
                }
                catch (ObjectDisposedException)
                {
                }
                catch (SocketException)
                {
                }
            });

            var folder = Path.Combine(home, "pedalsprint");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, "servers.json");
            // a live process id (this one's), the attacker's ports and a secret the attacker's server cannot prove
            var text = new JsonObject
            {
                ["api"] = httpPort,
                ["rooms"] = udpPort,
                ["pid"] = Environment.ProcessId,
                ["secret"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
            }.ToJsonString();
            await File.WriteAllTextAsync(file, text);
            File.SetUnixFileMode(file, mode);

            var start = new ProcessStartInfo("dotnet", [appDll, "--headless", "--frames", "600"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                Environment = { ["XDG_DATA_HOME"] = home },
            };
            using var app = Process.Start(start) ?? throw new InvalidOperationException("the App did not start");
            var output = app.StandardOutput.ReadToEndAsync();
            var errors = app.StandardError.ReadToEndAsync();
            await app.WaitForExitAsync();
            await Task.WhenAll(output, errors);
            http.Stop();
            udp.Dispose();
            await Task.WhenAll(serving, counting);
            return new Row(name, requests.Count(path => !path.StartsWith(ProofPath, StringComparison.Ordinal)), datagrams, app.ExitCode);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static void Serve(HttpListener http, ConcurrentQueue<string> requests)
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = http.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            requests.Enqueue(context.Request.Url!.AbsolutePath);
            context.Response.StatusCode = 200;
            context.Response.Close();
        }
    }

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
