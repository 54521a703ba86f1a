using System.Diagnostics;
using System.Globalization;
using PedalSprint.RoomLoad;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.RoomAttack;

/// <summary>
/// A well-behaved pair in one room: one member raises an event to the room eight times a second and times its
/// return, while the other streams its rider's state as the game does.
/// </summary>
public sealed class RoundTripProbe : IDisposable
{
    public const string Room = "probe";
    private const double IntervalSeconds = 0.125;

    private readonly RoomClient _timer;
    private readonly RoomClient _rider;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private LatencyHistogram _phase = new();
    private int _sent;
    private int _received;
    private volatile bool _stopping;

    public RoundTripProbe(int port)
    {
        _timer = new RoomClient(new LiteNetTransport("127.0.0.1", port));
        _rider = new RoomClient(new LiteNetTransport("127.0.0.1", port));
        _timer.EventReceived += (code, payload, sender) =>
        {
            if (code == 9 && sender == _timer.LocalPlayer.ActorNumber && payload is not null)
            {
                var ms = Stopwatch.GetElapsedTime(long.Parse(payload, CultureInfo.InvariantCulture)).TotalMilliseconds;
                lock (_gate)
                {
                    _phase.Add(ms);
                    _received++;
                }
            }
        };
        _rider.JoinedRoom += () => _rider.Instantiate("Bicycle").Writer = stream => stream.Write(25f);
        foreach (var client in new[] { _timer, _rider })
        {
            client.Connected += () => client.JoinOrCreateRoom(Room);
            client.Connect("v1.0.0");
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "probe" };
        _thread.Start();
        var waited = Stopwatch.StartNew();
        while (!(_timer.CurrentRoom is { Players.Count: 2 } && _rider.InRoom))
        {
            if (waited.Elapsed.TotalSeconds > 10)
            {
                throw new InvalidOperationException("the probe pair could not join its room");
            }
            Thread.Sleep(10);
        }
    }

    /// <summary>True while both members are still in the room.</summary>
    public bool Alive => _timer.InRoom && _rider.InRoom;

    /// <summary>Round trips since the last call: p50, p99 and how many of those sent came back.</summary>
    public (double P50, double P99, int Sent, int Received) TakePhase()
    {
        lock (_gate)
        {
            var result = (_phase.Percentile(0.5), _phase.Percentile(0.99), _sent, _received);
            _phase = new LatencyHistogram();
            _sent = 0;
            _received = 0;
            return result;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
        _timer.Dispose();
        _rider.Dispose();
    }

    private void Run()
    {
        var next = Stopwatch.GetTimestamp();
        while (!_stopping)
        {
            // the clients are serviced only here, so callbacks run on this thread
            lock (_gate)
            {
                _timer.Service();
                _rider.Service();
                if (Stopwatch.GetTimestamp() >= next && _timer.InRoom)
                {
                    next += (long)(IntervalSeconds * Stopwatch.Frequency);
                    _timer.RaiseEvent(9, Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
                    _sent++;
                }
            }
            Thread.Sleep(1);
        }
    }
}
