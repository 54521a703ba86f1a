using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;

namespace PedalSprint.RoomServer;

/// <summary>
/// The room server's health over HTTP on a port of its own, for a load balancer or an orchestrator:
/// /health/live while the process answers, /health/ready while it serves rooms (not before it listens, not once it stops).
/// </summary>
public sealed class HealthListener : IAsyncDisposable
{
    private const string ReadyTag = "ready";

    private readonly WebApplication _app;
    private volatile bool _serving;

    private HealthListener(string bind, int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var host = System.Net.IPAddress.Parse(bind).AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{bind}]" : bind;
        builder.WebHost.UseUrls($"http://{host}:{port}");
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        builder.Services.AddHealthChecks().AddCheck("rooms",
            () => _serving ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("not serving rooms"), tags: [ReadyTag]);
        _app = builder.Build();
        // liveness runs no check: a process that answers is alive
        _app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false });
        _app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
    }

    /// <summary>Where the probes are answered, e.g. http://127.0.0.1:5056.</summary>
    public string BaseUrl => _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    /// <summary>Whether /health/ready answers 200.</summary>
    public bool Serving
    {
        get => _serving;
        set => _serving = value;
    }

    /// <summary>Listens on <paramref name="bind"/>:<paramref name="port"/> (0 picks a free port); a port in use throws an IOException.</summary>
    public static async Task<HealthListener> StartAsync(string bind, int port)
    {
        var listener = new HealthListener(bind, port);
        try
        {
            await listener._app.StartAsync();
        }
        catch
        {
            await listener._app.DisposeAsync();
            throw;
        }
        return listener;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
