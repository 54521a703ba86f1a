using System.Diagnostics;

namespace PedalSprint.Api.Hosting;

/// <summary>
/// Logs each request by method, path and status. The query string and the headers are left out:
/// they may carry credentials.
/// </summary>
public sealed partial class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    /// <summary>Runs the request and logs its outcome.</summary>
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            if (logger.IsEnabled(LogLevel.Information))
                Log(logger, context.Request.Method, LogText.Printable(context.Request.Path.Value ?? ""), context.Response.StatusCode,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Milliseconds:0.0} ms")]
    private static partial void Log(ILogger logger, string method, string path, int status, double milliseconds);
}
