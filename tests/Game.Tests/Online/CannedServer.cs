/*
 * Hosts a small ASP.NET Core app on the loopback address for tests that need real HTTP. Tests
 * store replies by path and query, and the one handler records each request and then looks up its
 * answer. The handler runs on server threads while tests read and write, hence the concurrent
 * collections. InitializeAsync has to finish before BaseUrl is of use, and Reset empties replies
 * and requests for the next test.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace PedalSprint.Game.Tests.Online;

/// <summary>A small web server on 127.0.0.1 that records every request and answers with canned replies.</summary>
public sealed class CannedServer : IAsyncLifetime
{
    /// <summary>
    /// Keys must match the request exactly, query included; storing a second reply for a key
    /// replaces the first.
    /// </summary>
    private readonly ConcurrentDictionary<string, Reply> _replies = new();
    private WebApplication? _app;

    public sealed record Reply(int Status, string ContentType, byte[] Body);

    public sealed record Seen(string Method, string PathAndQuery, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
    }

    public string BaseUrl { get; private set; } = "";

    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>Replies to a path (with its query) that has no canned reply: 404 with an HTML page.</summary>
    public static readonly Reply NotFound = new(404, "text/html", "<html><body>Not found</body></html>"u8.ToArray());

    public void Answer(string pathAndQuery, int status, string contentType, byte[] body) =>
        _replies[pathAndQuery] = new Reply(status, contentType, body);

    public void AnswerJson(string pathAndQuery, string json, int status = 200) =>
        Answer(pathAndQuery, status, "application/json", System.Text.Encoding.UTF8.GetBytes(json));

    public void Reset()
    {
        _replies.Clear();
        Requests.Clear();
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and is read from Urls below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(async context =>
        {
            // The whole body is copied now, because the request stream cannot be read once the
            // request is over.
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // The query keeps its question mark, as in "/a?x=1"; without a query the key is just
            // the path.
            var key = context.Request.Path.Value + context.Request.QueryString.Value;
            // Recorded before the reply is written, so a caller that has its answer will find its
            // request here. Header names are looked up without regard to case.
            Requests.Enqueue(new Seen(
                context.Request.Method,
                key,
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
                body.ToArray()));
            var reply = _replies.TryGetValue(key, out var canned) ? canned : NotFound;
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.ContentType;
            await context.Response.Body.WriteAsync(reply.Body);
        });
        await _app.StartAsync();
        BaseUrl = _app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // Still null if the app was never built.
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }
}
