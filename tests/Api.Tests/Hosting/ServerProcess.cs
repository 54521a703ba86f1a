using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PedalSprint.Api.Tests.Hosting;

/// <summary>The REST server as a process of its own on a free loopback port, so that it can be killed outright.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>The resident memory of the process in bytes.</summary>
    public long WorkingSet
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    /// <summary>Starts the server on <paramref name="dbPath"/> with <paramref name="options"/> and waits until it answers.</summary>
    public static async Task<ServerProcess> StartAsync(string dbPath, string probeCredential, params string[] options)
    {
        var url = $"http://127.0.0.1:{FreePort()}";
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "PedalSprint.Api.dll"), "--urls", url, "--db", dbPath, "--no-request-log" }.Concat(options))
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // Drained so that a full pipe never stalls the server.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        var server = new ServerProcess(process, url);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var attempt = 0; attempt < 150; attempt++)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"the server exited with {process.ExitCode}");
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url + "/UserManagement/api/Users/UserProfile/3");
                request.Headers.TryAddWithoutValidation("Authorization", probeCredential);
                using var response = await http.SendAsync(request);
                if (response.StatusCode == HttpStatusCode.OK)
                    return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }
            await Task.Delay(200);
        }
        await server.DisposeAsync();
        throw new TimeoutException("the server did not answer within 30 seconds");
    }

    /// <summary>Ends the process at once, as kill -9 does: nothing is flushed or closed.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
            _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
