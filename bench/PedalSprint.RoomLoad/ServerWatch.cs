namespace PedalSprint.RoomLoad;

/// <summary>The server's processor time and statistics lines over a measured window; what is not known stays NaN.</summary>
public sealed class ServerWatch(int? pid, ServerStats? stats)
{
    /// <summary>Seconds between a spawned server's statistics lines.</summary>
    public const int StatsSeconds = 1;

    private double _cpu0;
    private (long Records, long Datagrams, long Allocated, long Shed)? _stats0;

    public void Begin()
    {
        _cpu0 = pid is { } p ? ProcessStats.CpuSeconds(p) : double.NaN;
        _stats0 = stats?.Current;
    }

    public ServerFigures End(double seconds)
    {
        var cores = pid is { } p ? (ProcessStats.CpuSeconds(p) - _cpu0) / seconds : double.NaN;
        var megabytes = pid is { } p2 ? ProcessStats.ResidentMegabytes(p2) : double.NaN;
        // the statistics lines come once a second, so their deltas cover about the same window
        Thread.Sleep(TimeSpan.FromSeconds(StatsSeconds * 1.5));
        double perDatagram = double.NaN, bytesPerRecord = double.NaN, shed = double.NaN;
        if (_stats0 is { } s0 && stats?.Current is { } s1 && s1.Records > s0.Records)
        {
            perDatagram = (double)(s1.Records - s0.Records) / (s1.Datagrams - s0.Datagrams);
            bytesPerRecord = (double)(s1.Allocated - s0.Allocated) / (s1.Records - s0.Records);
            shed = (s1.Shed - s0.Shed) / seconds;
        }
        return new ServerFigures(cores, megabytes, perDatagram, bytesPerRecord, shed);
    }
}
