using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using PedalSprint.Api.Hosting;

namespace PedalSprint.Api.Endpoints;

/// <summary>What a load balancer or an operator asks without a credential: what the server is, and whether it is up.</summary>
public static class HealthEndpoints
{
    /// <summary>Answers 200 while the process serves at all.</summary>
    public const string LivePath = "/health/live";

    /// <summary>Answers 200 once the database answers with the schema this build writes, 503 otherwise.</summary>
    public const string ReadyPath = "/health/ready";

    /// <summary>The name <c>GET /</c> answers with.</summary>
    public const string ServerName = "PedalSprint REST server";

    private const string ReadyTag = "ready";

    /// <summary>Registers the readiness checks.</summary>
    public static void Add(IServiceCollection services) =>
        services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: [ReadyTag]);

    /// <summary>Adds the health routes and the root to <paramref name="app"/>, open to anyone.</summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", () => ApiResults.Json(new DataReply<ServerJson>(new ServerJson(ServerName, LivePath, ReadyPath)), ApiJsonContext.Default.DataReplyServerJson))
            .AllowAnonymous();
        // Liveness runs no check: a process that answers is alive, whatever its database does.
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync }).AllowAnonymous();
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync })
            .AllowAnonymous();
    }

    // Shaped like every other reply: the status under "data", or the first failing check's reason under "error".
    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.Headers.CacheControl = "no-store";
        var status = context.Response.StatusCode;
        if (report.Status == HealthStatus.Healthy)
            return ApiResults.Json(new DataReply<string>("healthy"), ApiJsonContext.Default.DataReplyString, status).ExecuteAsync(context);
        var reason = report.Entries.Values.Select(e => e.Description).FirstOrDefault(d => d is not null) ?? "unhealthy";
        return ApiResults.Json(new ErrorReply(reason), ApiJsonContext.Default.ErrorReply, status).ExecuteAsync(context);
    }
}
