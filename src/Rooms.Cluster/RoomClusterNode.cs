using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Runtime;

namespace PedalSprint.Rooms.Cluster;

/// <summary>
/// A room node's membership of the cluster: a silo that hosts its share of the directory, answers
/// where rooms live, and keeps the cluster told of the rooms it holds.
/// </summary>
public sealed class RoomClusterNode : IAsyncDisposable
{
    // a lost node takes its share of the directory with it; the others take a few report periods to settle
    private static readonly TimeSpan s_locateRetry = TimeSpan.FromMilliseconds(200);
    private const int LocateAttempts = 25;
    private const int MissedProbesLimit = 2;

    /// <summary>How often every node reports its rooms; a registry that lost its state waits two of these before placing.</summary>
    internal static readonly TimeSpan ReportPeriod = TimeSpan.FromSeconds(1);

    /// <summary>How long a placed room may wait for its first player before the placement is undone.</summary>
    public static readonly TimeSpan PlacementTimeout = TimeSpan.FromSeconds(5);

    private readonly IHost _host;
    private readonly IGrainFactory _grains;
    private readonly Func<IReadOnlyCollection<string>> _heldRooms;
    private readonly IClusterMembershipService _membership;
    private readonly TimeSpan _lossAfter;
    private readonly CancellationTokenSource _stop = new();
    private Task _reporting = Task.CompletedTask;
    private long _lastReported;
    private MembershipVersion _lastView = MembershipVersion.MinValue;
    private bool _lost;

    private RoomClusterNode(IHost host, ClusterNode self, Func<IReadOnlyCollection<string>> heldRooms, TimeSpan lossAfter)
    {
        _host = host;
        _grains = host.Services.GetRequiredService<IGrainFactory>();
        _membership = host.Services.GetRequiredService<IClusterMembershipService>();
        Self = self;
        _heldRooms = heldRooms;
        _lossAfter = lossAfter;
    }

    /// <summary>
    /// The node lost its cluster (it is declared dead, or its reports have not reached the directory for as long
    /// as the others take to declare it dead), with why: the others may be placing its rooms now.
    /// Raised once per loss, on the reporting loop.
    /// </summary>
    public event Action<string>? ClusterLost;

    /// <summary>This node as the cluster knows it.</summary>
    public ClusterNode Self { get; }

    /// <summary>Starts the silo, joins the cluster and reports the node before returning, so it can take rooms at once.</summary>
    /// <param name="options">Where the node listens and how it finds the others.</param>
    /// <param name="heldRooms">The names of the rooms that have players on this node now.</param>
    /// <param name="cancellation">Gives up joining.</param>
    public static async Task<RoomClusterNode> StartAsync(RoomClusterOptions options, Func<IReadOnlyCollection<string>> heldRooms, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if ((options.PrimarySiloPort is null) == (options.PostgreSql is null))
        {
            throw new ArgumentException("a cluster node needs either a primary silo port or a PostgreSQL connection string", nameof(options));
        }
        var host = BuildHost(options);
        await host.StartAsync(cancellation).ConfigureAwait(false);
        var silo = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var node = new RoomClusterNode(host, new ClusterNode(options.Address, silo), heldRooms, options.ProbeTimeout * MissedProbesLimit);
        await node.ReportAsync().ConfigureAwait(false);
        node._lastReported = Environment.TickCount64;
        node._reporting = node.ReportLoopAsync();
        return node;
    }

    /// <summary>The node holding the room, placing it if none does; retries while the cluster settles after a node is lost.</summary>
    public async Task<ClusterNode> LocateAsync(string room)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await _grains.GetGrain<IRoomDirectoryGrain>(room).Locate().ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < LocateAttempts && e is SiloUnavailableException or OrleansMessageRejectionException or TimeoutException or NoRoomNodeException)
            {
                await Task.Delay(s_locateRetry).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Every live node with the rooms counted on it.</summary>
    public Task<IReadOnlyList<NodeLoad>> LoadsAsync() => _grains.GetGrain<INodeRegistryGrain>(0).Loads();

    /// <summary>Leaves the cluster cleanly, so the others drop this node at once instead of waiting out its probes.</summary>
    public async Task StopAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _reporting.ConfigureAwait(false);
        await _host.StopAsync().ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (!_stop.IsCancellationRequested)
        {
            await StopAsync().ConfigureAwait(false);
        }
        _host.Dispose();
        _stop.Dispose();
    }

    private static IHost BuildHost(RoomClusterOptions options)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        // the room server's own log goes to stderr; Orleans adds only its warnings and errors
        builder.Services.AddSingleton<IHostLifetime, ProcessLifetime>();
        builder.Logging.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace).SetMinimumLevel(LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            var siloAddress = IPAddress.Parse(options.SiloHost);
            if (options.PrimarySiloPort is { } primary)
            {
                silo.UseDevelopmentClustering(new IPEndPoint(siloAddress, primary));
            }
            else
            {
                silo.UseAdoNetClustering(o =>
                {
                    o.Invariant = "Npgsql";
                    o.ConnectionString = options.PostgreSql;
                });
            }
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = options.ClusterId;
            });
            silo.Configure<EndpointOptions>(o =>
            {
                o.AdvertisedIPAddress = siloAddress;
                o.SiloPort = options.SiloPort;
                o.GatewayPort = 0;
            });
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = options.ProbeTimeout;
                o.NumMissedProbesLimit = MissedProbesLimit;
            });
        });
        return builder.Build();
    }

    private async Task ReportLoopAsync()
    {
        using var timer = new PeriodicTimer(ReportPeriod);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                try
                {
                    // a report lost in a cut waits out Orleans' response timeout: waiting one period is enough to know
                    await ReportAsync().WaitAsync(ReportPeriod, _stop.Token).ConfigureAwait(false);
                    _lastReported = Environment.TickCount64;
                    _lost = false;
                }
                catch (Exception e) when (e is SiloUnavailableException or OrleansMessageRejectionException or TimeoutException or NoRoomNodeException)
                {
                    // the cluster is settling after a loss; the next round reports again
                }
                CheckMembership();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void CheckMembership()
    {
        if (_lost)
        {
            return;
        }
        var view = _membership.CurrentSnapshot;
        if (view.Version != _lastView)
        {
            // a node the others just voted out may have held the directory: it is found again elsewhere meanwhile
            _lastView = view.Version;
            _lastReported = Environment.TickCount64;
        }
        var unreported = TimeSpan.FromMilliseconds(Environment.TickCount64 - _lastReported);
        var why = view.GetSiloStatus(Self.Silo) == SiloStatus.Dead ? "the cluster declared this node dead"
            : unreported > _lossAfter ? $"the directory has not been reached for {unreported.TotalSeconds:0.0} s"
            : null;
        if (why is not null)
        {
            _lost = true;
            ClusterLost?.Invoke(why);
        }
    }

    private async Task ReportAsync()
    {
        await _grains.GetGrain<INodeRegistryGrain>(0).Report(Self, [.. _heldRooms()]).ConfigureAwait(false);
    }
}
