/*
 * Serves HTTP on a loopback port from a background loop, so that tests can exercise real requests.
 * The constructor finds a port, starts listening and launches the loop, which counts each request
 * before asking the reply function for a body. Dispose closes the listener, which ends the loop,
 * and then aborts the requests still held.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PedalSprint.Game.Tests.Core;

/// <summary>
/// A loopback HTTP server with canned replies, counting the requests per path. A reply of null keeps the
/// request waiting (a server that never answers) until the server stops.
/// </summary>
internal sealed class CannedServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Runs on the serving loop, not on the test's thread, and gets the path without its query.
    /// </summary>
    private readonly Func<string, string?> _reply;
    private readonly ConcurrentDictionary<string, int> _counts = new();
    private readonly ConcurrentBag<HttpListenerContext> _held = new();

    public CannedServer(Func<string, string?> reply)
    {
        _reply = reply;
        var port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Adds up the counts of all paths with this prefix, so a caller can leave out a trailing part
    /// such as a user id.
    /// </summary>
    public int Count(string pathPrefix) => _counts.Where(c => c.Key.StartsWith(pathPrefix, StringComparison.Ordinal)).Sum(c => c.Value);

    public void Dispose()
    {
        _listener.Close();
        foreach (var held in _held)
        {
            held.Response.Abort();
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, and that is the normal way
                // out of the loop.
                return;
            }
            var path = context.Request.Url!.AbsolutePath;
            _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
            var body = _reply(path);
            if (body is null)
            {
                // The request is already counted, and its response stays open while the loop goes
                // on to the next one.
                _held.Add(context);
                continue;
            }
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe gives it up on return, so
    /// that the listener can take it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
