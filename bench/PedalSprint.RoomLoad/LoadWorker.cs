using System.Diagnostics;

namespace PedalSprint.RoomLoad;

/// <summary>A thread that pumps a share of the clients: each pass services every one of them once.</summary>
public sealed class LoadWorker
{
    private const int ConnectsPerPass = 10;

    private readonly List<LoadClient> _clients = [];
    private readonly Thread _thread;
    private volatile bool _stop;
    private int _connected;
    private int _failedConnects;

    public LoadWorker(int number) =>
        _thread = new Thread(Run) { IsBackground = true, Name = $"load worker {number}" };

    public LatencyHistogram Latencies { get; } = new();

    public volatile bool Measuring;

    /// <summary>Passes over all its clients while measuring.</summary>
    public long Passes { get; private set; }

    public double LongestPassMs { get; private set; }

    public int FailedConnects => _failedConnects;

    public string? LastError { get; private set; }

    public void Add(LoadClient client) => _clients.Add(client);

    public void Start() => _thread.Start();

    public void Stop()
    {
        _stop = true;
        _thread.Join();
    }

    public void Record(double milliseconds) => Latencies.Add(milliseconds);

    private void Run()
    {
        var pass = new Stopwatch();
        while (!_stop)
        {
            pass.Restart();
            // connect gradually so the server is not hit by every handshake at once
            for (var i = 0; i < ConnectsPerPass && _connected < _clients.Count; i++)
            {
                try
                {
                    _clients[_connected++].Client.Connect("v1.0.0");
                }
                catch (System.Net.Sockets.SocketException e)
                {
                    // the client is simply not held; the report shows it
                    Interlocked.Increment(ref _failedConnects);
                    LastError = e.Message;
                }
            }
            foreach (var client in _clients)
            {
                client.Client.Service();
            }
            if (Measuring)
            {
                Passes++;
                LongestPassMs = Math.Max(LongestPassMs, pass.Elapsed.TotalMilliseconds);
            }
            if (pass.Elapsed.TotalMilliseconds < 1)
            {
                Thread.Sleep(1);
            }
        }
        foreach (var client in _clients)
        {
            client.Client.Dispose();
        }
    }
}
