using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace PedalSprint.ApiLoad;

/// <summary>
/// Kestrel and nothing else: each path (with its query) answered with bytes held in memory. The API server's
/// processor time is measured against this one serving the same replies.
/// </summary>
public static class BareServer
{
    /// <summary>The first argument that makes this program the bare server.</summary>
    public const string Command = "--bare-server";

    /// <summary>Writes the replies for <see cref="RunAsync"/>: path and query → body.</summary>
    public static Task SaveAsync(string file, IReadOnlyDictionary<string, byte[]> replies) =>
        File.WriteAllTextAsync(file, JsonSerializer.Serialize(replies.ToDictionary(r => r.Key, r => Convert.ToBase64String(r.Value))));

    /// <summary>Serves the replies in <paramref name="file"/> on <paramref name="url"/> until killed.</summary>
    public static async Task RunAsync(string file, string url)
    {
        var replies = JsonSerializer.Deserialize<Dictionary<string, string>>(await File.ReadAllTextAsync(file))!
            .ToDictionary(r => r.Key, r => Convert.FromBase64String(r.Value), StringComparer.Ordinal);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        var app = builder.Build();
        app.Run(context =>
        {
            var request = context.Request;
            var key = request.Path.Value + request.QueryString.Value;
            if (!replies.TryGetValue(key, out var body))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body).AsTask();
        });
        await app.RunAsync();
    }
}
