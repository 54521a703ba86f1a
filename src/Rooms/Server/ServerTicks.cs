using PedalSprint.Rooms.Hub;

namespace PedalSprint.Rooms.Server;

/// <summary>
/// The room server's two clock threads, started and stopped with it: the room logic's ticks (timeouts, seats given
/// up) and what they leave to settle, and the relay send ticks between packets, which also watch how far behind each
/// listener's socket is and say so in a counted line a minute.
/// </summary>
internal sealed class ServerTicks(Listener[] listeners, HubShards hubs, Action settle, Action<string> log)
{
    private const int TickIntervalMs = 250;

    private readonly RefusalLog _fallingBehind = new("times");
    private Thread? _ticker;
    private Thread? _sendTicker;
    private ManualResetEventSlim? _stopping;

    public void Start()
    {
        _stopping = new ManualResetEventSlim();
        // a thread of its own, so a slow tick delays the next instead of running beside it
        _ticker = new Thread(() => Ticks(_stopping)) { IsBackground = true, Name = "room ticks" };
        _ticker.Start();
        _sendTicker = new Thread(() => SendTicks(_stopping)) { IsBackground = true, Name = "relay send ticks" };
        _sendTicker.Start();
    }

    /// <summary>Waits for both threads to end; does nothing when they were never started.</summary>
    public void Stop()
    {
        _stopping?.Set();
        _ticker?.Join();
        _ticker = null;
        _sendTicker?.Join();
        _sendTicker = null;
        _stopping?.Dispose();
        _stopping = null;
    }

    // receive threads send what is due after each packet; between packets this does, and watches how far behind
    // each listener's socket is
    private void SendTicks(ManualResetEventSlim stopping)
    {
        var due = new List<ServerPeer>();
        while (!stopping.Wait(1))
        {
            foreach (var listener in listeners)
            {
                if (listener.QueuedBytes() is { } queued && listener.Batch.Observe(queued))
                {
                    _fallingBehind.Refuse(MonotonicClock.Seconds(),
                        $"a listener is far behind ({queued / 1024} KB waiting): the state records it reads are stale and not relayed until it catches up", log);
                }
                listener.Batch.SendDue(due);
            }
        }
    }

    private void Ticks(ManualResetEventSlim stopping)
    {
        while (!stopping.Wait(TickIntervalMs))
        {
            hubs.Tick();
            settle();
        }
    }
}
