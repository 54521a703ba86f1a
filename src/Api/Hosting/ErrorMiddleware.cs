using PedalSprint.Api.Endpoints;

namespace PedalSprint.Api.Hosting;

/// <summary>Turns failures that escape an endpoint into short JSON replies instead of bare errors.</summary>
public sealed partial class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> logger)
{
    /// <summary>Runs the request and answers for what it throws.</summary>
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Kestrel's own refusals: a body over the limit, a cut-off body, a bad header.
            var reason = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the request body is too large" : "the request could not be read";
            await ApiResults.Error(e.StatusCode, reason).ExecuteAsync(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            Failed(logger, context.Request.Method, LogText.Printable(context.Request.Path.Value ?? ""), e);
            await ApiResults.Error(StatusCodes.Status500InternalServerError, "internal error").ExecuteAsync(context);
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    private static partial void Failed(ILogger logger, string method, string path, Exception exception);
}
