namespace PedalSprint.Sensors;

/// <summary>
/// A real sensor on the bike. It connects, reads and reconnects on a task of its own; the game reads
/// <see cref="Connected"/> and <see cref="Latest"/> once a frame, as it polls the room client.
/// </summary>
public abstract class BikeSensor : IDisposable
{
    /// <summary>How long a sensor waits before it tries again after a failure or a drop.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    /// <summary>Dropped readings are said at most once in this long, so a lying sensor cannot fill the log.</summary>
    public static readonly TimeSpan DropLogInterval = TimeSpan.FromMinutes(1);

    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string> _log;
    private readonly ReadingFilter _filter = new();
    private DateTime _lastDropLog = DateTime.MinValue;
    private int _droppedSinceLog;
    private Task? _run;
    private BikeData _latest;
    private bool _connected;
    private string? _lastFailure;
    private int _disposed;

    protected BikeSensor(Action<string> log) => _log = log;

    /// <summary>What the log and the windows call it: its kind and its address or device number once known.</summary>
    public string Description
    {
        get { lock (_gate) { return DescribeCore(); } }
    }

    public bool Connected
    {
        get { lock (_gate) { return _connected; } }
    }

    /// <summary>The figures of the latest readings; a figure a reading left out keeps its value from before.</summary>
    public BikeData Latest
    {
        get { lock (_gate) { return _latest; } }
    }

    /// <summary>The resistance of a smart trainer that takes control; null for a sensor that is only read.</summary>
    public virtual TrainerControl? Trainer => null;

    public void Start() => _run ??= Task.Run(() => RunAsync(_stop.Token));

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        BeforeStop();
        _stop.Cancel();
        try
        {
            _run?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // the loop ends on cancellation; whatever else it met was logged
        }
        _stop.Dispose();
        DisposeCore();
        GC.SuppressFinalize(this);
    }

    /// <summary>Connects, reads until the sensor is lost, and returns; called again after <see cref="RetryDelay"/>.</summary>
    protected abstract Task ConnectAndReadAsync(CancellationToken stop);

    protected abstract string DescribeCore();

    protected virtual void DisposeCore()
    {
    }

    /// <summary>Said to the device while the connection still stands, before the sensor stops.</summary>
    protected virtual void BeforeStop()
    {
    }

    /// <summary>Takes a decoded reading; an impossible figure in it is dropped and the last good one held.</summary>
    protected void Report(BikeData reading)
    {
        string? said = null;
        lock (_gate)
        {
            _latest = _filter.Filter(reading, out var dropped).Or(_latest);
            if (dropped is not null)
            {
                _droppedSinceLog++;
                var now = DateTime.UtcNow;
                if (now - _lastDropLog >= DropLogInterval)
                {
                    said = $"sensor {DescribeCore()}: impossible reading dropped ({dropped}; {_droppedSinceLog} in the last minute), last good value held";
                    (_lastDropLog, _droppedSinceLog) = (now, 0);
                }
            }
        }
        if (said is not null)
        {
            _log(said);
        }
    }

    /// <summary>Forgets the figures a kind of sensor gives, when that one sensor of several is lost.</summary>
    protected void Forget(SensorKind kind)
    {
        lock (_gate)
        {
            _latest = kind switch
            {
                SensorKind.HeartRate => _latest with { HeartRate = null },
                SensorKind.PowerMeter => _latest with { Power = null },
                SensorKind.Cadence => _latest with { Cadence = null },
                SensorKind.Speed => _latest with { Speed = null },
                _ => _latest with { Speed = null, Cadence = null },
            };
        }
    }

    /// <summary>A line in the sensor's log.</summary>
    protected void Log(string line) => _log(line);

    protected void SetConnected(bool connected)
    {
        string description;
        lock (_gate)
        {
            if (_connected == connected)
            {
                return;
            }
            _connected = connected;
            if (!connected)
            {
                _latest = default;
                _filter.Reset();
            }
            description = DescribeCore();
        }
        _lastFailure = null;
        _log(connected ? $"sensor connected: {description}" : $"sensor lost: {description}");
    }

    private async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await ConnectAndReadAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // the same failure on every retry is said once
                var failure = $"{e.GetType().Name}: {e.Message}";
                if (failure != _lastFailure)
                {
                    _log($"sensor {Description}: {failure}");
                    _lastFailure = failure;
                }
            }
            SetConnected(false);
            try
            {
                await Task.Delay(RetryDelay, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        SetConnected(false);
    }
}
