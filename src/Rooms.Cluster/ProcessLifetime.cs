using Microsoft.Extensions.Hosting;

namespace PedalSprint.Rooms.Cluster;

/// <summary>
/// Leaves Ctrl+C and SIGTERM to the room server: the host's console lifetime would swallow them to
/// stop only the silo, and the process would never exit.
/// </summary>
internal sealed class ProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
