using Microsoft.Extensions.Diagnostics.HealthChecks;
using PedalSprint.Api.Data;

namespace PedalSprint.Api.Hosting;

/// <summary>Ready means the database answers and its schema is the one this build writes.</summary>
public sealed class DatabaseHealthCheck(ApiDatabase database) : IHealthCheck
{
    /// <summary>Reads the schema version; any failure to read it is "unreachable".</summary>
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
    {
        int version;
        try
        {
            version = await database.SchemaVersionAsync(cancel);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
        {
            // The reason stays in the log; the probe is anonymous and is told only that it failed.
            return HealthCheckResult.Unhealthy("the database cannot be reached", e);
        }
        // A newer server on a shared database may have moved the schema past what this one knows.
        return version == ApiDatabase.LatestVersion
            ? HealthCheckResult.Healthy()
            : HealthCheckResult.Unhealthy($"the database has schema version {version}; this server writes version {ApiDatabase.LatestVersion}");
    }
}
