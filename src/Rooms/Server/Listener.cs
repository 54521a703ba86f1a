using System.Net.Sockets;
using LiteNetLib;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Server;

/// <summary>One manager on the server's shared port, with the relays its receive thread has queued.</summary>
/// <remarks>
/// The manager's logic thread passes over every peer it holds (resends, acks, pings, timeouts), and what is sent
/// through a connection waits for that pass. At thousands of peers a pass costs far more than the few messages it
/// carries, so it runs on its own only every <see cref="UpdateIntervalMs"/>, and sooner, at most every
/// <see cref="WaitingPassMs"/>, when a message waits for it: state relays leave outside the connection and need none.
/// </remarks>
internal sealed class Listener(NetManager manager, TimeSpan relayWindow)
{
    /// <summary>Milliseconds between two passes over the peers when nothing waits for one.</summary>
    public const int UpdateIntervalMs = 50;

    /// <summary>The longest a message sent or received through a connection waits for a pass, bar the send tick's own.</summary>
    public const int WaitingPassMs = 5;

    private const int ReceiveBufferBytes = 8 * 1024 * 1024;

    private static readonly long s_waitingPassTicks = WaitingPassMs * System.Diagnostics.Stopwatch.Frequency / 1000;

    private Socket? _socket;
    private int _waiting;
    private long _lastPass;

    public NetManager Manager { get; } = manager;

    public RelayBatch Batch { get; } = new(relayWindow, manager);

    // thousands of clients overflow LiteNetLib's 1 MB buffer in a scheduling hiccup; without the socket (a later
    // LiteNetLib may hide it otherwise) the buffer stays as it is
    public void WidenReceiveBuffer()
    {
        _socket = LiteNetSockets.Of(Manager);
        if (_socket is not null)
        {
            _socket.ReceiveBufferSize = ReceiveBufferBytes;
        }
    }

    public int? QueuedBytes() => _socket is { } socket ? ReceiveBacklog.QueuedBytes(socket) : null;

    /// <summary>A message was sent through a connection, or one arrived that the next pass acknowledges.</summary>
    public void PassWanted()
    {
        // read first: receive threads mark this for every reliable message, and a write each would bounce the line
        if (Volatile.Read(ref _waiting) == 0)
        {
            Volatile.Write(ref _waiting, 1);
        }
    }

    /// <summary>On the send tick: asks the manager for a pass when a message waits for one and the last was long enough ago.</summary>
    public void PassIfWanted(long now)
    {
        if (Volatile.Read(ref _waiting) == 0 || now - _lastPass < s_waitingPassTicks)
        {
            return;
        }
        Volatile.Write(ref _waiting, 0);
        _lastPass = now;
        Manager.TriggerUpdate();
    }
}
